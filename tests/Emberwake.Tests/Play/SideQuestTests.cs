using Emberwake.Game.Core;
using Emberwake.Host.Input;
using Xunit.Abstractions;

namespace Emberwake.Tests.Play;

/// <summary>Side quests played with the real content: a keepsake found in one area is handed back
/// in another for its reward, once, and the asker's talk changes for good.</summary>
public sealed class SideQuestTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("SaltmarshShore", 2.5f, -11.85f, Key.Up, "Silver Locket", "Inn", 10.5f, -6.0f, "Nell's Locket", 120, "Nell Locket")]
    [InlineData("HollowCave", 16.5f, -3.85f, Key.Up, "Barge Crate", "Shop", 15.5f, -8.85f, "Tobin's Lost Crate", 150, "Wren Crate")]
    public void A_keepsake_found_is_handed_back_for_its_reward(string foundIn, float x, float y, Key face, string keepsake,
        string askerIn, float askerX, float askerY, string quest, int reward, string rewardTalk)
    {
        var bot = new Bot(output, foundIn);
        var gm = GameManager.instance!;
        gm.noEncounters = true;
        EventManager.instance!.MarkEventComplete("Lantern Lit");
        bot.WaitFree();
        foreach (var (px, py) in foundIn == "HollowCave"
            ? new[] { (15.0f, -11.85f), (6.5f, -11.85f), (6.5f, -4.85f), (x, -4.85f), (x, y) }
            : [(11.0f, -11.85f), (x, y)])
        {
            bot.WalkTo(px, py, yFirst: true);
        }
        bot.Interact(face);
        Assert.Contains(keepsake, gm.itemsHeld);

        // In through the door, as from the village.
        bot.S.Player.Entity.Position = new System.Numerics.Vector3(10.5f, -8.5f, 0);
        bot.S.Host.LoadScene(askerIn);
        bot.S.Headless.RunFrames(3);
        bot.WaitFree();
        int gold = gm.currentGold;
        bot.WalkTo(askerX, askerY, yFirst: true);
        bot.Interact(Key.Up);

        Assert.True(QuestManager.instance!.CheckIfComplete(quest));
        Assert.DoesNotContain(keepsake, gm.itemsHeld);
        Assert.Equal(gold + reward, gm.currentGold);

        // The thanks is said once: it is gone now, and gone in later visits too.
        Assert.Null(bot.S.Host.FindByName(rewardTalk));
        bot.S.Host.LoadScene(askerIn);
        bot.S.Headless.RunFrames(3);
        Assert.Null(bot.S.Host.FindByName(rewardTalk));
    }
}
