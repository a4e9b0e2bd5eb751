/*
 * Checks the frame around the single commands: who acts next, how battler state is tidied and
 * displayed, and how a battle ends. Tests set HP, modifiers or the current turn directly on the
 * fixture's battlers, then call NextTurn, UpdateBattle or UpdateCharacterStatus. UpdateBattle
 * settles defeats and decides the outcome, and the closing steps then need game time from Run or
 * Frame before results reach the party or the scene changes.
 */
using Emberwake.Game.Core;

namespace Emberwake.Tests.Battle;

public sealed class TurnCycleTests
{
    private readonly BattleFixture f = new();

    /// <summary>
    /// The battlers are 0 to 4. From 2 with 3 down, the turn goes to 4 and wraps to 0; with 0 down
    /// as well, it wraps on to 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, 2, 4, 0)]
    [InlineData(new[] { 3, 0 }, 2, 4, 1)]
    [InlineData(new int[0], 3, 4, 0)]
    public void Turns_go_round_in_battler_order_and_skip_the_defeated(int[] defeated, int from, int next, int after)
    {
        f.Member("P0", agility: 9);
        f.Member("P1");
        f.Enemy("E");
        // One template started three times gives the enemies at 2, 3 and 4.
        f.Start("E", "E", "E");
        foreach (var i in defeated)
        {
            f[i].currentHp = 0;
        }
        f.Battle.currentTurn = from;
        // Shown by hand because the turn was set directly; NextTurn must hide the marker of the
        // battler it leaves.
        f.Battle.currentTurnIndicator[from].Show();

        f.Battle.NextTurn();
        Assert.Equal(next, f.Battle.currentTurn);
        Assert.False(f.Battle.currentTurnIndicator[from].ShownSelf);
        Assert.True(f.Battle.waitForTurn);
        Assert.False(f.Battle.attackButton!.Interactable);
        f.Battle.NextTurn();
        Assert.Equal(after, f.Battle.currentTurn);
        Assert.True(f.Battle.attackButton.Interactable);
    }

    [Fact]
    public void A_member_below_zero_HP_shows_zero_and_is_defeated_and_cured()
    {
        f.Member("Hero", hp: 120);
        f.Member("Friend");
        f.Enemy("E");
        f.Start("E");
        var hero = f[0];
        (hero.currentHp, hero.poisoned, hero.silenced) = (-5, true, true);

        // UpdateBattle comes first: it raises -5 to 0 and clears the ailments, and the status
        // update then draws the corrected values.
        f.Battle.UpdateBattle();
        f.Battle.UpdateCharacterStatus();

        Assert.Equal(0, hero.currentHp);
        Assert.True(hero.defeated);
        Assert.False(hero.poisoned || hero.silenced);
        Assert.Equal("Defeated", hero.anim!.LastTrigger);
        Assert.Equal("0/120", f.Battle.characterHP[0].Text);
        Assert.False(f.Battle.poison[0].ShownSelf);
    }

    /// <summary>
    /// Only the sign counts, so 3 lights the same icon as 1 would, and 0 lights none.
    /// </summary>
    [Theory]
    [InlineData(-2, 0, false, true, false, false)]
    [InlineData(0, 3, false, false, true, false)]
    [InlineData(1, -1, true, false, false, true)]
    [InlineData(0, 0, false, false, false, false)]
    public void The_stat_icons_follow_the_sign_of_the_changes(int strength, int defense, bool strUp, bool strDown, bool defUp, bool defDown)
    {
        f.Member("Hero");
        f.Enemy("E");
        f.Start("E");
        (f[0].strengtModifier, f[0].defenseModifier) = (strength, defense);

        f.Battle.UpdateCharacterStatus();

        var b = f.Battle;
        Assert.Equal((strUp, strDown, defUp, defDown), (b.strUp[0].ShownSelf, b.strDwn[0].ShownSelf, b.defUp[0].ShownSelf, b.defDwn[0].ShownSelf));
    }

