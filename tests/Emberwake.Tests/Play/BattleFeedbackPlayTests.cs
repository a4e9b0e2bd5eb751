/*
 * Plays seeded battles against the "slimes" group with key taps and checks what the player sees:
 * the refusal of a potion, the turn marker, and the movement, name and flash of an attack.
 * BattleUntil starts the battle and hands over once the named member's attack button takes input.
 * The tests then rely on the battler order, with Rowan at index 0 and Mira at index 1, and each
 * ends by checking that no error was logged.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>What a battle shows the player, played with the keys alone on the real content.</summary>
public sealed class BattleFeedbackPlayTests
{
    private static void Keys(GameSession s, params Key[] keys)
    {
        foreach (var k in keys)
        {
            // The frames after each tap let the menu react and move the focus before the next key
            // arrives.
            s.Headless.Device.Tap(k);
            s.Headless.RunFrames(3);
        }
    }

    private static (GameSession S, BattleManager Bm) BattleUntil(string member)
    {
        var s = new GameSession("Village", random: new SeededRandom(5));
        Assert.True(DeveloperBattle.Begin(s.Host, s.Content, "slimes", out _));
        var bm = BattleManager.instance!;
        // A waiting turn alone is not enough: the menu must be shown and the attack button focused
        // and usable, or the first key of a test would go elsewhere.
        Assert.True(s.Headless.RunUntil(() => bm.battleActive && bm.waitForTurn && bm.activeBattlers[bm.currentTurn].characterName == member
            && s.Host.Ui.Focused == bm.attackButton && bm.battleMenu!.IsShown && bm.attackButton!.Interactable, 10));
        return (s, bm);
    }

    [Fact]
    public void A_potion_refused_at_full_HP_says_why_and_the_member_choice_keeps_the_focus()
    {
        var (s, bm) = BattleUntil("Mira");
        var rowan = bm.activeBattlers[0];
        // Full HP is what makes the game refuse the potion, so it is checked before the keys are
        // sent.
        Assert.Equal(rowan.maxHP, rowan.currentHp);

        // Item, the first potion, Use, Rowan.
        Keys(s, Key.Down, Key.Enter, Key.Enter, Key.Enter, Key.Enter);

        Assert.Equal("Rowan is already at full HP.", bm.battlePrompts!.notificationText!.Text);
        Assert.True(bm.targetCharacterMenu!.IsShown);
        var focused = s.Host.Ui.Focused;
        Assert.NotNull(focused);
        Assert.True(focused.Entity.IsShown && focused.Interactable, $"focus on {focused.Entity.Name}");
        // A refused potion is not used up: all three are still held.
        Assert.Equal(3, GameManager.instance!.itemsHeld.Count(n => n == "Potion"));

        // The choice answers again at once: down to Mira, who is hurt, takes the potion.
        bm.activeBattlers[1].currentHp = 20;
        Keys(s, Key.Down, Key.Enter);
        // This time one is spent, 3 to 2, without the item menu being opened again.
        Assert.Equal(2, GameManager.instance!.itemsHeld.Count(n => n == "Potion"));
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void At_most_one_turn_marker_is_in_view_on_any_frame_of_a_battle()
    {
        var (s, bm) = BattleUntil("Mira");
        int most = 0, framesWithOne = 0;
        // Runs for at most 1200 frames, or until the battle ends.
        for (int frame = 0; frame < 60 * 20 && bm.battleActive; frame++)
        {
            // Attack the first enemy whenever a member's turn waits.
            if (bm.waitForTurn && bm.activeBattlers[bm.currentTurn].character && s.Host.Ui.Focused == bm.attackButton && bm.attackButton!.Interactable)
            {
                s.Headless.Device.Tap(Key.Enter);
            }
            else if (bm.targetEnemyMenu!.IsShown && frame % 10 == 0)
            {
                // Tapping on every tenth frame only leaves the target menu time to react between
                // presses.
                s.Headless.Device.Tap(Key.Enter);
            }
            s.Headless.RunFrame();
            int markers = 0;
            foreach (var e in s.Host.Roots)
            {
                // Only root entities are looked at, so the marker counts only while it has no
                // parent.
                if (e.Name == "Turn Marker" && e.IsShown)
                {
                    markers++;
                }
            }
            most = Math.Max(most, markers);
            framesWithOne += markers == 1 ? 1 : 0;
        }
        // Fails both ways: 0 means no marker was ever seen, 2 that two were in view on the same
        // frame.
        Assert.Equal(1, most);
        Assert.True(framesWithOne > 60, $"the marker was in view on {framesWithOne} frames");
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void An_attack_steps_out_and_back_within_its_turn_the_aimed_enemy_is_named_and_the_hit_flashes()
    {
        var (s, bm) = BattleUntil("Mira");
        var mira = bm.activeBattlers[1];
        var home = mira.Entity.Position;

        // Attack: the first target is aimed at, and named over its picture.
        Keys(s, Key.Enter);
        // The focused button tells who is aimed at: activeBattlerTarget is an index into
        // activeBattlers.
        var slot = s.Host.Ui.Focused!.Entity.Get<Emberwake.Game.BattleCommands.BattleTargetButton>()!;
        var aimed = bm.activeBattlers[slot.activeBattlerTarget];
        var marker = s.Host.FindByName("Aim Marker")!;
        Assert.True(marker.IsShown);
        Assert.Equal(aimed.characterName, marker.GetInChildren<Label>()!.Text);
        Assert.True(marker.Position.Y > aimed.Entity.Position.Y && MathF.Abs(marker.Position.X - aimed.Entity.Position.X) < 0.01f);

        s.Headless.Device.Tap(Key.Enter);
        float furthest = 0;
        bool flashed = false;
        Assert.True(s.Headless.RunUntil(() =>
        {
            // The condition doubles as a probe, gathering both values each time it is evaluated.
            // The step goes towards smaller X, so a home at 6 and a lowest X of 5 give 1, inside
            // the range checked below.
            furthest = MathF.Max(furthest, home.X - mira.Entity.Position.X);
            // Counts as a flash when green drops below 0.9 while red stays above it; once seen it
            // stays true, as the tint may be gone by the end of the turn.
            flashed |= aimed.spriteRenderer!.Color.G < 0.9f && aimed.spriteRenderer.Color.R > 0.9f;
            return bm.currentTurn != 1;
        }, 3));
        Assert.False(marker.IsShown);
        Assert.InRange(furthest, 0.9f, 1.05f);
        Assert.True(flashed, "the hit target flashes");
        // Compared exactly: she must be fully home by the time the turn passes on.
        Assert.Equal(home, mira.Entity.Position);
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }
}
