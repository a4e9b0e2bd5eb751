using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Emberwake.Host;
using Emberwake.Host.Services;

namespace Emberwake.Game.Content;

/// <summary>What one mutant of the content did.</summary>
public sealed record FuzzOutcome(string File, string Mutation, int Errors, int Unexpected, string? Crash);

/// <summary>
/// Breaks a copy of the content one small edit at a time, the way a content author's typing
/// does (a line deleted or doubled, two characters swapped, a file cut short, a number turned
/// into another kind of value), and checks each mutant: the check must come back, and content
/// it passes must load and run every scene.
/// </summary>
public sealed partial class ContentFuzz : IDisposable
{
    private static readonly string[] textExtensions = [".yaml", ".tmj", ".tsj", ".json"];
    private readonly List<string> copies = [];
    private readonly string[] files;

    /// <param name="source">The content folder; the fuzz works on copies of it.</param>
    /// <param name="workers">How many mutants are checked at once, each on its own copy.</param>
    public ContentFuzz(string source, int workers)
    {
        source = Path.GetFullPath(source);
        files = [.. Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Where(f => textExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Select(f => Path.GetRelativePath(source, f))
            .Order(StringComparer.Ordinal)];
        var top = Path.Combine(Path.GetTempPath(), "emberwake-fuzz-" + Guid.NewGuid().ToString("N"));
        for (int w = 0; w < Math.Max(1, workers); w++)
        {
            var copy = Path.Combine(top, w.ToString(CultureInfo.InvariantCulture), "content");
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            copies.Add(copy);
        }
    }

    /// <summary>
    /// Checks <paramref name="count"/> mutants made from the seed. The checks run side by side;
    /// the mutants that pass are then played one after another, since a running game owns the
    /// controllers' shared instances.
    /// </summary>
    public List<FuzzOutcome> Run(int count, int seed)
    {
        var mutants = new (string File, string Text, string Mutation)[count];
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var file = files[random.Next(files.Length)];
            var (text, mutation) = Mutate(random, File.ReadAllText(Path.Combine(copies[0], file)));
            mutants[i] = (file, text, mutation);
        }
        var outcomes = new FuzzOutcome[count];
        Parallel.For(0, copies.Count, new ParallelOptions { MaxDegreeOfParallelism = copies.Count }, w =>
        {
            for (int i = w; i < count; i += copies.Count)
            {
                outcomes[i] = WithMutant(copies[w], mutants[i], root => Check(root, mutants[i]));
            }
        });
        for (int i = 0; i < count; i++)
        {
            if (outcomes[i].Errors == 0 && outcomes[i].Crash == null)
            {
                outcomes[i] = outcomes[i] with { Crash = WithMutant(copies[0], mutants[i], PlayEveryScene) };
            }
        }
        return [.. outcomes];
    }

    private static T WithMutant<T>(string root, (string File, string Text, string Mutation) mutant, Func<string, T> run)
    {
        var path = Path.Combine(root, mutant.File);
        var original = File.ReadAllBytes(path);
        try
        {
            File.WriteAllText(path, mutant.Text);
            return run(root);
        }
        finally
        {
            File.WriteAllBytes(path, original);
        }
    }

    private static FuzzOutcome Check(string root, (string File, string Text, string Mutation) mutant)
    {
        var shown = mutant.File.Replace('\\', '/');
        try
        {
            var errors = ContentCheck.Run(root, out int unexpected);
            return new FuzzOutcome(shown, mutant.Mutation, errors.Count, unexpected, null);
        }
        catch (Exception ex)
        {
            return new FuzzOutcome(shown, mutant.Mutation, 0, 0, $"the check threw {ex}");
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(copies[0])!)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One random edit of the text, and what it was.</summary>
    public static (string Text, string Mutation) Mutate(Random random, string text)
    {
        var lines = text.Split('\n').ToList();
        switch (random.Next(5))
        {
            case 0 when lines.Count > 1:
            {
                int i = random.Next(lines.Count);
                lines.RemoveAt(i);
                return (string.Join('\n', lines), $"deleted line {i + 1}");
            }
            case 1:
            {
                int i = random.Next(lines.Count);
                lines.Insert(i, lines[i]);
                return (string.Join('\n', lines), $"doubled line {i + 1}");
            }
            case 2 when text.Length > 1:
            {
                int a = random.Next(text.Length), b = random.Next(2) == 0 ? Math.Min(text.Length - 1, a + 1) : random.Next(text.Length);
                var chars = text.ToCharArray();
                (chars[a], chars[b]) = (chars[b], chars[a]);
                return (new string(chars), $"swapped characters {a} and {b}");
            }
            case 3:
            {
                int at = random.Next(text.Length + 1);
                return (text[..at], $"cut short at {at}");
            }
            default:
            {
                var numbers = Number().Matches(text);
                if (numbers.Count == 0)
                {
                    return (text + "\n~", "added a stray line");
                }
                var m = numbers[random.Next(numbers.Count)];
                string[] replacements = ["\"" + m.Value + "\"", m.Value + ".5", "-" + m.Value, "0", "true", "[" + m.Value + "]", "{}", "99999999999", "1e40", "x" + m.Value];
                var r = replacements[random.Next(replacements.Length)];
                return (text[..m.Index] + r + text[(m.Index + m.Length)..], $"number {m.Value} at {m.Index} became {r}");
            }
        }
    }

    /// <summary>Loads every scene of the manifest in a fresh game and runs a few frames of it.</summary>
    private static string? PlayEveryScene(string root)
    {
        try
        {
            var host = new GameHost(new HostSetup
            {
                ContentRoot = root,
                Log = new DebugLog(),
                Random = new SeededRandom(1),
                RethrowComponentErrors = true,
            });
            var content = GameContent.Load(host, root);
            foreach (var scene in content.Manifest.Scenes.Keys)
            {
                host.LoadScene(scene);
                // The load happens at the end of the first frame; the second runs the scene once.
                host.Frame(1f / 60f);
                host.Frame(1f / 60f);
            }
            return null;
        }
        catch (Exception ex)
        {
            return $"playing the scenes threw {ex}";
        }
    }

    [GeneratedRegex(@"(?<![\w.#-])\d+(?![\w.])", RegexOptions.CultureInvariant)]
    private static partial Regex Number();

    /// <summary>A line for a report.</summary>
    public static string Describe(FuzzOutcome o) =>
        string.Create(CultureInfo.InvariantCulture, $"{o.File}: {o.Mutation}: {(o.Crash != null ? "CRASH " + o.Crash : o.Errors == 0 ? "passes" : $"{o.Errors} error(s)")}{(o.Unexpected > 0 ? $", {o.Unexpected} caught by the guard" : "")}");
}
