using Emberwake.Game.Core;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Dialog;

/// <summary>
/// Shows some objects only in touch mode and others only with keyboard and gamepad, such as the
/// on-screen confirm button of a box that hides the other touch controls. The mode never changes
/// while the game runs, so this is decided once, when the holder starts.
/// </summary>
public sealed class ControlModeObjects : Component
{
    public Entity[] touchOnly = [];
    public Entity[] keyboardOnly = [];

    protected override void OnStart()
    {
        bool mobile = ControlManager.Mobile;
        foreach (var e in touchOnly)
        {
            e?.SetShown(mobile);
        }
        foreach (var e in keyboardOnly)
        {
            e?.SetShown(!mobile);
        }
    }
}
