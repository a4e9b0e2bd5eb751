using System.Globalization;
using System.Text.Json;
using Emberwake.Host.Services;

namespace Emberwake.Host.Storage;

/// <summary>The persistent key-value store of integers, floats and strings.</summary>
public interface IPreferenceStore
{
    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    /// <summary>The integer under the key, or 0 when there is none (or it holds another type).</summary>
    int GetInt(string key);

    float GetFloat(string key);

    string GetString(string key);

    bool HasKey(string key);

    void DeleteAll();

    /// <summary>Writes pending changes to disk; a store in memory does nothing.</summary>
    void Flush();
}

/// <summary>One stored value and its type.</summary>
public readonly record struct PreferenceValue(PreferenceType Type, int Int, float Float, string? Text);

public enum PreferenceType
{
    Int,
    Float,
    String,
}

/// <summary>A store kept in memory only, for tests.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public bool IsDirty { get; protected set; }

    public IReadOnlyDictionary<string, PreferenceValue> Values => values;

    public virtual void SetInt(string key, int value) => Put(key, new PreferenceValue(PreferenceType.Int, value, 0, null));

    public virtual void SetFloat(string key, float value) => Put(key, new PreferenceValue(PreferenceType.Float, 0, value, null));

    public virtual void SetString(string key, string value) => Put(key, new PreferenceValue(PreferenceType.String, 0, 0, value ?? ""));

    private void Put(string key, PreferenceValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == v)
        {
            return;
        }
        values[key] = v;
        IsDirty = true;
    }

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v.Type == PreferenceType.Int ? v.Int : 0;

    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v.Type == PreferenceType.Float ? v.Float : 0f;

    public string GetString(string key) => values.TryGetValue(key, out var v) && v.Type == PreferenceType.String ? v.Text! : "";

    public bool HasKey(string key) => values.ContainsKey(key);

    public virtual void DeleteAll()
    {
        if (values.Count == 0)
        {
            return;
        }
        values.Clear();
        IsDirty = true;
    }

    public virtual void Flush() => IsDirty = false;
}

/// <summary>
/// The store kept in one JSON file. Changes reach the disk atomically: the whole store is written to
/// a temporary file, flushed to the device, then renamed over the old file, so a crash leaves
/// either the old or the new store. A file that cannot be read is reported, moved aside and
/// replaced by an empty store.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const long MaxFileBytes = 4 * 1024 * 1024;
    public const int MaxKeyLength = 512;
    public const int MaxStringLength = 64 * 1024;
    public const int MaxEntries = 100_000;
    private const string Format = "emberwake-preferences";

    private readonly DebugLog log;

    public FilePreferenceStore(string path, DebugLog log)
    {
        FilePath = path;
        this.log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Runs after the temporary file is written and before the rename; tests use it to
    /// simulate a crash at the worst moment.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>Where the last unreadable file was moved, if any.</summary>
    public string? SetAsidePath { get; private set; }

    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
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

    public override void SetString(string key, string value)
    {
        if (value != null && value.Length > MaxStringLength)
        {
            log.Error($"Preference '{key}' not stored: its text is longer than {MaxStringLength} characters.");
            return;
        }
        base.SetString(key, value!);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        string? problem = null;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes)
            {
                problem = $"it is larger than {MaxFileBytes} bytes";
            }
            else
            {
                var bytes = File.ReadAllBytes(FilePath);
                problem = Parse(bytes);
            }
        }
        catch (IOException ex)
        {
            problem = ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = ex.Message;
        }
        if (problem != null)
        {
            values.Clear();
            SetAside(problem);
        }
        IsDirty = false;
    }

    private string? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var fmt) || fmt.GetString() != Format
                || !root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                return "it is not a preference file of this game";
            }
            int count = 0;
            foreach (var p in entries.EnumerateObject())
            {
                if (++count > MaxEntries)
                {
                    return $"it holds more than {MaxEntries} entries";
                }
                if (p.Name.Length > MaxKeyLength)
                {
                    return $"a key is longer than {MaxKeyLength} characters";
                }
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object)
                {
                    return $"the entry '{p.Name}' is malformed";
                }
                if (v.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv))
                {
                    values[p.Name] = new PreferenceValue(PreferenceType.Int, iv, 0, null);
                }
                else if (v.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float fv) && float.IsFinite(fv))
                {
                    values[p.Name] = new PreferenceValue(PreferenceType.Float, 0, fv, null);
                }
                else if (v.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                {
                    var text = s.GetString()!;
                    if (text.Length > MaxStringLength)
                    {
                        return $"the text of '{p.Name}' is too long";
                    }
                    values[p.Name] = new PreferenceValue(PreferenceType.String, 0, 0, text);
                }
                else
                {
                    return $"the entry '{p.Name}' is malformed";
                }
            }
            return null;
        }
        catch (JsonException ex)
        {
            return "it is not valid JSON (" + ex.Message + ")";
        }
    }

    private void SetAside(string problem)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".unreadable-" + stamp;
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = FilePath + ".unreadable-" + stamp + "-" + n;
        }
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            log.Error($"The preference file {FilePath} could not be read ({problem}). It was moved to {aside}; the game starts with empty preferences.");
        }
        catch (IOException ex)
        {
            log.Error($"The preference file {FilePath} could not be read ({problem}) nor moved aside ({ex.Message}); the game starts with empty preferences.");
        }
        catch (UnauthorizedAccessException ex)
        {
            log.Error($"The preference file {FilePath} could not be read ({problem}) nor moved aside ({ex.Message}); the game starts with empty preferences.");
        }
    }

    public override void Flush()
    {
        if (!IsDirty)
        {
            return;
        }
        try
        {
            WriteAtomically();
            IsDirty = false;
        }
        catch (IOException ex)
        {
            log.Error($"Preferences could not be written to {FilePath}: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            log.Error($"Preferences could not be written to {FilePath}: {ex.Message}");
        }
    }

    private void WriteAtomically()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        var tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("format", Format);
                w.WriteNumber("version", 1);
                w.WriteStartObject("values");
                foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(key);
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
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke();
        File.Move(tmp, FilePath, overwrite: true);
    }
}
