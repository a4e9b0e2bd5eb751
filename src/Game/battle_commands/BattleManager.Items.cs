using Emberwake.Game.BattleCommands;
using Emberwake.Game.Core;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;
using static Emberwake.Game.Core.OpenWindows;

namespace Emberwake.Game.Battle;

// The item command and the party-member choice that items and heal or cure skills share.
public sealed partial class BattleManager
{
    public ItemButton[] itemButtons = [];
    public Button[] itemButtonsB = [];
    public ReadHilightedButton[] hilightedBattleItem = [];
    public Button? useItemButton;
    public Button? targetCharacterButton1;
    public Label[] targetCharacterName = [];
    public Label? battleUseButtonText;
    public Label? battleItemName;
    public Label? battleItemDescription;
    public Image? itemSprite;
    private Navigation customNav = Navigation.Automatic;
    public int buttonValue;
    public Item? activeItem;
    private int selectCharForItem;
    public bool usable;

    /// <summary>Lists the held items, one button per bag slot; the commands stay in view, disabled.</summary>
    public void ShowItems()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        gm.SortItems();
        itemMenu?.Show();
        SetCommandsInteractable(false);
        customNav = Navigation.Automatic;
        foreach (var b in itemButtonsB)
        {
            ListEntries.SetInteractable(b, true);
        }
        for (int i = 0; i < itemButtons.Length; i++)
        {
            var entry = itemButtons[i];
            if (entry == null)
            {
                continue;
            }
            entry.buttonValue = i;
            if (ListEntries.At(hilightedBattleItem, i) is { } reader)
            {
                reader.buttonValue = i;
            }
            string name = ListEntries.At(gm.itemsHeld, i);
            var button = ListEntries.At(itemButtonsB, i);
            if (name.Length > 0)
            {
                if (button != null)
                {
                    button.Navigation = customNav;
                }
                ListEntries.SetText(entry.amountText, gm.GetItemDetails(name)?.itemName ?? name);
            }
            else
            {
                ListEntries.SetInteractable(button, false);
                ListEntries.SetText(entry.amountText, "");
            }
        }
        Focus(itemButton0);
    }

    /// <summary>Shows the chosen item's name, description and picture; it becomes the item to use.</summary>
    public void SelectBattleItem(Item? newItem)
    {
        activeItem = newItem;
        if (Emberwake.Game.Menu.GameMenu.instance is { } menu)
        {
            menu.activeItem = newItem;
        }
        if (newItem == null)
        {
            ListEntries.SetText(battleItemName, "");
            ListEntries.SetText(battleItemDescription, "");
            ListEntries.SetOpacity(itemSprite, 0);
            return;
        }
        if (newItem.item)
        {
            ListEntries.SetText(battleUseButtonText, "Use");
        }
        if (newItem.offense || newItem.defense)
        {
            ListEntries.SetText(battleUseButtonText, "Equip");
        }
        ListEntries.SetText(battleItemName, newItem.itemName);
        ListEntries.SetText(battleItemDescription, newItem.description);
        ListEntries.ShowPicture(itemSprite, newItem);
    }

    /// <summary>Opens the party-member choice for the chosen item, or for a heal or cure skill.</summary>
    public void OpenItemCharChoice()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        // A use button pressed on an empty slot has nothing to give.
        if (!IsOpen(skillMenu) && ListEntries.At(gm.itemsHeld, buttonValue).Length == 0)
        {
            PlayButtonSound(3);
            return;
        }
        ListEntries.DisableAllBut(itemButtonsB, buttonValue, gm.itemsHeld.Length);
        if (IsOpen(skillMenu))
        {
            PlaceSkillWindow(forMembers: true);
        }
        if (!Mobile)
        {
            Focus(targetCharacterButton1);
        }
        targetCharacterMenu?.Show();
        for (int i = 0; i < targetCharacterName.Length; i++)
        {
            var label = targetCharacterName[i];
            if (label == null)
            {
                continue;
            }
            // By party index, the index the use applies to, so the caption names the member served.
            if (i < playerStats.Count)
            {
                label.Text = playerStats[i].characterName;
            }
            var button = label.Entity.Parent ?? label.Entity;
            button.SetShown(i < playerStats.Count);
        }
    }

    /// <summary>A party-member button: uses the chosen item on that member, or the chosen heal or cure skill.</summary>
    public void UseItem(int selectChar)
    {
        selectCharForItem = selectChar;
        if (selectChar < 0 || selectChar >= activeBattlers.Count || Current is not { } current)
        {
            return;
        }
        var target = activeBattlers[selectChar];
        if (!IsOpen(skillMenu))
        {
            var gm = GameManager.instance;
            // The list may show an item that has since run out; none is left to give.
            if (activeItem != null && gm != null && Array.IndexOf(gm.itemsHeld, activeItem.itemName) >= 0)
            {
                activeItem.UseBattleItem(selectChar);
            }
            else
            {
                PlayButtonSound(3);
            }
            battleMenu?.Hide();
            SetCommandsInteractable(true);
            if (!usable && activeItem != null && IsOpen(targetCharacterMenu))
            {
                // A refusal says why, and the choice takes the focus again so another member can be picked.
                Banner(activeItem.RefusalFor(target));
                if (!Mobile && ListEntries.At(targetCharacterName, selectChar)?.Entity.Parent?.Get<Button>() is { } again)
                {
                    Focus(again);
                }
            }
            if (usable)
            {
                turnAction = StartSequence(DelayItemCo());
                if (target.spriteRenderer != null && target.aliveSprite != null)
                {
                    target.spriteRenderer.Sprite = target.aliveSprite;
                }
                usable = false;
            }
            return;
        }
        targetEnemyMenu?.Hide();
        bool casterFit = current.currentSP >= selectedSkillCost && current.currentHp >= 1;
        if (!healStatusEffect)
        {
            if (!casterFit)
            {
                return;
            }
            if (target.currentHp >= 1 && target.currentHp < target.maxHP)
            {
                target.currentHp = Math.Min(target.currentHp + selectedSkillPower, target.maxHP);
                current.currentSP -= selectedSkillCost;
            }
            turnAction = StartSequence(DelayItemCo());
            return;
        }
        if (casterFit && target.currentHp >= 1 && (target.poisoned || target.silenced))
        {
            target.poisoned = false;
            target.silenced = false;
            current.currentSP -= selectedSkillCost;
            turnAction = StartSequence(DelayItemCo());
        }
    }

    /// <summary>Shows the result of an item or a heal or cure skill over its target, then passes the turn.</summary>
    public IEnumerator<Wait> DelayItemCo()
    {
        int target = selectCharForItem;
        string user = Current?.characterName ?? "";
        if (!IsOpen(skillMenu))
        {
            var used = activeItem;
            yield return Wait.Seconds(1f);
            if (battleOver || used == null)
            {
                yield break;
            }
            ShowNumber(target, used.battleStatusModifier ? used.offenseStrength + used.defenseStrength : used.amountToChange);
            // The bars show the new values together with the number.
            UpdateCharacterStatus();
            Banner(user + " used " + used.name);
            yield return Wait.Seconds(1f);
            if (!battleOver)
            {
                NextTurn();
            }
            yield break;
        }
        targetCharacterMenu?.Hide();
        skillMenu?.Hide();
        bool heal = !healStatusEffect;
        string skill = selectedSkill;
        int power = selectedSkillPower;
        yield return Wait.Seconds(1f);
        if (battleOver || target < 0 || target >= activeBattlers.Count)
        {
            yield break;
        }
        if (heal)
        {
            ShowNumber(target, power);
        }
        UpdateCharacterStatus();
        Banner(user + " used " + skill + " on " + activeBattlers[target].characterName);
        foreach (var s in skillList)
        {
            if (s != null && s.skillName == skill)
            {
                CreateAt(s.effect, target);
            }
        }
        yield return Wait.Seconds(1f);
        if (!battleOver)
        {
            NextTurn();
        }
    }
}
