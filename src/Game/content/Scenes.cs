/*
 * Loads the game's content into a host. GameContent.Load reads the manifest, applies the chosen
 * variant's template swaps and the sorting layers, then registers a ContentScene for each scene
 * path that resolves. A scene parses its file only when its nodes are first needed, keeps them,
 * and makes new entities from them on each Build. Mistakes in the files are added to the library's
 * error list with file and place, and reading goes on with whatever is still usable.
 */
using Emberwake.Host;
using Emberwake.Host.Objects;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>A scene read from content: a map of the Tiled editor or a YAML list of objects.</summary>
internal sealed class ContentScene : SceneSource
{
    private readonly ContentLibrary library;
    private readonly string fullPath;
    /// <summary>
    /// Null until Nodes is first read. An empty list left by a file with mistakes is kept as well,
    /// so the file is not compiled and reported twice by this scene.
    /// </summary>
    private List<EntityNode>? nodes;

    public ContentScene(string name, ContentLibrary library, string fullPath)
        : base(name)
    {
        this.library = library;
        this.fullPath = fullPath;
        // Areas are maps; scenes written as YAML are the screens around them.
        IsArea = IsMap;
    }

    public string FullPath => fullPath;

    /// <summary>The scene is a map of the Tiled editor, an area.</summary>
    public bool IsMap => fullPath.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase) || fullPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Build and GameContent.CompileAhead both come through here, so whichever runs first pays for
    /// the compile and the other reuses the list.
    /// </summary>
    internal List<EntityNode> Nodes => nodes ??= library.Guard(library.Display(fullPath), "", [], Compile);

    /// <summary>
    /// Maps go to the Tiled loader; a YAML file has each entry of its 'objects' list compiled in
    /// file order. A file with the wrong shape gives a located error and an empty list.
    /// </summary>
    private List<EntityNode> Compile()
    {
        if (IsMap)
        {
            return new TiledMapLoader(library).Read(fullPath);
        }
        var file = library.LoadYamlFile(fullPath);
        var result = new List<EntityNode>();
        if (file.Problem != null)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(file.ProblemAt), file.Problem);
            return result;
        }
        // The lookup with a new node works because YAML scalar nodes compare by content, not by
        // reference.
        if (file.Root is not YamlMappingNode map || !map.Children.TryGetValue(new YamlScalarNode("objects"), out var objects) || objects is not YamlSequenceNode list)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(file.Root!), "a scene file lists its objects under 'objects'");
            return result;
        }
        var compiler = new EntityCompiler(library);
        foreach (var o in list.Children)
        {
            var n = compiler.Compile(file, o, "Object");
            // An entry that compiles to null is left out, and the entries after it are still
            // compiled.
            if (n != null)
            {
                result.Add(n);
            }
        }
        return result;
    }

    public override IReadOnlyList<Entity> Build(GameHost host)
    {
        // One scope is shared by all roots of this build, and a new one is made for each Build, so
        // nothing in it carries over from an earlier build of the same scene.
        var scope = new BuildScope(library);
        var builder = new EntityBuilder(library, host);
        var roots = new List<Entity>();
        foreach (var n in Nodes)
        {
            // One object that cannot be built is named by its file and place; the rest of the scene still comes.
            var e = library.Guard(n.Origin.File, n.Origin.Place, null, () => builder.Build(n, scope, null));
            if (e != null)
            {
                roots.Add(e);
            }
        }
        // Must stay after the loop: the scope is resolved once, when each object of the scene has
        // had its turn to be built with it. The place is empty because a failure here belongs to
        // the scene as a whole.
        library.Guard(library.Display(fullPath), "", () => scope.Resolve());
        return roots;
    }
}

/// <summary>The game's manifest, content/game.yaml: its title, scenes and first scene.</summary>
public sealed class GameManifest
{
    /// <summary>
    /// The default stands when the manifest gives no usable title.
    /// </summary>
    public string Title { get; private set; } = "Emberwake";

