/*
 * Pins the numbers of an attack: damage, type effectiveness, stat modifiers, statuses, moves that
 * hit a whole side, and sums that stop at the integer range. The tests add members and enemies to
 * a BattleFixture, start the battle, set battler fields directly and then call DealDamage,
 * GetEffectiveness or PlayerAttack. Battlers are read as f[i], party first and enemies after.
 * DealDamage is given only the target, as the attacker is the battler whose turn it is, so agility
 * in the setup decides who strikes.
 */
using Emberwake.Game.Battle;
using Emberwake.Host.Objects;
using Element = Emberwake.Game.Battle.Type;

namespace Emberwake.Tests.Battle;

public sealed class AttackResolutionTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every theory row gets its own battle.
    /// </summary>
    private readonly BattleFixture f = new();

    /// <summary>Hero (battler 0, acting) against one Fire enemy (battler 1).</summary>
    private void HeroAgainstFireEnemy(int enemyHp = 1000)
    {
        f.Member("Hero", agility: 5);
        f.Enemy("Imp", hp: enemyHp, type: Element.Fire);
        f.Start("Imp");
        // Guards the setup: if the enemy had the first turn, the attacks below would come from the
        // wrong side.
        Assert.Equal(0, f.Battle.currentTurn);
    }

    /// <summary>
    /// The empty string is handled first because splitting it gives one empty entry, which
    /// Enum.Parse rejects.
    /// </summary>
    private static Effectiveness[] List(string entries) =>
        entries.Length == 0 ? [] : [.. entries.Split(',').Select(Enum.Parse<Effectiveness>)];

    /// <summary>
    /// Damage is attack sum / defense sum × power × spread × element, with 1.2 for strong and 0.8
    /// for weak. 15 / 10 × 10 gives 15, or 18 and 12 with the element. The result is rounded to the
    /// nearest number: 15 × 0.9 × 1.2 = 16.2 gives 16, 15 × 1.1 × 1.2 = 19.8 gives 20, and 5 / 4 ×
    /// 10 = 12.5 gives 12.
    /// </summary>
    [Theory]
    [InlineData(15, 10, 1.0f, "", "", 15)]
    [InlineData(15, 10, 1.0f, "Fire", "", 18)]
    [InlineData(15, 10, 1.0f, "", "Fire", 12)]
    [InlineData(15, 10, 0.9f, "Fire", "", 16)]
    [InlineData(15, 10, 1.1f, "Fire", "", 20)]
    [InlineData(5, 4, 1.0f, "", "", 12)]
    public void Damage_follows_the_formula_with_the_spread_and_the_element(int attackSum, int defenseSum, float spread, string strong, string weak, int expected)
    {
        HeroAgainstFireEnemy();
        // The sum is spread over three fields, 15 as 12 + 2 + 1, so leaving any of them out of the
        // formula changes the result.
        var hero = f[0];
        (hero.strength, hero.weaponStrength, hero.strengtModifier) = (attackSum - 3, 2, 1);
        // The defense is split the same way, 10 as 8 + 1 + 1.
        var imp = f[1];
        (imp.defense, imp.armorStrength, imp.defenseModifier) = (defenseSum - 2, 1, 1);
        // Fixes the random factor, without which the damage could not be compared exactly.
        f.Random.FixedFloat = spread;
        var move = new BattleSkill { skillName = "Strike", strongAgainst = List(strong), weakAgainst = List(weak) };

        f.Battle.DealDamage(1, 10, move);

        Assert.Equal(1000 - expected, imp.currentHp);
        // The HP bar, the floating number, the banner and the animation must all agree with the
        // one hit.
        Assert.Equal(imp.currentHp, (int)imp.HPBar!.Value);
        Assert.Equal([expected.ToString()], f.Numbers());
        Assert.Equal("Hero used Strike", f.Banner);
        Assert.Equal("Take_Damage", imp.anim!.LastTrigger);
    }

    /// <summary>
    /// With the defense sum raised to 1 the damage is 15 / 1 × 10 = 150, which leaves 850. Used as
    /// they are, 0 would divide by zero and -4 would turn the damage into healing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_defense_sum_of_zero_or_below_counts_as_one(int defenseSum)
    {
        HeroAgainstFireEnemy();
        (f[0].strength, f[0].weaponStrength) = (15, 0);
        (f[1].defense, f[1].armorStrength) = (defenseSum, 0);

        f.Battle.DealDamage(1, 10, BattleFixture.Attack());

        Assert.Equal(850, f[1].currentHp);
        Assert.Equal(["150"], f.Numbers());
    }

    /// <summary>
    /// A None entry ends the scan of its list: "None,Fire" never reaches Fire and gives 1.0, while
    /// "Water,Fire" gives 1.2. None does not match a battler of type None either. The strong list
    /// is read first, so Fire in both lists gives 1.2, and a strong list without a match lets the
    /// weak one decide.
    /// </summary>
    [Theory]
    [InlineData("None,Fire", "", "", Element.Fire, 1.0f)]
    [InlineData("Water,Fire", "", "", Element.Fire, 1.2f)]
    [InlineData("All", "", "", Element.Water, 1.2f)]
    [InlineData("Fire", "Fire", "", Element.Fire, 1.2f)]
    [InlineData("", "Fire", "", Element.Fire, 0.8f)]
    [InlineData("", "None,Fire", "All", Element.Fire, 1.0f)]
    [InlineData("Water", "All", "", Element.Fire, 0.8f)]
    [InlineData("", "", "Fire", Element.Fire, 1.0f)]
    [InlineData("None", "None", "None", Element.None, 1.0f)]
    [InlineData("All", "", "", Element.All, 1.2f)]
    public void Effectiveness_scans_strong_then_weak_then_normal(string strong, string weak, string normal, Element target, float expected)
    {
        // GetEffectiveness takes the battler itself, so a bare entity will do and no battle is
        // started.
        var battler = new Entity(f.Host, "Target").Add<BattleCharacter>();
        battler.type = target;
        var move = new BattleSkill { skillName = "Move", strongAgainst = List(strong), weakAgainst = List(weak), normalAgainst = List(normal) };

        Assert.Equal(expected, f.Battle.GetEffectiveness(battler, move));
    }

    [Fact]
    public void Effectiveness_reports_each_list_it_scans_in_the_debug_log()
    {
        var battler = new Entity(f.Host, "Target").Add<BattleCharacter>();
        battler.type = Element.Ground;
        // The log is compared as a whole below, so messages from the setup must be gone.
        f.H.CapturedLog.Clear();

        f.Battle.GetEffectiveness(battler, new BattleSkill { skillName = "Quake", strongAgainst = [Effectiveness.None], normalAgainst = [Effectiveness.None] });

        // The None entries of the strong and normal lists each leave a line. The weak list, which
        // is not set, leaves none, and the last line reports that nothing matched.
        Assert.Equal(["Quake strong against none", "Quake normal against none", "Quake none against Ground"], f.H.CapturedLog.Infos);
    }

    /// <summary>
    /// The sign of the power picks the arrow: -2 on strength shows the down arrow, 3 the up arrow.
    /// </summary>
    [Theory]
    [InlineData(true, -2, false, true, false, false)]
    [InlineData(true, 3, true, false, false, false)]
    [InlineData(false, -1, false, false, false, true)]
    public void A_modifier_move_changes_the_stat_deals_no_damage_and_shows_its_power(bool strength, int power, bool strUp, bool strDown, bool defUp, bool defDown)
    {
        HeroAgainstFireEnemy(enemyHp: 50);
        var move = new BattleSkill { skillName = "Hex", strengthModifier = strength, defenseModifier = !strength, skillPower = power };

        f.Battle.DealDamage(1, power, move);

        var imp = f[1];
        Assert.Equal(50, imp.currentHp);
        // Only the stat named by the move takes the power; the other must stay at 0.
        Assert.Equal(strength ? power : 0, imp.strengtModifier);
        Assert.Equal(strength ? 0 : power, imp.defenseModifier);
        Assert.Equal([power.ToString()], f.Numbers());
        Assert.Equal("Hero used Hex", f.Banner);
        Assert.Equal((strUp, strDown, defUp, defDown), (imp.strUp!.ShownSelf, imp.strDwn!.ShownSelf, imp.defUp!.ShownSelf, imp.defDwn!.ShownSelf));
        Assert.Contains(f.H.CapturedLog.Infos, l => l.Contains(" and lowered Imp's", StringComparison.Ordinal));
    }

    /// <summary>
    /// With both statuses the banner names silence alone, though the poison is applied too. The
    /// last row starts poisoned, and a hit that only silences must leave that poison in place.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, " and inflicted poison")]
    [InlineData(true, true, false, " and inflicted silence")]
    [InlineData(false, true, false, " and inflicted silence")]
    public void A_damaging_hit_inflicts_its_status_and_says_so(bool poison, bool silence, bool alreadyPoisoned, string bannerEnd)
    {
        HeroAgainstFireEnemy(enemyHp: 50);
        f[1].poisoned = alreadyPoisoned;

        f.Battle.DealDamage(1, 10, new BattleSkill { skillName = "Sting", canPoison = poison, canSilence = silence, normalAgainst = [Effectiveness.All] });

        Assert.True(f[1].currentHp < 50);
        Assert.Equal(poison || alreadyPoisoned, f[1].poisoned);
        Assert.Equal(silence, f[1].silenced);
        Assert.Equal("Hero used Sting" + bannerEnd, f.Banner);
        Assert.Equal(poison || alreadyPoisoned, f[1].poisonUi!.ShownSelf);
    }

    [Fact]
    public void With_infinite_HP_a_party_member_keeps_its_HP_but_the_number_banner_and_poison_still_apply()
    {
        f.Member("Hero", hp: 120, defence: 10);
        // Agility 9 gives the enemy the first turn, which makes it the attacker in DealDamage.
        f.Enemy("Imp", strength: 15, agility: 9);
        f.Start("Imp");
        Assert.Equal(1, f.Battle.currentTurn);
        f.Game.infiniteHP = true;

        f.Battle.DealDamage(0, 10, new BattleSkill { skillName = "Sting", canPoison = true });

        Assert.Equal(120, f[0].currentHp);
        // The number still shows the full damage, 15 / 10 × 10 = 15, though no HP is lost.
        Assert.Equal(["15"], f.Numbers());
        Assert.True(f[0].poisoned);
        Assert.Equal("Imp used Sting and inflicted poison", f.Banner);
    }

    [Fact]
    public void An_all_target_move_hits_each_living_battler_on_the_targets_side_once()
    {
        f.Member("Hero", agility: 5);
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            f.Enemy(name, hp: 40);
        }
        // PlayerAttack finds a move by its name, so the new one has to be in the skill list first.
        f.Battle.skillList = [.. f.Battle.skillList, new BattleSkill { skillName = "Storm", attackAll = true, skillPower = 10, normalAgainst = [Effectiveness.All] }];
        f.Start("A", "B", "C", "D");
        // B is out before the attack and must get neither damage nor a number. The target passed
        // below is C, yet the whole side is hit.
        f[2].currentHp = 0;

        f.Battle.PlayerAttack("Storm", 3);
        f.Run(0.6);

        Assert.Equal([30, 0, 30, 30], Enumerable.Range(1, 4).Select(i => f[i].currentHp));
        Assert.Equal(3, f.Numbers().Count);
        Assert.Equal(100, f[0].currentHp);
        f.Run(1);
        // Three hits still use up a single turn, which passes to battler 1.
        Assert.Equal(1, f.Battle.currentTurn);
    }
}

