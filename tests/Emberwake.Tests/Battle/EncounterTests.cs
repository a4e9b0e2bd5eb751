/*
 * Checks how an encounter zone starts battles: by a countdown while the player walks, on entering
 * or leaving, and through its own start sequence. Zone and Player place a trigger box and a
 * character in the fixture's world, and the tests move the player, hold keys and run frames. The
 * game's battleActive flag goes up first and the engine's own flag follows after a transition,
 * which is why many tests wait with RunUntil. Tests that win set the rat's HP to 0 and call
 * UpdateBattle instead of playing the fight out.
 */
using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Game.Field;
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Services;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Battle;

public sealed class EncounterTests
{
    /// <summary>Remembers the bounds of every float draw and answers with the lower one.</summary>
    private sealed class Recorder : IRandomSource
    {
        public List<(float Min, float Max)> Floats { get; } = [];

        /// <summary>
        /// Returns min even when it is the larger bound, as in the pair (1, 0.5) that one test
        /// expects, and stores the bounds in the order given.
        /// </summary>
        public float Range(float min, float max)
        {
            Floats.Add((min, max));
            return min;
        }

        public int Range(int min, int maxExclusive) => min;
    }

    /// <summary>
    /// At a tenth of a second per frame the countdowns can be worked out by counting frames.
    /// </summary>
    private readonly BattleFixture f = new(frameTime: 0.1f);

    public EncounterTests()
    {
        // Ana takes battler index 0 and outpaces the rat, which is then f[1].
        f.Member("Ana", agility: 5);
        f.Enemy("Rat", hp: 10);
    }

    private BattleStarter Zone(Action<BattleStarter>? setup = null, Vector3? at = null)
    {
        var e = new Entity(f.Host, "Zone") { LocalPosition = at ?? Vector3.Zero };
        e.Add<BoxCollider>().IsTrigger = true;
        // Reaches two units from the centre each way, so a player moved to y = 20 is well outside.
        e.Get<BoxCollider>()!.Size = new Vector2(4, 4);
        var z = e.Add<BattleStarter>();
        z.randomBattles = [new BattleType { enemies = ["Rat"] }];
        z.encounterRate = 6;
        // Setup runs before activation because the zone draws its first countdown and reads the
        // difficulty while it is being activated. A countdown that a test wants to choose has to
        // be assigned after Zone returns.
        setup?.Invoke(z);
        f.Host.Activate(e);
        return z;
    }

    private PlayerController Player(Vector3 at)
    {
        var p = GameFixtures.Player(f.Host);
        // The bounds are wide enough for the farthest place used here, 20 units from the centre.
        p.SetBounds(new Vector3(-50, -50, 0), new Vector3(50, 50, 0));
        p.Entity.Position = at;
        return p;
    }

    /// <summary>
    /// The first draw has the upper bound 0.5, the rate set on the zone. Afterwards the rate of the
    /// active difficulty replaces it: 10 in the first two rows, 4 in the third.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 10f)]
    [InlineData(true, false, false, 10f)]
    [InlineData(false, true, false, 4f)]
    public void The_first_countdown_comes_from_the_content_rate_then_the_difficulty_rate_takes_over(bool easy, bool normal, bool hard, float rate)
    {
        // Needs a host of its own, because the fixture's host is already tied to its scripted
        // random source.
        var recorder = new Recorder();
        var h = new HeadlessHost(random: recorder);
        var gm = GameFixtures.GameState(h.Host);
        (gm.easy, gm.normal, gm.hard) = (easy, normal, hard);
        var e = new Entity(h.Host, "Zone");
        var z = e.Add<BattleStarter>();
        (z.encounterRate, z.encounterRateEasy, z.encounterRateNormal, z.encounterRateHard) = (0.5f, 4, 7, 10);
        if (hard)
        {
            z.encounterRateHard = rate;
        }
        if (easy)
        {
            z.encounterRateEasy = rate;
        }
        if (normal)
        {
            z.encounterRateNormal = rate;
        }
        h.Host.Activate(e);

        Assert.Equal((1f, 0.5f), recorder.Floats[0]);
        Assert.Equal(rate, z.encounterRate);
    }

    [Fact]
    public void Only_walking_input_counts_down_and_a_battle_starts_when_the_count_runs_out()
    {
        var zone = Zone(z => z.countdown = 0);
        // Replaces the count drawn during activation.
        zone.countdown = 0.35f;
        var player = Player(Vector3.Zero);
        f.H.RunFrames(3);
        Assert.Equal(0.35f, zone.countdown, 4);

        // An open dialog keeps the character still, and the countdown with it.
        f.Game.dialogActive = true;
        f.H.Device.Hold(Key.Left);
        f.H.RunFrames(3);
        Assert.Equal(0.35f, zone.countdown, 4);

        f.Game.dialogActive = false;
        // Three frames would leave 0.05 of the 0.35 seconds; the fourth runs it out. The limit of
        // 2.8 below leaves room for frames counted after the renewal.
        f.H.RunFrames(4);
        Assert.True(zone.countdown > 3 - 0.2f, "a fresh countdown of at least three seconds");
        Assert.True(f.Game.battleActive);
        f.H.Device.Release(Key.Left);
        // The game counts as in battle from the moment the encounter fires, but the engine starts
        // later, within three seconds.
        Assert.True(f.H.RunUntil(() => f.Battle.battleActive, 3));
    }

