/*
 * Plays the same content twice, once started plainly and once with files read ahead and the game
 * made on another thread, and compares what can be seen of both. Run does one such start, steps
 * some frames on the calling thread and returns errors, log, scene name and a snapshot as text.
 * Further tests drop the parsed files between scene loads, and read ahead where the content is
 * missing or unreadable. Parsed files are shared within the process by path, so comparisons that
 * must not help each other use separate copies.
 */
using Emberwake.Game;
using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Services;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Content;

/// <summary>
/// The desktop program reads the content ahead and makes the game on other threads while its
/// window opens. Neither may change what the game finds in the content or how it plays.
/// </summary>
public sealed class ReadAheadTests
{
    /// <summary>
    /// Holds plain text so that results of two different hosts can be compared. The tests compare
    /// the members one at a time, since equality of the record itself would compare its lists by
    /// reference.
    /// </summary>
    private sealed record Started(List<string> Errors, List<string> Log, string Scene, List<string> Snapshot);

    /// <summary>
    /// The two flags are independent: readAhead parses files beforehand, madeElsewhere boots on a
    /// pool thread. The frames run on the calling thread either way.
    /// </summary>
    private static Started Run(string root, bool readAhead, bool madeElsewhere)
    {
        if (readAhead)
        {
            // Waits for the reading to finish, so that the boot below meets content already read
            // and not a race. Failing to finish within 30 seconds fails the test.
            Assert.True(ContentWarmUp.Start(root).Wait(TimeSpan.FromSeconds(30)));
        }
        var log = new CapturedLog();
        var setup = new HostSetup { ContentRoot = root, Log = new DebugLog(log), RethrowComponentErrors = true };
        // Made elsewhere as the desktop program makes it: booted, then the first scene's templates compiled.
        var started = madeElsewhere
            ? Task.Run(() =>
            {
                var s = GameBoot.Boot(setup, new BootOptions());
                // The scene has been requested but not yet loaded, as no frame has run, so its
                // name is taken from PendingScene.
                s.Content.CompileAhead(s.Host.PendingScene);
                // GetResult blocks until the game is made, so the two threads do not use the host
                // at once, and it rethrows a failure as it was, without an AggregateException
                // around it.
                return s;
            }).GetAwaiter().GetResult()
            : GameBoot.Boot(setup, new BootOptions());
        // Half a second of play, which takes the game into its first scene and a little beyond.
        for (int i = 0; i < 30; i++)
        {
            started.Host.Frame(1f / 60f);
        }
        return new(
            [.. started.Content.Library.Errors.All.Select(e => e.ToString())],
            [.. log.Errors],
            started.Host.ActiveSceneName,
            SceneSnapshot.Of(started.Host));
    }

    /// <summary>A file broken, and whether the title screen already finds out.</summary>
    public static TheoryData<string, string, bool> Breakages => new()
    {
        { "game.yaml", "firstScene: Title\nscenes: {Title: scenes/title.yaml\n", true },
        { "scenes/title.yaml", "objects: [{name: Title\n", true },
        { "templates/interface/PartyMenu.yaml", "name: Party Menu\ncomponents:\n  - {type: Panel, Colour: red}\n", true },
        { "templates/core/MainObjects.yaml", "name: Main Objects\ncomponents:\n  - {type: MainObjectsLoader, UIScreen: NoSuchTemplate}\n", true },
        { "data/styles.yaml", "window: [1, 2\n", true },
        // Compiled ahead but first built in a battle: its mistakes wait for the battle.
        { "templates/battle/battlers/Slime.yaml", "template: EnemyBattler\nname: Slime\ncomponents:\n  - {type: SpriteRenderer, Sprite: art/battle/none.png, Colour: red}\n", false },
        { "templates/battle/battlers/CaveBat.yaml", "template: EnemyBattler\nname: Cave Bat\ncomponents:\n  - {type: SpriteRenderer, Sprite: game.yaml}\n", false },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Content_read_ahead_reports_the_same_mistakes_at_the_same_moments(string file, string text, bool atTitle)
    {
        // Two copies: parsed files are shared by path, and the first must not profit from the second.
        using var plain = new TempContent();
        using var ahead = new TempContent();
        plain.Write(file, text);
        ahead.Write(file, text);

        // Each run uses its own copy of the same breakage, so the second path finds nothing parsed
        // by the first.
        var without = Run(plain.Root, readAhead: false, madeElsewhere: false);
        var with = Run(ahead.Root, readAhead: true, madeElsewhere: true);

        // Pins the moment as well as the text: the battler files are broken, yet at the title no
        // error may have been reported. Without this, two runs that both missed a mistake would
        // count as equal.
        Assert.Equal(atTitle, without.Errors.Count > 0);
        Assert.Equal(without.Errors, with.Errors);
        Assert.Equal(without.Log, with.Log);
        Assert.Equal(without.Scene, with.Scene);
    }

    [Fact]
    public void A_game_made_on_another_thread_plays_on_this_one_as_one_made_here()
    {
        var root = ContentFolder.Find();
        var here = Run(root, readAhead: false, madeElsewhere: false);
        var elsewhere = Run(root, readAhead: true, madeElsewhere: true);

        Assert.Empty(elsewhere.Errors);
        Assert.Equal("Title", elsewhere.Scene);
        Assert.Equal(here.Snapshot, elsewhere.Snapshot);
    }

    [Fact]
    public void Letting_go_of_the_parsed_files_after_each_load_builds_every_scene_the_same()
    {
        // Visits the manifest's scenes in one game and takes a snapshot of each. With forget, the
        // parsed files are dropped before each load, including those the boot has read, so a scene
        // has to be built from files read again.
        List<List<string>> Walk(bool forget)
        {
            var setup = new HostSetup { ContentRoot = ContentFolder.Find(), Log = new DebugLog(new CapturedLog()), RethrowComponentErrors = true };
            var started = GameBoot.Boot(setup, new BootOptions());
            var host = started.Host;
            var shots = new List<List<string>>();
            foreach (var scene in started.Content.Manifest.Scenes.Keys)
            {
                if (forget)
                {
                    GameContent.ForgetParsedFiles();
                }
                host.LoadScene(scene);
                host.Frame(1f / 60f);
                host.Frame(1f / 60f);
                // Confirms the switch took place; a snapshot of the previous scene would otherwise
                // pass in both walks.
                Assert.Equal(scene, host.ActiveSceneName);
                shots.Add(SceneSnapshot.Of(host));
            }
            Assert.Empty(started.Content.Library.Errors.All);
            return shots;
        }

        // xUnit compares the nested lists item by item, so the scenes must match in order and in
        // each line of their snapshots.
        Assert.Equal(Walk(forget: false), Walk(forget: true));
    }

    [Fact]
    public async Task Reading_ahead_of_no_content_or_of_unreadable_content_finishes_quietly()
    {
        using var broken = new TempContent();
        // Valid YAML, but a list where the manifest has to be a mapping.
        broken.Write("game.yaml", "- not\n- a manifest\n");
        File.Delete(broken.PathOf("scenes/title.yaml"));

        // There is nothing to assert: an exception inside the task would come out of the await and
        // fail the test. The random name makes sure that the folder does not exist.
        await ContentWarmUp.Start(Path.Combine(Path.GetTempPath(), "emberwake-none-" + Guid.NewGuid().ToString("N")));
        await ContentWarmUp.Start(broken.Root);
        await ContentWarmUp.Start(broken.Root, "NoSuchScene");
        // Good content with a scene named explicitly, as the counterpart to the unknown scene
        // above.
        await ContentWarmUp.Start(ContentFolder.Find(), "Village");
    }
}
