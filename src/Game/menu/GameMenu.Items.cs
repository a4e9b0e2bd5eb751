/*
 * Carries the bag windows from opening through to use or discard. Opening a window sorts its bag,
 * captions the slots by index and focuses the first one; choosing an entry stores it in
 * activeItem, which both windows share. From there a member choice leads to UseItem and a prompt
 * leads to DiscardItem, and both check again that something is chosen. The list buttons are locked
 * while a choice or prompt is up, so CompleteUseItem and LeaveDiscardPrompt unlock them before the
 * open window is opened afresh.
 */
using Emberwake.Game.BattleCommands;
using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;
using static Emberwake.Game.Core.OpenWindows;

namespace Emberwake.Game.Menu;

// The item and equipment windows: the bag lists, the chosen entry and its details, the member
// choices, the discard prompt and what the equipment window shows each member wearing.
public sealed partial class GameMenu
{
    /// <summary>
    /// Parallel arrays: Caption numbers button i and reader i alike, and buttonValue is used as an
    /// index into itemButtonsB, so the three must list the slots in the same order.
    /// </summary>
    public ItemButton[] itemButtons = [];
    public Button[] itemButtonsB = [];
    public ReadHilightedButton[] hilightedItemButtons = [];
    public ItemButton[] equipItemButtons = [];
    public Button[] equipItemButtonsB = [];
    public ReadHilightedButton[] hilightedEquipItemButtons = [];
    public Button? itemMenuItem0;
    public Button? equipMenuItem0;
    public Button? discardItemButton;
    public Button? discardEquipItemButton;
    public Button? itemUse;
    public Button? equipUse;
    public Label? useButtonText;
    public Label? equipUseButtonText;
    public Label? itemName;
    public Label? itemDescription;
    public Image? itemSprite;
    public Label? equipItemName;
    public Label? equipItemDescription;
    public Image? equipItemSprite;
    /// <summary>
    /// Index of the chosen slot, set back to 0 when a bag window opens or the discard prompt is
    /// left. It tells DisableAllBut which list button to spare.
    /// </summary>
    public int buttonValue;
    public Label[] itemCharChoiceNames = [];
    public Label[] equipCharChoiceNames = [];
    public Entity? itemCharChoiceButton1;
    public Entity? itemCharChoiceButton2;
    public Entity? itemCharChoiceButton3;
    public Entity? equipCharChoiceButton1;
    public Entity? equipCharChoiceButton2;
    public Entity? equipCharChoiceButton3;
    public Button? selectP1;
    public Button? selectEquipP1;
    public Label? discardItemText;
    public Button? discardNo;
    /// <summary>
    /// These four arrays are indexed like playerStats, so label i belongs to party member i.
    /// </summary>
    public Label[] equipWpnEqpd = [];
    public Label[] equipWpnPwr = [];
    public Label[] equipArmrEqpd = [];
    public Label[] equipArmrPwr = [];

    /// <summary>
    /// Built anew at each read, so a button assigned later is picked up. The order matters: index i
    /// here is matched with playerStats[i] in FillMemberChoice.
    /// </summary>
    private Entity?[] ItemChoiceButtons => [itemCharChoiceButton1, itemCharChoiceButton2, itemCharChoiceButton3];

    private Entity?[] EquipChoiceButtons => [equipCharChoiceButton1, equipCharChoiceButton2, equipCharChoiceButton3];