    /// <summary>
    /// Empty means the manifest named none, which ReadFile reports as an error.
    /// </summary>
    public string FirstScene { get; private set; } = "";

    /// <summary>
    /// Maps a scene's name to its path as written in the manifest; ReadFile and GameContent.Load
    /// each resolve it through the library.
    /// </summary>
    public Dictionary<string, string> Scenes { get; } = new(StringComparer.Ordinal);

    /// <summary>Sorting layers from back to front; empty keeps the host's.</summary>
    public List<string> SortingLayers { get; } = [];

    /// <summary>Per variant ("touch"), templates that replace others.</summary>
    public Dictionary<string, Dictionary<string, string>> Variants { get; } = new(StringComparer.Ordinal);

    internal static GameManifest Read(ContentLibrary library) =>
        library.Guard(library.Display(Path.Combine(library.Root, "game.yaml")), "", new GameManifest(), () => ReadFile(library));

    /// <summary>
    /// Fills a manifest key by key, then checks the scenes against each other. A bad field is
    /// reported and skipped, so the returned manifest may be only partly filled, and one with no
    /// usable root holds just the defaults.
    /// </summary>
    private static GameManifest ReadFile(ContentLibrary library)
    {
        var m = new GameManifest();
        var path = Path.Combine(library.Root, "game.yaml");
        var file = library.LoadYamlFile(path);
        if (file.Problem != null)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(file.ProblemAt), file.Problem);
            return m;
        }
        if (file.Root is not YamlMappingNode map)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(file.Root!), "the manifest must be a mapping");
            return m;
        }
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "title":
                    // A null title keeps the default, whereas a null firstScene below becomes
                    // empty and is reported at the end.
                    if (library.Binder.Scalar(file, v, out var title) && title != null)
                    {
                        m.Title = title;
                    }
                    break;
                case "firstScene":
                    if (library.Binder.Scalar(file, v, out var first))
                    {
                        m.FirstScene = first ?? "";
                    }
                    break;
                case "scenes":
                    ReadPairs(library, file, v, m.Scenes);
                    break;
                case "sortingLayers":
                    if (v is YamlSequenceNode layers)
                    {
                        foreach (var layer in layers.Children)
                        {
                            if (library.Binder.Scalar(file, layer, out var layerName) && !string.IsNullOrEmpty(layerName))
                            {
                                m.SortingLayers.Add(layerName);
                            }
                        }
                    }
                    else
                    {
                        library.Errors.Add(file.DisplayPath, YamlFile.Place(v), "sortingLayers must be a list of names");
                    }
                    break;
                case "variants":
                    if (v is YamlMappingNode variants)
                    {
                        foreach (var (vk, vv) in variants.Children)
                        {
                            // Each variant gets its own dictionary, stored even if some of its
                            // pairs were refused, so the good swaps still count.
                            var d = new Dictionary<string, string>(StringComparer.Ordinal);
                            ReadPairs(library, file, vv, d);
                            m.Variants[(vk as YamlScalarNode)?.Value ?? ""] = d;
                        }
                    }
                    else
                    {
                        library.Errors.Add(file.DisplayPath, YamlFile.Place(v), "variants must map each variant's name to its template swaps");
                    }
                    break;
                default:
                    library.Errors.Add(file.DisplayPath, YamlFile.Place(k), $"the manifest has no field '{key}'");
                    break;
            }
        }
        // These checks wait until all keys are read, so 'firstScene' may stand before 'scenes' in
        // the file.
        foreach (var (name, rel) in m.Scenes)
        {
            var full = library.Resolve(rel);
            // Both a path that does not resolve and a missing file give this error; the entry
            // stays in Scenes either way.
            if (full == null || !File.Exists(full))
            {
                library.Errors.Add(file.DisplayPath, "scenes", $"the scene '{name}' names '{rel}', which does not exist");
            }
        }
        // Tested before the lookup so that a missing firstScene yields this one message and not
        // also "is not one of the scenes".
        if (m.FirstScene.Length == 0)
        {
            library.Errors.Add(file.DisplayPath, "", "the manifest names no firstScene, so the game has nothing to start with");
        }
        else if (!m.Scenes.ContainsKey(m.FirstScene))
        {
            library.Errors.Add(file.DisplayPath, "firstScene", $"the first scene '{m.FirstScene}' is not one of the scenes{Binder.Suggestion(m.Scenes.Keys, m.FirstScene)}");
        }
        return m;
    }

    /// <summary>
    /// Adds the pairs whose name and value are both plain scalars to the given dictionary and
    /// reports the others one by one, so a single bad pair does not cost the rest.
    /// </summary>
    private static void ReadPairs(ContentLibrary library, YamlFile file, YamlNode node, Dictionary<string, string> into)
    {
        if (node is not YamlMappingNode map)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(node), "expected a mapping of names");
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            if (k is YamlScalarNode ks && v is YamlScalarNode vs && ks.Value != null && vs.Value != null)
            {
                into[ks.Value] = vs.Value;
            }
            else
            {
                library.Errors.Add(file.DisplayPath, YamlFile.Place(k), "expected a name and a value");
            }
        }
    }
}

