using System.Collections.Concurrent;

namespace Emberwake.Game.Content;

/// <summary>
/// Reads ahead, on worker threads, every YAML file of the content folder while the window opens,
/// largest first, so the loader finds them parsed. Parsed files wait in the shared cache of
/// <see cref="YamlFiles"/>; nothing else is touched, so mistakes are still found and reported
/// where the content is loaded, as without the read-ahead.
/// </summary>
public static class ContentWarmUp
{
    /// <summary>Starts the read-ahead of the content folder; the task never fails.</summary>
    public static Task Start(string contentRoot) => Task.Run(() =>
    {
        try
        {
            Read(Path.GetFullPath(contentRoot));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A read-ahead that stops early only leaves more for the loader, which reports its own.
        }
    });

    private static void Read(string root)
    {
        if (!Directory.Exists(root))
        {
            return;
        }
        var displayParent = Path.GetDirectoryName(root) ?? root;
        // The largest files take longest; started first, they are not the last to finish.
        var files = new DirectoryInfo(root).EnumerateFiles("*.yaml", SearchOption.AllDirectories)
            .OrderByDescending(f => f.Length).ThenBy(f => f.FullName, StringComparer.Ordinal)
            .Select(f => f.FullName).ToList();
        Parallel.ForEach(Partitioner.Create(files, EnumerablePartitionerOptions.NoBuffering), path =>
        {
            YamlFiles.Load(path, Path.GetRelativePath(displayParent, path).Replace('\\', '/'));
        });
    }
}
