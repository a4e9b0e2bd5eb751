/*
 * Checks what using an item does to its target, its bag and the sound effects, both from the menu
 * through Use and in battle through UseBattleItem. Menu tests get their objects from MenuWith,
 * which puts a single member at index 0 and three units named T in the bag; battle tests set up a
 * BattleFixture instead. In these cases sound 2 goes with a successful use and sound 3 with a
 * refusal. A successful battle item that is not a cure gives both, because a closing cure step
 * still refuses it.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host;
using Emberwake.Tests.Battle;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Core;

public sealed class ItemEffectTests
{
    private readonly HeadlessHost h = new();

    private GameHost Host => h.Host;

    /// <summary>An entry named T with the given flags (field names, space separated) and amount.</summary>
    private static Item Entry(string flags, int amount)
    {
        var item = new Item { itemName = "T", amountToChange = amount };
        foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Flags are set by field name, so a misspelt one gives a null field and throws instead
            // of quietly testing an item without that flag.
            typeof(Item).GetField(flag)!.SetValue(item, true);
        }
        return item;
    }

    /// <summary>
    /// Lists which of the effects 2 and 3 are playing at this moment, in number order. It must be
    /// read before frames run, as a sound ends after its length, and "2,3" does not tell which one
    /// started first.
    /// </summary>
    private static string Sounds(AudioManager audio) =>
        string.Join(",", new[] { 2, 3 }.Where(i => audio.sfx[i].IsPlaying));

    [Theory]
    [InlineData("item affectHP", 50, 30, 0, false, 80, 0, 1, "2")]
    [InlineData("item affectHP", 50, 70, 0, false, 100, 0, 1, "2")]
    [InlineData("item affectHP", 50, 100, 0, false, 100, 0, 0, "3")]
    [InlineData("item affectHP", 50, 0, 0, false, 0, 0, 0, "3")]
    [InlineData("item affectHP revive", 500, 0, 0, false, 120, 0, 1, "2")]
    [InlineData("item affectHP revive", 50, 10, 0, false, 10, 0, 0, "3")]
    [InlineData("item affectMP", 5, 100, 4, false, 100, 9, 1, "2")]
    [InlineData("item affectMP", 5, 100, 10, false, 100, 10, 0, "3")]
    [InlineData("item affectMP", 5, 0, 4, false, 0, 4, 0, "3")]
    [InlineData("item affectHP affectMP", 20, 50, 4, false, 70, 10, 2, "2")]
    [InlineData("item healStatusEffects", 0, 100, 10, true, 100, 10, 1, "2")]
    [InlineData("item healStatusEffects", 0, 100, 10, false, 100, 10, 0, "")]
    [InlineData("affectHP", 50, 30, 0, false, 30, 0, 0, "")]
    public void A_consumable_in_the_menu_changes_the_member_and_uses_a_unit_per_effect(
        string flags, int amount, int hp, int sp, bool poisoned, int hpAfter, int spAfter, int unitsUsed, string sounds)
    {
        // Gains stop at the maximum: 70 + 50 gives 100. A full or fallen member refuses the item,
        // and revive works only at 0 HP. With both affectHP and affectMP, 50 + 20 gives 70 HP, SP
        // stops at 10, and each effect takes its own unit, so two are gone. Without the item flag
        // nothing happens.
        var item = Entry(flags, amount);
        var (gm, _, audio, m) = MenuWith(item, c => (c.currentHP, c.maxHP, c.currentSP, c.poisoned) = (hp, 100, sp, poisoned));
        if (flags.Contains("revive"))
        {
            // Moves the ceiling away from 100, so the 500 point revive must stop at this member's
            // own maximum of 120.
            m.maxHP = 120;
        }

        item.Use(0);

        Assert.Equal((hpAfter, spAfter, false), (m.currentHP, m.currentSP, m.poisoned));
        // MenuWith stocks three units, so three less the remaining ones is the number used.
        Assert.Equal(unitsUsed, 3 - gm.itemsHeld.Count(n => n == "T"));
        Assert.Equal(sounds, Sounds(audio));
    }

    [Theory]
    [InlineData("raiseAgility", 1, 0, 0)]
    [InlineData("raiseOffense", 0, 1, 0)]
    [InlineData("raiseDefense", 0, 0, 1)]
    public void A_seed_raises_its_stat_for_good(string flag, int agility, int strength, int defence)
    {
        // The amount is 1 and the member's three stats start at 0, so the expected values are the
        // raises themselves.
        var item = Entry("item " + flag, 1);
        var (gm, _, _, m) = MenuWith(item);

        item.Use(0);

        Assert.Equal((agility, strength, defence), (m.agility, m.strength, m.defence));
        Assert.Equal(2, gm.itemsHeld.Count(n => n == "T"));
    }

    [Theory]
    [InlineData(3, 90, 40, 4, 30)]
    [InlineData(3, 10, 40, 3, 50)]
    [InlineData(10, 0, 40, 10, 40)]
    public void An_experience_item_gives_at_most_one_level_and_nothing_else(int level, int exp, int amount, int levelAfter, int expAfter)
    {
        // 90 + 40 is 130; level 3 costs 100, which leaves level 4 with 30. 10 + 40 stays below the
        // cost. At level 10 the ten-entry table has no cost, its last index being 9, so the 40
        // points are simply kept.
        var item = Entry("item raiseExp", amount);
        var (_, _, _, m) = MenuWith(item, c =>
        {
            c.manualEXP = true;
            c.eXPToNextLevel = [0, 100, 100, 100, 100, 100, 100, 100, 100, 100];
            (c.level, c.currentEXP) = (level, exp);
        });
        // Recorded before the use because a level gained through an item brings no stat growth,
        // unlike one gained through AddExp.
        int maxHP = m.maxHP, strength = m.strength;

        item.Use(0);

        Assert.Equal((levelAfter, expAfter), (m.level, m.currentEXP));
        Assert.Equal((maxHP, strength), (m.maxHP, m.strength));
    }

    [Fact]
    public void Equipping_a_weapon_gives_the_old_one_back_to_the_first_empty_slot()
    {
        var sword = GameFixtures.Weapon("Sword", 9);
        var (gm, _, _, m) = MenuWith(sword, c => (c.equippedOffenseItem, c.offenseStrength) = ("Stick", 2));
        // The old weapon needs an entry of its own, since a bag add refuses a name it cannot look
        // up.
        gm.existingItems = [.. gm.existingItems, GameFixtures.Weapon("Stick", 2)];
        gm.equipItemsHeld = ["Shield", "Sword", "", ""];

        sword.Use(0);

        Assert.Equal(("Sword", 9), (m.equippedOffenseItem, m.offenseStrength));
        // Stick takes slot 1, which Sword held, and not slot 2, which was empty from the start.
        Assert.Equal(["Shield", "Stick", "", ""], gm.equipItemsHeld);
    }

    [Fact]
    public void Equipping_with_a_full_equipment_bag_puts_the_old_piece_in_the_slot_the_new_one_leaves()
    {
        var sword = GameFixtures.Weapon("Sword", 9);
        var (gm, _, _, m) = MenuWith(sword, c => c.equippedOffenseItem = "Stick");
        gm.existingItems = [.. gm.existingItems, GameFixtures.Weapon("Stick", 2)];
        // No slot is free until Sword leaves. Because an add to a full bag changes nothing, Stick
        // would be lost if it were returned before Sword is removed.
        gm.equipItemsHeld = ["Shield", "Sword"];

        sword.Use(0);

        Assert.Equal(("Sword", 9), (m.equippedOffenseItem, m.offenseStrength));
        Assert.Equal(["Shield", "Stick"], gm.equipItemsHeld);
    }

    /// <summary>
    /// Builds the surroundings of a menu use. The item is registered so that lookups by name find
    /// it, and the member is the only entry added to playerStats, which makes it the target of
    /// Use(0). The three T units belong to items from Entry; the weapon tests fill the equipment
    /// bag themselves.
    /// </summary>
    private (GameManager Gm, GameMenu Menu, AudioManager Audio, CharacterStatus Member) MenuWith(Item item, Action<CharacterStatus>? setup = null)
    {
        var gm = GameFixtures.GameState(Host, items: ["T", "T", "T", "", ""]);
        gm.existingItems = [.. gm.existingItems, item];
        var (menu, _) = GameFixtures.Interface(Host);
        var audio = GameFixtures.Audio(Host, 28);
        var m = GameFixtures.Member(Host, "Hero", setup: setup);
        menu.playerStats.Add(m);
        return (gm, menu, audio, m);
    }

    // ---- in battle ----

    [Theory]
    [InlineData("item affectHP", 30, false, 80, 0, 0, "2,3")]
    [InlineData("item affectHP", 100, false, 100, 0, 0, "3")]
    [InlineData("item affectHP", 0, false, 0, 0, 0, "3")]
    [InlineData("item affectHP revive", 0, false, 50, 0, 0, "2,3")]
    [InlineData("item affectHP revive", 20, false, 20, 0, 0, "3")]
    [InlineData("item battleStatusModifier", 100, false, 100, 2, 3, "2,3")]
    [InlineData("item healStatusEffects", 100, true, 100, 0, 0, "2")]
    [InlineData("item healStatusEffects", 100, false, 100, 0, 0, "")]
    public void A_battle_item_changes_the_battler_and_the_closing_cure_step_refuses_any_other_item(
        string flags, int hp, bool poisoned, int hpAfter, int strengthUp, int defenceUp, string sounds)
    {
        var f = new BattleFixture();
        var item = Entry(flags, 50);
        // These amounts count only for the battleStatusModifier row, where they become the
        // modifiers 2 and 3; the other rows expect both modifiers to stay 0.
        item.offenseStrength = 2;
        item.defenseStrength = 3;
        f.Game.existingItems = [.. f.Game.existingItems, item];
        f.Game.itemsHeld = ["T", "T", ""];
        f.Member("Hero", agility: 9);
        f.Enemy("Imp");
        f.Start("Imp");
        // Health and poison are set on the battler after Start, because UseBattleItem changes the
        // battler and its values are what the test reads.
        f[0].currentHp = hp;
        f[0].poisoned = poisoned;
        f.Menu.activeItem = item;
        // The menu is opened first so that its closing can be seen: a used item hides it, a
        // refused one leaves it open for another choice.
        f.Battle.itemMenu!.Show();

        item.UseBattleItem(0);

        Assert.Equal((hpAfter, strengthUp, defenceUp, false), (f[0].currentHp, f[0].strengtModifier, f[0].defenseModifier, f[0].poisoned));
        // The expected sounds also tell whether the item was used. "2,3" is a use followed by the
        // refusal of the cure step, "3" is a plain refusal, and the empty text is a cure on a
        // healthy battler, which is neither used nor answered with a sound.
        bool used = sounds.StartsWith('2');
        Assert.Equal(used, f.Battle.usable);
        Assert.Equal(used ? 1 : 2, f.Game.itemsHeld.Count(n => n == "T"));
        Assert.Equal(!used, f.Battle.itemMenu.IsShown);
        Assert.Equal(sounds, string.Join(",", new[] { 2, 3 }.Where(i => f.Audio.sfx[i].IsPlaying)));
    }

    [Fact]
    public void A_battle_item_outside_a_battle_does_nothing()
    {
        var item = Entry("item affectHP", 50);
        var f = new BattleFixture();
        f.Game.existingItems = [.. f.Game.existingItems, item];
        f.Game.itemsHeld = ["T"];
        f.Member("Hero");
        f.Enemy("Imp");
        f.Start("Imp");
        f[0].currentHp = 10;
        // Only this flag changes after the start. With 10 HP the battler could take the healing,
        // so the flag alone explains why nothing happens, not even the refusal sound.
        f.Game.battleActive = false;

        item.UseBattleItem(0);

        Assert.Equal(10, f[0].currentHp);
        Assert.Equal(["T"], f.Game.itemsHeld);
        Assert.False(f.Audio.sfx[3].IsPlaying);
    }
}
