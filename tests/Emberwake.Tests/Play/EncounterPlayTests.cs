/*
 * Follows the path from the field into a battle, through the reward screen and back to the field,
 * once by walking in the grass and once by stepping into the wolf's zone. GameManager holds the
 * party, gold and items that the rewards change, BattleManager runs the fight and RewardScreen
 * hands out the winnings. The first test fights with keys, while the second ends the fight by
 * setting the enemies' HP.
 */
using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>The field and the battle as one loop, with the real content.</summary>
public sealed class EncounterPlayTests
{
    [Fact]
    public void Walking_in_the_tall_grass_leads_to_a_battle_that_is_won_and_rewarded_and_the_walk_goes_on()
    {
        var s = new GameSession("FieldPath", random: new SeededRandom(7));
        var gm = GameManager.instance!;
        var bm = BattleManager.instance!;
        var rowan = gm.characterStatus[0];
        // Taken before the fight to compare with later; only filled item slots are counted.
        int gold = gm.currentGold, exp = rowan.currentEXP, items = gm.itemsHeld.Count(i => i.Length > 0);

        // Pace back and forth in the first patch until something jumps out.
        s.Player.Entity.Position = new Vector3(5.5f, -8.5f, 0);
        bool found = false;
        for (int leg = 0; leg < 20 && !found; leg++)
        {
            // Legs of up to 0.8 seconds alternate right and left, so the lead stays around the
            // patch for at most 16 seconds of walking.
            found = s.HoldUntil(leg % 2 == 0 ? Key.Right : Key.Left, () => gm.battleActive, 0.8);
        }
        Assert.True(found);
        // GameManager's flag is set first and BattleManager's follows once the battle is really
        // up.
        Assert.True(s.Headless.RunUntil(() => bm.battleActive, 3));

        var rewards = RewardScreen.instance!;
        // The limit is in game time, so a lost or stuck battle ends the loop after 90 seconds and
        // fails the assert below it.
        double end = s.Host.Time.Now + 90;
        while (!rewards.rewardScreen!.IsShown && s.Host.Time.Now < end)
        {
            var focused = s.Host.Ui.Focused;
            if (bm.battleActive && bm.waitForTurn && focused == bm.attackButton && focused!.Interactable && focused.Entity.IsShown)
            {
                // The first Enter opens the target choice, the second confirms the target focused
                // there; the frames between let the focus move.
                s.Headless.Device.Tap(Key.Enter);
                s.Headless.RunFrames(2);
                s.Headless.Device.Tap(Key.Enter);
            }
            s.Headless.RunFrame();
        }
        Assert.True(rewards.rewardScreen.IsShown, "the battle was won");
        int xp = rewards.xpEarned, won = rewards.goldEarned, itemsWon = rewards.rewardItems.Length;
        Assert.True(xp > 0 && won > 0);
        Assert.False(s.Player.canMove);

        s.Headless.Device.Tap(Key.Enter);
        s.Headless.RunFrames(2);
        Assert.False(rewards.rewardScreen.IsShown);
        Assert.Equal(gold + won, gm.currentGold);
        // Reaching level 2 is accepted as well, since the plain sum need not hold after a
        // level-up.
        Assert.True(rowan.currentEXP == exp + xp || rowan.level == 2);
        Assert.Equal(items + itemsWon, gm.itemsHeld.Count(i => i.Length > 0));

        s.Headless.RunSeconds(0.2);
        var before = s.PlayerPosition;
        s.Hold(Key.Down, 0.3);
        // Over 0.5 units in 0.3 seconds shows real walking.
        Assert.True(s.PlayerPosition.Y < before.Y - 0.5f, "the field is handed back");
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void The_wolf_at_the_clearing_fights_once_cannot_be_fled_and_its_quest_keeps_it_away_once_won()
    {
        var s = new GameSession("FieldPath", random: new SeededRandom(3));
        var gm = GameManager.instance!;
        var bm = BattleManager.instance!;
        s.Player.Entity.Position = new Vector3(33.5f, -14f, 0);
        Assert.True(s.HoldUntil(Key.Right, () => gm.battleActive, 3));
        Assert.True(s.Headless.RunUntil(() => bm.battleActive, 3));
        Assert.True(bm.noRetreat);
        Assert.Equal(["Rowan", "Grey Wolf", "Slime"], bm.activeBattlers.Select(b => b.characterName));

        // End it at once, as if won, and take the rewards.
        foreach (var enemy in bm.activeBattlers.Where(b => !b.character))
        {
            enemy.currentHp = 0;
        }
        // Setting the HP does not finish the fight by itself; this call makes the manager take
        // stock and go on to the win.
        bm.UpdateBattle();
        var rewards = RewardScreen.instance!;
        Assert.True(s.Headless.RunUntil(() => rewards.rewardScreen!.IsShown, 10));
        rewards.CloseRewardScreen();
        Assert.True(QuestManager.instance!.CheckIfComplete("Chase off the Grey Wolf"));
        Assert.Contains("Chain Mail", gm.equipItemsHeld);

        s.Headless.RunSeconds(0.5);
        // The zone is expected to be hidden, so without includeHidden Single would find nothing
        // and throw.
        Assert.False(s.Host.FindAll<BattleStarter>(includeHidden: true).Single(z => z.Entity.Name == "Wolf Ambush").Entity.ShownSelf);
    }
}
