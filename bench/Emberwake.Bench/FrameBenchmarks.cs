using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Bench;

/// <summary>A component with a per-frame step that does a little arithmetic.</summary>
public sealed class Spinner : Component
{
    public float Angle { get; private set; }

    protected override void OnFrame() => Angle += Host.Time.DeltaTime;
}

/// <summary>One frame of the host's loop with 10,000 objects that each have a per-frame step.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameLoopBenchmarks
{
    private HeadlessHost headless = null!;

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessHost();
        for (int i = 0; i < 10_000; i++)
        {
            headless.Host.CreateEntity("spinner " + i).Add<Spinner>();
        }
        // Let every start step and the first physics steps run before measuring.
        headless.RunFrames(10);
    }

    [Benchmark]
    public void SteadyFrame() => headless.Host.Frame(1f / 60f);
}

/// <summary>Building the draw list for many sprites in view of one camera, on four orders in one layer.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DrawListBenchmarks
{
    private HeadlessHost headless = null!;

    [Params(1_000, 10_000, 50_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessHost();
        var host = headless.Host;
        var camera = host.CreateEntity("camera");
        camera.Add<Camera>().OrthographicSize = 60;
        var texture = host.Assets.LoadTexture("art/items/potion.png");
        var sprite = new Sprite(texture, new RectF(0, 0, 16, 16));
        var random = new Random(7);
        for (int i = 0; i < Sprites; i++)
        {
            var e = host.CreateEntity("sprite " + i);
            e.LocalPosition = new Vector3((float)(random.NextDouble() * 200) - 100, (float)(random.NextDouble() * 110) - 55, 0);
            var r = e.Add<SpriteRenderer>();
            r.Sprite = sprite;
            r.OrderInLayer = random.Next(4);
        }
        headless.RunFrames(2);
        host.Drawing.Build();
    }

    [Benchmark]
    public int Build() => headless.Host.Drawing.Build().Count;
}

/// <summary>
/// Building the draw list when every sprite moves a little each frame, as in the game's sprite
/// field: the positions change order every frame. <see cref="Move"/> is the moving alone, so the
/// draw list's share is the difference.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DrawListMovingBenchmarks
{
    private HeadlessHost headless = null!;
    private Entity[] entities = null!;
    private Vector2[] velocities = null!;

    [Params(1_000, 10_000, 50_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessHost();
        var host = headless.Host;
        var camera = host.CreateEntity("camera");
        camera.Add<Camera>().OrthographicSize = 60;
        var texture = host.Assets.LoadTexture("art/items/potion.png");
        var sprite = new Sprite(texture, new RectF(0, 0, 16, 16));
        var random = new Random(7);
        entities = new Entity[Sprites];
        velocities = new Vector2[Sprites];
        for (int i = 0; i < Sprites; i++)
        {
            var e = host.CreateEntity("sprite " + i);
            e.LocalPosition = new Vector3((float)(random.NextDouble() * 200) - 100, (float)(random.NextDouble() * 110) - 55, 0);
            var r = e.Add<SpriteRenderer>();
            r.Sprite = sprite;
            entities[i] = e;
            velocities[i] = new Vector2((float)(random.NextDouble() * 8) - 4, (float)(random.NextDouble() * 8) - 4);
        }
        headless.RunFrames(2);
        host.Drawing.Build();
    }

    /// <summary>Each sprite takes one 60th of a second's step, turning back at the edges of the field.</summary>
    [Benchmark]
    public void Move()
    {
        const float dt = 1f / 60f;
        var es = entities;
        var vs = velocities;
        for (int i = 0; i < es.Length; i++)
        {
            var e = es[i];
            var p = e.LocalPosition;
            ref var v = ref vs[i];
            float x = p.X + (v.X * dt), y = p.Y + (v.Y * dt);
            if (x < -100 || x > 100)
            {
                v.X = -v.X;
            }
            if (y < -55 || y > 55)
            {
                v.Y = -v.Y;
            }
            e.LocalPosition = new Vector3(x, y, p.Z);
        }
    }

    [Benchmark]
    public int MoveAndBuild()
    {
        Move();
        return headless.Host.Drawing.Build().Count;
    }
}

/// <summary>Moves its object at a steady velocity inside a box, as the desktop's sprite field does.</summary>
public sealed class BoxMover : Component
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
        Entity.LocalPosition = new Vector3(x, y, 0);
    }
}

/// <summary>
/// The host's loop (no drawing) with as many moving sprites as the desktop's <c>--bench-sprites</c>
/// field: each has a per-frame step that moves its entity, which writes the sprite's slot.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MovingSpritesBenchmarks
{
    private HeadlessHost headless = null!;

    [Params(1_000, 10_000, 50_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessHost();
        var host = headless.Host;
        var texture = host.Assets.LoadTexture("art/items/potion.png");
        var sprite = new Sprite(texture, new RectF(0, 0, 16, 16));
        var random = new Random(20240611);
        const float w = 80, h = 45;
        for (int i = 0; i < Sprites; i++)
        {
            var e = host.CreateEntity("sprite");
            e.LocalPosition = new Vector3((float)random.NextDouble() * w, (float)random.NextDouble() * h, 0);
            e.Add<SpriteRenderer>().Sprite = sprite;
            var mover = e.Add<BoxMover>();
            mover.Velocity = new Vector2(((float)random.NextDouble() * 8f) - 4f, ((float)random.NextDouble() * 8f) - 4f);
            mover.Width = w;
            mover.Height = h;
        }
        headless.RunFrames(10);
    }

    [Benchmark]
    public void SteadyFrame() => headless.Host.Frame(1f / 60f);
}
