using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game;

/// <summary>Builds a host with the game's scenes and loads the first one.</summary>
public static class GameBoot
{
    public const string PlaceholderScene = "Placeholder";

    /// <summary>Makes the host, reads the content (in the given variant, such as "touch") and
    /// loads the first scene (see <see cref="Boot"/>).</summary>
    public static (GameHost Host, GameContent Content) Start(HostSetup setup, string? variant = null, string? scene = null)
    {
        var host = new GameHost(setup);
        return (host, Boot(host, setup.ContentRoot, variant, scene));
    }

    /// <summary>Reads the content into the host and loads the first scene. When the manifest or the
    /// first scene has errors, a screen lists them instead, so broken content never starts as a
    /// blank or half-built scene.</summary>
    public static GameContent Boot(GameHost host, string? contentRoot = null, string? variant = null, string? scene = null)
    {
        var content = GameContent.Load(host, contentRoot, variant);
        host.Scenes.Add(new CodeScene(PlaceholderScene, BuildPlaceholder));
        var first = scene ?? content.Manifest.FirstScene;
        var library = content.Library;
        // Read the first scene now, so its mistakes are known before anything is shown.
        bool playable = host.Scenes.Find(first) is ContentScene firstScene && firstScene.Nodes.Count > 0;
        if (library.Errors.Count > 0)
        {
            var errors = library.Errors.All.ToList();
            var next = playable ? first : null;
            host.Scenes.Add(new CodeScene(ContentErrorScreen.SceneName, (h, roots) => roots.Add(ContentErrorScreen.Build(h, errors, next))));
            host.LoadScene(ContentErrorScreen.SceneName);
            return content;
        }
        host.LoadScene(host.Scenes.Contains(first) ? first : PlaceholderScene);
        return content;
    }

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
