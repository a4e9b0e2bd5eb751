/*
 * Boots the game on a temporary copy of the content in which one file has been damaged, and checks
 * what the player then sees. A test damages the copy first, boots a host on it, runs a few frames,
 * and reads the label texts of the error screen. The scripted device supplies key presses, and the
 * display and log record what came of them. The seeded random source and fixed frame time keep
 * runs repeatable.
 */
using Emberwake.Game;
using Emberwake.Game.Battle;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Content;

/// <summary>The game started on broken content: an error screen with the errors' files and places, never a crash or a blank scene.</summary>
public sealed class BrokenContentBootTests : IDisposable
{
    private readonly TempContent copy = new();
    private readonly ScriptedInputDevice device = new();
    private readonly CapturedLog log = new();
    private readonly HeadlessDisplay display = new();
    private GameHost? host;

    public void Dispose() => copy.Dispose();

    /// <summary>
    /// Valid only once a test has called Boot or assigned NewHost to the field; before that the
    /// field is null.
    /// </summary>
    private GameHost Host => host!;

    private GameContent Boot()
    {
        host = NewHost();
        return GameBoot.Boot(host, copy.Root, new BootOptions()).Content;
    }

    private GameHost NewHost() => new(new HostSetup
    {
        ContentRoot = copy.Root,
        Input = device,
        Log = new DebugLog(log),
        Display = display,
        Preferences = new MemoryPreferenceStore(),
        Random = new SeededRandom(1),
        RethrowComponentErrors = true,
    });

    /// <summary>
    /// Steps the game by n frames of 1/60 second. A tapped key or a requested scene shows its
    /// effect only after such frames, so tests run some before they assert.
    /// </summary>
    private void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Walks the error screen's object tree and keeps the label texts; OfType drops the nulls from
    /// objects without a label. The screen must already be up.
    /// </summary>
    private List<string> ScreenLines() =>
        Host.FindByName("Content Errors Screen")!.SelfAndDescendants().Select(e => e.Get<Label>()?.Text).OfType<string>().ToList();

    [Fact]
    public void A_broken_first_scene_shows_its_errors_and_offers_no_blank_scene()
    {
        copy.Write("scenes/title.yaml", "objects: [{name: Title\n");

        Boot();
        RunFrames(2);

        Assert.Equal(ContentErrorScreen.SceneName, Host.ActiveSceneName);
        var lines = ScreenLines();
        Assert.Contains(lines, l => l.StartsWith("content/scenes/title.yaml:2:1: this is not valid YAML", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.Contains("content/scenes/title.yaml:2:1", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("play anyway", StringComparison.Ordinal));
        // Enter would start the game if that were on offer; here the error screen must stay the
        // active scene.
        device.Tap(Key.Enter);
        RunFrames(3);
        Assert.Equal(ContentErrorScreen.SceneName, Host.ActiveSceneName);
    }

    [Fact]
    public void A_malformed_manifest_lists_its_error_and_cancel_quits()
    {
        copy.Write("game.yaml", "scenes: {Title: scenes/title.yaml\n");

        Boot();
        RunFrames(2);

        Assert.Contains(ScreenLines(), l => l.StartsWith("content/game.yaml:", StringComparison.Ordinal) && l.Contains("not valid YAML", StringComparison.Ordinal));
        device.Tap(Key.Escape);
        RunFrames(2);
        Assert.True(display.QuitRequested);
    }

    [Fact]
    public void Errors_outside_the_first_scene_still_let_the_player_go_on()
    {
        // Adds an unknown key on its own line, so the manifest remains valid YAML and the Title
        // scene itself is intact. That is what makes going on possible.
        copy.Write("game.yaml", File.ReadAllText(copy.PathOf("game.yaml")).Replace("firstScene: Title", "firstScene: Title\ncolour: red"));

        Boot();
        RunFrames(2);
        Assert.Contains(ScreenLines(), l => l.Contains("play anyway", StringComparison.Ordinal));
        Assert.Contains(ScreenLines(), l => l.Contains("the manifest has no field 'colour'", StringComparison.Ordinal));
        device.Tap(Key.Enter);
        RunFrames(3);

        Assert.Equal("Title", Host.ActiveSceneName);
    }

    [Fact]
    public void A_developer_battle_over_malformed_battle_groups_is_refused_without_a_crash()
    {
        copy.Write("data/battle_groups.yaml", "- name: Slimes\n  group: {enemies: [Slime\n- : field\n");
        host = NewHost();

        // Boots directly instead of through Boot, because the test needs the battle option and the
        // returned BattleProblem.
        var started = GameBoot.Boot(host, copy.Root, new BootOptions(Battle: "Slimes"));
        RunFrames(2);

        Assert.Contains("there is no battle group 'Slimes'", started.BattleProblem);
        Assert.Contains(started.Content.Library.Errors.All, e => e.File == "content/data/battle_groups.yaml" && e.Message.Contains("not valid YAML", StringComparison.Ordinal));
    }
}
