using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host.Drawing;
using Emberwake.Host.Input;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>The party walking behind the lead never hides it.</summary>
public sealed class LeadInSightPlayTests
{
    /// <summary>True when the follower's figure is drawn after (over) the lead's while most of the lead lies under it.</summary>
    private static bool Hides(PartyFollower f, SpriteRenderer lead)
    {
        var d = f.Entity.Position - lead.Entity.Position;
        bool overLead = MathF.Abs(d.X) < 0.5f && d.Y < 0 && d.Y > -0.8f;
        int order = f.figure!.OrderInLayer, leadOrder = lead.OrderInLayer;
        bool drawnAfter = order > leadOrder || (order == leadOrder && d.Y < 0);
        return overLead && drawnAfter;
    }

    [Fact]
    public void Pushing_a_block_with_the_party_in_tow_keeps_the_lead_in_front_of_its_followers()
    {
        var s = new GameSession("FieldPath");
        Assert.True(s.Headless.RunUntil(() => s.Player.canMove, 5));
        var gm = GameManager.instance!;
        gm.characterSlots[1].Show();
        gm.characterSlots[2].Show();
        var party = s.Player.Entity.Get<PartyFollowers>()!;
        var lead = s.Player.Entity.Get<SpriteRenderer>()!;
        var upper = s.Host.FindByName("Upper Block")!;

        // Under the field path's upper block: lean, step back, lean again, as the puzzle asks.
        s.Player.Entity.Position = new Vector3(44.5f, -14.85f, 0);
        s.Headless.RunFrames(3);
        int hidden = 0, frames = 0;
        for (int push = 0; push < 6 && upper.Position.Y < -13.6f; push++)
        {
            foreach (var (key, seconds) in new[] { (Key.Up, 0.4), (Key.Down, 0.05) })
            {
                s.Headless.Device.Hold(key);
                for (double t = 0; t < seconds; t += 1 / 60.0)
                {
                    s.Headless.RunFrame();
                    frames++;
                    hidden += party.Walking.Count(f => Hides(f, lead));
                }
                s.Headless.Device.Release(key);
            }
        }
        Assert.True(upper.Position.Y >= -13.6f, "the block went up");
        Assert.Equal(2, party.Walking.Count);
        Assert.True(hidden == 0, $"followers were drawn over the lead {hidden} times in {frames} frames");

        // Walking on, the followers a step behind are sorted with the lead as ever.
        s.Player.Entity.Position = new Vector3(42.5f, -13.85f, 0);
        s.Headless.RunFrames(3);
        s.Hold(Key.Left, 1.0);
        Assert.True(party.Walking[0].Entity.Position.X > s.PlayerPosition.X + 0.9f);
        Assert.All(party.Walking, f => Assert.Equal(lead.OrderInLayer, f.figure!.OrderInLayer));
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }
}
