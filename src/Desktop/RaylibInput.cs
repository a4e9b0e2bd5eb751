/*
 * Takes a snapshot of keyboard, gamepad and pointer, which the rest of the game then queries. Poll
 * copies Raylib's state into arrays indexed by the host's enum values, and the query methods only
 * read those arrays, so answers stay the same until the next Poll. Before the first Poll
 * everything reads as released or zero. The static constructor prepares the key and button pairs
 * that Poll walks.
 */
using System.Numerics;
using Emberwake.Host.Input;
using Raylib_cs;

namespace Emberwake.Desktop;

/// <summary>Keyboard, the first gamepad and the mouse or first touch, read through Raylib.</summary>
internal sealed class RaylibInput : IInputDevice
{
    /// <summary>
    /// The letters are not listed here; the static constructor adds them.
    /// </summary>
    private static readonly Dictionary<Key, KeyboardKey> keyMap = new()
    {
        [Key.Enter] = KeyboardKey.Enter,
        [Key.KeypadEnter] = KeyboardKey.KpEnter,
        [Key.Space] = KeyboardKey.Space,
        [Key.Escape] = KeyboardKey.Escape,
        [Key.Backspace] = KeyboardKey.Backspace,
        [Key.Tab] = KeyboardKey.Tab,
        [Key.Up] = KeyboardKey.Up,
        [Key.Down] = KeyboardKey.Down,
        [Key.Left] = KeyboardKey.Left,
        [Key.Right] = KeyboardKey.Right,
        [Key.F1] = KeyboardKey.F1,
        [Key.F2] = KeyboardKey.F2,
        [Key.F3] = KeyboardKey.F3,
        [Key.F4] = KeyboardKey.F4,
        [Key.F5] = KeyboardKey.F5,
        [Key.F6] = KeyboardKey.F6,
        [Key.F7] = KeyboardKey.F7,
        [Key.F8] = KeyboardKey.F8,
        [Key.F9] = KeyboardKey.F9,
        [Key.F10] = KeyboardKey.F10,
        [Key.F11] = KeyboardKey.F11,
        [Key.F12] = KeyboardKey.F12,
        [Key.LeftShift] = KeyboardKey.LeftShift,
        [Key.RightShift] = KeyboardKey.RightShift,
        [Key.LeftControl] = KeyboardKey.LeftControl,
        [Key.RightControl] = KeyboardKey.RightControl,
        [Key.LeftAlt] = KeyboardKey.LeftAlt,
        [Key.RightAlt] = KeyboardKey.RightAlt,
    };

    /// <summary>
    /// Raylib names buttons by position: LeftFace is the D-pad, RightFace the four action buttons,
    /// and the Trigger1 pair the shoulders.
    /// </summary>
    private static readonly Dictionary<PadButton, GamepadButton> padMap = new()
    {
        [PadButton.DPadUp] = GamepadButton.LeftFaceUp,
        [PadButton.DPadDown] = GamepadButton.LeftFaceDown,
        [PadButton.DPadLeft] = GamepadButton.LeftFaceLeft,
        [PadButton.DPadRight] = GamepadButton.LeftFaceRight,
        [PadButton.South] = GamepadButton.RightFaceDown,
        [PadButton.East] = GamepadButton.RightFaceRight,
        [PadButton.West] = GamepadButton.RightFaceLeft,
        [PadButton.North] = GamepadButton.RightFaceUp,
        [PadButton.Start] = GamepadButton.MiddleRight,
        [PadButton.Select] = GamepadButton.MiddleLeft,
        [PadButton.LeftShoulder] = GamepadButton.LeftTrigger1,
        [PadButton.RightShoulder] = GamepadButton.RightTrigger1,
    };

    /// <summary>
    /// Indexed by the enum's number, so the values of Key must stay below their count. A key
    /// without an entry in keyMap always reads as up.
    /// </summary>
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pad = new bool[Enum.GetValues<PadButton>().Length];
    private readonly float[] axes = new float[4];

    // Read every frame: flat pairs, not a walk over the dictionaries.
    private static readonly (int Key, KeyboardKey Raylib)[] keyPairs;
    private static readonly (int Button, GamepadButton Raylib)[] padPairs;

    /// <summary>
    /// Field initializers run before this body, so keyMap already holds its listed keys here.
    /// </summary>
    static RaylibInput()
    {
        for (var k = Key.A; k <= Key.Z; k++)
        {
            // Relies on A to Z being consecutive in both enums: Key.C is 2 past Key.A, which gives
            // KeyboardKey.A + 2, the C key.
            keyMap[k] = KeyboardKey.A + (k - Key.A);
        }
        // Flattened only after the loop above, or the letters would never be polled.
        keyPairs = [.. keyMap.Select(p => ((int)p.Key, p.Value))];
        padPairs = [.. padMap.Select(p => ((int)p.Key, p.Value))];
    }

    public PointerState Pointer { get; private set; }

    public void Poll()
    {
        foreach (var (k, rk) in keyPairs)
        {
            keys[k] = Raylib.IsKeyDown(rk);
        }
        // Without a pad, buttons are written as up and axes as 0, so nothing stays held when it is
        // unplugged mid-press.
        bool hasPad = Raylib.IsGamepadAvailable(0);
        foreach (var (b, rb) in padPairs)
        {
            pad[b] = hasPad && Raylib.IsGamepadButtonDown(0, rb);
        }
        axes[(int)PadAxis.LeftX] = hasPad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0;
        // Raylib gives a stick pushed up as negative; the sign is turned so that up is positive,
        // -0.8 becoming 0.8.
        axes[(int)PadAxis.LeftY] = hasPad ? -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0;
        axes[(int)PadAxis.RightX] = hasPad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX) : 0;
        axes[(int)PadAxis.RightY] = hasPad ? -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY) : 0;
        bool touch = Raylib.GetTouchPointCount() > 0;
        // A touch takes precedence over the mouse and counts as pressed for as long as it lasts.
        Vector2 pos = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        // Moves window coordinates into the game's view. In a 1920 × 1200 window with whole-number
        // scaling the offset is (320, 240), so a pointer there becomes (0, 0), and one in the left
        // or top border becomes negative.
        Pointer = new PointerState(touch || Raylib.IsMouseButtonDown(MouseButton.Left), pos - RaylibDisplay.ViewOffset);
    }

    public bool IsKeyDown(Key key) => keys[(int)key];

    public bool IsPadButtonDown(PadButton button) => pad[(int)button];

    public float GetPadAxis(PadAxis axis) => axes[(int)axis];
}
