/*
 * Builds the templates and scenes of a content folder in a host that never runs a frame, and
 * gathers what goes wrong in the library's single error list. Run works in stages: templates are
 * compiled, the outermost ones built, then the scenes, and the object trees collected on the way
 * are handed to the component, reference and media checks. The order matters, because the later
 * checks look at built objects and at where their values came from. Builds run under the library's
 * Guard, so a file that throws leaves an error and the next one still gets its turn.
 */
using Emberwake.Host;
using Emberwake.Host.Objects;
using YamlDotNet.RepresentationModel;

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
    /// <summary>Every error of the content folder. Never throws: whatever a file does to the
    /// readers ends as an error of that file.</summary>
    public static IReadOnlyList<ContentError> Run(string contentRoot) => Run(contentRoot, out _);

    /// <summary>As <see cref="Run(string)"/>; also tells how many errors came from an exception
    /// caught by the readers' guard rather than from a check.</summary>
    public static IReadOnlyList<ContentError> Run(string contentRoot, out int unexpected)
    {
        var host = new GameHost(new HostSetup
        {
            ContentRoot = contentRoot,
            Log = new Emberwake.Host.Services.DebugLog(),
        });
        var content = GameContent.Load(host, contentRoot);
        var library = content.Library;
        var origins = new ValueOrigins();
        // Set before the builds below so that the origins of built values are kept; CheckTree and
        // the reference check use them to place their errors, and the end of Run clears them
        // again.
        library.Origins = origins;
        var built = new List<(Entity Root, Origin Origin)>();
        var templates = new Dictionary<string, Entity>(StringComparer.Ordinal);
        // The last ToList compiles every template here, because the nested names below are only
        // complete once all are compiled. A template that failed is null, and its mistakes are
        // already in the error list.
        var compiled = library.TemplateNames.ToList().Select(n => (Name: n, Template: library.GetTemplate(n) as ContentTemplate)).ToList();
        // A template built inside another is checked there; building it again alone finds nothing new.
        var nested = compiled.Where(c => c.Template != null).SelectMany(c => Nested(c.Template!.Node)).ToHashSet(StringComparer.Ordinal);
        foreach (var (name, template) in compiled)
        {
            // Only outermost templates are built and entered in the templates table, so the lookup
            // given to the reference check answers null for a nested or failed one.
            if (template is { } ct && !nested.Contains(name))
            {
                var origin = ct.Node.Origin;
                if (library.Guard(origin.File, origin.Place, null, () => ct.Build(host)) is { } root)
                {
                    built.Add((root, origin));
                    templates[name] = root;
                }
            }
        }
        foreach (var variant in content.Manifest.Variants.Values)
        {
            foreach (var (from, to) in variant)
            {
                // GetTemplate quietly ignores a variant whose replacement does not exist, so a
                // misspelt name would show up nowhere but here.
                if (!library.HasTemplate(from) || !library.HasTemplate(to))
                {
                    library.Errors.Add("content/game.yaml", "variants", $"the variant swaps '{from}' for '{to}', but both must be templates");
                }
            }
        }
        var areas = new Dictionary<string, List<Entity>>(StringComparer.Ordinal);
        foreach (var name in content.Manifest.Scenes.Keys)
        {
            // Only scenes read from content are built; a manifest name that finds another kind of
            // scene is passed over.
            if (host.Scenes.Find(name) is ContentScene scene)
            {
                var file = library.Display(scene.FullPath);
                // When the build throws, the fallback is an empty list. The scene still gets its
                // entry in areas, and a map then collects the three errors of CheckArea on top of
                // the exception's own.
                var roots = library.Guard(file, "", [], () => scene.Build(host));
                areas[name] = [.. roots];
                // A scene root has no place within its file, so CheckTree names the object instead
                // when nothing more exact is known.
                built.AddRange(roots.Select(r => (r, new Origin(file, ""))));
                if (scene.IsMap)
                {
                    library.Guard(file, "", () => CheckArea(library, file, roots));
                }
            }
        }
        library.Guard("content/data/animations.yaml", "", () => CheckAnimationSets(library));
        foreach (var (root, origin) in built)
        {
            library.Guard(origin.File, origin.Place, () => CheckTree(library, origins, origin, root));
        }
        var references = new ReferenceCheck(library, origins, content.Manifest.Scenes.Keys, n => templates.GetValueOrDefault(n));
        // Learn goes over all the roots before the first Check. Joined into one loop, an early
        // root would be checked against only part of what is learnt.
        foreach (var (root, _) in built)
        {
            references.Learn(root);
        }
        foreach (var (root, origin) in built)
        {
            library.Guard(origin.File, origin.Place, () => references.Check(root, origin));
        }
        library.Guard("content/game.yaml", "scenes", () => references.CheckTransitions(areas));
        library.Guard("content/game.yaml", "", references.CheckArguments);
        library.Guard(library.Display(contentRoot), "", () => MediaCheck.Run(library));
        library.Origins = null;
        // Read after the last guarded step, or exceptions caught by the later checks would be
        // missing from the number.
        unexpected = library.Errors.Unexpected;
        return library.Errors.All;
    }

    /// <summary>
    /// Walks down from the children, so the name of the template that the root itself copies is not
    /// included.
    /// </summary>
    private static IEnumerable<string> Nested(EntityNode node) =>
        node.Children.SelectMany(c => (c.TemplateName != null ? [c.TemplateName] : Array.Empty<string>()).Concat(Nested(c)));

    private static void CheckTree(ContentLibrary library, ValueOrigins origins, Origin origin, Entity root)
    {
        foreach (var e in root.SelfAndDescendants())
        {
            // The entity's own origin wins over that of its tree, so an object inside a large
            // scene is reported where it was written.
            var at = origins.Of(e) ?? origin;
            foreach (var c in e.Components)
            {
                if (c is IContentCheck check)
                {
                    check.CheckContent(message => library.Errors.Add(at.File, at.Place.Length > 0 ? at.Place : $"object '{e.Name}'", $"{c.GetType().Name}: {message}"));
                }
            }
        }
    }

    /// <summary>An area needs a ground to walk on and the objects that bring the lead character and the camera.</summary>
    private static void CheckArea(ContentLibrary library, string file, IReadOnlyList<Entity> roots)
    {
        var all = roots.SelfAndDescendantsOfAll().ToList();
        var maps = all.SelectMany(e => e.Components.OfType<Emberwake.Host.Drawing.TileMap>()).ToList();
        if (maps.Count == 0)
        {
            library.Errors.Add(file, "", "the map has no tile layer with tiles, so the area has no ground");
        }
        foreach (var m in maps)
        {
            // Both ends are allowed: a side of 1 or 1024 passes, 0 or 1025 is an error.
            if (m.Columns < 1 || m.Rows < 1 || m.Columns > MaxMapSide || m.Rows > MaxMapSide)
            {
                library.Errors.Add(file, $"layer '{m.Entity.Name}'", $"the layer is {m.Columns} by {m.Rows} tiles; a map is 1 to {MaxMapSide} tiles each way");
            }
        }
        if (!all.Any(e => e.Get<Emberwake.Game.Screens.MainObjectsLoader>() != null))
        {
            library.Errors.Add(file, "", "the map has no MainObjects object in an object layer, so the area starts without the lead character and the interface");
        }
        if (!all.Any(e => e.Get<Emberwake.Game.Field.CameraController>() != null))
        {
            library.Errors.Add(file, "", "the map has no AreaCamera object in an object layer");
        }
    }

    /// <summary>The largest map side, in tiles, that the game accepts.</summary>
    public const int MaxMapSide = 1024;

    /// <summary>Reads every animation set, also those no template uses yet.</summary>
    private static void CheckAnimationSets(ContentLibrary library)
    {
        var file = library.LoadYamlFile(Path.Combine(library.Root, "data", "animations.yaml"));
        if (file.Problem != null)
        {
            // A folder without animations.yaml is accepted here without an error; only a file that
            // exists and cannot be read is reported.
            if (File.Exists(file.FullPath))
            {
                library.Errors.Add(file.DisplayPath, YamlFile.Place(file.ProblemAt), file.Problem);
            }
            return;
        }
        if (file.Root is not YamlMappingNode sets)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(file.Root!), "expected named animation sets");
            return;
        }
        foreach (var (k, _) in sets.Children)
        {
            if (k is YamlScalarNode { Value: { Length: > 0 } name })
            {
                // The set itself is not needed: reading it is what records its mistakes. A set
                // that a template has already used comes from the library's cache and is not read
                // twice.
                library.AnimationSetNamed(file, k, name);
            }
            else
            {
                library.Errors.Add(file.DisplayPath, YamlFile.Place(k), "an animation set's name must be plain text");
            }
        }
    }

    private static IEnumerable<Entity> SelfAndDescendantsOfAll(this IEnumerable<Entity> roots) => roots.SelectMany(r => r.SelfAndDescendants());
}
