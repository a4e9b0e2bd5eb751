using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Desktop;

/// <summary>
/// The measuring mode of the program. <c>--bench-sprites N</c> draws N moving 16-pixel sprites of
/// one picture, the same work as the bare loop in bench/; <c>--bench-scene NAME</c> runs a scene of
/// the game (with <c>--battle GROUP</c>, a battle over it). Both run at an uncapped frame rate,
/// skip a warm-up, then time <c>--frames F</c> frames and print percentiles, with
/// <c>sprites=N ms_per_frame=M</c> as the last line. <c>--record-quads FILE</c> also writes down
/// every measured frame's calls to Raylib (see <see cref="QuadRecorder"/>), which the bare loop
/// draws again with <c>--quads FILE</c>; the last frame's own picture goes to FILE.frame.png.
/// <c>--phases</c> also times the parts of each measured frame (see <see cref="FramePhases"/>).
/// </summary>
internal sealed class BenchMode
{
    public const string SceneName = "Bench Sprites";

    /// <summary>The picture both this mode and the bare loop draw.</summary>
    public const string Picture = "art/items/potion.png";

    // Fixed frame steps, so after three seconds a battle has faded in and laid out its battlers.
    private const int DefaultWarmUp = 180;
    private const int DefaultFrames = 600;

    private readonly long[] stamps;
    private long allocatedAtStart;
    private int gcAtStart;
    private long quads;
    private long switches;
    private int atlasPages;
    private double firstFrameSeconds;
    private QuadRecorder? recording;

    private BenchMode(int? sprites, string? scene, int warmUp, int frames, string? recordQuads, bool phases)
    {
        Phases = phases ? new FramePhases() : null;
        Sprites = sprites;
        Scene = scene;
        RecordQuads = recordQuads;
        WarmUp = warmUp;
        Frames = frames;
        stamps = new long[frames + 1];
    }

    public int? Sprites { get; }

    public string? Scene { get; }

    public int WarmUp { get; }

    public int Frames { get; }

    /// <summary>The frame's phase timer with <c>--phases</c>, else null.</summary>
    public FramePhases? Phases { get; }

    /// <summary>Where the measured frames' quads are written, if anywhere.</summary>
    public string? RecordQuads { get; }

