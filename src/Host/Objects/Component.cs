using Emberwake.Host.Timing;

namespace Emberwake.Host.Objects;

/// <summary>
/// Behaviour attached to an entity. Override the steps you need; the host calls only the steps a
/// component type overrides, so an empty component costs nothing per frame.
/// </summary>
public abstract class Component
{
    internal bool created;
    internal bool startPending;
    internal bool started;
    internal List<Sequence>? sequences;

    /// <summary>The entity this component belongs to. Set when the component is added.</summary>
    public Entity Entity { get; internal set; } = null!;

    public GameHost Host => Entity.Host;

    public bool IsStarted => started;

    /// <summary>Creation step: runs once, when the component becomes live, shown or hidden.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Start step: runs once before the first per-frame step, when the entity is shown.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Per-frame step.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Late per-frame step, after every per-frame step and the timed sequences.</summary>
    protected virtual void OnLateFrame()
    {
    }

    /// <summary>Physics step: runs before each fixed step of the physics world.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>The entity is being destroyed (end of frame, or a scene unload).</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal void RunCreateStep() => OnCreate();

    internal void RunStartStep() => OnStart();

    internal void RunFrameStep() => OnFrame();

    internal void RunLateFrameStep() => OnLateFrame();

    internal void RunPhysicsStep() => OnPhysicsStep();

    internal void RunDestroyedStep() => OnDestroyed();

    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public Sequence? StartSequence(IEnumerator<Wait> steps) => Host.Sequences.Start(this, steps);

    public Sequence? StartSequence(IEnumerable<Wait> steps) => Host.Sequences.Start(this, steps.GetEnumerator());

    public void StopSequences() => Host.Sequences.StopAll(this);

    public T? Get<T>()
        where T : class => Entity.Get<T>();
}
