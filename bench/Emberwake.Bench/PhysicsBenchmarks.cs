using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Bench;

/// <summary>
/// One physics step with many small moving bodies on a tile map with walls scattered over it, one
/// body to every 40 cells (200 × 200 for 1,000 bodies), so the step's cost should grow with the
/// count. Each body bounces off whatever it meets, so the crowd stays spread out however long the run.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBenchmarks
{
    private HeadlessHost headless = null!;

    [Params(1_000, 10_000, 50_000)]
    public int Bodies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        headless = new HeadlessHost(frameTime: 0.02f);
        var host = headless.Host;
        var random = new Random(20240611);
        int mapSize = (int)MathF.Ceiling(MathF.Sqrt(Bodies * 40f));

        var solid = new bool[mapSize * mapSize];
        for (int i = 0; i < mapSize; i++)
        {
            solid[i] = solid[((mapSize - 1) * mapSize) + i] = solid[i * mapSize] = solid[(i * mapSize) + mapSize - 1] = true;
        }
        for (int w = 0, walls = mapSize * mapSize * 600 / 40_000; w < walls; w++)
        {
            int c = random.Next(mapSize);
            int r = random.Next(mapSize);
            bool across = random.Next(2) == 0;
            for (int k = random.Next(3, 12); k > 0; k--)
            {
                if (c < mapSize && r < mapSize)
                {
                    solid[(r * mapSize) + c] = true;
                }
                c += across ? 1 : 0;
                r += across ? 0 : 1;
            }
        }
        var map = host.CreateEntity("map");
        var tiles = map.Add<TileCollider>();
        tiles.Origin = new Vector2(0, mapSize);
        tiles.SetCells(mapSize, mapSize, solid);

        // One body per free cell, so nothing starts overlapping.
        var free = new List<int>();
        for (int i = 0; i < solid.Length; i++)
        {
            if (!solid[i])
            {
                free.Add(i);
            }
        }
        for (int n = 0; n < Bodies; n++)
        {
            int pick = random.Next(n, free.Count);
            (free[n], free[pick]) = (free[pick], free[n]);
            int cell = free[n];
            var e = host.CreateEntity("mover");
            e.Position = new Vector3((cell % mapSize) + 0.5f, mapSize - (cell / mapSize) - 0.5f, 0);
            var body = e.Add<Body>();
            body.Velocity = new Vector2(Spread(random, 3), Spread(random, 3));
            float size = 0.3f + (0.2f * (float)random.NextDouble());
            if (n % 2 == 0)
            {
                e.Add<BoxCollider>().Size = new Vector2(size, size);
            }
            else
            {
                e.Add<CircleCollider>().Radius = size * 0.5f;
            }
            e.Add<Bouncer>();
        }

        // Warm up: the arrays and pair sets reach their working size.
        for (int i = 0; i < 100; i++)
        {
            host.Physics.Step(0.02f);
        }

        // A step that measures a broken scene would look fast; make sure every body is still in play.
        var bodies = host.FindAll<Body>();
        foreach (var b in bodies)
        {
            var p = b.Entity.Position;
            if (!b.Entity.IsShown || !(p.X > 0 && p.Y > 0 && p.X < mapSize && p.Y < mapSize))
            {
                throw new InvalidOperationException($"A body left the map or was hidden during warm-up: {p}.");
            }
        }
        if (bodies.Count != Bodies)
        {
            throw new InvalidOperationException($"Expected {Bodies} bodies, found {bodies.Count}.");
        }
    }

    [Benchmark]
    public void Step() => headless.Host.Physics.Step(0.02f);

    private static float Spread(Random random, float max) => (float)((random.NextDouble() * 2) - 1) * max;

    /// <summary>Turns its body away from whatever it starts touching, as a game's wanderer would.</summary>
    private sealed class Bouncer : Component, IContactListener
    {
        public void OnContactEnter(in Contact contact)
        {
            var body = contact.Collider.AttachedBody!;
            var v = body.Velocity;
            float into = Vector2.Dot(v, contact.Normal);
            if (into < 0)
            {
                body.Velocity = v - (2 * into * contact.Normal);
            }
        }

        public void OnContactStay(in Contact contact)
        {
        }

        public void OnContactExit(in Contact contact)
        {
        }
    }
}
