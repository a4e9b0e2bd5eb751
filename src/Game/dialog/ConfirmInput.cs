using Emberwake.Host;

namespace Emberwake.Game.Dialog;

/// <summary>The confirm input as dialogs and field objects read it: keyboard, gamepad or the on-screen button.</summary>
internal static class ConfirmInput
{
    /// <summary>A keyboard or gamepad confirm went down this frame.</summary>
    public static bool DeviceDown(GameHost host) => host.Input.ButtonDown("RPGConfirmPC") || host.Input.ButtonDown("RPGConfirmJoy");

    /// <summary>A keyboard, gamepad or on-screen confirm went down this frame.</summary>
    public static bool Down(GameHost host) => DeviceDown(host) || host.VirtualInput.ButtonDown("RPGConfirmTouch");

    /// <summary>A keyboard, gamepad or on-screen confirm was released this frame.</summary>
    public static bool Released(GameHost host) =>
        host.Input.ButtonUp("RPGConfirmPC") || host.Input.ButtonUp("RPGConfirmJoy") || host.VirtualInput.ButtonUp("RPGConfirmTouch");

    /// <summary>The object is shown with every object above it.</summary>
    public static bool IsOpen(Emberwake.Host.Objects.Entity? e) => e is { IsShown: true };
}
