/*
 * Checks how a CharacterStatus builds its experience table, gains levels through AddExp and grows
 * its stats. The tables are indexed by level: eXPToNextLevel holds the cost of leaving a level,
 * while the bonus and skill tables are read at the level just reached. One AddExp call gives at
 * most one level and keeps the surplus, until the highest level sets experience to zero. Authored
 * tables are supplied in the setup callback of GameFixtures.Member.
 */
using Emberwake.Game.Core;
using Emberwake.Host;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Core;

public sealed class LevellingTests
{
    private readonly GameHost host = new HeadlessHost().Host;

    [Fact]
    public void The_computed_table_uses_single_precision_growth()
    {
        var m = GameFixtures.Member(host, "A", maxLevel: 10);
        // Ten entries cover indexes 0 to 9. Index 0 is no real level, and level 10, the highest,
        // has no cost.
        Assert.Equal([0, 100, 115, 131, 148, 166, 185, 206, 228, 251], m.eXPToNextLevel);
    }

    [Fact]
    public void An_authored_table_is_kept_as_it_is()
    {
        var m = GameFixtures.Member(host, "A", maxLevel: 3, c =>
        {
            c.manualEXP = true;
            c.eXPToNextLevel = [0, 7, 9];
        });
        Assert.Equal([0, 7, 9], m.eXPToNextLevel);
    }

    [Fact]
    public void A_reward_worth_several_levels_gives_one_and_keeps_the_surplus()
    {
        var m = GameFixtures.Member(host, "A");
        // 346 points less the 100 for level 1 leave 246. Adding 0 then triggers the next level:
        // 246 - 115 = 131. That equals the cost of level 3, yet it waits for another call.
        m.AddExp(100 + 115 + 131);
        Assert.Equal((2, 246), (m.level, m.currentEXP));
        m.AddExp(0);
        Assert.Equal((3, 131), (m.level, m.currentEXP));
    }

    [Fact]
    public void Stats_grow_by_the_parity_of_the_new_level_and_the_member_is_refilled()
    {
        var m = GameFixtures.Member(host, "A", setup: c => (c.strength, c.agility, c.defence) = (5, 5, 5));
        // Both pools are emptied so that the refill on a new level is visible.
        m.currentHP = 0;
        m.currentSP = 0;
        var seen = new List<(int Str, int Agi, int Def)>();
        for (int i = 0; i < 3; i++)
        {
            // Paying exactly the cost of the current level gives one level per pass. Even levels
            // raise strength and agility, odd ones defence.
            m.AddExp(m.eXPToNextLevel[m.level]);
            seen.Add((m.strength, m.agility, m.defence));
        }
        Assert.Equal([(6, 6, 5), (6, 6, 6), (7, 7, 6)], seen);
        Assert.Equal((m.maxHP, m.maxSP), (m.currentHP, m.currentSP));
    }

    [Theory]
    [InlineData(100, 104, 10, 12)]
    [InlineData(20, 21, 5, 6)]
    [InlineData(19, 19, 4, 4)]
    [InlineData(250, 262, 0, 0)]
    public void Automatic_growth_rounds_down_in_single_precision(int hp, int newHp, int sp, int newSp)
    {
        // Five percent on 100 would be 105, but 1.05 in single precision is slightly smaller, so
        // the product falls just short and is cut to 104. For 20 the product rounds to exactly 21.
        // Changing to double or decimal arithmetic could alter such results.
        var m = GameFixtures.Member(host, "A", setup: c => (c.maxHP, c.maxSP) = (hp, sp));
        m.AddExp(100);
        Assert.Equal((newHp, newSp), (m.maxHP, m.maxSP));
    }

    [Fact]
    public void Manual_growth_and_learned_skills_come_from_the_tables()
    {
        var m = GameFixtures.Member(host, "A", maxLevel: 3, c =>
        {
            c.manualHpBonus = true;
            c.HpLevelBonus = [0, 0, 7, 9];
            c.manualSpBonus = true;
            c.SpLevelBonus = [0, 0, 2, 3];
            c.skills = ["Old"];
            c.skillLevelBonus = [null, null, "", "Fire"];
        });
        // Reaching level 2 reads index 2 of each table: 100 + 7 HP and 10 + 2 SP. The empty skill
        // name there is still added to the list.
        m.AddExp(100);
        Assert.Equal((107, 12), (m.maxHP, m.maxSP));
        Assert.Equal(["Old", ""], m.skills);
        m.AddExp(115);
        Assert.Equal(["Old", "", "Fire"], m.skills);
    }

    [Fact]
    public void Reaching_the_highest_level_zeroes_the_experience_for_good()
    {
        var m = GameFixtures.Member(host, "A", maxLevel: 2);
        // The 50 points left after the level are dropped, because level 2 is the highest here.
        m.AddExp(150);
        Assert.Equal((2, 0), (m.level, m.currentEXP));
        m.AddExp(500);
        Assert.Equal((2, 0), (m.level, m.currentEXP));
    }

    [Fact]
    public void A_table_too_short_for_the_level_counts_as_missing_instead_of_failing()
    {
        var m = GameFixtures.Member(host, "A", maxLevel: 5, c =>
        {
            c.manualEXP = true;
            // The table has a cost for level 1 only, so the member reaches level 2 and then stays
            // there whatever it earns, though the highest level is 5. The empty HP table adds no
            // bonus.
            c.eXPToNextLevel = [0, 10];
            c.manualHpBonus = true;
            c.HpLevelBonus = [];
        });
        m.AddExp(10);
        Assert.Equal((2, 100), (m.level, m.maxHP));
        m.AddExp(1000);
        Assert.Equal(2, m.level);

        var problems = new List<string>();
        // CheckContent hands each problem to the callback instead of throwing; the count matches
        // the two short tables.
        m.CheckContent(problems.Add);
        Assert.Equal(2, problems.Count);
    }
}
