using System.Collections.Concurrent;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>A parsed YAML file. Parsed trees are shared between hosts; they are never changed.</summary>
internal sealed class YamlFile
{
    public YamlFile(string fullPath, string displayPath, YamlNode? root, string? problem, Mark problemAt)
    {
        FullPath = fullPath;
        DisplayPath = displayPath;
        Root = root;
        Problem = problem;
        ProblemAt = problemAt;
    }

    public string FullPath { get; }

    /// <summary>The path shown in error messages, relative to the content folder's parent.</summary>
    public string DisplayPath { get; }

    public YamlNode? Root { get; }

    public string? Problem { get; }

    public Mark ProblemAt { get; }

    public static string Place(YamlNode node) => $"{node.Start.Line}:{node.Start.Column}";

    public static string Place(Mark mark) => $"{mark.Line}:{mark.Column}";
}

/// <summary>Reads YAML files once per change on disk.</summary>
internal static class YamlFiles
{
    public const long MaxBytes = 8 * 1024 * 1024;

    private static readonly ConcurrentDictionary<string, (DateTime Stamp, long Length, YamlFile File)> cache = new(StringComparer.Ordinal);

    public static YamlFile Load(string fullPath, string displayPath)
    {
        DateTime stamp;
        long length;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
            {
                return new YamlFile(fullPath, displayPath, null, "the file does not exist", Mark.Empty);
            }
            stamp = info.LastWriteTimeUtc;
            length = info.Length;
            if (length > MaxBytes)
            {
                return new YamlFile(fullPath, displayPath, null, $"the file is larger than {MaxBytes} bytes", Mark.Empty);
            }
        }
        catch (IOException ex)
        {
            return new YamlFile(fullPath, displayPath, null, ex.Message, Mark.Empty);
        }
        if (cache.TryGetValue(fullPath, out var hit) && hit.Stamp == stamp && hit.Length == length)
        {
            return hit.File;
        }
        var file = Parse(fullPath, displayPath);
        cache[fullPath] = (stamp, length, file);
        return file;
    }

    private static YamlFile Parse(string fullPath, string displayPath)
    {
        try
        {
            using var reader = new StreamReader(fullPath);
            var stream = new YamlStream();
            stream.Load(reader);
            var root = stream.Documents.Count > 0 ? stream.Documents[0].RootNode : null;
            return new YamlFile(fullPath, displayPath, root, root == null ? "the file is empty" : null, Mark.Empty);
        }
        catch (YamlException ex)
        {
            return new YamlFile(fullPath, displayPath, null, "this is not valid YAML: " + FirstLine(ex.Message), ex.Start);
        }
        catch (IOException ex)
        {
            return new YamlFile(fullPath, displayPath, null, ex.Message, Mark.Empty);
        }
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }
}
