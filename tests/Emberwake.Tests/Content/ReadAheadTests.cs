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
    private sealed record Started(List<string> Errors, List<string> Log, string Scene, List<string> Snapshot);

    private static Started Run(string root, bool readAhead, bool madeElsewhere)
    {
        if (readAhead)
        {
            Assert.True(ContentWarmUp.Start(root).Wait(TimeSpan.FromSeconds(30)));
        }
        var log = new CapturedLog();
        var setup = new HostSetup { ContentRoot = root, Log = new DebugLog(log), RethrowComponentErrors = true };
        var started = madeElsewhere ? Task.Run(() => GameBoot.Boot(setup, new BootOptions())).GetAwaiter().GetResult() : GameBoot.Boot(setup, new BootOptions());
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

    public static TheoryData<string, string> Breakages => new()
    {
        { "game.yaml", "firstScene: Title\nscenes: {Title: scenes/title.yaml\n" },
        { "scenes/title.yaml", "objects: [{name: Title\n" },
        { "templates/interface/PartyMenu.yaml", "name: Party Menu\ncomponents:\n  - {type: Panel, Colour: red}\n" },
        { "templates/core/MainObjects.yaml", "name: Main Objects\ncomponents:\n  - {type: MainObjectsLoader, UIScreen: NoSuchTemplate}\n" },
        { "data/styles.yaml", "window: [1, 2\n" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Content_read_ahead_reports_the_same_mistakes_at_the_same_moments(string file, string text)
    {
        // Two copies: parsed files are shared by path, and the first must not profit from the second.
        using var plain = new TempContent();
        using var ahead = new TempContent();
        plain.Write(file, text);
        ahead.Write(file, text);

        var without = Run(plain.Root, readAhead: false, madeElsewhere: false);
        var with = Run(ahead.Root, readAhead: true, madeElsewhere: true);

        Assert.NotEmpty(without.Errors);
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
    public async Task Reading_ahead_of_no_content_or_of_unreadable_content_finishes_quietly()
    {
        using var broken = new TempContent();
        broken.Write("game.yaml", "- not\n- a manifest\n");
        File.Delete(broken.PathOf("scenes/title.yaml"));

        await ContentWarmUp.Start(Path.Combine(Path.GetTempPath(), "emberwake-none-" + Guid.NewGuid().ToString("N")));
        await ContentWarmUp.Start(broken.Root, "NoSuchScene");
        await ContentWarmUp.Start(broken.Root);
    }
}
