/*
 * Keeps preferences in memory and mirrors them in a JSON file, falling back to a backup when that
 * file is damaged. Constructing the store takes the lock and then loads; the setters change only
 * the in-memory values, and Flush is what brings them to disk. Two dictionaries carry the state:
 * the inherited values are what callers change, while onDisk remembers the last loaded or written
 * state, so that a failed write can be undone. PreferenceFile turns bytes into entries and back,
 * reporting damage through Problem and BadEntries, and the store decides whether to keep a copy,
 * use the backup or start empty.
 */
using System.Globalization;
using System.Text.Json;
using Emberwake.Host.Services;

namespace Emberwake.Host.Storage;

/// <summary>
/// The store kept in one JSON file. Changes reach the disk atomically: the whole store is written to
/// a temporary file of this write's own, flushed to the device, then renamed over the old file, so a
/// crash leaves either the old or the new store. The file being replaced is kept as a backup beside
/// it, and read when the main file cannot be. A lock file beside the store keeps a second running
/// copy of the game from writing; the lock goes with the process, so a crash never leaves it held.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IPreferenceStore, IDisposable
{
    /// <summary>
    /// Checked against the file's length before its bytes are read, so an oversized file is refused
    /// without being loaded into memory. The limit is 4,194,304 bytes.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    public const int MaxKeyLength = 512;
    /// <summary>
    /// Counted in UTF-16 characters, 65,536 of them. SetString refuses a longer text and ReadEntry
    /// drops one, so both sides must keep using the same limit.
    /// </summary>
    public const int MaxStringLength = 64 * 1024;
    public const int MaxEntries = 100_000;
    internal const string Format = "emberwake-preferences";

    /// <summary>
    /// Shared by all stores in the process, so two writes never build the same temporary name even
    /// when they target the same path.
    /// </summary>
    private static int writeCounter;
    private readonly DebugLog log;
    /// <summary>
    /// The entries as last loaded or successfully written. Fail copies them back over the live
    /// values, so update this only once a write has fully succeeded.
    /// </summary>
    private readonly Dictionary<string, PreferenceValue> onDisk = new(StringComparer.Ordinal);
    /// <summary>
    /// Holding this stream open is the lock itself; it stays null when the lock could not be taken.
    /// </summary>
    private FileStream? lockStream;
    private StoreLoadResult loadResult;
    private bool loadResultTaken;
    /// <summary>
    /// Limits the read-only complaint to one log line, however often Flush is called.
    /// </summary>
    private bool readOnlyReported;

    public FilePreferenceStore(string path, DebugLog log)
    {
        FilePath = path;
        this.log = log;
        // The lock comes first because Load looks at IsReadOnly to decide whether an unreadable
        // file may be moved.
        TakeLock();
        Load();
    }

    public string FilePath { get; }

    /// <summary>The previous file, kept by every good write.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>
    /// The file may remain after the game ends. Its mere presence locks nothing; only an open
    /// handle on it does.
    /// </summary>
    public string LockPath => FilePath + ".lock";

    /// <summary>Runs after the temporary file is written and before the rename; tests use it to
    /// simulate a crash at the worst moment.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>Where the last unreadable file was moved (or, when part of it was read, copied), if any.</summary>
    public string? SetAsidePath { get; private set; }

    public StoreLoadResult LoadResult => loadResult;

    /// <summary>
    /// Tells how the last Flush that had changes to write ended. A Flush with nothing to write
    /// leaves it as it was.
    /// </summary>
    public bool LastWriteFailed { get; private set; }

    public bool IsReadOnly { get; private set; }

    /// <summary>
    /// Hands out the real load result once and plain Read from then on, so a caller that polls it
    /// reports a problem a single time. LoadResult keeps the true value.
    /// </summary>
    public StoreLoadResult TakeLoadResult()
    {
        if (loadResultTaken)
        {
            return StoreLoadResult.Read;
        }
        loadResultTaken = true;
        return loadResult;
    }

    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as it would make the folder depend on the working
        // directory. A rooted one wins on every platform, Windows included.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "emberwake");
        }
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "emberwake");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "emberwake");
    }

    public override void SetInt(string key, int value) => base.SetInt(Sound(key), value);

    public override void SetFloat(string key, float value) => base.SetFloat(Sound(key), value);

    public override void SetString(string key, string value)
    {
        // An overlong text is logged and dropped before the base class sees it, so the key keeps
        // whatever value it had. A null text passes this test and is stored as empty.
        if (value != null && value.Length > MaxStringLength)
        {
            log.Error($"Preference '{key}' not stored: its text is longer than {MaxStringLength} characters.");
            return;
        }
        base.SetString(Sound(key), Sound(value ?? ""));
    }

    /// <summary>Text that cannot be written as UTF-8 (a lone surrogate) would fail every later write;
    /// it is stored with the replacement character instead.</summary>
    private static string Sound(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            // A proper surrogate pair also takes this path but survives the round trip unchanged;
            // only a lone half becomes U+FFFD. Text without surrogates is returned without any
            // conversion.
            if (char.IsSurrogate(text[i]))
            {
                return System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text));
            }
        }
        return text;
    }

    private void TakeLock()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            // FileShare.None makes a second open of this file fail with an IOException for as long
            // as the stream lives. The handler below takes that failure, with the lock file
            // present, to mean that another copy is running.
            lockStream = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            RemoveStaleTemporaries();
        }
        catch (IOException) when (File.Exists(LockPath))
        {
            // Set nowhere else, so a store that starts read-only stays so even if the other copy
            // exits later.
            IsReadOnly = true;
            log.Error($"Another copy of the game is using {FilePath}; this copy will not write to it.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unwritable folder: the store is read, and each write reports its own failure.
            log.Info($"No lock could be taken beside {FilePath} ({ex.Message}).");
        }
    }

    /// <summary>Temporary files left by a copy that was killed mid-write; with the lock held no
    /// other copy is writing, so every one of them is stale.</summary>
    private void RemoveStaleTemporaries()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        foreach (var prefix in new[] { Path.GetFileName(FilePath), Path.GetFileName(BackupPath) })
        {
            // Matches the names WriteAtomically builds, such as the store's file name followed by
            // .1234-1.tmp. Change both together, or leftovers will pile up.
            foreach (var stale in Directory.EnumerateFiles(folder, prefix + ".*.tmp"))
            {
                TryDelete(stale);
            }
        }
    }

    private void Load()
    {
        // Also the result when no file exists: a first start has an empty store and nothing to
        // report.
        loadResult = StoreLoadResult.Read;
        if (File.Exists(FilePath))
        {
            var main = PreferenceFile.Read(FilePath);
            if (main.Problem == null)
            {
                Take(main);
                if (main.BadEntries.Count > 0)
                {
                    foreach (var bad in main.BadEntries)
                    {
                        log.Error($"The preference file {FilePath}: {bad}; that entry was dropped.");
                    }
                    loadResult = StoreLoadResult.PartlyRead;
                    // Copied rather than moved, since the file is still in use. The next write
                    // will replace it without the dropped entries, and this copy is then where
                    // they can be found.
                    KeepCopy("partly-read", move: false, main.BadEntries.Count == 1 ? "1 entry was dropped" : $"{main.BadEntries.Count} entries were dropped");
                }
            }
            else
            {
                // A read-only store must not move a file that belongs to the copy holding the
                // lock, so it only copies it.
                KeepCopy("unreadable", move: !IsReadOnly, main.Problem);
                loadResult = TryBackup() ? StoreLoadResult.BackupRead : StoreLoadResult.Unreadable;
            }
        }
        // Whatever was loaded, be it the main file, the backup or nothing, becomes the state a
        // failed write returns to.
        Copy(values, onDisk);
        IsDirty = false;
    }

    private void Take(PreferenceFile file) => Copy(file.Values, values);

    /// <summary>
    /// Clears the target first, so keys missing from the source disappear from it. The two must be
    /// different dictionaries, or the clearing would empty the source as well.
    /// </summary>
    private static void Copy(Dictionary<string, PreferenceValue> from, Dictionary<string, PreferenceValue> to)
    {
        to.Clear();
        foreach (var (k, v) in from)
        {
            to[k] = v;
        }
    }

    private bool TryBackup()
    {
        if (!File.Exists(BackupPath))
        {
            log.Info($"There is no backup of {FilePath}; the game starts with empty preferences.");
            return false;
        }
        var backup = PreferenceFile.Read(BackupPath);
        if (backup.Problem != null)
        {
            log.Error($"The backup {BackupPath} could not be read either ({backup.Problem}); the game starts with empty preferences.");
            return false;
        }
        Take(backup);
        // Entries dropped from the backup are only logged; the load result still says that the
        // backup was read.
        foreach (var bad in backup.BadEntries)
        {
            log.Error($"The backup {BackupPath}: {bad}; that entry was dropped.");
        }
        log.Info($"The backup {BackupPath} of the last good save was loaded instead.");
        return true;
    }

    /// <summary>Moves (or copies) the file aside under a name that says why, never over an earlier one.</summary>
    private void KeepCopy(string why, bool move, string problem)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + "." + why + "-" + stamp;
        // The stamp is only exact to the second, so a second copy within it gets -1 appended, the
        // next -2, until a free name is found.
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = FilePath + "." + why + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            if (move)
            {
                File.Move(FilePath, aside);
            }
            else
            {
                File.Copy(FilePath, aside);
            }
            SetAsidePath = aside;
            var text = move
                ? $"The preference file {FilePath} could not be read ({problem}). It was moved to {aside}."
                : $"The preference file {FilePath} could be read only in part ({problem}). A copy of it as it was is kept as {aside}.";
            if (move)
            {
                log.Error(text);
            }
            else
            {
                log.Info(text);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The preference file {FilePath} could not be read ({problem}) nor kept aside ({ex.Message}).");
        }
    }

    public override void Flush()
    {
        if (!IsDirty)
        {
            return;
        }
        if (IsReadOnly)
        {
            if (!readOnlyReported)
            {
                readOnlyReported = true;
                log.Error($"Preferences not written: another copy of the game is using {FilePath}.");
            }
            Fail();
            return;
        }
        try
        {
            WriteAtomically();
            // Reached only when the write did not throw, which keeps onDisk equal to what the file
            // holds.
            Copy(values, onDisk);
            IsDirty = false;
            LastWriteFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Preferences could not be written to {FilePath}: {ex.Message}");
            Fail();
        }
    }

    /// <summary>What is on disk stays the store: the failed change is dropped rather than retried every frame.</summary>
    private void Fail()
    {
        // Callers see their unsaved changes vanish from memory here, all those since the last good
        // write and not just the latest one.
        Copy(onDisk, values);
        IsDirty = false;
        LastWriteFailed = true;
    }

    private void WriteAtomically()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        // Gives a suffix such as .1234-1.tmp from the process id and the counter. The temporary
        // files lie in the store's own folder, so each final move is a rename within one volume.
        var unique = "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
            + Interlocked.Increment(ref writeCounter).ToString(CultureInfo.InvariantCulture) + ".tmp";
        var tmp = FilePath + unique;
        var backupTmp = BackupPath + unique;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                PreferenceFile.Write(fs, values);
                // Must come before the rename; otherwise a power cut could leave the new name
                // pointing at contents that never reached the device.
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath))
            {
                // A copy, not a move: the main file is there at every moment.
                File.Copy(FilePath, backupTmp, overwrite: true);
                // Reopened with write access because flushing a file to the device needs a
                // writable handle on some systems.
                using (var b = new FileStream(backupTmp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                {
                    b.Flush(flushToDisk: true);
                }
                File.Move(backupTmp, BackupPath, overwrite: true);
            }
            // At this point the backup already equals the old main file and the new contents exist
            // only in the temporary one, so an interruption loses just the new changes.
            BeforeRename?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
        }
        finally
        {
            // After a successful write both names are already gone, and deleting a missing file
            // does nothing. This matters when a step above threw.
            TryDelete(tmp);
            TryDelete(backupTmp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind: a later write uses another name.
        }
    }

    /// <summary>
    /// Releases the lock without writing, so call Flush first to keep pending changes. A second
    /// call does nothing.
    /// </summary>
    public void Dispose()
    {
        lockStream?.Dispose();
        lockStream = null;
    }
}

