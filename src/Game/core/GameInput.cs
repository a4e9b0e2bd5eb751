using System.Runtime.CompilerServices;
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Core;

/// <summary>
/// The game's input actions: their names, the keys and pad controls bound to them, and the one
/// reading of confirm, cancel and menu from keyboard, gamepad and the on-screen controls together.
/// </summary>
public static class GameInput
{
    public const string ConfirmPC = "RPGConfirmPC";
    public const string ConfirmJoy = "RPGConfirmJoy";
    public const string ConfirmTouch = "RPGConfirmTouch";
    public const string Submit = "Submit";
    public const string CancelPC = "RPGCanclePC";
    public const string CancelJoy = "RPGCancleJoy";
    public const string CancelTouch = "RPGCancleTouch";
    public const string MenuPC = "RPGMenuPC";
    public const string MenuJoy = "RPGMenuJoy";
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Run = "Run";
    public const string MessageLog = "MessageLog";

    /// <summary>A confirm went down this frame: keyboard, gamepad, and the on-screen confirm unless
    /// <paramref name="touch"/> is false (a caller that reads the on-screen button its own way).</summary>
    public static bool ConfirmDown(GameHost host, bool touch = true) =>
        host.Input.ButtonDown(ConfirmPC) || host.Input.ButtonDown(ConfirmJoy)
        || (touch && host.VirtualInput.ButtonDown(ConfirmTouch));

    /// <summary>A confirm was released this frame, on any of the three.</summary>
    public static bool ConfirmReleased(GameHost host) =>
        host.Input.ButtonUp(ConfirmPC) || host.Input.ButtonUp(ConfirmJoy) || host.VirtualInput.ButtonUp(ConfirmTouch);

    /// <summary>The on-screen confirm is held or was let go this frame: a tap of one frame still counts.</summary>
    public static bool ConfirmTouchHeldOrReleased(GameHost host) =>
        host.VirtualInput.Button(ConfirmTouch) || host.VirtualInput.ButtonUp(ConfirmTouch);

    /// <summary>A cancel went down this frame. The on-screen cancel exists in battle only, so
    /// elsewhere this is keyboard and gamepad.</summary>
    public static bool CancelDown(GameHost host) =>
        host.Input.ButtonDown(CancelPC) || host.Input.ButtonDown(CancelJoy) || host.VirtualInput.ButtonDown(CancelTouch);

    /// <summary>A cancel went down this frame on a screen that keeps the input to itself.</summary>
    public static bool CancelDown(ModalScope modal) => modal.WentDown(CancelPC) || modal.WentDown(CancelJoy);

    /// <summary>The party menu key went down this frame. Touch opens the menu with its own button.</summary>
    public static bool MenuDown(GameHost host) => host.Input.ButtonDown(MenuPC) || host.Input.ButtonDown(MenuJoy);

    /// <summary>The party menu key went down this frame on a screen that keeps the input to itself.</summary>
    public static bool MenuDown(ModalScope modal) => modal.WentDown(MenuPC) || modal.WentDown(MenuJoy);

    /// <summary>The controls a player expects: arrows or WASD to move; Enter, Space or Z to
    /// confirm; Escape, X or Backspace to cancel; M or Tab for the menu; the pad's d-pad and left
    /// stick, south button to confirm, east to cancel, Start for the menu.</summary>
    public static InputBindings CreateBindings() => new InputBindings
    {
        SubmitAction = Submit,
        HorizontalAction = Horizontal,
        VerticalAction = Vertical,
    }
        .Add(new ActionBinding(ConfirmPC) { Keys = [Key.Enter, Key.KeypadEnter, Key.Space, Key.Z] })
        .Add(new ActionBinding(ConfirmJoy) { PadButtons = [PadButton.South] })
        .Add(new ActionBinding(Submit) { Keys = [Key.Enter, Key.KeypadEnter, Key.Space, Key.Z], PadButtons = [PadButton.South] })
        .Add(new ActionBinding(CancelPC) { Keys = [Key.Escape, Key.X, Key.Backspace] })
        .Add(new ActionBinding(CancelJoy) { PadButtons = [PadButton.East] })
        .Add(new ActionBinding(MenuPC) { Keys = [Key.M, Key.Tab] })
        .Add(new ActionBinding(MenuJoy) { PadButtons = [PadButton.Start] })
        .Add(new ActionBinding(Run) { Keys = [Key.LeftShift, Key.RightShift], PadButtons = [PadButton.West] })
        .Add(new ActionBinding(MessageLog) { Keys = [Key.L], PadButtons = [PadButton.Select] })

        // Only on-screen controls feed these; no device control is bound to them.
        .Add(new ActionBinding(ConfirmTouch))
        .Add(new ActionBinding(CancelTouch))
        .Add(new ActionBinding(Horizontal)
        {
            Keys = [Key.Right, Key.D],
            NegativeKeys = [Key.Left, Key.A],
            PadButtons = [PadButton.DPadRight],
            NegativePadButtons = [PadButton.DPadLeft],
            PadAxis = PadAxis.LeftX,
        })
        .Add(new ActionBinding(Vertical)
        {
            Keys = [Key.Up, Key.W],
            NegativeKeys = [Key.Down, Key.S],
            PadButtons = [PadButton.DPadUp],
            NegativePadButtons = [PadButton.DPadDown],
            PadAxis = PadAxis.LeftY,
        });

    // Hosts made by tests and tools take the default table, so it is in place once the game's code loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => InputBindings.Default = CreateBindings();
}