    /// <summary>Compacts the item bag and captions one list button per slot.</summary>
    public void ShowItems()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        // Sorting must come before captioning, because slot i is captioned from bag index i;
        // captions written first would name entries at their old places.
        gm.SortItems();
        Caption(itemButtons, hilightedItemButtons, gm.itemsHeld, gm);
    }

    /// <summary>Compacts the equipment bag and captions one list button per slot.</summary>
    public void ShowEquipItems()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        gm.SortEquipItems();
        Caption(equipItemButtons, hilightedEquipItemButtons, gm.equipItemsHeld, gm);
    }

    /// <summary>
    /// Walks the buttons rather than the bag, so a slot whose bag entry is empty is blanked instead
    /// of keeping an old name. The item's name goes into amountText: a bag entry "Potion" shows the
    /// itemName from its details, or "Potion" itself when no details are found.
    /// </summary>
    private static void Caption(ItemButton[] buttons, ReadHilightedButton[] readers, string[] bag, GameManager gm)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] == null)
            {
                continue;
            }
            // The number comes from the position in the array and replaces whatever was set
            // before. A missing button skips the slot, a missing reader is simply passed over.
            buttons[i].buttonValue = i;
            if (ListEntries.At(readers, i) is { } reader)
            {
                reader.buttonValue = i;
            }
            string name = ListEntries.At(bag, i);
            ListEntries.SetText(buttons[i].amountText, name.Length > 0 ? gm.GetItemDetails(name)?.itemName ?? name : "");
        }
    }

    public void OpenItemWindow()
    {
        customNav = Navigation.Automatic;
        buttonValue = 0;
        SetMainButtonsInteractable(false);
        // Outside touch mode the use and discard buttons start out disabled; in touch mode they
        // are left as they are.
        if (!ControlManager.Mobile)
        {
            ListEntries.SetInteractable(useItemButton, false);
            ListEntries.SetInteractable(discardItemButton, false);
        }
        ShowItems();
        ReListItems();
        itemWindow?.Show();
        if (GameManager.instance != null)
        {
            GameManager.instance.itemMenu = true;
        }
        // A change of focus makes the first slot show its details.
        ClearFocus();
        // Without a first slot this does nothing, and the focus stays cleared.
        Focus(itemMenuItem0);
    }

    /// <summary>
    /// Follows the same steps as OpenItemWindow on the equipment bag, and also refreshes the
    /// members' figures, because CompleteUseItem comes back through here after a piece may have
    /// been put on.
    /// </summary>
    public void OpenEquipWindow()
    {
        customNav = Navigation.Automatic;
        buttonValue = 0;
        SetMainButtonsInteractable(false);
        if (!ControlManager.Mobile)
        {
            ListEntries.SetInteractable(useEquipItemButton, false);
            ListEntries.SetInteractable(discardEquipItemButton, false);
        }
        ShowEquipItems();
        ReListEquipment();
        equipWindow?.Show();
        if (GameManager.instance != null)
        {
            GameManager.instance.equipMenu = true;
        }
        EquipStatsChar();
        UpdateMainStats();
        Focus(equipMenuItem0);
    }

    /// <summary>The chosen or highlighted item of the item window; nothing empties the details.</summary>
    public void SelectItem(Item? newItem)
    {
        // Stored before the null check, so passing nothing also clears the choice that UseItem,
        // DiscardPrompt and the member choices act on.
        activeItem = newItem;
        if (newItem == null)
        {
            ListEntries.SetText(itemName, "");
            ListEntries.SetText(itemDescription, "");
            // Opacity 0 hides the picture without removing its sprite, which is why the path for a
            // real item has to set it back to 1.
            ListEntries.SetOpacity(itemSprite, 0);
            return;
        }
        UseCaption(useButtonText, newItem);
        ListEntries.SetText(itemName, newItem.itemName);
        ListEntries.SetText(itemDescription, newItem.description);
        ListEntries.SetOpacity(itemSprite, 1);
        ListEntries.ShowPicture(itemSprite, newItem);
    }

    /// <summary>The same for the equipment window, except that nothing leaves the picture as it was.</summary>
    public void SelectEquipItem(Item? newItem)
    {
        // The same field the item window writes, so a choice made here replaces one made there.
        activeItem = newItem;
        if (newItem == null)
        {
            ListEntries.SetText(equipItemName, "");
            ListEntries.SetText(equipItemDescription, "");
            return;
        }
        UseCaption(equipUseButtonText, newItem);
        ListEntries.SetText(equipItemName, newItem.itemName);
        ListEntries.SetText(equipItemDescription, newItem.description);
        ListEntries.SetOpacity(equipItemSprite, 1);
        ListEntries.ShowPicture(equipItemSprite, newItem);
    }

    /// <summary>
    /// The two checks run one after the other, not as alternatives: an entry with both item and
    /// offense set ends up as "Equip", and one with none of the three flags keeps the caption it
    /// finds.
    /// </summary>
    private static void UseCaption(Label? caption, Item item)
    {
        if (item.item)
        {
            ListEntries.SetText(caption, "Use");
        }
        if (item.offense || item.defense)
        {
            ListEntries.SetText(caption, "Equip");
        }
    }

    /// <summary>
    /// Lighter than SelectItem: it leaves the use caption and the picture's opacity alone. Null
    /// clears activeItem but keeps the last name, description and picture on screen.
    /// </summary>
    public void UpdateItemDetailsOnHilighted(Item? newItem)
    {
        activeItem = newItem;
        if (newItem == null)
        {
            return;
        }
        ListEntries.SetText(itemName, newItem.itemName);
        ListEntries.SetText(itemDescription, newItem.description);
        if (itemSprite != null)
        {
            itemSprite.Sprite = newItem.itemSprite;
        }
    }

    /// <summary>
    /// Losing the highlight also drops the choice, so the member choices and the discard prompt do
    /// not show until another entry is selected.
    /// </summary>
    public void UpdateNoHilightedButton() => SelectItem(null);

    /// <summary>The item window's use button: the member choice for the chosen item.</summary>
    public void OpenItemCharChoice()
    {
        if (activeItem != null)
        {
            // With buttonValue 3, slot 3 is spared and the other item slots are disabled. No slot
            // has index -1, so the equipment list is disabled as a whole.
            ListEntries.DisableAllBut(itemButtonsB, buttonValue, itemButtonsB.Length);
            ListEntries.DisableAllBut(equipItemButtonsB, -1, equipItemButtonsB.Length);
        }
        if (!ControlManager.Mobile)
        {
            ListEntries.SetInteractable(useItemButton, false);
            ListEntries.SetInteractable(discardItemButton, false);
        }
        if (activeItem == null)
        {
            return;
        }
        itemCharChoiceMenu?.Show();
        if (GameManager.instance != null)
        {
            GameManager.instance.itemCharChoiceMenu = true;
        }
        FocusOrClear(selectP1);
        FillMemberChoice(itemCharChoiceNames, ItemChoiceButtons);
    }

    /// <summary>The equipment window's use button: the member choice for the chosen piece.</summary>
    public void OpenEquipCharChoice()
    {
        if (!ControlManager.Mobile)
        {
            ListEntries.SetInteractable(useEquipItemButton, false);
            ListEntries.SetInteractable(discardEquipItemButton, false);
        }
        // Returns before the lists are locked, so a press with nothing chosen leaves the list
        // buttons as they were.
        if (activeItem == null)
        {
            return;
        }
        ListEntries.DisableAllBut(itemButtonsB, -1, itemButtonsB.Length);
        ListEntries.DisableAllBut(equipItemButtonsB, buttonValue, equipItemButtonsB.Length);
        equipCharChoiceMenu?.Show();
        if (GameManager.instance != null)
        {
            // Both member choices raise this one flag.
            GameManager.instance.itemCharChoiceMenu = true;
        }
        FocusOrClear(selectEquipP1);
        FillMemberChoice(equipCharChoiceNames, EquipChoiceButtons);
    }

    /// <summary>One member button per party member, captioned by party index, the index the use
    /// applies to.</summary>
    private void FillMemberChoice(Label[] names, Entity?[] buttons)
    {
        // Bounded by the party and by the three buttons: with two members the third button is not
        // shown, and a fourth member would get none. Buttons are shown here but not hidden, so the
        // closing methods must hide them, or one from a larger party would stay visible.
        for (int i = 0; i < playerStats.Count && i < buttons.Length; i++)
        {
            ListEntries.SetText(ListEntries.At(names, i), playerStats[i].characterName);
            buttons[i]?.Show();
        }
    }

    public void CloseItemCharChoice()
    {
        itemCharChoiceMenu?.Hide();
        foreach (var b in ItemChoiceButtons)
        {
            b?.Hide();
        }
    }

    public void CloseEquipCharChoice()
    {
        equipCharChoiceMenu?.Hide();
        foreach (var b in EquipChoiceButtons)
        {
            b?.Hide();
        }
        // CompleteUseItem calls this for the item window too; the focus set here then moves on to
        // the item list when that window is opened again.
        Focus(equipMenuItem0);
    }

    /// <summary>A member button of either choice: uses or puts on the chosen entry.</summary>
    public void UseItem(int selectChar)
    {
        var gm = GameManager.instance;
        // What the details show may have run out since it was chosen; nothing is left to use.
        if (activeItem == null || gm == null || !gm.HasItem(activeItem.itemName))
        {
            AudioManager.instance?.PlaySFX(3);
            return;
        }
        // Use returns no result, so the number of copies held serves as the sign of success. With
        // 3 held before and 3 after, the use was refused and a notice gives the reason; with 2
        // after, no notice appears.
        int before = gm.itemsHeld.Count(n => n == activeItem.itemName);
        // SelectItem can change or clear activeItem, so a local reference keeps the check after
        // Use on the same entry.
        var used = activeItem;
        used.Use(selectChar);
        // Equipment is left out because it is listed from equipItemsHeld, so an unchanged count in
        // itemsHeld says nothing about it. The range check guards the playerStats lookup below.
        if (used.item && !used.offense && !used.defense && gm.itemsHeld.Count(n => n == used.itemName) == before
            && selectChar >= 0 && selectChar < playerStats.Count)
        {
            var m = playerStats[selectChar];
            ShowNotice(used.RefusalFor(m));
        }
    }

    /// <summary>After an effective use: the choice closes and the open window lists its bag afresh.</summary>
    public void CompleteUseItem()
    {
        // Undoes the lock that opening the member choice put on the lists; it has to happen before
        // the window is usable again.
        SetAllListButtons(true);
        CloseItemCharChoice();
        CloseEquipCharChoice();
        UpdateMainStats();
        EquipStatsChar();
        // Opening the window again, rather than only redrawing it, sorts the bag and closes the
        // gap a used-up entry leaves.
        if (IsOpen(itemWindow))
        {
            OpenItemWindow();
        }
        if (IsOpen(equipWindow))
        {
            OpenEquipWindow();
        }
        if (IsOpen(itemWindow))
        {
            Focus(itemMenuItem0);
        }
        if (IsOpen(equipWindow))
        {
            Focus(equipMenuItem0);
        }
        // Checked after the focus changes, since focusing a slot can choose another entry. If the
        // last copy of the current one is gone, the choice and its details are cleared.
        if (activeItem != null && GameManager.instance is { } gm && !gm.HasItem(activeItem.itemName))
        {
            SelectItem(null);
        }
    }

    /// <summary>
    /// Covers both lists, because each lock also disables the list of the other window.
    /// </summary>
    private void SetAllListButtons(bool interactable)
    {
        foreach (var b in itemButtonsB)
        {
            ListEntries.SetInteractable(b, interactable);
        }
        foreach (var b in equipItemButtonsB)
        {
            ListEntries.SetInteractable(b, interactable);
        }
    }

    /// <summary>Both discard buttons: asks before one of the chosen entry is thrown away.</summary>
    public void DiscardPrompt()
    {
        if (activeItem == null)
        {
            return;
        }
        ListEntries.DisableAllBut(itemButtonsB, buttonValue, itemButtonsB.Length);
        ListEntries.DisableAllBut(equipItemButtonsB, -1, equipItemButtonsB.Length);
        // The count in the text is fixed at one, in step with the single RemoveItem call in
        // DiscardItem.
        ListEntries.SetText(discardItemText, "1x " + activeItem.itemName);
        discardPrompt?.Show();
        // Starting on discardNo means a confirm pressed straight away does not land on the button
        // that discards.
        FocusOrClear(discardNo);
    }

    public void DiscardItem()
    {
        LeaveDiscardPrompt();
        if (activeItem != null && GameManager.instance is { } gm)
        {
            // Kept apart from activeItem, which the focus calls below can change; the HasItem
            // check must ask about the entry just removed.
            string name = activeItem.itemName;
            gm.RemoveItem(name);
            if (IsOpen(itemWindow))
            {
                Focus(itemMenuItem0);
            }
            if (IsOpen(equipWindow))
            {
                Focus(equipMenuItem0);
            }
            if (!gm.HasItem(name))
            {
                SelectItem(null);
            }
        }
        // Comes after the removal so that the sorted list and its captions reflect the smaller
        // bag. It also runs when nothing was chosen, to bring the window back to its opening
        // state.
        ReopenBagWindow();
    }

    public void CloseDiscardPrompt()
    {
        LeaveDiscardPrompt();
        ReopenBagWindow();
    }

    /// <summary>
    /// Shared by confirming and declining, and leaves activeItem unassigned itself, since
    /// DiscardItem still needs it afterwards.
    /// </summary>
    private void LeaveDiscardPrompt()
    {
        SetAllListButtons(true);
        customNav = Navigation.Automatic;
        buttonValue = 0;
        SetMainButtonsInteractable(false);
        if (!ControlManager.Mobile)
        {
            ListEntries.SetInteractable(useItemButton, false);
            ListEntries.SetInteractable(discardItemButton, false);
        }
        if (IsOpen(itemWindow))
        {
            ReListItems();
        }
        if (IsOpen(equipWindow))
        {
            ReListEquipment();
        }
        discardPrompt?.Hide();
    }

    /// <summary>
    /// Each window is tested by itself, and with neither open nothing happens.
    /// </summary>
    private void ReopenBagWindow()
    {
        if (IsOpen(itemWindow))
        {
            OpenItemWindow();
        }
        if (IsOpen(equipWindow))
        {
            OpenEquipWindow();
        }
    }

    /// <summary>What each member of the equipment window wears. Nothing worn keeps the name shown before.</summary>
    public void EquipStatsChar()
    {
        for (int i = 0; i < playerStats.Count; i++)
        {
            var m = playerStats[i];
            // A hidden member is skipped, so that member's labels keep their text.
            if (!m.Entity.IsShown)
            {
                continue;
            }
            if (m.equippedOffenseItem.Length > 0)
            {
                ListEntries.SetText(ListEntries.At(equipWpnEqpd, i), m.equippedOffenseItem);
            }
            // Written even when no weapon is worn, unlike the name above, so the figure follows
            // the member's current value.
            ListEntries.SetText(ListEntries.At(equipWpnPwr, i), Number(m.offenseStrength));
            if (m.equippedDefenseItem.Length > 0)
            {
                ListEntries.SetText(ListEntries.At(equipArmrEqpd, i), m.equippedDefenseItem);
            }
            ListEntries.SetText(ListEntries.At(equipArmrPwr, i), Number(m.defenseStrength));
        }
    }
}
