/*
 * Drives the command menu of a battle during the hero's turn: retreat, cancelling out of
 * sub-menus, aiming at an enemy, the banner and the turn markers. HeroTurn prepares a battle in
 * which battler 0 chooses first and the enemies follow from index 1. Tests then open menus through
 * the engine or by showing panels directly, send a key or a press, and check visibility, focus, SP
 * and the current turn. Attacks and banners take simulated time, so those tests run the host for a
 * set span before they look.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.BattleCommands;
using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Battle;

public sealed class CommandMenuTests
{
    private readonly BattleFixture f = new();

    /// <summary>Hero (battler 0) chooses first, against the named enemies.</summary>
    private void HeroTurn(params string[] enemies)
    {
        // Agility 9 against the enemies' default 0 gives the hero the first turn. Starting with
        // full SP of 20 makes any cost or refund easy to read.
        f.Member("Hero", agility: 9, setup: c => (c.maxSP, c.currentSP) = (20, 20));
        // Each name is registered once even if it is fought several times, since a second template
        // of the same name would bring out extra battlers.
        foreach (var name in enemies.Distinct())
        {
            f.Enemy(name);
        }
        f.Start(enemies);
        // Stops a test here if the hero is not the one to choose, because the menu checks that
        // follow depend on it.
        Assert.Equal(0, f.Battle.currentTurn);
    }

    private void Cancel() => f.H.Tap(Key.Escape, frames: 1);

    /// <summary>
    /// Fleeing needs a draw below the rate: at rate 35 a draw of 34 flees and 35 fails, and at rate
    /// 0 even a draw of 0 fails. A forbidden retreat stays impossible at rate 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, "failed")]
    [InlineData(35, 35, false, "failed")]
    [InlineData(35, 34, false, "fled")]
    [InlineData(100, 99, false, "fled")]
    [InlineData(100, 0, true, "impossible")]
    public void Retreat_succeeds_at_the_retreat_rate_unless_the_battle_forbids_it(int rate, int draw, bool forbidden, string outcome)
    {
        HeroTurn("Imp");
        f.Battle.retreatRate = rate;
        f.Battle.noRetreat = forbidden;
        // Differs from the member's 100 HP, so the check after fleeing proves that the battler's
        // HP was written back to the roster.
        f[0].currentHp = 77;
        // Queued right before the retreat, so that nothing drawn while the battle starts can use
        // it up.
        f.Random.QueueInt(draw);

        f.Battle.Retreat();

        switch (outcome)
        {
            case "failed":
                Assert.Equal("Retreat failed!", f.Banner);
                // A failed retreat costs the turn, which passes to the enemy at index 1. An
                // impossible one leaves the hero to choose again.
                Assert.Equal(1, f.Battle.currentTurn);
                break;
            case "impossible":
                Assert.Equal("Retreat is impossible!", f.Banner);
                Assert.Equal(0, f.Battle.currentTurn);
                Assert.True(f.Battle.attackButton!.Interactable);
                break;
            default:
                // The engine's own flag drops at once. The game's flag and the battler list are
                // cleared during the closing sequence, which the five seconds cover.
                Assert.False(f.Battle.battleActive);
                f.Run(5);
                Assert.False(f.Game.battleActive);
                Assert.Empty(f.Battle.activeBattlers);
                Assert.Equal(77, f.Game.characterStatus[0].currentHP);
                Assert.False(f.Battle.retreating);
                break;
        }
        Assert.Equal(outcome != "fled", f.BannerShown);
    }

    public enum Opened
    {
        AttackTargets,
        SkillTargets,
        SkillList,
        ItemList,
        MemberChoiceOverItems,
        MemberChoiceOverSkills,
    }

    /// <summary>
    /// The columns after the state are the focused button, then whether commands, skills and items
    /// are shown, then the hero's SP. Cancelling from skill targets gives 15 + 5 = 20 SP, while the
    /// member choice rows stay at 15 because no skill cost is pending.
    /// </summary>
    [Theory]
    [InlineData(Opened.AttackTargets, "Attack", true, false, false, 20)]
    [InlineData(Opened.SkillTargets, "Skill 0", false, true, false, 20)]
    [InlineData(Opened.SkillList, "Attack", true, false, false, 20)]
    [InlineData(Opened.ItemList, "Attack", true, false, false, 20)]
    [InlineData(Opened.MemberChoiceOverItems, "Item 0", true, false, true, 15)]
    [InlineData(Opened.MemberChoiceOverSkills, "Skill 0", true, true, false, 15)]
    public void Cancel_backs_out_of_the_open_sub_menu(Opened opened, string focused, bool commands, bool skills, bool items, int sp)
    {
        HeroTurn("Imp");
        var b = f.Battle;
        var hero = f[0];
        b.skillButtons[0].nameText!.Text = "Fire";
        switch (opened)
        {
            case Opened.AttackTargets:
                b.OpenTargetEnemyMenu("Attack");
                break;
            case Opened.SkillTargets:
                OpenSkills();
                (hero.currentSP, b.skillCost) = (15, 5);
                // Disabled as it would be while aiming, so the check at the end shows that
                // cancelling enables it again.
                b.skillButtonsB[0].Interactable = false;
                // A move other than "Attack" sends cancel back to the skill list. Aiming with
                // "Attack" returns to the commands.
                b.OpenTargetEnemyMenu("Other");
                break;
            case Opened.SkillList:
                OpenSkills();
                break;
            case Opened.ItemList:
                b.itemMenu!.Show();
                b.attackButton!.Interactable = false;
                break;
            case Opened.MemberChoiceOverItems:
                b.itemMenu!.Show();
                b.targetCharacterMenu!.Show();
                hero.currentSP = 15;
                break;
            case Opened.MemberChoiceOverSkills:
                OpenSkills();
                b.skillButtonsB[0].Interactable = false;
                b.targetCharacterMenu!.Show();
                hero.currentSP = 15;
                break;
        }

        Cancel();

        Assert.Equal(focused, f.Focused.Entity.Name);
        Assert.Equal(commands, b.battleMenu!.IsShown);
        Assert.Equal(skills, b.skillMenu!.IsShown);
        Assert.Equal(items, b.itemMenu!.IsShown);
        Assert.False(b.targetEnemyMenu!.IsShown);
        Assert.False(b.targetCharacterMenu!.IsShown);
        Assert.Equal(sp, hero.currentSP);
        // The pending cost is cleared along with the refund, so a second cancel has nothing to
        // give back.
        Assert.Equal(0, b.skillCost);
        if (skills)
        {
            Assert.True(b.skillButtonsB[0].Interactable);
        }
        Assert.True(f.Audio.sfx[3].IsPlaying);
        if (commands)
        {
            // Beside the item list listed again, the commands stay in view but disabled.
            Assert.Equal(!items, b.attackButton!.Interactable && b.retreatButton!.Interactable);
        }

        // Puts the panels in the state of an open skill list: commands hidden, skills shown.
        void OpenSkills()
        {
            b.battleMenu!.Hide();
            b.skillMenu!.Show();
        }
    }

    [Fact]
    public void Cancel_does_nothing_without_a_sub_menu_and_an_attack_skill_once_aimed_stays_paid()
    {
        HeroTurn("Imp");
        Cancel();
        Assert.False(f.Audio.sfx[3].IsPlaying);
        Assert.True(f.Battle.battleMenu!.IsShown);

        // The second half sets up a skill that cost 5 SP and aims it with the "Attack" move.
        f.Battle.skillMenu!.Show();
        (f[0].currentSP, f.Battle.skillCost) = (15, 5);
        f.Battle.OpenTargetEnemyMenu("Attack");
        f.Battle.targetEnemyButtons[0].Press();
        // Gives the next cancel something to close after the target was pressed. SP staying at 15
        // shows that the cost is no longer refundable.
        f.Battle.itemMenu!.Show();
        Cancel();

        Assert.Equal(15, f[0].currentSP);
    }

    [Fact]
    public void In_touch_mode_the_back_button_cancels_and_the_focus_is_left_alone()
    {
        var mode = new Entity(f.Host, "Control Mode");
        mode.Add<ControlManager>().mobile = true;
        f.Host.Activate(mode);
        HeroTurn("Imp");
        // Clears the focus so that opening the target list would reveal any attempt to set it.
        f.Host.Ui.Focus(null);
        f.Battle.OpenTargetEnemyMenu("Attack");
        Assert.Null(f.Host.Ui.Focused);

        // The button name has to keep this spelling, since input is looked up by the string.
        f.Host.VirtualInput.SetButton("RPGCancleTouch", true);
        f.Frame();

        Assert.True(f.Battle.battleMenu!.IsShown);
        Assert.False(f.Battle.targetEnemyMenu!.IsShown);
        Assert.Null(f.Host.Ui.Focused);
    }

    /// <summary>
    /// Slots keep the number of the enemy's place in the group instead of closing up. With the
    /// first four of six defeated, slots 4 and 5 show "Mole 5" and "Crab 6" and aim at battlers 5
    /// and 6.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0 }, new[] { 1, 2 })]
    [InlineData(6, new[] { 0, 1, 2, 3 }, new[] { 4, 5 })]
    [InlineData(2, new int[0], new[] { 0, 1 })]
    public void The_target_list_shows_the_living_enemies_by_number_and_focuses_the_first(int enemies, int[] defeated, int[] shown)
    {
        var names = new[] { "Slime", "Imp", "Bat", "Wolf", "Mole", "Crab" }[..enemies];
        HeroTurn(names);
        foreach (var d in defeated)
        {
            f[1 + d].currentHp = 0;
        }

        f.Battle.OpenTargetEnemyMenu("Attack");

        var slots = f.Battle.targetEnemyButtons;
        Assert.Equal(shown, Enumerable.Range(0, 6).Where(i => slots[i].Entity.IsShown));
        foreach (var i in shown)
        {
            Assert.Equal(names[i] + " " + (i + 1), slots[i].targetName!.Text);
            Assert.Equal(1 + i, slots[i].activeBattlerTarget);
            Assert.Equal("Attack", slots[i].moveName);
        }
        Assert.Same(slots[shown[0]].Entity, f.Focused.Entity);
        Assert.False(f.Battle.battleMenu!.IsShown);

        // Enter presses the focused slot. The enemy had 50 HP, so 40 shows that a blow of 10
        // reached the first living one.
        f.H.Device.Tap(Key.Enter);
        f.Run(0.6);
        Assert.Equal(40, f[1 + shown[0]].currentHp);
    }

    [Fact]
    public void A_banner_that_ends_while_a_member_aims_or_attacks_does_not_offer_a_second_action()
    {
        HeroTurn("Imp");
        var banner = f.Battle.battlePrompts!;
        // Short enough to run out within the 0.4 seconds below, while the target list is still
        // open.
        banner.awakeTime = 0.3f;
        banner.Activate();
        f.Battle.OpenTargetEnemyMenu("Attack");
        f.Run(0.4);
        Assert.False(f.Battle.battleMenu!.IsShown);

        f.Battle.targetEnemyButtons[0].Press();
        // The banner is raised again so that it ends during the attack. After 0.8 seconds the
        // commands must still be hidden; after 1.6 the turn has passed, and they are visible but
        // disabled.
        banner.Activate();
        f.Run(0.8);
        Assert.False(f.Battle.battleMenu.IsShown);
        f.Run(0.8);

        Assert.Equal(1, f.Battle.currentTurn);
        Assert.True(f.Battle.battleMenu.IsShown);
        Assert.False(f.Battle.attackButton!.Interactable);
    }

    [Fact]
    public void The_enemy_a_focused_slot_means_pulses_until_the_slot_is_pressed()
    {
        var highlight = new Entity(f.Host, "Highlight");
        highlight.Add<TargetHighlight>();
        f.Host.Activate(highlight);
        HeroTurn("Imp", "Bat");
        f.Battle.OpenTargetEnemyMenu("Attack");

        // Starts at full brightness and keeps the lowest red value seen over ten frames, because a
        // single frame could catch the pulse near white.
        float darkest = 1;
        for (int i = 0; i < 10; i++)
        {
            f.Frame();
            darkest = MathF.Min(darkest, f[1].spriteRenderer!.Color.R);
            Assert.Equal(Rgba.White, f[2].spriteRenderer!.Color);
        }
        Assert.True(darkest < 0.6f);

        f.Battle.targetEnemyButtons[0].Press();
        f.Frame();
        Assert.Equal(Rgba.White, f[1].spriteRenderer!.Color);
    }

    [Fact]
    public void One_turn_marker_follows_the_turn_and_hides_while_no_turn_waits()
    {
        // Lives longer than the frames run here, so a marker that leaves view was hidden by the
        // engine and did not expire. It is set before the battle starts, so that the first marker
        // already uses it.
        f.Battle.characterTurnIndicator = new CodeTemplate("Marker", e => e.Add<DestroyOverLifetime>().lifetime = 10);
        HeroTurn("Imp");

        f.H.RunFrames(5);
        var marker = Assert.Single(f.Host.FindAll<DestroyOverLifetime>()).Entity;
        Assert.Equal(f[0].Entity.Position, marker.Position);
        Assert.True(f.Battle.currentTurnIndicator[0].ShownSelf);
        f.Battle.targetCharacterMenu!.Show();
        f.Frame();
        Assert.False(f.Battle.currentTurnIndicator[0].ShownSelf);

        f.Battle.targetCharacterMenu.Hide();
        f.Battle.NextTurn();
        f.H.RunFrames(1);
        // One marker even with hidden ones counted: it is reused for the next turn rather than
        // made anew.
        Assert.Single(f.Host.FindAll<DestroyOverLifetime>(includeHidden: true));
        Assert.False(f.Battle.currentTurnIndicator[0].ShownSelf);
        // While the enemy acts no turn waits, and the marker is gone from view.
        f.H.RunFrames(5);
        Assert.Empty(f.Host.FindAll<DestroyOverLifetime>());
        Assert.Single(f.Host.FindAll<DestroyOverLifetime>(includeHidden: true));
    }
}
