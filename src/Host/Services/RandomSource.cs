namespace Emberwake.Host.Services;

/// <summary>The gameplay random source.</summary>
public interface IRandomSource
{
    /// <summary>A uniform float between the bounds, both ends included.</summary>
    float Range(float min, float max);

    /// <summary>A uniform integer from min up to, not including, maxExclusive. Returns min when
    /// the range is empty.</summary>
    int Range(int min, int maxExclusive);
}

/// <summary>A seedable source; the same seed gives the same draws.</summary>
public sealed class SeededRandom : IRandomSource
{
    // 2^24 + 1 evenly spaced steps, so both ends of a float range can come up.
    private const int FloatSteps = 1 << 24;
    private readonly Random random;

    public SeededRandom(int seed)
    {
        random = new Random(seed);
    }

    public SeededRandom()
    {
        random = new Random();
    }

    public float Range(float min, float max)
    {
        int k = random.Next(FloatSteps + 1);
        return min + ((max - min) * (k / (float)FloatSteps));
    }

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);
}

/// <summary>Returns queued values in order, then falls back to another source. For tests that
/// fix a draw (a damage spread of exactly 1.0, a chosen target).</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> floats = new();
    private readonly Queue<int> ints = new();
    private readonly IRandomSource fallback;

    public ScriptedRandom(IRandomSource? fallback = null)
    {
        this.fallback = fallback ?? new SeededRandom(1);
    }

    /// <summary>When set, every float draw returns this value (clamped into the asked range).</summary>
    public float? FixedFloat { get; set; }

    /// <summary>When set, every integer draw returns this value (clamped into the asked range).</summary>
    public int? FixedInt { get; set; }

    public void QueueFloat(params float[] values)
    {
        foreach (var v in values)
        {
            floats.Enqueue(v);
        }
    }

    public void QueueInt(params int[] values)
    {
        foreach (var v in values)
        {
            ints.Enqueue(v);
        }
    }

    public float Range(float min, float max)
    {
        if (floats.Count > 0)
        {
            return floats.Dequeue();
        }
        if (FixedFloat is float f)
        {
            return Math.Clamp(f, Math.Min(min, max), Math.Max(min, max));
        }
        return fallback.Range(min, max);
    }

    public int Range(int min, int maxExclusive)
    {
        if (ints.Count > 0)
        {
            return ints.Dequeue();
        }
        if (FixedInt is int i)
        {
            return maxExclusive <= min ? min : Math.Clamp(i, min, maxExclusive - 1);
        }
        return fallback.Range(min, maxExclusive);
    }
}
