/*
 * Polls three keys every frame and runs one action per press, found by comparing each key with its
 * state in the frame before. The actions are public methods that also work without the keys;
 * FadeOutAndIn has no key here. They reach the shop, menu and fade through shared instances and
 * skip what is absent.
 */
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Menu;

/// <summary>
/// Keys for trying the interface out while the game is being built: F1 opens a small panel whose
/// buttons show the found-item box and run a fade; F2 shows the found-item box at once; F3 opens
/// the shop with <see cref="demoWares"/> on sale.
/// </summary>
public sealed class DeveloperKeys : Component
{
    public Entity? demoPanel;
    public Button? firstButton;
    [Names(NameKind.Item)]
    public string[] demoWares = [];
    /// <summary>
    /// Key states of the previous frame: a key held for 30 frames acts on the first only.
    /// </summary>
    private bool f1Down;
    private bool f2Down;
    private bool f3Down;

    protected override void OnFrame()
    {
        bool f1 = Host.Input.Device.IsKeyDown(Key.F1), f2 = Host.Input.Device.IsKeyDown(Key.F2), f3 = Host.Input.Device.IsKeyDown(Key.F3);
        if (f1 && !f1Down)
        {
            ToggleDemoPanel();
        }
        if (f2 && !f2Down)
        {
            ShowFoundItem();
        }
        if (f3 && !f3Down)
        {
            OpenDemoShop();
        }
        // Stored after the three tests; stored earlier, no press would ever look new.
        f1Down = f1;
        f2Down = f2;
        f3Down = f3;
    }

    public void OpenDemoShop()
    {
        var shop = Dialog.Shop.instance;
        var gm = GameManager.instance;
        // Refuses while a shop, menu, battle or dialog is active, so the demo shop can't open over
        // one.
        if (shop == null || gm == null || gm.shopActive || gm.gameMenuOpen || gm.battleActive || gm.dialogActive)
        {
            return;
        }
        shop.itemsForSale = demoWares;
        shop.OpenShop();
    }

    public void ToggleDemoPanel()
    {
        if (demoPanel == null)
        {
            return;
        }
        demoPanel.SetShown(!demoPanel.ShownSelf);
        // Read again after the toggle, so focus follows the panel's new state.
        if (demoPanel.ShownSelf)
        {
            GameMenu.instance?.Focus(firstButton);
        }
        else
        {
            GameMenu.instance?.ClearFocus();
        }
    }

    public void ShowFoundItem()
    {
        var text = GameMenu.instance?.gotItemMessageText;
        if (text == null)
        {
            return;
        }
        var gm = GameManager.instance;
        // Only the message is made here: the first existing item lends its name, and nothing is
        // added to a bag.
        text.Text = gm != null && gm.existingItems.Length > 0 ? "You found a " + gm.existingItems[0].itemName + "!" : "You found something!";
        StartSequence(GameMenu.FoundItemMessageCo());
    }

    public void FadeOutAndIn() => StartSequence(FadeCo());

    private static IEnumerator<Wait> FadeCo()
    {
        ScreenFade.instance?.FadeToBlack();
        // Counted from the start of the fade to black, not from its end.
        yield return Wait.Seconds(1.2f);
        ScreenFade.instance?.FadeFromBlack();
    }
}
