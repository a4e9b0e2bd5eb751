using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Host.Input;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>One-tile doorways let the lead through without exact aim.</summary>
public sealed class DoorwayPlayTests
{
    [Theory]
    [InlineData(10.75f)]
    [InlineData(10.25f)]
    [InlineData(10.85f)]
    public void Walking_down_a_little_off_the_elders_door_still_leads_out(float x)
    {
        var s = new GameSession("ElderHouse");
        s.Player.Entity.Position = new Vector3(x, -8.5f, 0);
        s.Headless.RunFrames(2);

        Assert.True(s.HoldUntil(Key.Down, () => s.Host.ActiveSceneName == "Village", 5),
            $"stuck at {s.PlayerPosition}");
    }

    [Theory]
    [InlineData(6.5f, false)]   // a plain stretch of wall
    [InlineData(11.3f, false)]  // the door is more than a short step aside
    [InlineData(10.75f, true)]  // beside the door, but the lead may not move
    public void Without_an_opening_close_by_or_while_gated_the_lead_does_not_slide(float x, bool gated)
    {
        var s = new GameSession("ElderHouse");
        s.Player.Entity.Position = new Vector3(x, -8.5f, 0);
        GameManager.instance!.dialogActive = gated;
        s.Headless.RunFrames(2);
        s.Hold(Key.Down, 1);
        float y = s.PlayerPosition.Y;

        s.Hold(Key.Down, 1);

        Assert.Equal(x, s.PlayerPosition.X, 4);
        Assert.Equal(y, s.PlayerPosition.Y, 4);
        Assert.Equal("ElderHouse", s.Host.ActiveSceneName);
    }
}