    /// <summary>
    /// Takes the bench options out of the arguments and returns what the ordinary options should
    /// see instead (the scene, every frame run, a window); null when no bench option is given.
    /// </summary>
    public static BenchMode? Extract(ref string[] args, out string? problem)
    {
        problem = null;
        // Without a bench option, --frames is the ordinary option's, with its own range.
        if (!args.Contains("--bench-sprites") && !args.Contains("--bench-scene"))
        {
            return null;
        }
        int? sprites = null;
        string? scene = null;
        int warmUp = DefaultWarmUp;
        int frames = DefaultFrames;
        string? recordQuads = null;
        bool phases = false;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--bench-sprites":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        problem = "--bench-sprites needs a positive whole number";
                        return null;
                    }
                    sprites = n;
                    break;
                case "--bench-scene":
                    if (i + 1 >= args.Length)
                    {
                        problem = "--bench-scene needs the name of a scene";
                        return null;
                    }
                    scene = args[++i];
                    break;
                case "--record-quads":
                    if (i + 1 >= args.Length || args[i + 1].Trim().Length == 0)
                    {
                        problem = "--record-quads needs a file name";
                        return null;
                    }
                    recordQuads = args[++i];
                    break;
                case "--phases":
                    phases = true;
                    break;
                case "--warmup":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out warmUp) || warmUp <= 0)
                    {
                        problem = "--warmup needs a positive whole number of frames";
                        return null;
                    }
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                    {
                        problem = "--frames needs a positive whole number";
                        return null;
                    }
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (sprites == null && scene == null)
        {
            // Not a bench run: the arguments stay as they were.
            return null;
        }
        if (sprites != null && scene != null)
        {
            problem = "--bench-sprites and --bench-scene cannot be used together";
            return null;
        }
        if (scene != null)
        {
            rest.Add("--scene");
            rest.Add(scene);
        }
        rest.Add("--windowed");
        rest.Add("--frames");
        rest.Add((warmUp + frames).ToString(CultureInfo.InvariantCulture));
        args = [.. rest];
        return new BenchMode(sprites, scene, warmUp, frames, recordQuads, phases);
    }

    /// <summary>Replaces the first scene with the sprite field when sprites were asked for.</summary>
    public void Prepare(GameHost host)
    {
        if (Sprites is not int count)
        {
            return;
        }
        host.Scenes.Add(new CodeScene(SceneName, (h, roots) => BuildSprites(h, roots, count)));
        host.LoadScene(SceneName);
    }

    /// <summary>Called once a frame has been shown.</summary>
    public void FrameShown(long frame, RaylibRenderer renderer)
    {
        if (frame == 1)
        {
            // The first scene is loaded at the end of the first frame, which then draws it.
            firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        }
        long measured = frame - WarmUp;
        if (measured < 0)
        {
            return;
        }
        if (measured == 0)
        {
            Phases?.Reset();
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            gcAtStart = GC.CollectionCount(0);
        }
        else
        {
            quads += renderer.LastQuads;
            switches += renderer.LastTextureSwitches;
            atlasPages = renderer.AtlasPages;
        }
        if (measured < stamps.Length)
        {
            stamps[measured] = Stopwatch.GetTimestamp();
        }
        if (RecordQuads != null)
        {
            Record(measured, renderer);
        }
    }

    /// <summary>The recorder listens from the first measured frame to the last, which it then saves.</summary>
    private void Record(long measured, RaylibRenderer renderer)
    {
        if (measured == 0)
        {
            renderer.Recorder = recording = new QuadRecorder();
        }
        if (recording == null)
        {
            return;
        }
        if (measured < Frames)
        {
            recording.NextFrame();
            return;
        }
        renderer.Recorder = null;
        // The frame just drawn is still in the back buffer: its picture shows what the quads make.
        var shot = RecordQuads + ".frame.png";
        bool saved = RaylibDisplay.SaveScreen(shot, out _);
        try
        {
            recording.Save(RecordQuads!);
            Console.Error.WriteLine($"bench: {recording.Frames} frames of quads written to {Path.GetFullPath(RecordQuads!)}{(saved ? ", the last frame's picture to " + shot : "")}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"emberwake: the quads could not be written to {RecordQuads} ({ex.Message})");
        }
        recording = null;
    }

    /// <summary>Prints the figures; the last line is the one scripts read.</summary>
    public void Report()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        int collections = GC.CollectionCount(0) - gcAtStart;
        var ms = new double[Frames];
        double sum = 0;
        for (int i = 0; i < Frames; i++)
        {
            ms[i] = (stamps[i + 1] - stamps[i]) * 1000.0 / Stopwatch.Frequency;
            sum += ms[i];
        }
        double mean = sum / Frames;
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        long perFrameQuads = quads / Frames;
        var inv = CultureInfo.InvariantCulture;
        var what = Sprites != null ? $"{Sprites} sprites" : $"scene {Scene}";
        Console.WriteLine(string.Create(inv, $"bench: {what}, {WarmUp} warm-up frames, {Frames} measured frames"));
        Console.WriteLine(string.Create(inv, $"frame ms: p50={Percentile(sorted, 0.50):F3} p90={Percentile(sorted, 0.90):F3} p99={Percentile(sorted, 0.99):F3} max={sorted[^1]:F3}"));
        Console.WriteLine(string.Create(inv, $"per frame: quads={perFrameQuads} texture_switches={switches / (double)Frames:F1} atlas_pages={atlasPages} allocated_bytes={allocated / (double)Frames:F1} gen0_collections={collections}"));
        var gc = GC.GetGCMemoryInfo();
        const double mb = 1024.0 * 1024.0;
        Console.WriteLine(string.Create(inv, $"first_frame_after_start_s={firstFrameSeconds:F3} peak_working_set_mb={Process.GetCurrentProcess().PeakWorkingSet64 / mb:F1} gc_heap_mb={gc.HeapSizeBytes / mb:F1} gc_committed_mb={gc.TotalCommittedBytes / mb:F1} allocated_since_start_mb={GC.GetTotalAllocatedBytes() / mb:F1}"));
        if (Phases != null)
        {
            Console.WriteLine(Phases.Report(Frames));
        }
        Console.WriteLine(string.Create(inv, $"sprites={Sprites ?? perFrameQuads} ms_per_frame={mean:F4}"));
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static void BuildSprites(GameHost host, List<Entity> roots, int count)
    {
        // One world unit is 16 window pixels, so each sprite covers 16 × 16 pixels as in the bare loop.
        float w = host.Display.Width / 16f, h = host.Display.Height / 16f;
        var camera = new Entity(host, "Bench Camera");
        var cam = camera.Add<Camera>();
        cam.OrthographicSize = h / 2;
        camera.LocalPosition = new Vector3(w / 2, h / 2, 0);
        roots.Add(camera);
        var sprite = new Sprite(host.Assets.LoadTexture(Picture), new RectF(0, 0, 16, 16));
        var random = new Random(20240611);
        for (int i = 0; i < count; i++)
        {
            var e = new Entity(host, "Bench Sprite");
            e.LocalPosition = new Vector3((float)random.NextDouble() * w, (float)random.NextDouble() * h, 0);
            e.Add<SpriteRenderer>().Sprite = sprite;
            var mover = e.Add<BenchMover>();
            mover.Velocity = new Vector2(Speed(random), Speed(random));
            mover.Width = w;
            mover.Height = h;
            roots.Add(e);
        }
    }

    private static float Speed(Random random) => ((float)random.NextDouble() * 8f) - 4f;
}

