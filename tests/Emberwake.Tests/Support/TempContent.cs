using Emberwake.Host;

namespace Emberwake.Tests.Support;

/// <summary>A throwaway copy of the game's real content folder, for tests that break it on purpose.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Source = ContentFolder.Find();
        Root = Path.Combine(Path.GetTempPath(), "emberwake-copy-" + Guid.NewGuid().ToString("N"), "content");
        foreach (var file in Directory.EnumerateFiles(Source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(Source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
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
