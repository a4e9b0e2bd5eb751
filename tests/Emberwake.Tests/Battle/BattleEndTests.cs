/*
 * Checks what outlives a battle: HP, SP and statuses written back to the party, and the
 * experience, gold and items of the reward screen. Battlers f[i] carry their own values during the
 * fight, and the CharacterStatus objects are the lasting ones. Setting a side's HP to 0 and
 * calling UpdateBattle starts the ending, which takes several frames, so the tests run until its
 * result appears. Other tests open and close the reward screen directly, without a fight.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;

namespace Emberwake.Tests.Battle;

public sealed class BattleEndTests
{
    private readonly BattleFixture f = new();

    /// <summary>
    /// Ana and Bo become battlers 0 and 1 and the Rat battler 2. Cy is outside the party, so he
    /// takes no battler index and shows who is left out.
    /// </summary>
    private (CharacterStatus A, CharacterStatus B, CharacterStatus Away) Party()
    {
        var a = f.Member("Ana", agility: 5);
        var b = f.Member("Bo");
        var away = f.Member("Cy", inParty: false);
        f.Enemy("Rat", hp: 10);
        return (a, b, away);
    }

    [Fact]
    public void A_victory_writes_back_the_battle_values_and_opens_the_reward_screen()
    {
        var rewards = f.Rewards();
        var (a, b, _) = Party();
        f.Battle.rewardXP = 40;
        f.Battle.rewardGold = 25;
        f.Start("Rat");
        f[0].currentHp = 33;
        f[0].currentSP = 2;
        f[0].poisoned = true;
        f[1].silenced = true;
        f[2].currentHp = 0;

        f.Battle.UpdateBattle();
        // The reward screen opens only after the ending has played, so frames are run until it
        // shows, with a limit in case it never does.
        Assert.True(f.H.RunUntil(() => rewards.rewardScreen!.IsShown, 10));

        // The changes were made on the battlers only, so finding them here proves the write-back.
        Assert.Equal((33, 2, true, false), (a.currentHP, a.currentSP, a.poisoned, a.silenced));
        Assert.True(b.silenced);
        Assert.Equal("40 EXP\n25 Gold", rewards.earnedText!.Text);
        Assert.Equal("None", rewards.itemText!.Text);
        // The field stays blocked while the rewards are on screen; closing the screen is what
        // frees it.
        Assert.True(f.Game.battleActive && f.Game.gameMenuOpen);
        Assert.Same(rewards.closeButton, f.Focused);
    }

    [Fact]
    public void Closing_hands_out_experience_to_living_party_members_and_gold_and_frees_the_field_a_tenth_later()
    {
        var rewards = f.Rewards();
        var (a, b, away) = Party();
        b.currentHP = 0;
        int gold = f.Game.currentGold;

        rewards.OpenRewardScreen(250, 30, [], []);
        rewards.CloseRewardScreen();

        // Level 1 costs 100, so 250 experience leaves level 2 with 150. Bo, at 0 HP, and Cy,
        // outside the party, get nothing.
        Assert.Equal((2, 150), (a.level, a.currentEXP));
        Assert.Equal((1, 0), (b.level, b.currentEXP));
        Assert.Equal(0, away.currentEXP);
        Assert.Equal(gold + 30, f.Game.currentGold);
        Assert.False(f.Game.gameMenuOpen);
        // The menu flag drops at once, but battleActive holds for 0.1 s, which is two frames.
        Assert.True(f.Game.battleActive);
        // Frames are 0.05 s long here.
        f.H.RunFrame();
        Assert.True(f.Game.battleActive);
        f.H.RunFrame();
        Assert.False(f.Game.battleActive);
    }

    /// <summary>
    /// Rewards are taken in order until the bag is full: with one free slot A goes in and B is
    /// lost. Each bag has its own message, and a third one covers both being full.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "A,B", "", "Your item bag is full!", "A")]
    [InlineData(0, 5, "A,B", "", "Your item bag is full!", "")]
    [InlineData(5, 1, "", "Sword,Shield", "Your equipment bag is full!", "")]
    [InlineData(1, 1, "A,B", "Sword,Shield", "Your item and equipment bag is full!", "A")]
    [InlineData(5, 5, "A,B", "Sword", "", "A,B")]
    public void Rewards_that_do_not_fit_are_lost_with_a_message(int freeItems, int freeEquipment, string items, string equipment, string message, string added)
    {
        var rewards = f.Rewards();
        Party();
        var shop = Emberwake.Game.Dialog.Shop.instance!;
        // Builds a bag of five slots with the filler first and empty strings as free slots; one
        // free slot means four "B" and one "".
        f.Game.itemsHeld = [.. Enumerable.Repeat("B", 5 - freeItems), .. Enumerable.Repeat("", freeItems)];
        f.Game.equipItemsHeld = [.. Enumerable.Repeat("Shield", 5 - freeEquipment), .. Enumerable.Repeat("", freeEquipment)];
        // An empty string must give no names at all, whereas Split alone would give one empty
        // name.
        string[] Split(string s) => s.Length == 0 ? [] : s.Split(',');

        rewards.OpenRewardScreen(0, 0, Split(items), Split(equipment));
        rewards.CloseRewardScreen();

        Assert.Equal(message.Length > 0, shop.goldprompt!.ShownSelf);
        if (message.Length > 0)
        {
            Assert.Equal(message, shop.promptText!.Text);
        }
        // Skipping the filler leaves just the slots that were free, so the "B" used as filler is
        // not taken for a reward.
        Assert.Equal(Split(added), f.Game.itemsHeld.Skip(5 - freeItems).Where(x => x.Length > 0));
        // The message goes away by itself within 1.6 s.
        f.H.RunSeconds(1.6);
        Assert.False(shop.goldprompt.ShownSelf);
    }

    [Fact]
    public void The_item_list_names_consumables_then_equipment_one_per_line()
    {
        Assert.Equal("A\nB\nSword\n", RewardScreen.ItemList(["A", "B"], ["Sword"]));
        // An empty name still takes up a line; "None" appears only when both lists are empty.
        Assert.Equal("\n", RewardScreen.ItemList([""], []));
        Assert.Equal("None", RewardScreen.ItemList([], []));
    }

    [Fact]
    public void An_unbeatable_battle_lost_ends_as_a_victory_with_everyone_at_one_HP()
    {
        var rewards = f.Rewards();
        var (a, b, _) = Party();
        f.Battle.rewardGold = 5;
        f.Start("Rat");
        f.Battle.unbeatable = true;
        // Both members at 0 HP would normally be a defeat. With unbeatable set the same ending
        // leads to the reward screen, and 1 HP is written back for each.
        f[0].currentHp = 0;
        f[1].currentHp = 0;

        f.Battle.UpdateBattle();
        Assert.True(f.H.RunUntil(() => rewards.rewardScreen!.IsShown, 10));

        Assert.Equal((1, 1), (a.currentHP, b.currentHP));
    }

    [Fact]
    public void A_retreat_writes_back_and_frees_the_field_without_rewards_and_a_defeat_writes_nothing_back()
    {
        var rewards = f.Rewards();
        var (a, _, _) = Party();
        int gold = f.Game.currentGold;
        f.Battle.rewardGold = 50;
        f.Start("Rat");
        f[0].currentHp = 44;
        // Queues the random number that the retreat draws, so that this attempt succeeds.
        f.Random.QueueInt(0);
        f.Battle.Retreat();
        Assert.True(f.H.RunUntil(() => !f.Game.battleActive, 10));
        Assert.Equal(44, a.currentHP);
        Assert.False(rewards.rewardScreen!.ShownSelf);
        Assert.Equal(gold, f.Game.currentGold);

        // The second battle follows on the same host, and Ana's lasting HP is 44 from the retreat.
        // It must still be 44 after she falls, which shows that a defeat writes nothing back.
        f.Start("Rat");
        f[0].currentHp = 0;
        f[1].currentHp = 0;
        f.Battle.UpdateBattle();
        Assert.True(f.H.RunUntil(() => f.Host.ActiveSceneName == "Game Over", 10));
        Assert.Equal(44, a.currentHP);
    }
}
