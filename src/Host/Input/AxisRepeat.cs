namespace Emberwake.Host.Input;

/// <summary>
/// Turns a held axis into steps, as a list scrolls under a held key: one step at once, then after
/// a delay one step every interval while the direction stays the same.
/// </summary>
public struct AxisRepeat
{
    private int held;
    private float timer;

    /// <summary>The step this frame: -1, 0 or 1.</summary>
    public int Step(float axis, float deltaTime, float interval, float delay = 0.4f)
    {
        int dir = MathF.Abs(axis) >= 0.5f ? MathF.Sign(axis) : 0;
        int step = 0;
        if (dir != 0 && dir != held)
        {
            timer = delay;
            step = dir;
        }
        else if (dir != 0)
        {
            timer -= deltaTime;
            if (timer <= 0)
            {
                timer += interval;
                step = dir;
            }
        }
        held = dir;
        return step;
    }
}
