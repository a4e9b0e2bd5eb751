/*
 * Plays a real battle and checks, on the turns of three different party members, where the turn
 * arrow is drawn. Box turns a sprite renderer into a world rectangle and Overlap compares two of
 * them; the test waits for a member's turn, measures the arrow against the other members, then
 * attacks to bring on the next turn.
 */
using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Host.Drawing;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>The turn arrow points at the member whose turn it is, not at the one standing next to it.</summary>
public sealed class TurnArrowPlayTests
{
    /// <summary>The rectangle a renderer's picture covers in the world: (left, bottom, right, top).</summary>
    private static (float L, float B, float R, float T) Box(SpriteRenderer r)
    {
        var s = r.Sprite!;
        var scale = r.Entity.LossyScale;
        // The sine is near 0 at 0 or 180 degrees and near 1 in size at 90 or 270, so only a
        // quarter turn swaps width and height below.
        bool turned = MathF.Abs(MathF.Sin(r.Entity.Rotation * MathF.PI / 180f)) > 0.5f;
        var size = s.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (turned)
        {
            size = new Vector2(size.Y, size.X);
        }
        var p = r.Entity.Position;
        // Shifts from the pivot to the middle: with a pivot of (0.5, 0) and a size of (1, 2), the
        // centre lies 1 above the entity's position.
        var centre = new Vector2(p.X, p.Y) + (new Vector2(0.5f, 0.5f) - s.Pivot) * size;
        return (centre.X - (size.X / 2), centre.Y - (size.Y / 2), centre.X + (size.X / 2), centre.Y + (size.Y / 2));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge, such as one ending at 2 and
    /// one starting at 2, do not overlap.
    /// </summary>
    private static bool Overlap((float L, float B, float R, float T) a, (float L, float B, float R, float T) b) =>
        a.L < b.R && b.L < a.R && a.B < b.T && b.B < a.T;

    [Theory]
    [InlineData("drake")]
    [InlineData("field")]
    public void On_each_members_turn_the_arrow_touches_no_other_member(string group)
    {
        var s = new GameSession("Village", random: new SeededRandom(3));
        Assert.True(DeveloperBattle.Begin(s.Host, s.Content, group, out _));
        var bm = BattleManager.instance!;
        var seen = new HashSet<string>();
        for (int turn = 0; turn < 12 && seen.Count < 3; turn++)
        {
            // Enemy turns go by inside this wait, since it ends only when a party member is up and
            // the attack button has the focus, which the Enter below relies on.
            Assert.True(s.Headless.RunUntil(() => bm.waitForTurn && bm.activeBattlers[bm.currentTurn].character
                && bm.battleMenu!.IsShown && s.Host.Ui.Focused == bm.attackButton, 20), $"turns seen: {string.Join(", ", seen)}");
            s.Headless.RunFrames(1);
            var current = bm.activeBattlers[bm.currentTurn];
            seen.Add(current.characterName);
            // Single throws unless exactly one arrow is shown, so a leftover second arrow fails
            // here.
            var arrow = s.Host.FindAll<SpriteRenderer>().Single(r => r.Sprite?.Name.Contains("turn_arrow") == true && r.Entity.IsShown);
            Assert.True(arrow.Entity.IsShown);
            var box = Box(arrow);
            foreach (var other in bm.activeBattlers.Where(b => b.character && b != current))
            {
                Assert.False(Overlap(box, Box(other.spriteRenderer!)), $"on {current.characterName}'s turn the arrow lies on {other.characterName}");
            }
            var middle = new Vector2(box.L + box.R, box.B + box.T) / 2;
            Assert.True(Vector2.Distance(middle, new Vector2(current.Entity.Position.X, current.Entity.Position.Y)) < 1.5f, "the arrow stays beside its member");

            // Attack the first enemy, so the next turn comes.
            s.Tap(Key.Enter);
            s.Headless.RunFrames(3);
            s.Tap(Key.Enter);
            s.Headless.RunFrames(3);
        }
        // The loop may also end after 12 turns, so this makes sure three different members were
        // really checked.
        Assert.Equal(3, seen.Count);
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }
}
