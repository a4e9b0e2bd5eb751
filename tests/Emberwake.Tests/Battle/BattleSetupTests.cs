/*
 * Checks the state that the engine is in right after a battle starts, before any frame runs. Each
 * test registers members and enemies on its own BattleFixture, calls Start and compares the
 * battlers, their anchors, the status panel and the first turn. Battler indexes run through the
 * party first and then the enemies, so the expected index of an enemy depends on how many members
 * are in the party.
 */
using System.Numerics;

namespace Emberwake.Tests.Battle;

public sealed class BattleSetupTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each row of a theory gets a
    /// fresh engine and roster.
    /// </summary>
    private readonly BattleFixture f = new();

    /// <summary>
    /// Every source has its own numbers, so the result shows where a value came from: strength 4 is
    /// the plain value, and 1, 2 and 3 are easy, normal and hard.
    /// </summary>
    private void Foe()
    {
        f.Enemy("Foe", setup: b =>
        {
            (b.currentHp, b.maxHP, b.strength, b.defense) = (40, 40, 4, 5);
            (b.maxHpEasy, b.maxHpNormal, b.maxHpHard) = (10, 20, 30);
            (b.strengthEasy, b.strengthNormal, b.strengthHard) = (1, 2, 3);
            (b.defenseEasy, b.defenseNormal, b.defenseHard) = (11, 12, 13);
        });
    }

    /// <summary>
    /// With no flag the plain values stay. With several flags the later one in the order easy,
    /// normal, hard decides: easy and normal together give 20 HP, and adding hard gives 30.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 40, 4, 5)]
    [InlineData(true, false, false, 10, 1, 11)]
    [InlineData(false, true, false, 20, 2, 12)]
    [InlineData(false, false, true, 30, 3, 13)]
    [InlineData(true, false, true, 30, 3, 13)]
    [InlineData(true, true, false, 20, 2, 12)]
    [InlineData(true, true, true, 30, 3, 13)]
    public void An_enemy_takes_HP_strength_and_defense_from_the_difficulty_with_the_last_flag_winning(bool easy, bool normal, bool hard, int hp, int strength, int defense)
    {
        (f.Game.easy, f.Game.normal, f.Game.hard) = (easy, normal, hard);
        // Takes battler index 0, which puts the enemy at index 1.
        f.Member("Hero");
        Foe();

        f.Start("Foe");

        var foe = f[1];
        Assert.Equal((hp, hp, strength, defense), (foe.currentHp, foe.maxHP, foe.strength, foe.defense));
    }

    [Fact]
    public void A_party_battler_takes_its_members_values_and_shares_its_skill_list()
    {
        // Hard is set to show that difficulty leaves a member's values alone: maximum HP stays
        // 120.
        f.Game.hard = true;
        var rowan = f.Member("Rowan", hp: 120, strength: 12, defence: 10, agility: 7, setup: c =>
        {
            c.currentHP = 35;
            (c.maxSP, c.currentSP) = (20, 6);
            (c.offenseStrength, c.defenseStrength) = (3, 4);
            (c.poisoned, c.silenced) = (true, true);
            c.skills = ["Attack"];
        });
        Foe();

        f.Start("Foe");

        var b = f[0];
        Assert.Equal((35, 120, 6, 20, 7, 12, 10, 3, 4), (b.currentHp, b.maxHP, b.currentSP, b.maxSP, b.agility, b.strength, b.defense, b.weaponStrength, b.armorStrength));
        Assert.True(b.poisoned && b.silenced);
        // Compares references, not contents: the battler holds the member's own list, so a change
        // through one is seen through the other.
        Assert.Same(rowan.skills, b.skills);
        Assert.Equal("35/120", f.Battle.characterHP[0].Text);
        Assert.Equal("6/20", f.Battle.characterSP[0].Text);
        Assert.Equal("Lv 1", f.Battle.characterLevel[0].Text);
        Assert.True(f.Battle.poison[0].ShownSelf && f.Battle.silence[0].ShownSelf);
    }

    [Fact]
    public void Members_outside_the_party_are_left_out_and_the_rest_close_up()
    {
        f.Member("One");
        f.Member("Two", inParty: false);
        f.Member("Three");
        Foe();

        f.Start("Foe");

        Assert.Equal(["One", "Three"], f.Battle.playerStats.Select(p => p.characterName));
        // "Three" moves up to index 1 because "Two" is skipped, which leaves the third status slot
        // hidden.
        Assert.Equal("Three", f[1].characterName);
        Assert.Same(f.Battle.characterPositions[1], f[1].Entity.Parent);
        Assert.Equal(f.Battle.characterPositions[1].Position, f[1].Entity.Position);
        Assert.False(f.Battle.CharacterSlot[2].ShownSelf);
    }

    [Fact]
    public void Enemies_stand_at_their_group_positions_and_empty_names_leave_gaps()
    {
        f.Member("Hero");
        f.Enemy("A");
        f.Enemy("B");
        // The second registration is deliberate: the single "B" below matches both templates, and
        // both battlers stand at the same anchor.
        f.Enemy("B");

        f.Start("A", "", "B");

        Assert.Equal(["Hero", "A", "B", "B"], f.Battle.activeBattlers.Select(b => b.characterName));
        Assert.Same(f.Battle.enemyPositions[0], f[1].Entity.Parent);
        Assert.Same(f.Battle.enemyPositions[2], f[2].Entity.Parent);
        Assert.Same(f.Battle.enemyPositions[2], f[3].Entity.Parent);
        Assert.Empty(f.Battle.enemyPositions[1].Children);
    }

    /// <summary>
    /// Indexes 0 and 1 are the party, 2 and 3 the enemies. In the first row the agilities are 3, 9,
    /// 5, 9, and the tie at 9 goes to index 1; in the third they are 3, 2, 1, 8, so index 3 acts
    /// first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 9 }, new[] { 5, 9 }, 1)]
    [InlineData(new[] { 3, 5 }, new[] { 5, 4 }, 1)]
    [InlineData(new[] { 3, 2 }, new[] { 1, 8 }, 3)]
    [InlineData(new[] { 0, 0 }, new[] { 0, 0 }, 0)]
    public void The_most_agile_battler_acts_first_and_ties_go_to_the_lower_index(int[] party, int[] enemies, int first)
    {
        f.Member("P0", agility: party[0]);
        f.Member("P1", agility: party[1]);
        f.Enemy("E0", agility: enemies[0]);
        f.Enemy("E1", agility: enemies[1]);

        f.Start("E0", "E1");

        Assert.Equal(first, f.Battle.currentTurn);
        bool partyFirst = first < 2;
        // The command buttons can be used when a member has the first turn and are disabled when
        // an enemy has it.
        Assert.Equal(partyFirst, f.Battle.attackButton!.Interactable);
        Assert.Equal(partyFirst, f.Battle.retreatButton!.Interactable);
    }

    [Fact]
    public void The_battle_is_laid_over_the_camera_and_a_second_start_lays_nothing_out()
    {
        var cam = new Emberwake.Host.Objects.Entity(f.Host, "Camera");
        cam.Add<Emberwake.Host.Drawing.Camera>();
        cam.LocalPosition = new Vector3(12, -7, -10);
        f.Host.Activate(cam);
        f.Member("Hero");
        Foe();

        f.Start("Foe");
        // Differs from the first start in both arguments, so either one taking effect would show:
        // a third battler, or noRetreat set to true.
        f.Battle.BattleStart(["Foe", "Foe"], true);

        // Takes x and y from the camera but keeps z at 0 rather than the camera's -10.
        Assert.Equal(new Vector3(12, -7, 0), f.Battle.Entity.Position);
        Assert.True(f.Battle.battleScene!.ShownSelf);
        Assert.True(f.Game.battleActive);
        Assert.Equal(2, f.Battle.activeBattlers.Count);
        Assert.False(f.Battle.noRetreat);
    }
}
