using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host.Input;
using Emberwake.Host.Physics;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>After a transition the party stands only where the lead itself could stand.</summary>
public sealed class FollowerArrivalPlayTests
{
    public static TheoryData<string, (float X, float Y, Key Key, string To)[]> Walks => new()
    {
        // Into the house (behind the lead lie the wall's opening and the door mat) and out again
        // (behind the lead is the house front).
        { "Village", [(14.5f, -9.4f, Key.Up, "House"), (10.5f, -9.2f, Key.Down, "Village")] },
        // The shore's north arrival lies two steps from the map's top edge.
        { "WhisperingWood", [(11f, -24.2f, Key.Down, "SaltmarshShore")] },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Followers_arrive_on_ground_the_lead_could_stand_on(string from, (float X, float Y, Key Key, string To)[] walk)
    {
        var s = new GameSession(from);
        Assert.True(s.Headless.RunUntil(() => s.Player.canMove, 5));
        var gm = GameManager.instance!;
        gm.characterSlots[1].Show();
        gm.characterSlots[2].Show();
        var party = s.Player.Entity.Get<PartyFollowers>()!;
        var body = s.Player.Entity.Components.OfType<BoxCollider>().First(b => !b.IsTrigger);
        var found = new List<Collider>();
        foreach (var (x, y, key, to) in walk)
        {
            s.Player.Entity.Position = new Vector3(x, y, 0);
            s.Headless.RunFrames(2);
            Assert.True(s.HoldUntil(key, () => s.Host.ActiveSceneName == to, 5));
            s.Headless.RunFrames(3);
            Assert.Equal(["Mira", "Brann"], party.Walking.Select(f => f.characterName));
            StandWhereTheLeadCould(s, party, body, found, to);
            // The lead is free to walk on, and the order is kept.
            Assert.True(s.Headless.RunUntil(() => s.Player.canMove, 3));
            Assert.Equal(["Mira", "Brann"], party.Walking.Select(f => f.characterName));
        }
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void Starting_in_an_area_without_a_start_point_puts_the_lead_at_its_first_arrival()
    {
        // The field path is only ever entered through its ends; the west one comes first.
        var s = new GameSession("FieldPath");
        s.Headless.RunFrames(2);
        Assert.Equal(new Vector3(2.5f, -15.5f, 0), s.PlayerPosition);
        Assert.True(s.Player.facingRight);
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    private static void StandWhereTheLeadCould(GameSession s, PartyFollowers party, BoxCollider body, List<Collider> found, string to)
    {
        var (lower, upper) = s.Player.Bounds;
        foreach (var f in party.Walking)
        {
            var p = f.Entity.Position;
            var feet = new Vector2(p.X, p.Y) + body.Offset;
            string where = $"{f.characterName} at ({p.X:0.00}, {p.Y:0.00}) in {to}";
            Assert.True(p.X >= lower.X && p.X <= upper.X && p.Y >= lower.Y && p.Y <= upper.Y, where + " is off the map");
            s.Host.Physics.OverlapBox(feet, body.Size, found);
            var solid = found.Where(c => !c.IsTrigger && c.Entity != s.Player.Entity).Select(c => c.Entity.Name).ToList();
            Assert.True(solid.Count == 0, $"{where} stands in {string.Join(", ", solid)}");
            s.Host.Physics.OverlapBox(feet, new Vector2(0.01f, 0.01f), found);
            Assert.False(found.Any(c => c.Entity.Get<TeleportTo>() != null), where + " stands in a door's zone");
        }
    }
}
