/*
 * Drives the player through the demo areas with held keys and checks where the walk ends: area
 * changes, the house door, the push block and the party that follows. HoldUntil keeps a key down
 * until a condition holds and returns false when the time runs out, so a false result also serves
 * as proof that a way is blocked. Some tests set the player's position directly to skip a walk,
 * then run a few frames before they press anything. Exact arrival points are asserted, so moving
 * an entrance in the content changes the expected numbers here.
 */
using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Input;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>Walks the demo areas with the real content.</summary>
public sealed class FieldPlayTests
{
    [Fact]
    public void The_village_starts_through_its_loader_at_the_start_point_and_fades_in()
    {
        // No area is named, so the session takes the normal way in, and the managers checked below
        // must have been created on that way.
        var s = new GameSession();

        Assert.NotNull(GameManager.instance);
        Assert.NotNull(AudioManager.instance);
        Assert.Equal(new Vector3(20.5f, -15.5f, 0), s.PlayerPosition);
        Assert.True(s.Player.facingDown);
        s.Headless.RunSeconds(1);
        // An alpha of exactly 0 means the fade has finished within the second, not just begun.
        Assert.Equal(0f, ScreenFade.instance!.fadeScreenImage!.Color.A);
        Assert.True(AudioManager.instance!.bgm[1].IsPlaying);
    }

    [Fact]
    public void Walking_east_leads_to_the_field_path_and_walking_west_back_to_the_village()
    {
        var s = new GameSession();

        // The condition turns true as soon as the active scene changes; the two frames after it
        // let the arrival place the player before the position is read.
        Assert.True(s.HoldUntil(Key.Right, () => s.Host.ActiveSceneName == "FieldPath"));
        s.Headless.RunFrames(2);
        Assert.Equal(new Vector3(2.5f, -15.5f, 0), s.PlayerPosition);
        Assert.True(s.Player.facingRight);
        // The way back starts only once the fade is over and the player can move, or the held Left
        // key could fall into the locked time after the arrival.
        Assert.True(s.Headless.RunUntil(() => !GameManager.instance!.fadingBetweenAreas && s.Player.canMove, 2));

        Assert.True(s.HoldUntil(Key.Left, () => s.Host.ActiveSceneName == "Village"));
        s.Headless.RunFrames(2);
        Assert.Equal(new Vector3(37.5f, -15.5f, 0), s.PlayerPosition);
        Assert.True(s.Player.facingLeft);
        // After two transitions there is still one player, so neither arrival left a second one
        // behind.
        Assert.Single(s.Host.FindAll<PlayerController>());
    }

    [Fact]
    public void The_ordinary_house_can_be_entered_and_left()
    {
        var s = new GameSession();
        // The door of the ordinary house is at column 14, row 7; stand below it and walk up.
        s.Player.Entity.Position = new Vector3(14.5f, -9.4f, 0);
        // The position was set by hand, so the world gets two frames with the player there before
        // the walk to the door begins.
        s.Headless.RunFrames(2);

        Assert.True(s.HoldUntil(Key.Up, () => s.Host.ActiveSceneName == "House", 5));
        s.Headless.RunSeconds(1.5);
        Assert.Equal(new Vector3(10.5f, -8.5f, 0), s.PlayerPosition);

        Assert.True(s.HoldUntil(Key.Down, () => s.Host.ActiveSceneName == "Village", 5));
        s.Headless.RunFrames(2);
        Assert.Equal(new Vector3(14.5f, -8.5f, 0), s.PlayerPosition);
    }

    [Fact]
    public void The_push_block_puzzle_on_the_field_path_can_be_solved()
    {
        var s = new GameSession("FieldPath");
        // Both lanes are first shown to be blocked. Without that, the final walk past x = 47 would
        // not prove that moving the block opened the way.
        var upper = s.Host.FindByName("Upper Block")!;
        // The character's feet are 0.65 below its position: -14.85 walks the lower lane (row 15),
        // -13.85 the upper one (row 14).
        s.Player.Entity.Position = new Vector3(42.5f, -14.85f, 0);
        s.Headless.RunFrames(3);
        Assert.False(s.HoldUntil(Key.Right, () => s.PlayerPosition.X > 47, 1.5), "the lower lane is blocked");
        s.Player.Entity.Position = new Vector3(42.5f, -13.85f, 0);
        s.Headless.RunFrames(3);
        Assert.False(s.HoldUntil(Key.Right, () => s.PlayerPosition.X > 47, 1.5), "the upper lane is blocked");

        // Below the upper block, nudge it up into the alcove, stepping back after each push.
        s.Player.Entity.Position = new Vector3(44.5f, -14.85f, 0);
        s.Headless.RunFrames(3);
        int pushes = 0;
        // One round pushes up for 0.4 and steps back for 0.05, because a block needs a fresh push
        // after each slide. The loop ends once the block reaches y = -13.6, or after 15 rounds if
        // it never does.
        for (; pushes < 15 && upper.Position.Y < -13.6f; pushes++)
        {
            s.Hold(Key.Up, 0.4);
            s.Hold(Key.Down, 0.05);
        }
        Assert.True(upper.Position.Y >= -13.6f, $"the upper block rose to {upper.Position.Y}");
        // The bounds also guard the feel of the puzzle: fewer than 3 pushes or more than 4 means
        // the slide distance or the push delay has changed.
        Assert.InRange(pushes, 3, 4);

        // Same start and same goal as the blocked attempt on the upper lane, so the raised block
        // is what makes the difference.
        s.Player.Entity.Position = new Vector3(42.5f, -13.85f, 0);
        s.Headless.RunFrames(3);
        Assert.True(s.HoldUntil(Key.Right, () => s.PlayerPosition.X > 47, 4));
    }

