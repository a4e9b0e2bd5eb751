namespace Emberwake.Host.Objects;

/// <summary>
/// A stored object tree. Building a template yields a dormant copy: entities and components with
/// their fields set, but no creation step run yet. The host activates the copy as a whole, so
/// references inside the tree are in place before any creation step looks at them.
/// </summary>
public abstract class Template
{
    protected Template(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Builds a fresh dormant copy of the tree and returns its root.</summary>
    public abstract Entity Build(GameHost host);

    public override string ToString() => Name;
}

/// <summary>A template written in code: the builder makes the dormant tree.</summary>
public sealed class CodeTemplate : Template
{
    private readonly Func<GameHost, Entity> build;

    public CodeTemplate(string name, Func<GameHost, Entity> build)
        : base(name)
    {
        this.build = build;
    }

    /// <summary>A single-entity template whose components the setup adds.</summary>
    public CodeTemplate(string name, Action<Entity> setup)
        : base(name)
    {
        build = host =>
        {
            var e = new Entity(host, name);
            setup(e);
            return e;
        };
    }

    public override Entity Build(GameHost host) => build(host);
}
