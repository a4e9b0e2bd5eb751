using Emberwake.Game.Dialog;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Core;

/// <summary>
/// Which modal windows are open, built in one place from the activity flags and the shown panels.
/// Each reader asks the question its rule names; none computes it for itself.
/// </summary>
public readonly struct OpenWindows
{
    private readonly GameManager? gm;

    internal OpenWindows(GameManager? gm)
    {
        this.gm = gm;
    }

    /// <summary>A panel is open while it and every panel containing it are shown, and it is not destroyed.</summary>
    public static bool IsOpen(Entity? panel) => panel is { IsDestroyed: false, IsShown: true };

    /// <summary>A menu, dialog, shop, inn, battle, prompt or area transition holds the lead character
    /// still. The cut-scene, save-menu and skills-window flags take no part.</summary>
    public bool HoldLead => gm is { } g
        && (g.gameMenuOpen || g.dialogActive || g.fadingBetweenAreas || g.shopActive || g.battleActive || g.innActive
            || g.itemCharChoiceMenu || g.loadPromt || g.quitPromt || g.itemMenu || g.equipMenu || g.statsMenu);

    /// <summary>An activity that keeps the party menu from opening.</summary>
    public bool KeepMenuShut => gm is { } g
        && (g.battleActive || g.dialogActive || g.shopActive || g.innActive || g.saveMenuActive || g.cutSceneActive);

    /// <summary>A dialog, shop, inn or cut-scene keeps the townsfolk from strolling.</summary>
    public bool HoldTownsfolk => gm is { } g && (g.dialogActive || g.shopActive || g.innActive || g.cutSceneActive);

    /// <summary>The dialog box, the inn menu or the party menu is shown: a confirm in the field must
    /// not reach an object behind it.</summary>
    public bool FieldPanelShown =>
        IsOpen(DialogManager.instance?.dialogBox) || IsOpen(Inn.instance?.innMenu) || IsOpen(GameMenu.instance?.menu);

    /// <summary>A battle, or its reward screen, is running.</summary>
    public bool Battle => gm?.battleActive == true;
}