/// <summary>The game's content loaded into one host: the library, the manifest and the scenes.</summary>
public sealed class GameContent
{
    /// <summary>
    /// Private so that an instance comes only from Load, with its scenes already registered.
    /// </summary>
    private GameContent(ContentLibrary library, GameManifest manifest)
    {
        Library = library;
        Manifest = manifest;
    }

    public ContentLibrary Library { get; }

    public GameManifest Manifest { get; }

    /// <summary>
    /// Lets go of the parsed content files once what they describe has been built: the trees are
    /// several times the size of what is made from them. A file needed later is read again.
    /// </summary>
    public static void ForgetParsedFiles() => YamlFiles.Forget();

    /// <summary>Compiles now the templates the scene will build (see <see cref="ContentLibrary.CompileAhead"/>);
    /// nothing for a scene made in code, or when the content has mistakes already.</summary>
    public void CompileAhead(string? sceneName)
    {
        // Reading scene.Nodes below can itself compile the scene file and add errors, so the error
        // count is tested beforehand and reflects only what was found until then.
        if (Library.Errors.Count == 0 && sceneName != null && Library.Host.Scenes.Find(sceneName) is ContentScene scene)
        {
            Library.CompileAhead(scene.Nodes);
        }
    }

    /// <summary>Reads the manifest and registers every scene with the host.</summary>
    public static GameContent Load(GameHost host, string? root = null, string? variant = null)
    {
        var library = new ContentLibrary(host, root);
        var manifest = GameManifest.Read(library);
        // The swaps are in place before any scene is registered. Since scenes compile on first
        // use, their nodes are always made with the chosen variant known. A variant the manifest
        // does not list changes nothing.
        if (variant != null && manifest.Variants.TryGetValue(variant, out var swaps))
        {
            foreach (var (from, to) in swaps)
            {
                library.TemplateVariants[from] = to;
            }
        }
        // A non-empty list replaces the host's layers entirely instead of adding to them; the
        // existing list object is refilled.
        if (manifest.SortingLayers.Count > 0)
        {
            host.Drawing.SortingLayers.Clear();
            host.Drawing.SortingLayers.AddRange(manifest.SortingLayers);
        }
        foreach (var (name, rel) in manifest.Scenes)
        {
            var full = library.Resolve(rel);
            // A path that does not resolve was already reported while the manifest was read, so it
            // is passed over here without a second error.
            if (full != null)
            {
                host.Scenes.Add(new ContentScene(name, library, full));
            }
        }
        return new GameContent(library, manifest);
    }
}