/// <summary>One preference file as read: its good entries, the entries that were dropped, or why it
/// could not be read at all.</summary>
internal sealed class PreferenceFile
{
    private PreferenceFile()
    {
    }

    public Dictionary<string, PreferenceValue> Values { get; } = new(StringComparer.Ordinal);

    public List<string> BadEntries { get; } = [];

    /// <summary>
    /// Null means the file is usable. Check it before using Values, which may hold some entries
    /// from a parse that failed midway.
    /// </summary>
    public string? Problem { get; private set; }

    public static PreferenceFile Read(string path)
    {
        var file = new PreferenceFile();
        try
        {
            // Asking the length of a missing file throws an IOException, which ends up as Problem
            // like any other read failure.
            var info = new FileInfo(path);
            if (info.Length > FilePreferenceStore.MaxFileBytes)
            {
                file.Problem = $"it is larger than {FilePreferenceStore.MaxFileBytes} bytes";
                return file;
            }
            file.Parse(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file.Problem = ex.Message;
        }
        return file;
    }

    private void Parse(ReadOnlyMemory<byte> bytes)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }
        try
        {
            // A well-formed file nests three objects deep: the root, values and one entry. Nesting
            // beyond 8 raises a JsonException and the file counts as invalid.
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            // The order of these tests matters: looking up a property on a non-object, or
            // comparing the text of a non-string, would throw instead of giving this message.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.String || !fmt.ValueEquals(FilePreferenceStore.Format)
                || !root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                Problem = "it is not a preference file of this game";
                return;
            }
            int count = 0;
            foreach (var p in entries.EnumerateObject())
            {
                // Bad and repeated entries count too. Entry 100,001 rejects the whole file, and
                // the clearing leaves no partial result behind.
                if (++count > FilePreferenceStore.MaxEntries)
                {
                    Problem = $"it holds more than {FilePreferenceStore.MaxEntries} entries";
                    Values.Clear();
                    BadEntries.Clear();
                    return;
                }
                ReadEntry(p);
            }
        }
        catch (JsonException ex)
        {
            Problem = "it is not valid JSON (" + ex.Message + ")";
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
        {
            Problem = "it is not valid text (" + ex.Message + ")";
        }
    }

    /// <summary>
    /// Stores one entry or adds one line to BadEntries, so a bad entry costs only itself. When a
    /// name occurs twice, the later good value replaces the earlier one.
    /// </summary>
    private void ReadEntry(JsonProperty p)
    {
        string key;
        try
        {
            // The name is decoded only here, and an escaped lone surrogate makes that throw.
            key = p.Name;
        }
        catch (InvalidOperationException)
        {
            BadEntries.Add("an entry's name is not valid text");
            return;
        }
        if (key.Length > FilePreferenceStore.MaxKeyLength)
        {
            BadEntries.Add($"an entry's name is longer than {FilePreferenceStore.MaxKeyLength} characters");
            return;
        }
        var shown = Printable(key);
        var v = p.Value;
        if (v.ValueKind != JsonValueKind.Object)
        {
            BadEntries.Add($"the entry '{shown}' is malformed");
            return;
        }
        // The first type found decides, in the order int, float, string. An int that fails, such
        // as 3.5 or 2147483648, is dropped and not tried as another type.
        if (v.TryGetProperty("int", out var i))
        {
            if (i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv))
            {
                Values[key] = new PreferenceValue(PreferenceType.Int, iv, 0, null);
            }
            else
            {
                BadEntries.Add($"the entry '{shown}' is not a whole number within range");
            }
            return;
        }
        if (v.TryGetProperty("float", out var f))
        {
            // A number too large for a float, such as 1e39, can parse to infinity, hence the test
            // for a finite value.
            if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float fv) && float.IsFinite(fv))
            {
                Values[key] = new PreferenceValue(PreferenceType.Float, 0, fv, null);
            }
            else
            {
                BadEntries.Add($"the entry '{shown}' is not a number within range");
            }
            return;
        }
        if (v.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
        {
            string text;
            try
            {
                text = s.GetString()!;
            }
            catch (InvalidOperationException)
            {
                BadEntries.Add($"the text of '{shown}' is not valid");
                return;
            }
            if (text.Length > FilePreferenceStore.MaxStringLength)
            {
                BadEntries.Add($"the text of '{shown}' is too long");
                return;
            }
            Values[key] = new PreferenceValue(PreferenceType.String, 0, 0, text);
            return;
        }
        BadEntries.Add($"the entry '{shown}' is malformed");
    }

    /// <summary>A key as it may go into a log line: control characters shown as escapes, long ones cut.</summary>
    private static string Printable(string key)
    {
        var cut = key.Length > 80 ? key[..80] + "..." : key;
        return string.Concat(cut.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }

    public static void Write(Stream stream, IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        // Disposing the writer at the end of the method pushes its buffer into the stream but
        // leaves the stream open, so the caller can still flush it to the device.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("format", FilePreferenceStore.Format);
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        // Sorted by ordinal key, so the same entries give the same file whatever order they were
        // set in.
        foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            // The property name written here is the type tag ReadEntry looks for, so a new type
            // needs a case in both places.
            switch (v.Type)
            {
                case PreferenceType.Int:
                    w.WriteNumber("int", v.Int);
                    break;
                case PreferenceType.Float:
                    w.WriteNumber("float", v.Float);
                    break;
                default:
                    w.WriteString("string", v.Text);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
