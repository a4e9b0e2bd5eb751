using Emberwake.Game.Battle;
using Emberwake.Game.Menu;

namespace Emberwake.Game.Core;

// What an item does to a party member in the menu and to a battler in battle, and how a use
// takes one unit from the bag; and, when it would do nothing, why.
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
        var use = new Effect(new MemberVitals(m), Before: null, Consume: () => ConsumeInMenu(menu, gm));
        if (item)
        {
            // In the menu a cure comes first.
            CureStatus(use);
            RestoreVitals(use);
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
            if (m.ReachedNextLevel)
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
        var use = new Effect(new BattlerVitals(b), Before: () => Announce(bm), Consume: () => ConsumeInBattle(bm, gm));
        if (item)
        {
            RestoreVitals(use);
        }
        if (battleStatusModifier)
        {
            Announce(bm);
            b.strengtModifier += offenseStrength;
            b.defenseModifier += defenseStrength;
            ConsumeInBattle(bm, gm);
        }
        // In battle the cure comes last, and an item that is no cure ends with the refusal sound.
        if (!healStatusEffects)
        {
            Sound(RefusedSound);
            return;
        }
        CureStatus(use);
    }

    /// <summary>The HP, revive and SP effects, each refused when it cannot apply.</summary>
    private void RestoreVitals(Effect use)
    {
        var t = use.Target;
        if (affectHP && !revive)
        {
            if (t.HP <= 0 || t.HP == t.MaxHP)
            {
                Sound(RefusedSound);
            }
            else
            {
                use.Apply(() => t.HP = Math.Min(t.HP + amountToChange, t.MaxHP));
            }
        }
        if (affectHP && revive)
        {
            if (t.HP != 0)
            {
                Sound(RefusedSound);
            }
            else
            {
                use.Apply(() => t.HP = Math.Min(amountToChange, t.MaxHP));
            }
        }
        if (affectMP)
        {
            if (t.HP > 0)
            {
                if (t.SP == t.MaxSP)
                {
                    Sound(RefusedSound);
                }
                else
                {
                    use.Apply(() => t.SP = Math.Min(t.SP + amountToChange, t.MaxSP));
                }
            }
            if (t.HP == 0)
            {
                Sound(RefusedSound);
            }
        }
    }

    private void CureStatus(Effect use)
    {
        var t = use.Target;
        if (healStatusEffects && (t.Poisoned || t.Silenced))
        {
            use.Apply(() =>
            {
                t.Poisoned = false;
                t.Silenced = false;
            });
        }
    }

    /// <summary>Where an effect lands and what surrounds it: in battle the displays are told first;
    /// each effect that applies then takes its unit.</summary>
    private sealed record Effect(Vitals Target, Action? Before, Action Consume)
    {
        public void Apply(Action change)
        {
            Before?.Invoke();
            change();
            Consume();
        }
    }

    /// <summary>Why the item does nothing for a member, in the player's words; shared by the menu and battles.</summary>
    public string RefusalFor(CharacterStatus m) => Refusal(m.characterName, new MemberVitals(m));

    public string RefusalFor(BattleCharacter b) => Refusal(b.characterName, new BattlerVitals(b));

    private string Refusal(string who, Vitals t)
    {
        if (affectHP && revive)
        {
            return t.HP > 0 ? who + " is not knocked out." : "It has no effect on " + who + ".";
        }
        if ((affectHP || affectMP) && t.HP < 1)
        {
            return who + " is knocked out.";
        }
        if (affectHP && t.HP >= t.MaxHP)
        {
            return who + " is already at full HP.";
        }
        if (affectMP && t.SP >= t.MaxSP)
        {
            return who + " is already at full SP.";
        }
        if (healStatusEffects && !t.Poisoned && !t.Silenced)
        {
            return who + " has nothing to cure.";
        }
        return "It has no effect on " + who + ".";
    }

    /// <summary>The values a consumable changes, on a member record or on a battler.</summary>
    private abstract class Vitals
    {
        public abstract int HP { get; set; }

        public abstract int MaxHP { get; }

        public abstract int SP { get; set; }

        public abstract int MaxSP { get; }

        public abstract bool Poisoned { get; set; }

        public abstract bool Silenced { get; set; }
    }

    private sealed class MemberVitals(CharacterStatus m) : Vitals
    {
        public override int HP { get => m.currentHP; set => m.currentHP = value; }

        public override int MaxHP => m.maxHP;

        public override int SP { get => m.currentSP; set => m.currentSP = value; }

        public override int MaxSP => m.maxSP;

        public override bool Poisoned { get => m.poisoned; set => m.poisoned = value; }

        public override bool Silenced { get => m.silenced; set => m.silenced = value; }
    }

    private sealed class BattlerVitals(BattleCharacter b) : Vitals
    {
        public override int HP { get => b.currentHp; set => b.currentHp = value; }

        public override int MaxHP => b.maxHP;

        public override int SP { get => b.currentSP; set => b.currentSP = value; }

        public override int MaxSP => b.maxSP;

        public override bool Poisoned { get => b.poisoned; set => b.poisoned = value; }

        public override bool Silenced { get => b.silenced; set => b.silenced = value; }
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
