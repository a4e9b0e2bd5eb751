using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>A parsed YAML file. Parsed trees are shared between hosts; they are never changed.</summary>
internal sealed class YamlFile
{
    public YamlFile(string fullPath, string displayPath, YamlNode? root, string? problem, Mark problemAt, string? warning = null, Mark warningAt = default)
    {
        FullPath = fullPath;
        DisplayPath = displayPath;
        Root = root;
        Problem = problem;
        ProblemAt = problemAt;
        Warning = warning;
        WarningAt = warningAt;
    }

    public string FullPath { get; }

    /// <summary>The path shown in error messages, relative to the content folder's parent.</summary>
    public string DisplayPath { get; }

    public YamlNode? Root { get; }

    /// <summary>Why the file cannot be used at all.</summary>
    public string? Problem { get; }

    public Mark ProblemAt { get; }

    /// <summary>A mistake that leaves the file usable (bytes that are not UTF-8).</summary>
    public string? Warning { get; }

    public Mark WarningAt { get; }

    public static string Place(YamlNode node) => $"{node.Start.Line}:{node.Start.Column}";

    public static string Place(Mark mark) => mark.Line > 0 ? $"{mark.Line}:{mark.Column}" : "";

    public static string Place(long line, long column) => line > 0 ? $"{line}:{column}" : "";
}

/// <summary>Reads YAML files once per change of their bytes.</summary>
internal static class YamlFiles
{
    public const long MaxBytes = 8 * 1024 * 1024;

    /// <summary>Mappings and lists nest at most this deep; the tree is built recursively.</summary>
    public const int MaxDepth = 100;

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly ConcurrentDictionary<string, (DateTime Stamp, long Length, byte[] Hash, YamlFile File)> cache = new(StringComparer.Ordinal);

    // One reader per file at a time: a second one waits for the first one's tree instead of parsing it again.
    private static readonly ConcurrentDictionary<string, object> gates = new(StringComparer.Ordinal);

    /// <summary>Lets go of every parsed tree; a file asked for again is read again.</summary>
    public static void Forget() => cache.Clear();

    public static YamlFile Load(string fullPath, string displayPath)
    {
        lock (gates.GetOrAdd(fullPath, static _ => new object()))
        {
            return LoadAlone(fullPath, displayPath);
        }
    }

    private static YamlFile LoadAlone(string fullPath, string displayPath)
    {
        byte[] bytes;
        DateTime stamp;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
            {
                return new YamlFile(fullPath, displayPath, null, "the file does not exist", Mark.Empty);
            }
            if (info.Length > MaxBytes)
            {
                return new YamlFile(fullPath, displayPath, null, $"the file is larger than {MaxBytes} bytes", Mark.Empty);
            }
            // The display path is part of a hit: messages name the file as the asking library shows it.
            if (cache.TryGetValue(fullPath, out var same) && same.Stamp == info.LastWriteTimeUtc && same.Length == info.Length && same.File.DisplayPath == displayPath)
            {
                return same.File;
            }
            stamp = info.LastWriteTimeUtc;
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new YamlFile(fullPath, displayPath, null, ex.Message, Mark.Empty);
        }
        // A file written again with the same bytes (put back after an edit) is not parsed again. A
        // non-cryptographic hash is enough here and spares the game the whole cryptography stack.
        var hash = XxHash128.Hash(bytes);
        var file = cache.TryGetValue(fullPath, out var hit) && hit.Hash.AsSpan().SequenceEqual(hash) && hit.File.DisplayPath == displayPath ? hit.File : Parse(fullPath, displayPath, bytes);
        cache[fullPath] = (stamp, bytes.Length, hash, file);
        return file;
    }

    /// <summary>Parses YAML text that is not a file of its own (a property of a map).</summary>
    public static YamlNode? ParseText(string text, out string? problem, out Mark at)
    {
        var (root, p, m) = ParseTree(text);
        problem = p;
        at = m;
        return root;
    }

    private static YamlFile Parse(string fullPath, string displayPath, byte[] bytes)
    {
        var text = Decode(bytes, out var warning, out var warningAt);
        var (root, problem, at) = ParseTree(text);
        if (problem == null && root == null)
        {
            problem = "the file is empty";
        }
        return new YamlFile(fullPath, displayPath, problem == null ? root : null, problem, at, warning, warningAt);
    }

    private static (YamlNode? Root, string? Problem, Mark At) ParseTree(string text)
    {
        var parser = new DepthLimitedParser(new Parser(new StringReader(text)), MaxDepth);
        try
        {
            var stream = new YamlStream();
            stream.Load(parser);
            return (stream.Documents.Count > 0 ? stream.Documents[0].RootNode : null, null, Mark.Empty);
        }
        catch (YamlException ex)
        {
            return (null, "this is not valid YAML: " + FirstLine(ex.Message), ex.Start.Line > 0 ? ex.Start : parser.LastMark);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The parser throws more than its own exception on some broken input.
            return (null, "this is not valid YAML: " + FirstLine(ex.Message), parser.LastMark);
        }
    }

    /// <summary>UTF-8 text; bytes that are not UTF-8 are replaced and reported at their line and column.</summary>
    internal static string Decode(byte[] bytes, out string? warning, out Mark at)
    {
        warning = null;
        at = Mark.Empty;
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return strictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException ex)
        {
            int bad = start + Math.Max(0, ex.Index);
            var before = Encoding.UTF8.GetString(bytes, start, Math.Min(bad, bytes.Length) - start);
            int line = 1 + before.Count(c => c == '\n');
            int column = before.Length - (before.LastIndexOf('\n') + 1) + 1;
            at = new Mark(bad, line, column);
            warning = "the file is not UTF-8 text: a byte here is not UTF-8 (save the file as UTF-8)";
            return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        }
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    /// <summary>Refuses nesting deeper than the limit before the recursive tree building meets it.</summary>
    private sealed class DepthLimitedParser : IParser
    {
        private readonly IParser inner;
        private readonly int maxDepth;
        private int depth;

        public DepthLimitedParser(IParser inner, int maxDepth)
        {
            this.inner = inner;
            this.maxDepth = maxDepth;
        }

        public ParsingEvent? Current => inner.Current;

        public Mark LastMark { get; private set; } = Mark.Empty;

        public bool MoveNext()
        {
            if (!inner.MoveNext())
            {
                return false;
            }
            var e = inner.Current!;
            LastMark = e.Start;
            if (e is MappingStart or SequenceStart)
            {
                if (++depth > maxDepth)
                {
                    throw new YamlException(e.Start, e.End, $"the values are nested more than {maxDepth} deep");
                }
            }
            else if (e is MappingEnd or SequenceEnd)
            {
                depth--;
            }
            return true;
        }
    }
}
