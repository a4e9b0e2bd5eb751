using Emberwake.Host;

namespace Emberwake.Tests.Support;

/// <summary>A throwaway copy of the game's real content folder (see <see cref="ContentCopy"/>), for tests that break it on purpose.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Source = ContentFolder.Find();
        Root = ContentCopy.Make(Path.Combine(Path.GetTempPath(), "emberwake-copy-" + Guid.NewGuid().ToString("N")));
    }

    /// <summary>The real content folder.</summary>
    public string Source { get; }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Write(string relative, string text) => File.WriteAllText(PathOf(relative), text);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