    [Fact]
    public void Without_encounters_the_countdown_renews_but_no_battle_starts()
    {
        f.Game.noEncounters = true;
        var zone = Zone();
        // Less than one frame, so it runs out on the first step and the second frame already
        // counts down the new value.
        zone.countdown = 0.05f;
        var player = Player(Vector3.Zero);
        f.H.Device.Hold(Key.Up);
        f.H.RunFrames(2);

        Assert.True(zone.countdown >= 2.8f);
        Assert.False(f.Game.battleActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fixed_battle_starts_on_entering_or_on_leaving(bool onEnter)
    {
        var zone = Zone(z =>
        {
            z.activateOnEnter = onEnter;
            z.activateOnExit = !onEnter;
            z.singleBattle = true;
        }, at: new Vector3(10, 0, 0));
        // Starts inside the box around x = 10. The entering case therefore fires without a move,
        // and the leaving case waits for the jump to x = 20.
        var player = Player(new Vector3(10, 0.65f, 0));
        f.H.RunFrames(2);
        Assert.Equal(onEnter, f.Game.battleActive);
        Assert.Equal(!onEnter, zone.InArea);

        if (!onEnter)
        {
            player.Entity.Position = new Vector3(20, 0, 0);
            f.H.RunFrames(2);
            Assert.True(f.Game.battleActive);
        }
        Assert.True(f.H.RunUntil(() => f.Battle.battleActive, 3));
        // A single battle hides its zone once it has fired.
        Assert.False(zone.Entity.ShownSelf);
    }

    [Fact]
    public void A_single_battle_fires_once_per_visit_and_again_after_the_area_loads_again()
    {
        var rewards = f.Rewards();
        var player = Player(new Vector3(0, 20, 0));
        int fights = 0;
        // Two visits with two entries each make four chances to fight, but two fights are
        // expected: the second entry of each visit finds the zone used up.
        for (int visit = 0; visit < 2; visit++)
        {
            // Each visit of the area builds its objects afresh.
            var zone = Zone(z =>
            {
                z.activateOnEnter = true;
                z.singleBattle = true;
            });
            f.H.RunFrames(2);
            for (int pass = 0; pass < 2; pass++)
            {
                player.Entity.Position = new Vector3(0, 0.65f, 0);
                f.H.RunFrames(2);
                if (f.Game.battleActive)
                {
                    fights++;
                    Assert.True(f.H.RunUntil(() => f.Battle.battleActive, 3));
                    // Wins at once: with the last enemy at 0 HP, UpdateBattle ends the battle and
                    // leads to the rewards.
                    f[1].currentHp = 0;
                    f.Battle.UpdateBattle();
                    Assert.True(f.H.RunUntil(() => rewards.rewardScreen!.IsShown, 10));
                    rewards.CloseRewardScreen();
                    f.H.RunSeconds(0.2);
                }
                player.Entity.Position = new Vector3(0, 20, 0);
                f.H.RunFrames(2);
            }
            // Removes the spent zone, so that the next visit meets a new one that has not fired
            // yet.
            f.Host.Destroy(zone.Entity);
        }
        Assert.Equal(2, fights);
    }

    [Fact]
    public void Winning_a_battle_that_names_a_quest_completes_it_when_the_rewards_are_taken()
    {
        var rewards = f.Rewards();
        var registries = new Entity(f.Host, "Registries");
        var quests = registries.Add<Emberwake.Game.Core.QuestManager>();
        quests.quests = ["none", "Rats"];
        f.Host.Activate(registries);
        var zone = Zone(z =>
        {
            z.completeQuest = true;
            z.QuestToComplete = "Rats";
        });
        // Runs the zone's start sequence directly, so neither a player nor a trigger is needed.
        zone.StartSequence(zone.StartBattleCo());
        Assert.True(f.H.RunUntil(() => f.Battle.battleActive, 3));
        // By the time the engine is active the zone has handed the quest to the reward screen,
        // which marks it complete on closing. While the screen is open the quest is still
        // unfinished.
        Assert.Equal((true, "Rats"), (rewards.markQuestComplete, rewards.questToMark));

        f[1].currentHp = 0;
        f.Battle.UpdateBattle();
        Assert.True(f.H.RunUntil(() => rewards.rewardScreen!.IsShown, 10));
        Assert.False(quests.CheckIfComplete("Rats"));
        rewards.CloseRewardScreen();
        Assert.True(quests.CheckIfComplete("Rats"));
    }
}
