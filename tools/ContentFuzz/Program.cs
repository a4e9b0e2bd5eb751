using System.Diagnostics;
using System.Globalization;
using Emberwake.Game.Content;
using Emberwake.Host;

// Breaks copies of the content thousands of times and lists every mutant that crashed the
// check, crashed a scene that the check passed, or reached the readers' guard.
//   dotnet run -c Release --project tools/ContentFuzz -- [mutants] [seed] [content folder] [workers]
int mutants = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : Environment.TickCount;
var source = args.Length > 2 ? Path.GetFullPath(args[2]) : ContentFolder.Find();
Console.WriteLine($"Fuzzing {mutants} mutants of {source} with seed {seed}");
var clock = Stopwatch.StartNew();
int workers = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : Math.Max(1, Environment.ProcessorCount - 1);
using var fuzz = new ContentFuzz(source, workers);
int passed = 0, bad = 0;
const int batch = 500;
for (int done = 0; done < mutants; done += batch)
{
    foreach (var o in fuzz.Run(Math.Min(batch, mutants - done), seed + done))
    {
        passed += o.Errors == 0 && o.Crash == null ? 1 : 0;
        if (o.Crash != null || o.Unexpected > 0)
        {
            bad++;
            Console.WriteLine(ContentFuzz.Describe(o));
        }
    }
    Console.WriteLine($"{Math.Min(done + batch, mutants)} mutants, {clock.Elapsed.TotalSeconds:0.0} s");
}
Console.WriteLine($"{mutants} mutants in {clock.Elapsed.TotalSeconds:0.0} s: {passed} passed the check, {bad} found a fault");
return bad == 0 ? 0 : 1;
