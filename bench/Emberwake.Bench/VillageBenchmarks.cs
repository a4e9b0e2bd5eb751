using BenchmarkDotNet.Attributes;
using Emberwake.Game.Content;
using Emberwake.Host;

namespace Emberwake.Bench;

/// <summary>A steady frame of the loaded village: the host's loop and building the draw list.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class VillageBenchmarks
{
    private HeadlessHost headless = null!;

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessHost();
        var content = GameContent.Load(headless.Host);
        if (content.Library.Errors.Count > 0)
        {
            throw new InvalidOperationException("The content has errors: " + content.Library.Errors.All[0]);
        }
        headless.Host.LoadScene("Village");
        // Past the fade-in, the music start and every first-frame step.
        headless.RunFrames(180);
        headless.Host.Drawing.Build();
    }

    [Benchmark]
    public void SteadyFrame() => headless.Host.Frame(1f / 60f);

    [Benchmark]
    public int DrawList() => headless.Host.Drawing.Build().Count;
}