    [Fact]
    public void A_push_block_trembles_while_leaned_on_puffs_as_it_slides_and_hints_once_to_push_again()
    {
        var s = new GameSession("FieldPath");
        Assert.True(s.Headless.RunUntil(() => s.Player.canMove, 5));
        var upper = s.Host.FindByName("Upper Block")!;
        // The stone is the block's only child and trembles in its own local position, while the
        // block itself stays put until it slides. Single throws if the block gets another child.
        var stone = upper.Children.Single();
        var box = GameMenu.instance!.gotItemMessage!;
        var text = GameMenu.instance.gotItemMessageText!;
        s.Player.Entity.Position = new Vector3(44.5f, -14.85f, 0);
        s.Headless.RunFrames(3);
        float startY = upper.Position.Y;

        // Lean in and keep holding.
        s.Headless.Device.Hold(Key.Up);
        float widest = 0;
        bool puffed = false;
        // The condition runs again and again while frames pass, so it doubles as a probe: it keeps
        // the widest sideways offset and any puff seen, then stops when the block starts to rise.
        Assert.True(s.Headless.RunUntil(() =>
        {
            widest = MathF.Max(widest, MathF.Abs(stone.LocalPosition.X));
            puffed |= s.Host.FindByName("Push Puff") != null;
            return upper.Position.Y > startY;
        }, 2));
        Assert.True(widest > 0.01f, "the stone trembles while the push counts down");
        // The |= keeps a puff already seen during the wait above, so one that came early and
        // vanished still counts.
        Assert.True(s.Headless.RunUntil(() => puffed |= s.Host.FindByName("Push Puff") != null, 0.3), "a slide raises a puff");
        Assert.True(s.Headless.RunUntil(() => box.IsShown, 2), "the hint comes while the push goes on");
        Assert.Equal("Step back, then push again.", text.Text);
        // The key is still held here, yet the stone is centred again: the tremble belongs to the
        // countdown and not to leaning as such.
        Assert.Equal(0f, stone.LocalPosition.X);
        s.Headless.Device.Release(Key.Up);
        Assert.True(s.Headless.RunUntil(() => !box.IsShown, 4));

        // The next stuck push says nothing: the hint is given once.
        s.Hold(Key.Down, 0.05);
        float before = upper.Position.Y;
        // Holding for 2.5 is longer than the limit of 2 within which the first hint had to come,
        // so a repeated hint would have had time to show.
        s.Hold(Key.Up, 2.5);
        Assert.True(upper.Position.Y > before);
        Assert.False(box.IsShown);
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void Party_members_follow_the_lead_in_roster_order_and_keep_it_through_a_transition()
    {
        var s = new GameSession();
        var gm = GameManager.instance!;
        var party = s.Player.Entity.Get<PartyFollowers>()!;
        s.Headless.RunFrames(2);
        Assert.Empty(party.Walking);

        // Brann joins first, then Mira: the walking order is the roster's, not the joining order.
        gm.characterSlots[2].Show();
        s.Headless.RunFrames(2);
        Assert.Equal(["Brann"], party.Walking.Select(f => f.characterName));
        gm.characterSlots[1].Show();
        s.Headless.RunFrames(2);
        Assert.Equal(["Mira", "Brann"], party.Walking.Select(f => f.characterName));
        // Followers carry no collider on themselves or their children, so they can neither block
        // the lead nor set off anything by touch.
        Assert.All(party.Walking, f => Assert.Null(f.Entity.GetInChildren<Emberwake.Host.Physics.Collider>()));

        float Behind(PartyFollower f) => Vector3.Distance(f.Entity.Position, s.PlayerPosition);
        Assert.True(s.HoldUntil(Key.Right, () => s.Host.ActiveSceneName == "FieldPath"));
        s.Headless.RunFrames(2);
        Assert.Equal(["Mira", "Brann"], party.Walking.Select(f => f.characterName));
        Assert.True(party.Walking.All(f => f.Entity.IsShown));
        // Lined up behind the lead, who faces right after the arrival.
        var (mira, brann) = (party.Walking[0], party.Walking[1]);
        Assert.True(mira.Entity.Position.X < s.PlayerPosition.X && brann.Entity.Position.X < mira.Entity.Position.X);
        // The first follower lines up about one tile behind the lead straight after the arrival,
        // before anyone has walked.
        Assert.InRange(Behind(mira), 1.0f, 1.3f);

        Assert.True(s.Headless.RunUntil(() => s.Player.canMove, 3));
        // Walks round a corner, so the order of distances is tested on a bent trail and not only
        // on a straight line.
        s.Hold(Key.Right, 0.6);
        s.Hold(Key.Down, 0.4);
        Assert.True(Behind(mira) < Behind(brann));
        Assert.True(Behind(mira) > 0.9f, "a follower keeps its distance");
        // The lead alone collides: nothing blocks it where the followers stand.
        Assert.Single(s.Host.FindAll<PlayerController>());
    }
}
