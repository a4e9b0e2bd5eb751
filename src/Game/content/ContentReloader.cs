using Emberwake.Game.Field;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Content;

/// <summary>
/// A developer's aid: when a map or data file of the content folder changes on disk (saved in the
/// map editor, say), the content is read again and the current area rebuilt, the party and the
/// lead character's place kept. A change with mistakes leaves the area as it was and lists the
/// errors on screen until a later save mends them.
/// </summary>
public sealed class ContentReloader : Component
{
    private static readonly string[] watched = [".tmj", ".json", ".tsj", ".tsx", ".tx", ".tj", ".yaml"];
    private Dictionary<string, (DateTime Written, long Length)> seen = [];
    private double nextLook;
    private Entity? errorPanel;
    private Label? errorText;

    public string ContentRoot { get; set; } = "";

    public string? Variant { get; set; }

    /// <summary>How often the folder is looked at, in seconds of the host's clock.</summary>
    public float Interval { get; set; } = 0.25f;

    /// <summary>Every reload done, for tests and the log.</summary>
    public int Reloads { get; private set; }

    /// <summary>The errors of the last change that could not be used; empty when it loaded.</summary>
    public IReadOnlyList<ContentError> Errors { get; private set; } = [];

    /// <summary>Starts watching the content folder of a running game.</summary>
    public static ContentReloader Attach(GameHost host, string contentRoot, string? variant)
    {
        var e = host.CreateEntity("Content Reloader");
        host.KeepAcrossScenes(e);
        var r = e.Add<ContentReloader>();
        r.ContentRoot = Path.GetFullPath(contentRoot);
        r.Variant = variant;
        r.seen = r.Look();
        host.Log.Info($"Hot reload: watching {r.ContentRoot}");
        return r;
    }

    protected override void OnFrame()
    {
        if (Host.Time.Now < nextLook)
        {
            return;
        }
        nextLook = Host.Time.Now + Interval;
        var now = Look();
        if (now.Count == seen.Count && now.All(p => seen.TryGetValue(p.Key, out var was) && was == p.Value))
        {
            return;
        }
        var changed = now.Keys.Where(k => !seen.TryGetValue(k, out var was) || was != now[k]).Concat(seen.Keys.Where(k => !now.ContainsKey(k))).ToList();
        seen = now;
        Reload(changed);
    }

    private Dictionary<string, (DateTime, long)> Look()
    {
        var files = new Dictionary<string, (DateTime, long)>(StringComparer.Ordinal);
        try
        {
            foreach (var path in Directory.EnumerateFiles(ContentRoot, "*", SearchOption.AllDirectories))
            {
                if (Array.IndexOf(watched, Path.GetExtension(path).ToLowerInvariant()) >= 0)
                {
                    var info = new FileInfo(path);
                    files[path] = (info.LastWriteTimeUtc, info.Length);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file being saved at this moment is seen at the next look.
        }
        return files;
    }

    private void Reload(List<string> changed)
    {
        string scene = Host.ActiveSceneName;
        if (Host.Scenes.Find(scene) is not ContentScene { IsArea: true })
        {
            // Away from an area (a battle, the title) the change waits for the next look there.
            seen.Clear();
            return;
        }
        Host.Log.Info("Hot reload: " + string.Join(", ", changed.Select(c => Path.GetRelativePath(ContentRoot, c))));
        var before = Host.Scenes.Names.ToDictionary(n => n, n => Host.Scenes.Find(n)!, StringComparer.Ordinal);
        var content = GameContent.Load(Host, ContentRoot, Variant);
        var library = content.Library;
        // Compile before anything is torn down: the area's map and every template it may build.
        if (Host.Scenes.Find(scene) is ContentScene area)
        {
            library.Guard(library.Display(area.FullPath), "", () => _ = area.Nodes);
        }
        foreach (var name in library.TemplateNames.ToList())
        {
            library.GetTemplate(name);
        }
        if (library.Errors.Count > 0)
        {
            foreach (var (name, source) in before)
            {
                Host.Scenes.Add(source);
            }
            ShowErrors(library.Errors.All);
            return;
        }
        var lead = PlayerController.instance?.Entity;
        var place = lead?.Position;
        HideErrors();
        Reloads++;
        Host.LoadScene(scene);
        if (lead != null && place is { } p)
        {
            StartSequence(KeepPlace(lead, p));
        }
    }

    /// <summary>The lead character stays where it stood, whatever the rebuilt area's start point says.</summary>
    private static IEnumerable<Wait> KeepPlace(Entity lead, System.Numerics.Vector3 place)
    {
        yield return Wait.NextFrame;
        if (!lead.IsDestroyed)
        {
            lead.Position = place;
        }
    }

    private void ShowErrors(IReadOnlyList<ContentError> errors)
    {
        Errors = errors;
        foreach (var e in errors)
        {
            Host.Log.Info("Hot reload: " + e);
        }
        if (errorPanel == null)
        {
            errorPanel = Entity.AddChild("Content Errors");
            var canvas = errorPanel.Add<UiCanvas>();
            canvas.SortOrder = 1000;
            var back = errorPanel.AddChild("Backdrop").Add<Panel>();
            back.Anchor = Anchor.Stretch;
            back.Color = new Rgba(0.12f, 0.02f, 0.04f, 0.88f);
            errorText = errorPanel.AddChild("Errors").Add<Label>();
            errorText.Anchor = Anchor.Stretch;
            errorText.X = 40;
            errorText.Y = 30;
            errorText.FontSize = 22;
            errorText.VerticalAlign = TextVAlign.Top;
        }
        var shown = errors.Take(12).Select(e => e.ToString()).ToList();
        if (errors.Count > shown.Count)
        {
            shown.Add($"… and {errors.Count - shown.Count} more (all are in the log)");
        }
        errorText!.Text = "The change was not loaded; the area stays as it was. Save the file again once these are mended:\n\n" + string.Join("\n", shown);
        errorPanel.Show();
    }

    private void HideErrors()
    {
        Errors = [];
        if (errorPanel != null)
        {
            errorPanel.Hide();
        }
    }
}
