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

    /// <summary>Writes pending changes to disk; a store in memory does nothing. A write that fails
    /// puts the store back as it last was on disk and is not retried until the next change.</summary>
    void Flush();

    /// <summary>The last write failed (or writing is refused); cleared by the next good write.</summary>
    bool LastWriteFailed => false;

    /// <summary>Another running copy of the game holds the file: this store reads but never writes.</summary>
    bool IsReadOnly => false;

    /// <summary>What happened when the file was read, answered once so a screen tells it once.</summary>
    StoreLoadResult TakeLoadResult() => StoreLoadResult.Read;
}

/// <summary>How the stored file was found when it was read.</summary>
public enum StoreLoadResult
{
    /// <summary>Read in full, or there was no file yet.</summary>
    Read,

    /// <summary>Some entries could not be read and were dropped; the rest was loaded.</summary>
    PartlyRead,

    /// <summary>The file could not be read; the backup of the last good write was loaded.</summary>
    BackupRead,

    /// <summary>Neither the file nor a backup could be read; the store starts empty.</summary>
    Unreadable,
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

