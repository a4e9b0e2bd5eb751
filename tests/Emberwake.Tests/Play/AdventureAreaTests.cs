/*
 * Puts the player on each way out of thirteen areas and checks that the scene it leads to has
 * exactly one way of the same name pointing back. Each case builds its own GameSession before it
 * touches GameManager.instance or EventManager.instance. A second test loads another area while a
 * battle is still starting, then checks that the battle flag is cleared and the player can move.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>The adventure's areas with the real content: every way out leads where it says, and back.</summary>
public sealed class AdventureAreaTests
{
    public static TheoryData<string> Areas => new(
        "Village", "House", "FieldPath", "ElderHouse", "Inn", "Shop", "WhisperingWood", "WardenHut",
        "SaltmarshShore", "HollowCave", "HollowDeep", "WindwardCliffs", "CinderLair");

    [Theory]
    [MemberData(nameof(Areas))]
    public void Every_way_out_arrives_beside_the_way_back(string area)
    {
        var s = new GameSession(area);
        GameManager.instance!.noEncounters = true;
        EventManager.instance!.MarkEventComplete("Village Intro");
        // Copied into plain values before the loop, since each pass loads scenes and the
        // components found here belong to the first load.
        var exits = s.Host.FindAll<TeleportTo>().Select(t => (t.Entity.Name, t.scene, t.teleportName, Centre: t.Entity.Position)).ToList();
        Assert.NotEmpty(exits);

        foreach (var (name, scene, teleport, centre) in exits)
        {
            s.Host.LoadScene(area);
            s.Headless.RunFrames(3);
            // No key is pressed: standing 0.45 above the zone's centre has to be enough to change
            // the scene within 3 seconds.
            s.Player.Entity.Position = centre + new System.Numerics.Vector3(0, 0.45f, 0);
            Assert.True(s.Headless.RunUntil(() => s.Host.ActiveSceneName == scene, 3), $"{area}: '{name}' did not lead to {scene}");
            s.Headless.RunFrames(3);

            // The area reached has the zone of the same name that leads back, and its arrival point is where the lead stands.
            var back = s.Host.FindAll<TeleportTo>().Where(t => t.teleportName == teleport).ToList();
            Assert.True(back.Count == 1, $"{scene} has {back.Count} ways named '{teleport}'");
            Assert.Equal(area, back[0].scene);
            Assert.NotNull(back[0].entry);
            Assert.Equal(back[0].entry!.Entity.Position, s.PlayerPosition);
            // Two idle seconds would carry the lead back if the arrival point lay inside the
            // return zone.
            s.Headless.RunSeconds(2);
            Assert.True(s.Host.ActiveSceneName == scene, $"{scene}: arriving through '{teleport}' stands in the way back");
        }
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void A_battle_still_coming_when_its_area_goes_is_called_off_and_the_field_walks_on()
    {
        var s = new GameSession("FieldPath");
        var gm = GameManager.instance!;
        EventManager.instance!.MarkEventComplete("Village Intro");
        var zone = s.Host.FindAll<Emberwake.Game.Battle.BattleStarter>().First(z => z.Entity.Name == "Grass A");

        // Started directly, without walking in. No frame runs before LoadScene, so the area goes
        // while the sequence is still pending.
        zone.StartSequence(zone.StartBattleCo());
        Assert.True(gm.battleActive);
        s.Host.LoadScene("Village");
        s.Headless.RunSeconds(3);

        Assert.False(gm.battleActive);
        Assert.False(Emberwake.Game.Battle.BattleManager.instance!.battleScene!.IsShown);
        Assert.True(s.Player.canMove);
    }
}
