/*
 * Keeps the detail texts of the open menu, battle or shop list in step with the focused entry.
 * Gaining focus runs Highlight, which reads the entry at buttonValue from the list behind each
 * open window and selects it there, or shows a placeholder for an empty item slot. For skills it
 * looks the name up in the battle manager's skillList and copies the matching data onto the
 * SelectSkill button. SelectSkill.Press relies on that copy, so the highlight has to come before
 * the press.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.BattleCommands;

/// <summary>
/// Shows the details of the entry under a list button when the button gains focus, in whichever
/// window is open. On skill buttons it also copies the skill's kind onto the button, which the
/// press then reads.
/// </summary>
public sealed class ReadHilightedButton : Component, IFocusListener
{
    /// <summary>
    /// One index serves both the item name arrays and the skill button arrays, depending on the
    /// open window.
    /// </summary>
    public int buttonValue;

    public void OnFocusGained() => Highlight();

    /// <summary>
    /// Nothing is cleared here, so the last details stay up when the focus moves on to a button
    /// such as Use.
    /// </summary>
    public void OnFocusLost()
    {
    }

    /// <summary>
    /// Windows are tested one by one, not as alternatives. Unlike ItemButton.Press, this greys out
    /// no entries and opens no prompts itself.
    /// </summary>
    public void Highlight()
    {
        Host.Log.Info("List entry highlighted");
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        var menu = GameMenu.instance;
        if (menu != null && OpenWindows.IsOpen(menu.itemWindow))
        {
            string entry = ListEntries.At(gm.itemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                menu.SelectItem(ListEntries.Details(gm, entry));
            }
            else
            {
                // SelectItem is not called for an empty slot, so the texts and picture are
                // overwritten here; otherwise those of the previous item would remain.
                ListEntries.SetText(menu.itemName, "Select an item!");
                ListEntries.SetText(menu.itemDescription, "No items!");
                ListEntries.SetOpacity(menu.itemSprite, 0);
            }
        }
        if (menu != null && OpenWindows.IsOpen(menu.equipWindow))
        {
            string entry = ListEntries.At(gm.equipItemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                menu.SelectEquipItem(ListEntries.Details(gm, entry));
            }
            else
            {
                ListEntries.SetText(menu.equipItemName, "Select an item!");
                ListEntries.SetText(menu.equipItemDescription, "No equipment!");
                ListEntries.SetOpacity(menu.equipItemSprite, 0);
            }
        }
        var bm = BattleManager.instance;
        // A slot that is outside the array, missing or hidden is skipped, so it leaves the
        // description alone.
        if (menu != null && OpenWindows.IsOpen(menu.skillsMenu) && ListEntries.At(menu.skillButtons, buttonValue) is { } menuSkill
            && menuSkill.Entity.IsShown)
        {
            // Skill data comes from the battle manager even in the main menu; without one the loop
            // has nothing to run over and the button keeps its old values. There is no early exit,
            // so among duplicate names the last match wins.
            foreach (var s in bm?.skillList ?? [])
            {
                if (s != null && s.skillName == menuSkill.skill)
                {
                    ListEntries.SetText(menu.skillDescription, s.description);
                    menuSkill.usableInMenu = s.heal;
                    menuSkill.healStatusEffects = s.healStatusEffects;
                    menuSkill.skillPower = s.skillPower;
                }
            }
        }
        HighlightInShop(gm);
        if (bm != null && OpenWindows.IsOpen(bm.itemMenu))
        {
            // Follows the highlighted slot even when that slot is empty.
            bm.buttonValue = buttonValue;
            string entry = ListEntries.At(gm.itemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                // The empty case below sets the picture to alpha 0, so it is made opaque again
                // before the next item is selected.
                ListEntries.SetOpacity(bm.itemSprite, 1);
                bm.SelectBattleItem(ListEntries.Details(gm, entry));
            }
            else
            {
                ListEntries.SetText(bm.battleItemName, "No items!");
                ListEntries.SetText(bm.battleItemDescription, "");
                ListEntries.SetOpacity(bm.itemSprite, 0);
            }
        }
        if (bm != null && OpenWindows.IsOpen(bm.skillMenu) && ListEntries.At(bm.skillButtons, buttonValue) is { } battleSkill)
        {
            foreach (var s in bm.skillList)
            {
                // The names must be equal to the letter, case included. Without a match the button
                // keeps the values it had.
                if (s != null && s.skillName == battleSkill.skill)
                {
                    ListEntries.SetText(bm.skillDescriptionText, s.description);
                    battleSkill.usableInMenu = s.heal;
                    battleSkill.healStatusEffects = s.healStatusEffects;
                    battleSkill.skillCost = s.skillCost;
                    battleSkill.skillPower = s.skillPower;
                    // The acting battler's index as it stands at focus time; SelectSkill passes it
                    // on as selectedSkillChar for a heal or cure.
                    battleSkill.usingChar = bm.currentTurn;
                }
            }
        }
    }

    /// <summary>
    /// Reads the same sources as ItemButton.PressInShop: the stock for buying, held items or held
    /// equipment for selling. The prompts are left alone, since highlighting is not yet a choice.
    /// </summary>
    private void HighlightInShop(GameManager gm)
    {
        var shop = Shop.instance;
        if (shop == null)
        {
            return;
        }
        if (OpenWindows.IsOpen(shop.buyMenu))
        {
            string entry = ListEntries.At(shop.itemsForSale, buttonValue);
            if (entry.Length > 0)
            {
                shop.SelectBuyItem(ListEntries.Details(gm, entry));
            }
            else
            {
                ListEntries.SetText(shop.buyItemName, "Select an item!");
                ListEntries.SetText(shop.buyItemDescription, "");
            }
        }
        if (OpenWindows.IsOpen(shop.sellMenu))
        {
            string entry = ListEntries.At(gm.itemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                shop.SelectSellItem(ListEntries.Details(gm, entry));
            }
            else
            {
                ListEntries.SetText(shop.sellItemName, "No items to sell!");
                ListEntries.SetText(shop.sellItemDescription, "");
                ListEntries.SetOpacity(shop.sellItemSprite, 0);
            }
        }
        if (OpenWindows.IsOpen(shop.sellEquipItemsMenu))
        {
            string entry = ListEntries.At(gm.equipItemsHeld, buttonValue);
            if (entry.Length > 0)
            {
                shop.SelectSellItem(ListEntries.Details(gm, entry));
            }
            else
            {
                // The placeholder goes to the equipment list's own labels and picture, although a
                // filled slot shares SelectSellItem with the item list.
                ListEntries.SetText(shop.sellEquipItemName, "No equipment to sell!");
                ListEntries.SetText(shop.sellEquipItemDescription, "");
                ListEntries.SetOpacity(shop.sellEquipItemSprite, 0);
            }
        }
    }
}
