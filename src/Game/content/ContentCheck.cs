using Emberwake.Host;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Content;

/// <summary>A component that can tell whether the values content gave it make sense.</summary>
public interface IContentCheck
{
    /// <summary>Reports every problem with the component's content values.</summary>
    void CheckContent(Action<string> report);
}

/// <summary>Loads every content file without starting the game and lists what is wrong.</summary>
public static class ContentCheck
{
    public static IReadOnlyList<ContentError> Run(string contentRoot)
    {
        var host = new GameHost(new HostSetup
        {
            ContentRoot = contentRoot,
            Log = new Emberwake.Host.Services.DebugLog(),
        });
        var content = GameContent.Load(host, contentRoot);
        var library = content.Library;
        foreach (var name in library.TemplateNames.ToList())
        {
            var t = library.GetTemplate(name);
            if (t is ContentTemplate ct)
            {
                CheckTree(library, ct.Node.Origin, t.Build(host));
            }
        }
        foreach (var variant in content.Manifest.Variants.Values)
        {
            foreach (var (from, to) in variant)
            {
                if (!library.HasTemplate(from) || !library.HasTemplate(to))
                {
                    library.Errors.Add("content/game.yaml", "variants", $"the variant swaps '{from}' for '{to}', but both must be templates");
                }
            }
        }
        foreach (var name in content.Manifest.Scenes.Keys)
        {
            if (host.Scenes.Find(name) is ContentScene scene)
            {
                foreach (var root in scene.Build(host))
                {
                    CheckTree(library, new Origin(library.Display(scene.FullPath), ""), root);
                }
            }
        }
        return library.Errors.All;
    }

    private static void CheckTree(ContentLibrary library, Origin origin, Entity root)
    {
        foreach (var e in root.SelfAndDescendants())
        {
            foreach (var c in e.Components)
            {
                if (c is IContentCheck check)
                {
                    check.CheckContent(message => library.Errors.Add(origin.File, $"object '{e.Name}'", $"{c.GetType().Name}: {message}"));
                }
            }
        }
    }
}
