using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Menu;

/// <summary>
/// The party menu. Its object also holds what every screen shares: the focus operation, the
/// on-screen touch controls, the found-item message box, the menu's current item, and buttons of
/// the shop, the inn and the save menu that those screens give focus to.
/// </summary>
public sealed partial class GameMenu : Component
{
    public static GameMenu? instance;

    public FocusKeeper? es;
    public Button? btn;
    public Entity? touchMenuButton;
    public Entity? touchController;
    public Entity? touchConfirmButton;
    public Entity? gotItemMessage;
    public Label? gotItemMessageText;
    public Item? activeItem;

    public Button? buyButton;
    public Button? sellItemButton;
    public Button? sellEquipItemButton;
    public Button? exitShopButton;
    public Button[] buyItemButtons = [];
    public Button[] sellItemButtons = [];
    public Button[] sellEquipItemButtons = [];
    public Button? buyMenuItem0;
    public Button? sellMenuItem0;
    public Button? sellMenuEquipItem0;
    public Button? yesButtonBuy;
    public Button? yesButtonSell;
    public Button? yesButtonSellEqipItem;
    public Button? buyItemButton;

    public Button? stayButton;
    public Button? exitInnButton;
    public Button? noInnButton;

    public Button? saveButton;
    public Button? closeButtonSave;

    protected override void OnCreate() => instance = this;

    /// <summary>The focus operation: focuses <see cref="btn"/>. Focusing the focused button again sends no notices.</summary>
    public void SelectFirstButton()
    {
        if (btn == null)
        {
            return;
        }
        if (es != null)
        {
            es.Focus(btn);
        }
        else
        {
            Host.Ui.Focus(btn);
        }
        Host.Log.Info(btn.Entity.Name);
    }

    /// <summary>Focus X: stores the button and runs the focus operation.</summary>
    public void Focus(Button? button)
    {
        btn = button;
        SelectFirstButton();
    }

    /// <summary>Focus X or clear: focus in keyboard/gamepad mode, no focus in touch mode.</summary>
    public void FocusOrClear(Button? button)
    {
        if (ControlManager.Mobile)
        {
            ClearFocus();
        }
        else
        {
            Focus(button);
        }
    }

    public void ClearFocus()
    {
        if (es != null)
        {
            es.Clear();
        }
        else
        {
            Host.Ui.Focus(null);
        }
    }

    /// <summary>Shows or hides the three on-screen touch controls.</summary>
    public void SetTouchControls(bool shown)
    {
        touchMenuButton?.SetShown(shown);
        touchController?.SetShown(shown);
        touchConfirmButton?.SetShown(shown);
    }

    private int noticeNumber;
    private (Anchor Anchor, float X, float Y, float Width, float Height)? noticePlace;

    /// <summary>The found-item box sits low on the screen; while the dialog box holds the bottom,
    /// it moves to the top so neither covers the other. The shop window reaches down to the box's
    /// usual place, so over the shop it takes the place the shop keeps free for it.</summary>
    protected override void OnLateFrame()
    {
        if (gotItemMessage is not { IsShown: true } || gotItemMessage.Get<UiElement>() is not { } box)
        {
            return;
        }
        noticePlace ??= (box.Anchor, box.X, box.Y, box.Width, box.Height);
        var shop = Emberwake.Game.Dialog.Shop.instance;
        if (OpenWindows.IsOpen(shop?.shopMenu) && shop?.noticePlace?.Get<UiElement>() is { } inShop)
        {
            var r = inShop.Rect;
            (box.Anchor, box.X, box.Y, box.Width, box.Height) = (Anchor.TopLeft, r.X, r.Y, r.Width, r.Height);
            return;
        }
        (box.Anchor, box.X, box.Y, box.Width, box.Height) = noticePlace.Value;
        if (OpenWindows.IsOpen(Emberwake.Game.Dialog.DialogManager.instance?.dialogBox))
        {
            (box.Anchor, box.Y) = (Anchor.Top, 24f);
        }
    }

    /// <summary>A short line in the found-item box, shown at once for a couple of seconds; it never
    /// takes the focus or stops play. A newer line replaces an older one and gets its full time.</summary>
    public void ShowNotice(string text, float seconds = 2f)
    {
        if (gotItemMessageText == null || gotItemMessage == null)
        {
            return;
        }
        gotItemMessageText.Text = text;
        gotItemMessage.Show();
        StartSequence(NoticeCo(++noticeNumber, seconds));
    }

    private IEnumerator<Wait> NoticeCo(int number, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (number == noticeNumber)
        {
            gotItemMessage?.Hide();
        }
    }

    /// <summary>The found-item box: after 0.5 s it shows for 2.5 s. Each user runs its own copy.</summary>
    public static IEnumerator<Wait> FoundItemMessageCo()
    {
        yield return Wait.Seconds(0.5f);
        instance?.gotItemMessage?.Show();
        yield return Wait.Seconds(2.5f);
        instance?.gotItemMessage?.Hide();
    }
}
