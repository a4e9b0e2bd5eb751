using Emberwake.Host.Storage;

namespace Emberwake.Desktop;

/// <summary>
/// The save game's store while its file is still being opened on another thread: the game is
/// made meanwhile and asks for nothing in it until its first frame, when the store is open.
/// Each call waits for the file to be open, then goes to it.
/// </summary>
internal sealed class PendingStore(Task<FilePreferenceStore> opening) : IPreferenceStore
{
    private IPreferenceStore? store;

    // Through the interface, as the game would reach the store itself.
    private IPreferenceStore Store => store ??= opening.GetAwaiter().GetResult();

    public bool LastWriteFailed => Store.LastWriteFailed;

    public bool IsReadOnly => Store.IsReadOnly;

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    public void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public void SetString(string key, string value) => Store.SetString(key, value);

    public int GetInt(string key) => Store.GetInt(key);

    public float GetFloat(string key) => Store.GetFloat(key);

    public string GetString(string key) => Store.GetString(key);

    public bool HasKey(string key) => Store.HasKey(key);

    public void DeleteAll() => Store.DeleteAll();

    public void Flush() => Store.Flush();

    public StoreLoadResult TakeLoadResult() => Store.TakeLoadResult();
}
