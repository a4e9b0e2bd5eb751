/*
 * Checks what the battle does when an enemy's turn comes and when poison strikes at the start of a
 * turn. Each test adds members and enemies to its fixture, calls Start, then either calls a battle
 * method directly or lets game time pass with Run. Results are read from the battlers, the banner
 * and the floating numbers. Battlers are indexed with members first and enemies after them, so
 * with three members the first enemy is f[3].
 */
using Emberwake.Game.Battle;

namespace Emberwake.Tests.Battle;

public sealed class EnemyTurnTests
{
    private readonly BattleFixture f = new();

    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 0, 2, false)]
    [InlineData(1, 1, 2, true)]
    public void An_enemy_picks_a_living_member_then_one_of_its_moves(int targetDraw, int moveDraw, int hitMember, bool weakened)
    {
        f.Battle.skillList = [.. f.Battle.skillList, new BattleSkill { skillName = "Howl", strengthModifier = true, skillPower = -2 }];
        f.Member("A");
        // B starts at 0 HP, so only A and C can be picked: a target draw of 1 means C at index 2,
        // not B at index 1.
        f.Member("B", setup: c => c.currentHP = 0);
        f.Member("C");
        f.Enemy("Wolf", agility: 9, skills: ["Attack", "Howl"]);
        f.Start("Wolf");
        Assert.Equal(3, f.Battle.currentTurn);
        // The first draw picks the target and the second the move, so (1, 1) gives C and Howl.
        f.Random.QueueInt(targetDraw, moveDraw);

        f.Battle.EnemyAttack();

        for (int i = 0; i < 3; i++)
        {
            bool hit = i == hitMember;
            // Attack takes 100 to 90, Howl leaves HP alone and lowers strength by 2, and B stays
            // at 0.
            Assert.Equal(hit && !weakened ? 90 : i == 1 ? 0 : 100, f[i].currentHp);
            Assert.Equal(hit && weakened ? -2 : 0, f[i].strengtModifier);
        }
        Assert.Equal("Attack", f[3].anim!.LastTrigger);
        Assert.False(f.Battle.attackButton!.Interactable);
    }

    [Fact]
    public void A_whole_enemy_turn_waits_acts_and_passes_the_turn()
    {
        f.Member("Hero");
        f.Enemy("Imp", agility: 9);
        f.Start("Imp");

        f.Run(2.1);
        Assert.Equal(100, f[0].currentHp);
        // After 2.1 seconds the wait is over but nothing has landed; the hit comes within the next
        // 0.3, and the turn passes only after that.
        Assert.False(f.Battle.waitForTurn);
        f.Run(0.3);
        Assert.Equal(90, f[0].currentHp);
        Assert.Equal(1, f.Battle.currentTurn);
        f.Run(1);
        Assert.Equal(0, f.Battle.currentTurn);
        Assert.True(f.Battle.attackButton!.Interactable);
    }

    [Fact]
    public void A_silenced_enemy_loses_its_turn_with_a_message()
    {
        f.Member("Hero");
        f.Enemy("Imp", agility: 9, setup: b => b.silenced = true);
        f.Start("Imp");

        f.Run(3.1);
        Assert.NotEqual("Imp is silenced and can not attack!", f.Banner);
        f.Run(0.3);

        Assert.Equal("Imp is silenced and can not attack!", f.Banner);
        Assert.True(f.BannerShown);
        Assert.Equal(100, f[0].currentHp);
        Assert.Empty(f.Numbers());
        Assert.Equal(0, f.Battle.currentTurn);
    }

    /// <summary>
    /// The tenth is cut to a whole number: 9 gives 0 and 25 gives 2. infiniteHP spares members
    /// only, so the enemy in the second row still loses 2.
    /// </summary>
    [Theory]
    [InlineData(false, 9, false, 0)]
    [InlineData(false, 25, true, 2)]
    [InlineData(true, 120, false, 12)]
    [InlineData(true, 120, true, 0)]
    public void Poison_takes_a_tenth_of_maximum_HP_a_second_into_the_turn(bool member, int maxHp, bool infiniteHp, int damage)
    {
        f.Game.infiniteHP = infiniteHp;
        f.Member("Hero", hp: member ? maxHp : 100, setup: c => c.poisoned = member);
        f.Enemy("Toad", hp: member ? 50 : maxHp, setup: b => b.poisoned = !member);
        f.Start("Toad");
        var victim = f[member ? 0 : 1];
        // The turn is put on the other battler, so that NextTurn hands it to the poisoned one.
        f.Battle.currentTurn = member ? 1 : 0;
        int before = victim.currentHp;

        f.Battle.NextTurn();
        f.Run(0.9);
        Assert.Equal(before, victim.currentHp);
        f.Run(0.2);

        Assert.Equal(before - damage, victim.currentHp);
        // A number appears even when the damage is 0.
        Assert.Contains(damage.ToString(), f.Numbers());
        Assert.Equal(victim.characterName + " takes poison damage!", f.Banner);
    }

    [Fact]
    public void Poison_that_fells_the_last_enemy_wins_the_battle()
    {
        f.Member("Hero", agility: 9);
        // A tenth of 25 is 2, exactly the HP the Toad has left.
        f.Enemy("Toad", hp: 25, setup: b => (b.poisoned, b.currentHp) = (true, 2));
        f.Start("Toad");

        f.Battle.NextTurn();
        f.Run(1.1);
        Assert.Equal(0, f[1].currentHp);
        Assert.True(f.Battle.battleOver);
        f.Run(5);

        Assert.False(f.Game.battleActive);
        Assert.Equal(100, f.Game.characterStatus[0].currentHP);
    }

    [Fact]
    public void A_battler_felled_by_poison_at_the_start_of_its_turn_takes_no_action_and_the_turn_passes_once()
    {
        f.Member("A");
        f.Member("B");
        f.Enemy("Rock");
        // With a strength of 30, an attack by the fallen Toad would show in the party's HP below.
        f.Enemy("Toad", hp: 25, strength: 30, setup: b => (b.poisoned, b.currentHp) = (true, 2));
        f.Start("Rock", "Toad");
        f.Battle.currentTurn = 2;

        f.Battle.NextTurn();
        Assert.Equal(3, f.Battle.currentTurn);
        f.Run(1.1);

        Assert.Equal(0, f[3].currentHp);
        Assert.Equal(0, f.Battle.currentTurn);
        Assert.True(f.Battle.attackButton!.Interactable);
        Assert.True(f.Battle.battleMenu!.ShownSelf);
        // The extra time would reveal a second pass, which would move the turn from 0 to 1.
        f.Run(4);
        Assert.Equal([100, 100], new[] { f[0].currentHp, f[1].currentHp });
        Assert.Equal(0, f.Battle.currentTurn);
        Assert.True(f.Battle.waitForTurn);
    }
}
