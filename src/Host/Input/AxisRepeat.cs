namespace Emberwake.Host.Input;

/// <summary>
/// Turns a held direction into steps, as a list scrolls under a held key: one step at once, then
/// after a delay one step every interval while the direction stays the same.
/// </summary>
public struct AxisRepeat
{
    private int held;
    private float timer;

    /// <summary>The direction held at the last step, 0 for none.</summary>
    public readonly int Held => held;

    /// <summary>The step this frame for one axis: -1, 0 or 1.</summary>
    public int Step(float axis, float deltaTime, float interval, float delay = 0.4f) =>
        StepDirection(MathF.Abs(axis) >= 0.5f ? MathF.Sign(axis) : 0, deltaTime, interval, delay);

    /// <summary>The step this frame for a direction named by any number but 0 (0 is none): the
    /// direction when it steps, otherwise 0.</summary>
    public int StepDirection(int direction, float deltaTime, float interval, float delay = 0.4f)
    {
        int step = 0;
        if (direction != 0 && direction != held)
        {
            timer = delay;
            step = direction;
        }
        else if (direction != 0)
        {
            timer -= deltaTime;
            if (timer <= 0)
            {
                timer += interval;
                step = direction;
            }
        }
        held = direction;
        return step;
    }
}
