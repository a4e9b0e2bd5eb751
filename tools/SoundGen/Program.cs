/*
 * Runs one of three jobs: a sonogram of one WAV file, generation followed by analysis, or analysis
 * alone with --analyze. The sonogram is checked first and ends the program before a root is
 * resolved.
 */
using Emberwake.Tools.SoundGen;

// Usage: SoundGen [repo-root] [--analyze] [--sonogram in.wav out.png]
var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
if (args.Contains("--sonogram"))
{
    int at = Array.IndexOf(args, "--sonogram");
    if (at + 2 >= args.Length)
    {
        Console.Error.WriteLine("usage: --sonogram in.wav out.png");
        return 2;
    }
    Sonogram.Write(args[at + 1], args[at + 2]);
    return 0;
}
string root = Path.GetFullPath(positional.Count > 0 ? positional[0] : ".");
if (!args.Contains("--analyze"))
{
    Generator.Run(root);
}
return Analyzer.Run(root);
