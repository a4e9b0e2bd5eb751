using System.Numerics;

namespace Emberwake.Host.Input;

/// <summary>Keyboard keys the game can bind.</summary>
public enum Key
{
    None,
    Enter,
    KeypadEnter,
    Space,
    Escape,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
}

/// <summary>Gamepad buttons, named by their place on the pad.</summary>
public enum PadButton
{
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,

    /// <summary>The lower face button (confirm).</summary>
    South,

    /// <summary>The right face button (cancel).</summary>
    East,
    West,
    North,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
}

public enum PadAxis
{
    LeftX,

    /// <summary>Up is positive.</summary>
    LeftY,
    RightX,
    RightY,
}

/// <summary>The single pointer: the mouse, or the first touch.</summary>
public readonly record struct PointerState(bool Down, Vector2 Position);

/// <summary>A source of raw device state, read once per frame.</summary>
public interface IInputDevice
{
    /// <summary>Reads the devices; the state then holds for the whole frame.</summary>
    void Poll();

    bool IsKeyDown(Key key);

    bool IsPadButtonDown(PadButton button);

    float GetPadAxis(PadAxis axis);

    PointerState Pointer { get; }
}

/// <summary>
/// A device driven by a test script. Holds last until released; a tap is down for one poll and
/// released at the next.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly HashSet<Key> keys = [];
    private readonly HashSet<Key> tapKeys = [];
    private readonly HashSet<PadButton> buttons = [];
    private readonly HashSet<PadButton> tapButtons = [];
    private readonly float[] axes = new float[4];
    private readonly HashSet<Key> polledKeys = [];
    private readonly HashSet<PadButton> polledButtons = [];
    private PointerState pointer;
    private bool? pointerTap;

    public PointerState Pointer { get; private set; }

    public void Hold(Key key) => keys.Add(key);

    public void Release(Key key) => keys.Remove(key);

    /// <summary>Down for the next frame, released on the one after.</summary>
    public void Tap(Key key) => tapKeys.Add(key);

    public void Hold(PadButton b) => buttons.Add(b);

    public void Release(PadButton b) => buttons.Remove(b);

    public void Tap(PadButton b) => tapButtons.Add(b);

    public void SetAxis(PadAxis axis, float value) => axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void ReleaseAll()
    {
        keys.Clear();
        tapKeys.Clear();
        buttons.Clear();
        tapButtons.Clear();
        Array.Clear(axes);
        pointer = pointer with { Down = false };
    }

    public void PointerDown(Vector2 windowPosition) => pointer = new PointerState(true, windowPosition);

    public void PointerMove(Vector2 windowPosition) => pointer = pointer with { Position = windowPosition };

    public void PointerUp() => pointer = pointer with { Down = false };

    /// <summary>Pointer down for one frame at the position, up on the next.</summary>
    public void Click(Vector2 windowPosition)
    {
        pointer = new PointerState(false, windowPosition);
        pointerTap = true;
    }

    public void Poll()
    {
        polledKeys.Clear();
        polledKeys.UnionWith(keys);
        polledKeys.UnionWith(tapKeys);
        tapKeys.Clear();

        polledButtons.Clear();
        polledButtons.UnionWith(buttons);
        polledButtons.UnionWith(tapButtons);
        tapButtons.Clear();

        if (pointerTap == true)
        {
            Pointer = pointer with { Down = true };
            pointerTap = false;
        }
        else
        {
            Pointer = pointer;
            pointerTap = null;
        }
    }

    public bool IsKeyDown(Key key) => polledKeys.Contains(key);

    public bool IsPadButtonDown(PadButton button) => polledButtons.Contains(button);

    public float GetPadAxis(PadAxis axis) => axes[(int)axis];
}
