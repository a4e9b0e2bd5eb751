/*
 * Carries out a press on an entry of an inventory, equipment, shop or battle item list, and holds
 * the small helpers that the other list components share. Press finds out which windows are open,
 * uses buttonValue as an index into the name array behind each of them, looks the name up in the
 * catalogue and hands the item to that window's select method. Shop lists branch off to
 * PressInShop. The window checks are independent, not alternatives, so one press acts on each of
 * these windows that is open. An empty slot selects nothing.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.BattleCommands;

/// <summary>
/// An entry of any item, equipment or shop list. It does not know its list: a press works on the
/// list of whichever window is open.
/// </summary>
public sealed class ItemButton : Component
{
    public Image? buttonImage;
    public Label? amountText;
    /// <summary>
    /// Index of this entry in whichever name array the open window lists. The menu and the battle
    /// manager get a copy of it as the chosen slot.
    /// </summary>
    public int buttonValue;

    /// <summary>
    /// Needs a GameManager. The menu, the shop and the battle manager may each be missing, and then
    /// their part is skipped.
    /// </summary>
    public void Press()
    {
        var gm = GameManager.instance;
        var menu = GameMenu.instance;
        if (gm == null)
        {
            return;
        }
        bool mobile = ControlManager.Mobile;
        if (menu != null && OpenWindows.IsOpen(menu.itemWindow))
        {
            // An index outside the array and a null name both come back as "", so both count as an
            // empty slot.
            string entry = ListEntries.At(gm.itemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                menu.buttonValue = buttonValue;
                menu.SelectItem(ListEntries.Details(gm, entry));
                // While a party member is being chosen for the item, Use and Discard keep the
                // state they have.
                if (!OpenWindows.IsOpen(menu.itemCharChoiceMenu))
                {
                    ListEntries.SetInteractable(menu.useItemButton, true);
                    ListEntries.SetInteractable(menu.discardItemButton, true);
                }
                if (!mobile)
                {
                    // Off mobile the focus moves on to the Use button and the other entries are
                    // greyed out; on mobile neither happens here.
                    ListEntries.DisableAllBut(menu.itemButtonsB, buttonValue, menu.itemButtonsB.Length);
                    menu.Focus(menu.itemUse);
                }
            }
            else
            {
                // An empty slot drops the earlier choice, so activeItem does not keep pointing at
                // an item from another slot.
                menu.activeItem = null;
            }
        }
        if (menu != null && OpenWindows.IsOpen(menu.equipWindow))
        {
            // Held equipment has its own array, so the same buttonValue means a different entry
            // here than in the item window.
            string entry = ListEntries.At(gm.equipItemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                menu.buttonValue = buttonValue;
                menu.SelectEquipItem(ListEntries.Details(gm, entry));
                if (!OpenWindows.IsOpen(menu.equipCharChoiceMenu))
                {
                    ListEntries.SetInteractable(menu.useEquipItemButton, true);
                    ListEntries.SetInteractable(menu.discardEquipItemButton, true);
                }
                if (!mobile)
                {
                    ListEntries.DisableAllBut(menu.equipItemButtonsB, buttonValue, menu.equipItemButtonsB.Length);
                    menu.Focus(menu.equipUse);
                }
            }
            else
            {
                menu.activeItem = null;
            }
        }
        var shop = Shop.instance;
        if (shop != null && OpenWindows.IsOpen(shop.shopMenu))
        {
            PressInShop(gm, menu, shop, mobile);
        }
        var bm = BattleManager.instance;
        if (bm != null && OpenWindows.IsOpen(bm.battleScene))
        {
            // Recorded before the slot is checked, so it changes for an empty slot too, while the
            // selected battle item stays as it was.
            bm.buttonValue = buttonValue;
            string entry = ListEntries.At(gm.itemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                // Focus goes through GameMenu even in battle; without a menu it stays where it is.
                if (mobile)
                {
                    menu?.ClearFocus();
                }
                else
                {
                    menu?.Focus(bm.useItemButton);
                }
                bm.SelectBattleItem(ListEntries.Details(gm, entry));
            }
        }
    }

    /// <summary>
    /// Buying reads the shop's stock, while both sell lists read what the party holds. Each list
    /// has its own prompt: a filled slot opens it, and an empty one closes it so that no prompt
    /// stays up for an earlier choice.
    /// </summary>
    private void PressInShop(GameManager gm, GameMenu? menu, Shop shop, bool mobile)
    {
        if (OpenWindows.IsOpen(shop.buyMenu))
        {
            string entry = ListEntries.At(shop.itemsForSale, buttonValue);
            if (entry.Length > 0)
            {
                shop.SelectBuyItem(ListEntries.Details(gm, entry));
                shop.buyPrompt?.Show();
                if (!mobile)
                {
                    menu?.Focus(menu.yesButtonBuy);
                    // The limit is the stock, not the number of buttons: with 3 items for sale and
                    // entry 1 pressed, buttons 0 and 2 go grey and those from 3 up are left alone.
                    ListEntries.DisableAllBut(shop.buyItemButtonsB, buttonValue, shop.itemsForSale.Length);
                }
            }
            else
            {
                shop.buyPrompt?.Hide();
            }
        }
        if (OpenWindows.IsOpen(shop.sellMenu))
        {
            string entry = ListEntries.At(gm.itemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                shop.SelectSellItem(ListEntries.Details(gm, entry));
                shop.sellPrompt?.Show();
                if (!mobile)
                {
                    menu?.Focus(menu.yesButtonSell);
                }
            }
            else
            {
                shop.sellPrompt?.Hide();
            }
        }
        if (OpenWindows.IsOpen(shop.sellEquipItemsMenu))
        {
            string entry = ListEntries.At(gm.equipItemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                // Equipment is sold through the same SelectSellItem as ordinary items; the source
                // array and the prompt are what differ.
                shop.SelectSellItem(ListEntries.Details(gm, entry));
                shop.sellEquipItemsPrompt?.Show();
                if (!mobile)
                {
                    menu?.Focus(menu.yesButtonSellEqipItem);
                }
            }
            else
            {
                shop.sellEquipItemsPrompt?.Hide();
            }
        }
    }
}

/// <summary>Small helpers the lists share.</summary>
public static class ListEntries
{
    /// <summary>The name at that index, or "" when the index is outside the list.</summary>
    public static string At(string[] list, int index) => index >= 0 && index < list.Length ? list[index] ?? "" : "";

    /// <summary>The catalogue entry of a listed name; a name the catalogue lacks is reported once per look-up.</summary>
    public static Item? Details(GameManager gm, string name)
    {
        var details = gm.GetItemDetails(name);
        // An unknown name is logged and the null still goes back, so callers pass null on to the
        // select methods.
        if (details == null)
        {
            gm.Host.Log.Error(name + " Does Not Exist!!");
        }
        return details;
    }

    /// <summary>
    /// Accepts a missing button, so callers can pass optional references or the result of a
    /// null-conditional look-up unchecked.
    /// </summary>
    public static void SetInteractable(Button? button, bool interactable)
    {
        if (button != null)
        {
            button.Interactable = interactable;
        }
    }

    /// <summary>Greys out the buttons below <paramref name="count"/>, all but the one at <paramref name="keep"/>.</summary>
    public static void DisableAllBut(Button[] buttons, int keep, int count)
    {
        // Stops at the shorter of the array and count. The kept button is skipped, not enabled,
        // and a keep outside that span greys out all of it.
        for (int i = 0; i < buttons.Length && i < count; i++)
        {
            if (i != keep)
            {
                SetInteractable(buttons[i], false);
            }
        }
    }

    /// <summary>White with the given alpha: 1 shows the picture, 0 hides it.</summary>
    public static void SetOpacity(Image? image, float alpha)
    {
        if (image != null)
        {
            // Replaces the whole colour, so a tint set earlier is lost.
            image.Color = new Emberwake.Host.Drawing.Rgba(1, 1, 1, alpha);
        }
    }

    /// <summary>Shows an item's picture, or nothing when the item has none (an empty image would draw a white block).</summary>
    public static void ShowPicture(Image? image, Item item)
    {
        if (image == null)
        {
            return;
        }
        image.Sprite = item.itemSprite;
        // An item with a picture leaves the alpha as it is; making a hidden image visible again
        // takes SetOpacity with 1.
        if (item.itemSprite == null)
        {
            SetOpacity(image, 0);
        }
    }

    public static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Gives null both for an index outside the array and for an empty element. For a string array
    /// C# prefers the non-generic overload above, which gives "" instead.
    /// </summary>
    public static T? At<T>(T[] array, int i)
        where T : class => i >= 0 && i < array.Length ? array[i] : null;
}