/// <summary>
/// Sums the time of each part of the frame: the host's frame (input, steps, sequences, audio), the
/// draw list, the renderer's walk of it (Raylib's calls included) and the rest up to the next frame
/// (presenting the picture). The first part also holds what the desktop does before the host's frame.
/// </summary>
internal sealed class FramePhases
{
    public const int Update = 0;
    public const int DrawList = 1;
    public const int Render = 2;
    public const int Present = 3;

    private static readonly string[] names = ["update", "draw_list", "render", "present"];
    private readonly long[] ticks = new long[names.Length];
    private long last = Stopwatch.GetTimestamp();

    /// <summary>The phase that has just ended.</summary>
    public void End(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[phase] += now - last;
        last = now;
    }

    public void Reset()
    {
        Array.Clear(ticks);
        last = Stopwatch.GetTimestamp();
    }

    public string Report(int frames)
    {
        var line = new System.Text.StringBuilder("phases ms:");
        for (int i = 0; i < names.Length; i++)
        {
            line.Append(CultureInfo.InvariantCulture, $" {names[i]}={ticks[i] * 1000.0 / Stopwatch.Frequency / frames:F4}");
        }
        return line.ToString();
    }
}

/// <summary>Moves its object at a steady velocity, turning back at the edges of the view.</summary>
internal sealed class BenchMover : Component
{
    public Vector2 Velocity;
    public float Width;
    public float Height;

    protected override void OnFrame()
    {
        var p = Entity.LocalPosition;
        float dt = Host.Time.DeltaTime;
        float x = p.X + (Velocity.X * dt), y = p.Y + (Velocity.Y * dt);
        if (x < 0 || x > Width)
        {
            Velocity.X = -Velocity.X;
        }
        if (y < 0 || y > Height)
        {
            Velocity.Y = -Velocity.Y;
        }
        Entity.LocalPosition = new Vector3(x, y, p.Z);
    }
}
