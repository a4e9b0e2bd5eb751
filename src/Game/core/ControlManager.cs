using Emberwake.Game.Menu;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Core;

/// <summary>The control mode: touch (on-screen controls) or keyboard and gamepad. Content sets it; the game never changes it.</summary>
public sealed class ControlManager : Component
{
    public static ControlManager? instance;

    public bool mobile;

    protected override void OnCreate()
    {
        instance = this;
        Host.KeepAcrossScenes(Entity);
        var menu = GameMenu.instance;
        if (menu == null)
        {
            Host.Log.Error("ControlManager: the party menu does not exist yet, so the on-screen controls cannot be set.");
            return;
        }
        menu.touchMenuButton?.SetShown(mobile);
        menu.touchController?.SetShown(mobile);
        menu.touchConfirmButton?.SetShown(mobile);
    }

    /// <summary>True in touch mode; false with no holder, as keyboard and gamepad need nothing set up.</summary>
    public static bool Mobile => instance?.mobile ?? false;
}
