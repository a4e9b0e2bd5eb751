using Emberwake.Game.Content;
using Emberwake.Host;

namespace Emberwake.Tests.Content;

/// <summary>Small random breakages of copies of the real content: the check always comes back
/// without an exception reaching even its guard, and whatever it passes loads and runs every
/// scene. A longer run: dotnet run -c Release --project tools/ContentFuzz -- 5000.</summary>
public sealed class ContentFuzzTests
{
    private const int Mutants = 200;

    [Fact]
    public void Every_mutant_is_checked_without_a_crash_and_every_passing_one_plays()
    {
        using var fuzz = new ContentFuzz(ContentFolder.Find(), workers: Math.Clamp(Environment.ProcessorCount / 2, 1, 8));

        var outcomes = fuzz.Run(Mutants, seed: 15);

        Assert.Equal(Mutants, outcomes.Count);
        Assert.Empty(outcomes.Where(o => o.Crash != null || o.Unexpected > 0).Select(ContentFuzz.Describe));
        Assert.Contains(outcomes, o => o.Errors == 0);
        Assert.Contains(outcomes, o => o.Errors > 0);
    }
}
