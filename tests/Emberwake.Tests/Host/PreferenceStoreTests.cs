/*
 * Checks that saved preferences survive a restart, a failed save and a damaged or oversized file.
 * Each test works on a real file in its own temporary folder: it opens a store, sets values, calls
 * Flush to write them, and opens again to see what reached the disk. Log lines from the stores
 * opened in a test gather in one captured log, which the failure tests read.
 */
using Emberwake.Host.Services;
using Emberwake.Host.Storage;

namespace Emberwake.Tests.Host;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "emberwake-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly CapturedLog captured = new();

    private string FilePath => Path.Combine(folder, "preferences.json");

    private readonly List<FilePreferenceStore> opened = [];

    public void Dispose()
    {
        // The stores end before the folder is deleted, since on some systems a file still held
        // open blocks the delete.
        opened.ForEach(s => s.Dispose());
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Opens the store as a new start of the game would: an earlier copy has ended.</summary>
    private FilePreferenceStore Open()
    {
        // Stores stay in the list once disposed, so a third Open or the final clean-up disposes
        // some of them again; Dispose has to allow that.
        opened.ForEach(s => s.Dispose());
        var store = new FilePreferenceStore(FilePath, new DebugLog(captured));
        opened.Add(store);
        return store;
    }

    [Fact]
    public void Round_trips_all_three_types_through_the_file()
    {
        var store = Open();
        store.SetInt("Gold", 250);
        store.SetFloat("Player_Position_x", -3.25f);
        store.SetString("Current_Scene", "Village");
        store.SetString("ItemInInventory_3", "");
        store.Flush();

        var again = Open();
        Assert.Equal(250, again.GetInt("Gold"));
        Assert.Equal(-3.25f, again.GetFloat("Player_Position_x"));
        Assert.Equal("Village", again.GetString("Current_Scene"));
        // A missing key reads as "" too, so only HasKey tells a stored empty string from no entry.
        Assert.True(again.HasKey("ItemInInventory_3"));
        Assert.Equal("", again.GetString("ItemInInventory_3"));
    }

    [Fact]
    public void Missing_keys_read_as_zero_or_empty_and_delete_all_clears_the_file()
    {
        var store = Open();
        Assert.Equal((0, 0f, ""), (store.GetInt("nope"), store.GetFloat("nope"), store.GetString("nope")));
        store.SetInt("Gold", 5);
        store.Flush();

        store.DeleteAll();
        store.Flush();

        // Gold was flushed to disk before the delete, so a fresh store without it shows that the
        // deletion reached the file.
        Assert.False(Open().HasKey("Gold"));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_store_readable()
    {
        var store = Open();
        store.SetInt("Gold", 100);
        store.Flush();
        store.SetInt("Gold", 999);
        // The hook runs inside Flush, before the new file takes the old one's place. Flush must
        // log the exception and not pass it on, or the test would end here.
        store.BeforeRename = () => throw new IOException("power cut");

        store.Flush();

        Assert.Equal(100, Open().GetInt("Gold"));
        Assert.Contains(captured.Errors, e => e.Contains("power cut"));
    }

    [Theory]
    [InlineData("{\"format\":\"emberwake-preferences\",\"values\":{\"Gold\":{\"int\":1")]
    [InlineData("not json at all")]
    [InlineData("{\"format\":\"something-else\",\"values\":{}}")]
    public void An_unreadable_file_gives_an_empty_store_an_error_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);

        var store = Open();

        Assert.False(store.HasKey("Gold"));
        Assert.Single(captured.Errors);
        Assert.NotNull(store.SetAsidePath);
        // The bad file is moved with its content unchanged, so the player's data can still be
        // examined, and its old path is left free.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_not_read()
    {
        Directory.CreateDirectory(folder);
        using (var fs = File.Create(FilePath))
        {
            // One byte over the limit. Such a file would not parse as JSON either, so the "larger
            // than" message below is what shows that the size was the reason.
            fs.SetLength(FilePreferenceStore.MaxFileBytes + 1);
        }

        var store = Open();

        Assert.Empty(store.Values);
        Assert.Contains(captured.Errors, e => e.Contains("larger than"));
        Assert.True(File.Exists(store.SetAsidePath));
    }

    [Fact]
    public void Only_changes_are_written()
    {
        var store = Open();
        store.SetInt("Gold", 1);
        store.Flush();
        var stamp = File.GetLastWriteTimeUtc(FilePath);
        // The time is set back five minutes so that a rewrite would show even where file times are
        // coarse. Setting Gold to the value it already has must leave nothing to write.
        File.SetLastWriteTimeUtc(FilePath, stamp.AddMinutes(-5));

        store.SetInt("Gold", 1);
        store.Flush();

        Assert.Equal(stamp.AddMinutes(-5), File.GetLastWriteTimeUtc(FilePath));
    }
}