/// <summary>Sums at the edge of the number range stop there instead of wrapping round.</summary>
public sealed class SaturatingSumTests
{
    /// <summary>
    /// In plain int arithmetic int.MaxValue + 5 wraps to -2147483644, and the negative damage would
    /// heal the target. Stopping at the top keeps the sum positive, far more than 1000 HP can take.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 5, 0)]
    [InlineData(5, int.MaxValue, 0)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void A_huge_strength_or_weapon_power_still_hurts_and_never_heals(int strength, int weapon, int modifier)
    {
        var f = new BattleFixture();
        f.Member("Hero", agility: 5);
        f.Enemy("Imp", hp: 1000);
        f.Start("Imp");
        (f[0].strength, f[0].weaponStrength, f[0].strengtModifier) = (strength, weapon, modifier);

        f.Battle.DealDamage(1, 10, BattleFixture.Attack());

        Assert.True(f[1].currentHp <= 0, $"the attack left {f[1].currentHp} HP");
    }

    /// <summary>
    /// Wrapped round, the defense sum would be -1, which counts as 1 and would let 150 damage
    /// through. Held at the top it leaves the hit next to nothing, and the range allows for 0 or 1.
    /// </summary>
    [Fact]
    public void A_huge_defense_sum_does_not_turn_the_damage_round()
    {
        var f = new BattleFixture();
        f.Member("Hero", agility: 5);
        f.Enemy("Imp", hp: 1000);
        f.Start("Imp");
        (f[0].strength, f[0].weaponStrength) = (15, 0);
        (f[1].defense, f[1].armorStrength, f[1].defenseModifier) = (int.MaxValue, int.MaxValue, 1);

        f.Battle.DealDamage(1, 10, BattleFixture.Attack());

        Assert.InRange(f[1].currentHp, 999, 1000);
    }

    /// <summary>
    /// The second row would wrap to -2 in plain int arithmetic. The last row shows that a sum below
    /// the limit is left alone.
    /// </summary>
    [Theory]
    [InlineData(Emberwake.Game.Core.GameManager.GoldLimit - 5, 100, Emberwake.Game.Core.GameManager.GoldLimit)]
    [InlineData(int.MaxValue, int.MaxValue, Emberwake.Game.Core.GameManager.GoldLimit)]
    [InlineData(40, 60, 100)]
    public void Gold_gained_stops_at_the_limit(int held, int gained, int expected) =>
        Assert.Equal(expected, Emberwake.Game.Core.Saturating.Gold(held, gained));

    [Fact]
    public void Experience_beyond_the_range_stops_at_its_top()
    {
        var h = new Emberwake.Host.HeadlessHost();
        var m = Emberwake.Tests.Support.GameFixtures.Member(h.Host, "Ana", maxLevel: 10);
        m.currentEXP = int.MaxValue - 10;
        // Read before AddExp, because the table is indexed by the level and the level is about to
        // change.
        int need = m.eXPToNextLevel[m.level];

        m.AddExp(1000);

        Assert.Equal(2, m.level);
        // The sum stops at int.MaxValue, and then one level's cost is taken off. One call raises
        // one level, however much experience is left over.
        Assert.Equal(int.MaxValue - need, m.currentEXP);
    }
}
