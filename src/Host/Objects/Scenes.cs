namespace Emberwake.Host.Objects;

/// <summary>A scene the host can load by name: it builds the scene's dormant root objects.</summary>
public abstract class SceneSource
{
    protected SceneSource(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>A place of the game's world, as opposed to a screen such as a title or a loading
    /// screen; the game saves only in one of these.</summary>
    public bool IsArea { get; init; } = true;

    /// <summary>Builds every root object of the scene, dormant; the host activates them together.</summary>
    public abstract IReadOnlyList<Entity> Build(GameHost host);
}

/// <summary>A scene written in code (tests, small fixed screens).</summary>
public sealed class CodeScene : SceneSource
{
    private readonly Action<GameHost, List<Entity>> build;

    public CodeScene(string name, Action<GameHost, List<Entity>> build)
        : base(name)
    {
        this.build = build;
    }

    public override IReadOnlyList<Entity> Build(GameHost host)
    {
        var roots = new List<Entity>();
        build(host, roots);
        return roots;
    }
}

/// <summary>The scenes the game has, by name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, SceneSource> scenes = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => scenes.Keys;

    public void Add(SceneSource scene) => scenes[scene.Name] = scene;

    public bool Contains(string name) => name != null && scenes.ContainsKey(name);

    public SceneSource? Find(string name) => name != null && scenes.TryGetValue(name, out var s) ? s : null;
}
