using Emberwake.Game.Battle;
using Emberwake.Game.Menu;

namespace Emberwake.Game.Core;

// What an item does to a party member in the menu and to a battler in battle, and how a use
// takes one unit from the bag.
public sealed partial class Item
{
    private const int UsedSound = 2;
    private const int RefusedSound = 3;

    /// <summary>Applies the item from the party menu to the member at that index of the menu's party.
    /// Each effect that applies takes one unit; one that cannot apply plays the refusal sound.</summary>
    public void Use(int charToUseOn)
    {
        var menu = GameMenu.instance;
        var gm = GameManager.instance;
        if (menu == null || gm == null || charToUseOn < 0 || charToUseOn >= menu.playerStats.Count)
        {
            return;
        }
        var m = menu.playerStats[charToUseOn];
        if (item)
        {
            if (healStatusEffects && (m.poisoned || m.silenced))
            {
                m.poisoned = false;
                m.silenced = false;
                ConsumeInMenu(menu, gm);
            }
            if (affectHP && !revive)
            {
                if (m.currentHP <= 0 || m.currentHP == m.maxHP)
                {
                    Sound(RefusedSound);
                }
                else
                {
                    m.currentHP = Math.Min(m.currentHP + amountToChange, m.maxHP);
                    ConsumeInMenu(menu, gm);
                }
            }
            if (affectHP && revive)
            {
                if (m.currentHP != 0)
                {
                    Sound(RefusedSound);
                }
                else
                {
                    m.currentHP = Math.Min(amountToChange, m.maxHP);
                    ConsumeInMenu(menu, gm);
                }
            }
            if (affectMP)
            {
                if (m.currentHP > 0)
                {
                    if (m.currentSP == m.maxSP)
                    {
                        Sound(RefusedSound);
                    }
                    else
                    {
                        m.currentSP = Math.Min(m.currentSP + amountToChange, m.maxSP);
                        ConsumeInMenu(menu, gm);
                    }
                }
                if (m.currentHP == 0)
                {
                    Sound(RefusedSound);
                }
            }
        }
        if (offense)
        {
            string old = m.equippedOffenseItem;
            m.equippedOffenseItem = itemName;
            m.offenseStrength = offenseStrength;
            PutOn(menu, gm, old);
        }
        if (defense)
        {
            string old = m.equippedDefenseItem;
            m.equippedDefenseItem = itemName;
            m.defenseStrength = defenseStrength;
            PutOn(menu, gm, old);
        }
        if (raiseAgility)
        {
            m.agility += amountToChange;
            ConsumeInMenu(menu, gm);
        }
        if (raiseOffense)
        {
            m.strength = Saturating.Add(m.strength, amountToChange);
            ConsumeInMenu(menu, gm);
        }
        if (raiseDefense)
        {
            m.defence = Saturating.Add(m.defence, amountToChange);
            ConsumeInMenu(menu, gm);
        }
        if (raiseExp)
        {
            m.currentEXP = Saturating.Add(m.currentEXP, amountToChange);
            // Only the level moves; the growth of a real level-up belongs to AddExp.
            if (m.level < m.maxLevel && m.level >= 0 && m.level < m.eXPToNextLevel.Length && m.currentEXP >= m.eXPToNextLevel[m.level])
            {
                m.currentEXP -= m.eXPToNextLevel[m.level];
                m.level += 1;
            }
            ConsumeInMenu(menu, gm);
        }
    }

    /// <summary>Applies the item in battle to the battler at that index. Does nothing outside a battle.</summary>
    public void UseBattleItem(int charToUseOn)
    {
        var gm = GameManager.instance;
        var bm = BattleManager.instance;
        if (gm == null || !gm.battleActive || bm == null || charToUseOn < 0 || charToUseOn >= bm.activeBattlers.Count)
        {
            return;
        }
        var b = bm.activeBattlers[charToUseOn];
        if (item)
        {
            if (affectHP && !revive)
            {
                if (b.currentHp < 1 || b.currentHp == b.maxHP)
                {
                    Sound(RefusedSound);
                }
                else
                {
                    Announce(bm);
                    b.currentHp = Math.Min(b.currentHp + amountToChange, b.maxHP);
                    ConsumeInBattle(bm, gm);
                }
            }
            if (affectHP && revive)
            {
                if (b.currentHp != 0)
                {
                    Sound(RefusedSound);
                }
                else
                {
                    Announce(bm);
                    b.currentHp = Math.Min(b.currentHp + amountToChange, b.maxHP);
                    ConsumeInBattle(bm, gm);
                }
            }
            if (affectMP)
            {
                if (b.currentHp > 0)
                {
                    if (b.currentSP == b.maxSP)
                    {
                        Sound(RefusedSound);
                    }
                    else
                    {
                        Announce(bm);
                        b.currentSP = Math.Min(b.currentSP + amountToChange, b.maxSP);
                        ConsumeInBattle(bm, gm);
                    }
                }
                if (b.currentHp == 0)
                {
                    Sound(RefusedSound);
                }
            }
        }
        if (battleStatusModifier)
        {
            Announce(bm);
            b.strengtModifier += offenseStrength;
            b.defenseModifier += defenseStrength;
            ConsumeInBattle(bm, gm);
        }
        if (!healStatusEffects)
        {
            Sound(RefusedSound);
            return;
        }
        if (b.poisoned || b.silenced)
        {
            Announce(bm);
            b.poisoned = false;
            b.silenced = false;
            ConsumeInBattle(bm, gm);
        }
    }

    /// <summary>Takes this piece out of the equipment bag and gives the old one back. With the bag
    /// full the old piece has no empty slot to go to, so it takes the slot this piece leaves.</summary>
    private void PutOn(GameMenu menu, GameManager gm, string old)
    {
        if (old.Length == 0)
        {
            ConsumeInMenu(menu, gm);
            return;
        }
        int at = Array.IndexOf(gm.equipItemsHeld, itemName);
        bool full = gm.equipItemsHeld.All(s => !string.IsNullOrEmpty(s));
        if (!full || at < 0)
        {
            gm.EquipItem(old);
            ConsumeInMenu(menu, gm);
            return;
        }
        gm.equipItemsHeld[at] = old;
        menu.activeItem = this;
        Sound(UsedSound);
        menu.CompleteUseItem();
    }

    private void ConsumeInMenu(GameMenu menu, GameManager gm)
    {
        // The bag is chosen from the menu's current item, which must be this entry.
        menu.activeItem = this;
        gm.RemoveItem(itemName);
        Sound(UsedSound);
        menu.CompleteUseItem();
    }

    private void ConsumeInBattle(BattleManager bm, GameManager gm)
    {
        if (GameMenu.instance != null)
        {
            GameMenu.instance.activeItem = this;
        }
        gm.RemoveItem(itemName);
        Sound(UsedSound);
        bm.CloseItemCharChoice();
        bm.itemMenu?.Hide();
        bm.battleMenu?.Show();
    }

    private static void Announce(BattleManager bm)
    {
        bm.usable = true;
        bm.UpdateCharacterStatus();
        bm.UpdateBattle();
    }

    private static void Sound(int number) => AudioManager.instance?.PlaySFX(number);
}
