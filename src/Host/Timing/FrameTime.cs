namespace Emberwake.Host.Timing;

/// <summary>The host's clock. Components read time only from here, so tests can step it.</summary>
public sealed class FrameTime
{
    /// <summary>How fast the clock runs against the frames it is given (a fast battle runs at 2).</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    private float scale = 1f;

    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Seconds since the host began, summed from frame times.</summary>
    public double Now { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    internal void BeginFrame(float dt)
    {
        DeltaTime = dt;
        Now += dt;
        FrameCount++;
    }
}
