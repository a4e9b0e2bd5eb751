using BenchmarkDotNet.Attributes;
using Emberwake.Game.Battle;
using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Input;

namespace Emberwake.Bench;

/// <summary>Shared set-up: the real content in a headless host, in a scene or in a battle over the village.</summary>
internal static class DemoGame
{
    public const string Battle = "Battle";

    public static HeadlessHost Start(string scene, string group = "horde")
    {
        var headless = new HeadlessHost();
        var content = GameContent.Load(headless.Host);
        if (content.Library.Errors.Count > 0)
        {
            throw new InvalidOperationException("The content has errors: " + content.Library.Errors.All[0]);
        }
        headless.Host.LoadScene(scene == Battle ? "Village" : scene);
        if (scene == Battle && !DeveloperBattle.Begin(headless.Host, content, group, out var problem))
        {
            throw new InvalidOperationException(problem);
        }
        return headless;
    }
}

/// <summary>
/// A steady frame of every scene of the demo, the busiest battle included (six enemies, waiting for
/// the player's command): the host's loop and the draw list. Allocated should read 0 everywhere.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SceneBenchmarks
{
    private HeadlessHost headless = null!;

    [Params("Title", "Village", "House", "FieldPath", DemoGame.Battle)]
    public string Scene { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        headless = DemoGame.Start(Scene);
        // Past fades, music starts and the battle's lay-out; in a battle the enemies that are
        // faster than the party have had their turns by then.
        headless.RunFrames(900);
        headless.Host.Drawing.Build();
    }

    [Benchmark]
    public int SteadyFrame()
    {
        headless.Host.Frame(1f / 60f);
        return headless.Host.Drawing.Build().Count;
    }
}

/// <summary>
/// A whole scripted battle against the six-enemy group: confirm is pressed twice a second, so the
/// party attacks the first enemy standing on every turn, until the battle is won and the reward
/// screen closes. Each operation is one frame; the mean includes the frames in which something
/// happens (a key press, an attack, numbers, effects, the banner), which make new objects and
/// strings. After each iteration it prints how many frames allocated anything at all.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ScriptedBattleBenchmarks
{
    private const int Frames = 7800;

    private HeadlessHost headless = null!;
    private int allocatingFrames;
    private long allocated;

    [IterationSetup]
    public void Setup()
    {
        headless = DemoGame.Start(DemoGame.Battle);
        headless.RunFrames(120);
    }

    [IterationCleanup]
    public void Check()
    {
        // A script that stopped fighting would measure idle frames: the battle must have ended.
        if (Emberwake.Game.Core.GameManager.instance?.battleActive != false)
        {
            throw new InvalidOperationException("The scripted battle had not ended after its frames.");
        }
        Console.WriteLine($"// scripted battle: {allocatingFrames} of {Frames} frames allocated, {allocated} B in all");
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int WholeBattle()
    {
        int drawn = 0;
        allocatingFrames = 0;
        allocated = 0;
        for (int f = 0; f < Frames; f++)
        {
            if (f % 30 == 0)
            {
                headless.Device.Tap(Key.Enter);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            headless.Host.Frame(1f / 60f);
            drawn += headless.Host.Drawing.Build().Count;
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > 0)
            {
                allocatingFrames++;
                allocated += used;
            }
        }
        return drawn;
    }
}
