using Emberwake.Game.Battle;
using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game;

/// <summary>How a game is started: the content variant (such as "touch"), a scene to start in
/// instead of the first one, and a battle group to try out at once.</summary>
public sealed record BootOptions(string? Variant = null, string? Scene = null, string? Battle = null, bool HotReload = false);

/// <summary>The started game, or why it could not start in the scene or with the battle asked for.</summary>
public sealed record BootResult(GameHost Host, GameContent Content, string? SceneProblem = null, string? BattleProblem = null);

/// <summary>Builds a host with the game's scenes and loads the first one.</summary>
public static class GameBoot
{
    public const string PlaceholderScene = "Placeholder";

    /// <summary>Makes the host, reads the content (in the given variant, such as "touch") and
    /// loads the first scene (see <see cref="Boot"/>).</summary>
    public static (GameHost Host, GameContent Content) Start(HostSetup setup, string? variant = null, string? scene = null)
    {
        var started = Boot(setup, new BootOptions(variant, scene));
        return (started.Host, started.Content);
    }

    /// <summary>Starts the game as the options ask. A battle to try out starts in the first area of
    /// the game (or the scene asked for), laid over it where it can be seen.</summary>
    public static BootResult Boot(HostSetup setup, BootOptions options) => Boot(new GameHost(setup), setup.ContentRoot, options);

    /// <summary>Reads the content into the host and starts it. When the manifest or the first scene
    /// has errors, a screen lists them first, so broken content never starts as a blank or
    /// half-built scene.</summary>
    public static BootResult Boot(GameHost host, string? contentRoot, BootOptions options)
    {
        var content = GameContent.Load(host, contentRoot, options.Variant);
        host.Scenes.Add(new CodeScene(PlaceholderScene, BuildPlaceholder) { IsArea = false });
        if (options.Scene != null && !host.Scenes.Contains(options.Scene))
        {
            return new(host, content, SceneProblem: $"there is no scene '{options.Scene}' (there are: {string.Join(", ", content.Manifest.Scenes.Keys)})");
        }
        var first = options.Scene ?? (options.Battle != null ? FirstArea(host, content) : null) ?? content.Manifest.FirstScene;
        // Read the first scene now, so its mistakes are known before anything is shown.
        bool playable = host.Scenes.Find(first) is ContentScene firstScene && firstScene.Nodes.Count > 0;
        if (content.Library.Errors.Count > 0)
        {
            var errors = content.Library.Errors.All.ToList();
            var next = playable ? first : null;
            host.Scenes.Add(new CodeScene(ContentErrorScreen.SceneName, (h, roots) => roots.Add(ContentErrorScreen.Build(h, errors, next))) { IsArea = false });
            host.LoadScene(ContentErrorScreen.SceneName);
        }
        else
        {
            host.LoadScene(host.Scenes.Contains(first) ? first : PlaceholderScene);
        }
        if (options.HotReload)
        {
            ContentReloader.Attach(host, contentRoot ?? host.Setup.ContentRoot, options.Variant);
        }
        if (options.Battle != null && !DeveloperBattle.Begin(host, content, options.Battle, out var problem))
        {
            return new(host, content, BattleProblem: problem);
        }
        return new(host, content);
    }

    /// <summary>The first area in the order the manifest lists the scenes, if there is one.</summary>
    private static string? FirstArea(GameHost host, GameContent content) =>
        content.Manifest.Scenes.Keys.FirstOrDefault(name => host.Scenes.Find(name) is { IsArea: true });

    private static void BuildPlaceholder(GameHost host, List<Entity> roots)
    {
        var canvas = new Entity(host, "Placeholder Screen");
        canvas.Add<UiCanvas>();
        var back = canvas.AddChild("Backdrop");
        var p = back.Add<Panel>();
        p.Anchor = Anchor.Stretch;
        p.Color = new Rgba(0.06f, 0.05f, 0.12f, 1f);
        var title = canvas.AddChild("Title");
        var t = title.Add<Label>();
        t.Anchor = Anchor.Center;
        t.Width = 1000;
        t.Height = 80;
        t.Y = -40;
        t.Text = "Emberwake";
        t.FontSize = 80;
        t.Align = TextAlign.Center;
        t.Color = new Rgba(1f, 0.7f, 0.3f, 1f);
        var sub = canvas.AddChild("Subtitle");
        var s = sub.Add<Label>();
        s.Anchor = Anchor.Center;
        s.Width = 1000;
        s.Height = 40;
        s.Y = 50;
        s.Text = "The adventure is being written.";
        s.FontSize = 30;
        s.Align = TextAlign.Center;
        roots.Add(canvas);
    }
}
