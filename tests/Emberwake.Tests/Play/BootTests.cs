/*
 * Boots the game through GameBoot with developer options and steps the host by hand. One test asks
 * for a battle and expects it in the first area; the other expects unknown names to come back as
 * problem texts in the BootResult.
 */
using Emberwake.Game;
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Host;
using Emberwake.Host.Services;

namespace Emberwake.Tests.Play;

/// <summary>Starting the game the way the desktop program does, with its developer options.</summary>
public sealed class BootTests
{
    private readonly CapturedLog log = new();

    /// <summary>
    /// Errors in components are rethrown, so they fail the test instead of only reaching the log.
    /// </summary>
    private BootResult Boot(BootOptions options) => GameBoot.Boot(new HostSetup { Log = new DebugLog(log), RethrowComponentErrors = true }, options);

    private static bool RunUntil(GameHost host, Func<bool> condition, double seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (condition())
            {
                return true;
            }
            host.Frame(1f / 60f);
        }
        // The loop checks before each frame, so the last frame needs this extra check; 10 seconds
        // make 600 frames.
        return condition();
    }

    [Fact]
    public void A_battle_to_try_out_starts_in_the_first_area_and_is_on_screen()
    {
        var started = Boot(new BootOptions(Battle: "slimes"));
        Assert.Null(started.BattleProblem);
        var host = started.Host;

        Assert.True(RunUntil(host, () => BattleManager.instance is { battleActive: true } && BattleManager.instance.activeBattlers.Count > 0, 10));

        // The first area is the first scene in the manifest's own order that is marked as an area;
        // other scenes before it are passed over.
        var firstArea = started.Content.Manifest.Scenes.Keys.First(n => host.Scenes.Find(n)!.IsArea);
        Assert.Equal(firstArea, host.ActiveSceneName);
        Assert.True(GameManager.instance!.battleActive);
        Assert.True(BattleManager.instance!.Entity.IsShown);
    }

    [Fact]
    public void An_unknown_scene_or_battle_group_is_told_not_started()
    {
        Assert.Contains("there is no scene 'Nowhere'", Boot(new BootOptions(Scene: "Nowhere")).SceneProblem);
        Assert.Contains("there is no battle group 'nobody'", Boot(new BootOptions(Battle: "nobody")).BattleProblem);
    }
}
