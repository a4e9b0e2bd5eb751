using Emberwake.Host;
using Emberwake.Host.Objects;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>A scene read from content: a map of the Tiled editor or a YAML list of objects.</summary>
internal sealed class ContentScene : SceneSource
{
    private readonly ContentLibrary library;
    private readonly string fullPath;
    private List<EntityNode>? nodes;

    public ContentScene(string name, ContentLibrary library, string fullPath)
        : base(name)
    {
        this.library = library;
        this.fullPath = fullPath;
        // Areas are maps; scenes written as YAML are the screens around them.
        IsArea = IsMap(fullPath);
    }

    private static bool IsMap(string path) =>
        path.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    public string FullPath => fullPath;

    internal List<EntityNode> Nodes => nodes ??= Compile();

    private List<EntityNode> Compile()
    {
        if (IsMap(fullPath))
        {
            return new TiledMapLoader(library).Read(fullPath);
        }
        var file = library.LoadYamlFile(fullPath);
        var result = new List<EntityNode>();
        if (file.Problem != null)
        {
            library.Errors.Add(file.DisplayPath, file.ProblemAt.Line > 0 ? YamlFile.Place(file.ProblemAt) : "", file.Problem);
            return result;
        }
        if (file.Root is not YamlMappingNode map || !map.Children.TryGetValue(new YamlScalarNode("objects"), out var objects) || objects is not YamlSequenceNode list)
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(file.Root!), "a scene file lists its objects under 'objects'");
            return result;
        }
        var compiler = new EntityCompiler(library);
        foreach (var o in list.Children)
        {
            var n = compiler.Compile(file, o, "Object");
            if (n != null)
            {
                result.Add(n);
            }
        }
        return result;
    }

    public override IReadOnlyList<Entity> Build(GameHost host)
    {
        var scope = new BuildScope(library);
        var builder = new EntityBuilder(library, host);
        var roots = new List<Entity>();
        foreach (var n in Nodes)
        {
            var e = builder.Build(n, scope, null);
            if (e != null)
            {
                roots.Add(e);
            }
        }
        scope.Resolve();
        return roots;
    }
}

/// <summary>The game's manifest, content/game.yaml: its title, scenes and first scene.</summary>
public sealed class GameManifest
{
    public string Title { get; private set; } = "Emberwake";

    public string FirstScene { get; private set; } = "";

    public Dictionary<string, string> Scenes { get; } = new(StringComparer.Ordinal);

    /// <summary>Sorting layers from back to front; empty keeps the host's.</summary>
    public List<string> SortingLayers { get; } = [];

    /// <summary>Per variant ("touch"), templates that replace others.</summary>
    public Dictionary<string, Dictionary<string, string>> Variants { get; } = new(StringComparer.Ordinal);

    internal static GameManifest Read(ContentLibrary library)
    {
        var m = new GameManifest();
        var path = Path.Combine(library.Root, "game.yaml");
        var file = library.LoadYamlFile(path);
        if (file.Problem != null)
        {
            library.Errors.Add(file.DisplayPath, file.ProblemAt.Line > 0 ? YamlFile.Place(file.ProblemAt) : "", file.Problem);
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
                    m.Title = (v as YamlScalarNode)?.Value ?? m.Title;
                    break;
                case "firstScene":
                    m.FirstScene = (v as YamlScalarNode)?.Value ?? "";
                    break;
                case "scenes":
                    ReadPairs(library, file, v, m.Scenes);
                    break;
                case "sortingLayers":
                    if (v is YamlSequenceNode layers)
                    {
                        m.SortingLayers.AddRange(layers.Children.OfType<YamlScalarNode>().Select(x => x.Value ?? ""));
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
                            var d = new Dictionary<string, string>(StringComparer.Ordinal);
                            ReadPairs(library, file, vv, d);
                            m.Variants[(vk as YamlScalarNode)?.Value ?? ""] = d;
                        }
                    }
                    break;
                default:
                    library.Errors.Add(file.DisplayPath, YamlFile.Place(k), $"the manifest has no field '{key}'");
                    break;
            }
        }
        foreach (var (name, rel) in m.Scenes)
        {
            var full = library.Resolve(rel);
            if (full == null || !File.Exists(full))
            {
                library.Errors.Add(file.DisplayPath, "scenes", $"the scene '{name}' names '{rel}', which does not exist");
            }
        }
        if (m.FirstScene.Length > 0 && !m.Scenes.ContainsKey(m.FirstScene))
        {
            library.Errors.Add(file.DisplayPath, "firstScene", $"the first scene '{m.FirstScene}' is not one of the scenes");
        }
        return m;
    }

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
    private GameContent(ContentLibrary library, GameManifest manifest)
    {
        Library = library;
        Manifest = manifest;
    }

    public ContentLibrary Library { get; }

    public GameManifest Manifest { get; }

    /// <summary>Reads the manifest and registers every scene with the host.</summary>
    public static GameContent Load(GameHost host, string? root = null, string? variant = null)
    {
        var library = new ContentLibrary(host, root);
        var manifest = GameManifest.Read(library);
        if (variant != null && manifest.Variants.TryGetValue(variant, out var swaps))
        {
            foreach (var (from, to) in swaps)
            {
                library.TemplateVariants[from] = to;
            }
        }
        if (manifest.SortingLayers.Count > 0)
        {
            host.Drawing.SortingLayers.Clear();
            host.Drawing.SortingLayers.AddRange(manifest.SortingLayers);
        }
        foreach (var (name, rel) in manifest.Scenes)
        {
            var full = library.Resolve(rel);
            if (full != null)
            {
                host.Scenes.Add(new ContentScene(name, library, full));
            }
        }
        return new GameContent(library, manifest);
    }
}