    /// <summary>
    /// When both sides are down the enemies count first and the battle is won. A fallen party loses
    /// unless the battle is unbeatable, which counts as won.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    public void The_end_of_turn_check_ends_the_battle_in_victory_or_defeat(bool enemiesDown, bool partyDown, bool unbeatable, bool won)
    {
        // This is the party's lasting record, not the battler f[0]; the battle writes its results
        // back to it at the end.
        var hero = f.Member("Hero", hp: 80, setup: c => c.currentHP = 60);
        f.Enemy("E");
        f.Start("E");
        f.Battle.unbeatable = unbeatable;
        f[0].currentSP = 3;
        f[0].silenced = true;
        if (enemiesDown)
        {
            f[1].currentHp = 0;
        }
        if (partyDown)
        {
            f[0].currentHp = -10;
        }

        f.Battle.UpdateBattle();
        // The battle stops being active at once, while the closing steps still need the time
        // below.
        Assert.False(f.Battle.battleActive);
        f.Run(5);

        Assert.Equal(won ? "" : "Game Over", f.Host.ActiveSceneName);
        Assert.Empty(f.Battle.activeBattlers);
        Assert.False(f.Game.battleActive);
        if (won)
        {
            // An unbeatable battle returns the fallen hero with 1 HP, a shared defeat with 0
            // rather than -10, and a plain win with the 60 he had.
            Assert.Equal(unbeatable ? 1 : partyDown ? 0 : 60, hero.currentHP);
            Assert.Equal(3, hero.currentSP);
            // A member who fell was cured by the defeat, so silence carries over only for one
            // still standing.
            Assert.Equal(!partyDown, hero.silenced);
            Assert.False(f.Battle.battleScene!.ShownSelf);
        }
    }

    [Fact]
    public void A_defeat_clears_the_progress_marks_in_memory_but_not_the_saved_ones()
    {
        var e = new Emberwake.Host.Objects.Entity(f.Host, "Registries");
        var chests = e.Add<ChestManager>();
        var events = e.Add<EventManager>();
        var quests = e.Add<QuestManager>();
        (chests.chests, events.events, quests.quests) = (["Chest A"], ["Event A", "Event B"], ["Quest A"]);
        // The names are set before activation and the flags after it, since the flag arrays are
        // indexed on the next line and must be ready by then.
        f.Host.Activate(e);
        (chests.openedChests[0], events.completedEvents[1], quests.completedQuests[0]) = (true, true, true);
        // Stands for a saved mark, which the defeat must leave alone.
        f.Host.Preferences.SetInt("ChestMarker_Chest A", 1);
        f.Member("Hero");
        f.Enemy("E");
        f.Start("E");

        f[0].currentHp = 0;
        f.Battle.UpdateBattle();
        f.Run(2);

        Assert.Equal("Game Over", f.Host.ActiveSceneName);
        Assert.DoesNotContain(true, chests.openedChests.Concat(events.completedEvents).Concat(quests.completedQuests));
        Assert.Equal(1, f.Host.Preferences.GetInt("ChestMarker_Chest A"));
    }

    [Fact]
    public void The_end_of_a_battle_happens_once_even_when_the_next_battler_is_poisoned()
    {
        f.Member("Hero", agility: 5);
        f.Enemy("E", hp: 5, setup: b => b.poisoned = true);
        f.Start("E");
        int introStarts = 0;
        // Music is counted only when it goes from silent to playing, so one long track counts once
        // and a restart after silence counts again.
        bool wasPlaying = false;
        var banners = new HashSet<string>();

        // Fells the enemy, whose poisoned turn would be next. If turns went on after the win, its
        // poison could end the battle again.
        f.Battle.PlayerAttack("Attack", 1);
        for (int frame = 0; frame < 200; frame++)
        {
            f.Frame();
            bool playing = f.Audio.bgm[6].IsPlaying;
            introStarts += playing && !wasPlaying ? 1 : 0;
            wasPlaying = playing;
            // Banners are collected every frame, because a short message could be replaced before
            // a single check at the end.
            banners.Add(f.Banner);
        }

        Assert.Equal(1, introStarts);
        Assert.DoesNotContain("E takes poison damage!", banners);
        Assert.False(f.Game.battleActive);
    }
}
