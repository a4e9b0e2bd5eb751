/*
 * Checks that the preference store starts and keeps saving whatever state its file, disk or lock
 * is in. Most tests put bytes or a blocked path on disk, open a store, and compare its values,
 * load result and captured errors; many then save and reopen to see what was really written. A
 * failed write is expected to put the values in memory back to what the disk holds. One last test
 * puts the log file itself on a device that refuses writes.
 */
using System.Text;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;

namespace Emberwake.Tests.Host;

/// <summary>The store file under hostile contents, failing disks and a second running copy.</summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// The start of a valid file, up to and including the brace that opens the values. Text built
    /// on it needs "}}" after the last entry to be complete.
    /// </summary>
    private const string Head = "{\"format\":\"emberwake-preferences\",\"values\":{";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "emberwake-faults-" + Guid.NewGuid().ToString("N"));
    private readonly CapturedLog captured = new();
    private readonly List<FilePreferenceStore> opened = [];

    private string FilePath => Path.Combine(folder, "preferences.json");

    public void Dispose()
    {
        opened.ForEach(s => s.Dispose());
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// With endEarlier false the earlier stores stay open and keep their lock, which is how a test
    /// gets two running copies on one file. Otherwise they are disposed first, as if the earlier
    /// game had ended.
    /// </summary>
    private FilePreferenceStore Open(string? path = null, bool endEarlier = true)
    {
        if (endEarlier)
        {
            opened.ForEach(s => s.Dispose());
        }
        var store = new FilePreferenceStore(path ?? FilePath, new DebugLog(captured));
        opened.Add(store);
        return store;
    }

    /// <summary>
    /// Creates the folder itself, because no store has run yet to make it. Call it before Open.
    /// </summary>
    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(FilePath, bytes);
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Joins raw bytes, because broken UTF-8 cannot be made from a string: encoding would swap the
    /// bad part for a valid replacement character.
    /// </summary>
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static readonly byte[] goodGold = Utf8("\"Gold\":{\"int\":40}");

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Outcome
    {
        /// <summary>Read as it is: Gold 40 is there.</summary>
        Loaded,

        /// <summary>Gold 40 is there, the bad entry is not, a copy was kept.</summary>
        GoodEntriesKept,

        /// <summary>Nothing read, the file moved aside.</summary>
        SetAside,
    }

    public static TheoryData<string, byte[], Outcome> HostileFiles()
    {
        // The brackets balance, so this is well-formed JSON, 62 levels deep with the two objects
        // around it. It costs the whole file, while the Level entry of 3, also not an object,
        // costs only itself.
        var deep = string.Concat(Enumerable.Repeat("[", 60)) + string.Concat(Enumerable.Repeat("]", 60));
        return new()
        {
            { "truncated", Utf8(Head + "\"Gold\":{\"int\":4"), Outcome.SetAside },
            { "empty", [], Outcome.SetAside },
            { "not JSON", Utf8("Gold = 40"), Outcome.SetAside },
            { "a JSON array", Utf8("[1,2,3]"), Outcome.SetAside },
            { "another format", Utf8("{\"format\":\"something-else\",\"values\":{}}"), Outcome.SetAside },
            { "a format that is a number", Utf8("{\"format\":7,\"values\":{}}"), Outcome.SetAside },
            { "a format that is an object", Utf8("{\"format\":{\"a\":1},\"values\":{}}"), Outcome.SetAside },
            { "values that are a list", Utf8("{\"format\":\"emberwake-preferences\",\"values\":[]}"), Outcome.SetAside },
            { "deep nesting", Utf8(Head + "\"Gold\":{\"int\":40},\"X\":" + deep + "}}"), Outcome.SetAside },
            { "a byte-order mark", Cat([0xEF, 0xBB, 0xBF], Utf8(Head), goodGold, Utf8("}}")), Outcome.Loaded },
            { "a wrong type", Utf8(Head + "\"Gold\":{\"int\":40},\"Level\":{\"int\":\"lots\"}}}"), Outcome.GoodEntriesKept },
            { "an entry that is not an object", Utf8(Head + "\"Gold\":{\"int\":40},\"Level\":3}}"), Outcome.GoodEntriesKept },
            { "a huge whole number", Utf8(Head + "\"Gold\":{\"int\":40},\"Level\":{\"int\":99999999999999999999}}}"), Outcome.GoodEntriesKept },
            { "a fraction as a whole number", Utf8(Head + "\"Gold\":{\"int\":40},\"Level\":{\"int\":2.5}}}"), Outcome.GoodEntriesKept },
            { "a float beyond range", Utf8(Head + "\"Gold\":{\"int\":40},\"X\":{\"float\":1e300}}}"), Outcome.GoodEntriesKept },
            { "bad UTF-8 in a value", Cat(Utf8(Head), goodGold, Utf8(",\"Name\":{\"string\":\"a"), [0xC3, 0x28], Utf8("\"}}}")), Outcome.GoodEntriesKept },
            { "bad UTF-8 in a key", Cat(Utf8(Head), goodGold, Utf8(",\"N"), [0xFF, 0xFE], Utf8("\":{\"int\":1}}}")), Outcome.GoodEntriesKept },
            { "a lone surrogate in a value", Utf8(Head + "\"Gold\":{\"int\":40},\"Name\":{\"string\":\"\\ud800\"}}}"), Outcome.GoodEntriesKept },
            { "a lone surrogate in a key", Utf8(Head + "\"Gold\":{\"int\":40},\"\\udc00x\":{\"int\":1}}}"), Outcome.GoodEntriesKept },
            { "a key too long", Utf8(Head + "\"Gold\":{\"int\":40},\"" + new string('k', 600) + "\":{\"int\":1}}}"), Outcome.GoodEntriesKept },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_never_stops_the_game_and_ends_read_kept_or_set_aside(string name, byte[] bytes, Outcome outcome)
    {
        WriteFile(bytes);

        var store = Open();

        switch (outcome)
        {
            case Outcome.Loaded:
                Assert.Equal(40, store.GetInt("Gold"));
                Assert.Equal(StoreLoadResult.Read, store.LoadResult);
                Assert.Empty(captured.Errors);
                break;
            case Outcome.GoodEntriesKept:
                Assert.Equal(40, store.GetInt("Gold"));
                Assert.Single(store.Values);
                Assert.Equal(StoreLoadResult.PartlyRead, store.LoadResult);
                Assert.Single(captured.Errors, e => e.Contains("dropped"));
                // Here the original bytes are copied aside and the file stays where it was, as
                // most of it is usable.
                Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
                Assert.True(File.Exists(FilePath), name);
                break;
            default:
                Assert.Empty(store.Values);
                Assert.Equal(StoreLoadResult.Unreadable, store.LoadResult);
                Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));
                // Here the file was moved, not copied, so nothing is left at its path. The name
                // tells which case failed.
                Assert.False(File.Exists(FilePath), name);
                break;
        }
        // Whatever was found, the next save writes a sound file.
        store.SetInt("Gold", 41);
        store.Flush();
        Assert.Equal(41, Open().GetInt("Gold"));
    }

    [Fact]
    public void A_file_of_a_hundred_megabytes_is_set_aside_unread()
    {
        Directory.CreateDirectory(folder);
        using (var fs = File.Create(FilePath))
        {
            // Sets the length to 104857600 bytes without the test having to write them.
            fs.SetLength(100L * 1024 * 1024);
        }

        var store = Open();

        Assert.Empty(store.Values);
        Assert.Equal(StoreLoadResult.Unreadable, store.LoadResult);
        Assert.Contains(captured.Errors, e => e.Contains("larger than"));
    }

    [Fact]
    public void The_load_result_is_told_once()
    {
        WriteFile(Utf8(Head + "\"Gold\":{\"int\":40},\"Level\":3}}"));
        var store = Open();

        // Taking the result resets it to Read, so a caller that asks twice does not announce the
        // same problem twice.
        Assert.Equal(StoreLoadResult.PartlyRead, store.TakeLoadResult());
        Assert.Equal(StoreLoadResult.Read, store.TakeLoadResult());
    }

    [Fact]
    public void When_the_file_is_unreadable_the_backup_of_the_last_good_save_is_loaded()
    {
        var store = Open();
        store.SetInt("Gold", 1);
        store.Flush();
        store.SetInt("Gold", 2);
        // The second save turns the first into the backup, so the .bak file holds Gold 1 while the
        // main file holds 2.
        store.Flush();
        Assert.Equal(1, new FilePreferenceStore(Path.Combine(folder, "preferences.json.bak"), new DebugLog()).GetInt("Gold"));
        File.WriteAllText(FilePath, "{\"format\":\"emberwake-pref");

        var again = Open();

        // Gold is 1, not 2: falling back to the backup costs the latest save, and BackupRead lets
        // the caller know.
        Assert.Equal(1, again.GetInt("Gold"));
        Assert.Equal(StoreLoadResult.BackupRead, again.LoadResult);
        Assert.Equal("{\"format\":\"emberwake-pref", File.ReadAllText(again.SetAsidePath!));
        // The backup stays the last good save until a write succeeds.
        again.SetInt("Gold", 3);
        again.Flush();
        Assert.Equal(3, Open().GetInt("Gold"));
    }

    [Fact]
    public void With_the_file_and_its_backup_unreadable_the_store_starts_empty()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "nonsense");
        File.WriteAllText(FilePath + ".bak", "nonsense too");

        var store = Open();

        Assert.Empty(store.Values);
        // A backup that fails as well gives Unreadable, not BackupRead, and the log mentions it.
        Assert.Equal(StoreLoadResult.Unreadable, store.LoadResult);
        Assert.Contains(captured.Errors, e => e.Contains("backup"));
    }

    [Fact]
    public void An_unwritable_folder_fails_the_write_once_keeps_the_store_as_on_disk_and_does_not_retry()
    {
        Directory.CreateDirectory(folder);
        // A plain file stands where a folder is needed, so creating the path fails whatever rights
        // the test runs with; permission bits would not stop an administrator.
        File.WriteAllText(Path.Combine(folder, "blocker"), "a file where the folder should be");
        var store = Open(Path.Combine(folder, "blocker", "emberwake", "preferences.json"));

        store.SetInt("Gold", 5);
        store.Flush();

        Assert.True(store.LastWriteFailed);
        // The value set before the failed write is taken back, so the game does not go on with
        // Gold that was never saved.
        Assert.False(store.HasKey("Gold"));
        Assert.Single(captured.Errors, e => e.Contains("could not be written"));
        for (int i = 0; i < 10; i++)
        {
            // With the change taken back there is nothing left to write, so these calls neither
            // try again nor log again.
            store.Flush();
        }
        Assert.Single(captured.Errors, e => e.Contains("could not be written"));
        // A new change is a new attempt, which fails and logs a second time.
        store.SetInt("Gold", 6);
        store.Flush();
        Assert.Equal(2, captured.Errors.Count(e => e.Contains("could not be written")));
    }

    [Fact]
    public void A_full_disk_leaves_the_old_save_whole_and_no_temporary_files()
    {
        var store = Open();
        store.SetInt("Gold", 100);
        store.Flush();
        store.SetInt("Gold", 999);
        // Fails at the last moment before the new file would replace the old one.
        store.BeforeRename = () => throw new IOException("No space left on device");

        store.Flush();

        Assert.True(store.LastWriteFailed);
        // Both views must agree on 100: the store in memory and a fresh one read from disk.
        Assert.Equal(100, store.GetInt("Gold"));
        Assert.Equal(100, Open().GetInt("Gold"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_second_running_copy_reads_but_never_writes_and_a_finished_copy_leaves_no_lock()
    {
        var first = Open();
        first.SetInt("Gold", 10);
        first.Flush();

        // The first store is still open and holds the lock, so this one comes up read-only but
        // with the saved values.
        var second = Open(endEarlier: false);
        Assert.True(second.IsReadOnly);
        Assert.Equal(10, second.GetInt("Gold"));
        Assert.Contains(captured.Errors, e => e.Contains("Another copy"));
        second.SetInt("Gold", 99);
        second.Flush();
        // A read-only copy treats Flush as a failed write: the flag is set and Gold goes back to
        // 10.
        Assert.True(second.LastWriteFailed);
        Assert.Equal(10, second.GetInt("Gold"));

        // The owner of the lock can still save while the second copy is open.
        first.SetInt("Gold", 11);
        first.Flush();
        Assert.False(first.LastWriteFailed);

        // The lock file stays on disk, as after a crash; it holds nobody back once its owner is gone.
        first.Dispose();
        second.Dispose();
        Assert.True(File.Exists(FilePath + ".lock"));
        var third = Open();
        Assert.False(third.IsReadOnly);
        Assert.Equal(11, third.GetInt("Gold"));
    }

    [Fact]
    public void Text_that_cannot_be_written_as_UTF8_is_stored_with_a_replacement_and_later_writes_go_on()
    {
        var store = Open();
        // One lone high surrogate in the key and one lone low surrogate in the value; neither has
        // a UTF-8 form.
        store.SetString("Name\ud800", "A\udc00B");
        store.SetInt("Gold", 3);
        store.Flush();

        Assert.False(store.LastWriteFailed);
        var again = Open();
        // Each lone surrogate became U+FFFD, in the key as well, so the entry is found only under
        // its changed name. Gold, set after it, shows that one bad text does not hold up the rest
        // of the save.
        Assert.Equal("A\uFFFDB", again.GetString("Name\uFFFD"));
        Assert.Equal(3, again.GetInt("Gold"));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_never_throws()
    {
        // On Linux this device can be opened, but each write to it fails as if the disk were full.
        var log = new FileLog("/dev/full");
        var debug = new DebugLog(log);

        // Over 20,000 characters in all, more than a buffer of a few kilobytes holds, so failures
        // need not wait for Dispose. There is no assertion: an exception here or in Dispose fails
        // the test.
        for (int i = 0; i < 100; i++)
        {
            debug.Error("line " + i + new string('x', 200));
        }
        log.Dispose();
    }
}
