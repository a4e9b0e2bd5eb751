/*
 * Plays a village from a private copy of the content while its map file is saved three times:
 * renamed object, broken text, original text. After each save a second of game time is run, in
 * which the reloader has to notice the newer file. Good saves rebuild the area around the same
 * party and lead; the broken one leaves the last good area standing and shows its error until a
 * good save clears it. The steps build on each other, so their order matters.
 */
using System.Numerics;
using Emberwake.Game;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Content;

public sealed class HotReloadTests : IDisposable
{
    /// <summary>
    /// A fresh folder name for each instance, so runs side by side do not edit each other's maps.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "emberwake-reload-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Save(string path, string text)
    {
        // Read before writing, because the write itself changes the time. Repeated saves keep
        // moving it forward by two seconds from the last stamp.
        var before = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text);
        // As an editor's save would: the file is newer than it was, however coarse the clock of the disk.
        File.SetLastWriteTimeUtc(path, before.AddSeconds(2));
    }

    [Fact]
    public void Saving_the_map_rebuilds_the_area_within_a_second_keeping_the_party_and_the_lead_and_a_broken_save_shows_its_errors()
    {
        var root = ContentCopy.Make(work);
        var headless = new HeadlessHost();
        var host = GameBoot.Boot(new HostSetup { ContentRoot = root, Log = headless.Host.Log, Input = headless.Device }, new BootOptions(Scene: "Village", HotReload: true)).Host;
        for (int i = 0; i < 3; i++)
        {
            host.Frame(1f / 60f);
        }
        var lead = PlayerController.instance!.Entity;
        // Moves the lead off its arrival point; otherwise a reload that put it back there would go
        // unnoticed.
        lead.Position += new Vector3(1, 0, 0);
        var place = lead.Position;
        var party = GameManager.instance!.characterStatus.Select(c => c.characterName).ToList();
        var reloader = host.FindFirst<ContentReloader>()!;
        var map = Path.Combine(root, "maps", "village.tmj");
        var text = File.ReadAllText(map);
        // Makes sure the Replace calls below have something to change, as Replace does nothing
        // when the text is missing.
        Assert.Contains("\"Village Crystal\"", text);

        Save(map, text.Replace("\"Village Crystal\"", "\"Village Crystal Moved\"", StringComparison.Ordinal));
        // 60 frames of 1/60 second are the one second within which the change must appear.
        for (int i = 0; i < 60; i++)
        {
            host.Frame(1f / 60f);
        }

        Assert.Equal(1, reloader.Reloads);
        Assert.NotNull(host.FindByName("Village Crystal Moved"));
        Assert.Null(host.FindByName("Village Crystal"));
        Assert.Same(lead, PlayerController.instance!.Entity);
        Assert.Equal(place, lead.Position);
        Assert.Equal(party, GameManager.instance!.characterStatus.Select(c => c.characterName));

        headless.ExpectError("Content: ");
        // Cuts the last 40 characters, so the JSON ends before its brackets are closed.
        Save(map, text.Replace("\"Village Crystal\"", "\"Village Crystal\", \"type\": 7", StringComparison.Ordinal)[..^40]);
        for (int i = 0; i < 60; i++)
        {
            host.Frame(1f / 60f);
        }

        // Only completed rebuilds count: the broken save leaves the number at 1 and the renamed
        // crystal in place.
        Assert.Equal(1, reloader.Reloads);
        Assert.NotNull(host.FindByName("Village Crystal Moved"));
        var error = Assert.Single(reloader.Errors);
        Assert.StartsWith("content/maps/village.tmj", error.ToString());
        var shown = host.FindByName("Errors")!.Get<Emberwake.Host.Ui.Label>()!;
        Assert.True(shown.Entity.IsShown);
        Assert.Contains(error.ToString(), shown.Text);

        Save(map, text);
        for (int i = 0; i < 60; i++)
        {
            host.Frame(1f / 60f);
        }

        Assert.Equal(2, reloader.Reloads);
        Assert.NotNull(host.FindByName("Village Crystal"));
        Assert.Empty(reloader.Errors);
        // The label found earlier is checked again, so the same object must have outlived the
        // rebuild and now be hidden.
        Assert.False(shown.Entity.IsShown);
        Assert.Equal(place, lead.Position);
    }
}
