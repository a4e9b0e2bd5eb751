/*
 * Applies seeded random changes to sprites and, frame by frame, compares the draw list with an
 * order worked out by LINQ's stable sort and with the list built after RefreshAll. RandomChanges
 * edits a tree of parents and children whose sprites carry their own ids, while SharedLookTests
 * draws many sprites from a few pictures and colours and also counts the looks in use. Both run a
 * frame before building, so that pending destruction is carried out, and copy the first list
 * before refreshing. The seed fixes the whole sequence of changes, so a failing frame can be
 * replayed.
 */
using System.Numerics;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Tests.Host;

/// <summary>
/// The drawing system keeps its own copy of every sprite, updated as renderers and entities change.
/// Random changes of every kind, frame after frame, must draw in the stable order (layer, order in
/// layer, higher first, then the order the renderers were made in) and exactly as a fresh read would.
/// </summary>
public sealed class DrawingFuzzTests
{
    /// <summary>
    /// The expected list is compared exactly, so this rule has to agree with the one the drawing
    /// system uses to leave sprites out. The larger side times the larger absolute scale serves as
    /// the radius on both axes: a 1-unit sprite scaled by (-2, 1) gets radius 2. A scale of zero on
    /// both axes gives radius 0, so the position alone decides. The caller must have ruled out a
    /// null sprite.
    /// </summary>
    private static bool InView(SpriteRenderer r)
    {
        var ls = r.Entity.LossyScale;
        var size = r.Sprite!.WorldSize;
        float radius = MathF.Max(size.X, size.Y) * MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        var p = r.Entity.Position;
        // These follow the camera set up in RandomChanges: a size of 200 is half the view's
        // height, and 1280 by 720 pixels make half its width about 355.6. Change them together.
        float halfH = 200, halfW = 200 * 1280f / 720f;
        return !(p.X + radius < -halfW || p.X - radius > halfW || p.Y + radius < -halfH || p.Y - radius > halfH);
    }

    // Enough sprites that few change in a frame, so the system also rearranges its copy in between.
    private const int Count = 500;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_changes_frame_after_frame_draw_in_order_and_as_a_fresh_read(int seed) => RandomChanges(seed, writeToPlaces: false);

    /// <summary>The same, with frames far out of slot order written to their places in the list instead of in order.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_changes_draw_the_same_when_commands_are_written_to_their_places(int seed) => RandomChanges(seed, writeToPlaces: true);

    private static void RandomChanges(int seed, bool writeToPlaces)
    {
        var h = new HeadlessHost();
        var host = h.Host;
        if (writeToPlaces)
        {
            // Set before any sprite exists, so it holds for the whole run; otherwise the drawing
            // system's own setting stands.
            host.Drawing.FewLooks = 0;
        }
        host.CreateEntity("camera").Add<Camera>().OrthographicSize = 200;
        var texture = host.Assets.LoadTexture("art/ui/panel.png");
        // Set-up and changes draw from this one generator, so adding, removing or reordering a
        // call to it alters the rest of the run for each seed.
        var random = new Random(seed);
        var layers = new[] { "Background", "Default", "Player", "Foreground" };
        var entities = new List<Entity>();
        var renderers = new List<(int Id, SpriteRenderer R)>();
        int next = 0;
        // -0f and 0f compare as equal, so sprites at those heights must tie and keep creation
        // order; sorting by the raw bits of the float would part them.
        float[] heights = [-6f, -0f, 0f, 2.5f, 9f];
        // The id goes into the source rectangle's X, so a draw command can be traced back to its
        // renderer. Ids rise in creation order and the list is only appended to or thinned out, so
        // its order is the one that settles ties.
        SpriteRenderer AddTo(Entity e)
        {
            var r = e.Add<SpriteRenderer>();
            int id = next++;
            r.Sprite = new Sprite(texture, new RectF(id, 0, 16, 16));
            r.SortingLayer = layers[random.Next(layers.Length)];
            r.OrderInLayer = random.Next(3);
            renderers.Add((id, r));
            return r;
        }
        // Needs at least one entity, since indexing an empty list throws; the callers check for
        // that first.
        Entity Live() => entities[random.Next(entities.Count)];
        for (int i = 0; i < Count; i++)
        {
            var e = host.CreateEntity("e" + i);
            if (entities.Count > 0 && random.Next(2) == 0)
            {
                // A parent is picked from the entities made so far, and e is not among them yet,
                // so no loop can form.
                e.SetParent(Live());
            }
            e.LocalPosition = new Vector3(random.Next(-40, 40), heights[random.Next(heights.Length)], 0);
            entities.Add(e);
            // About a quarter of the entities get no renderer, but they can still move, hide or
            // destroy the sprites below them.
            if (random.Next(4) != 0)
            {
                AddTo(e);
            }
        }
        for (int frame = 0; frame < 300; frame++)
        {
            // Two frames in five change nothing, which leaves the system quiet frames for
            // rearranging; the others make 1 to 7 changes.
            int ops = frame % 5 < 2 ? 0 : random.Next(1, 8);
            for (int k = 0; k < ops; k++)
            {
                // Repeated before each change, because the one before may have destroyed an entity
                // that now waits to be removed and must not be picked again.
                entities.RemoveAll(x => x.IsDestroyed || x.IsDestroyPending);
                renderers.RemoveAll(x => x.R.Entity.IsDestroyed || x.R.Entity.IsDestroyPending);
                if (entities.Count == 0)
                {
                    break;
                }
                var e = Live();
                // With no renderer left r is null, so the cases guarded by "when" are passed over
                // and the default one moves e instead.
                var r = renderers.Count > 0 ? renderers[random.Next(renderers.Count)].R : null;
                switch (random.Next(18))
                {
                    case 0: e.LocalPosition = new Vector3(random.Next(-40, 40), heights[random.Next(heights.Length)], 0); break;
                    case 1: e.Position = new Vector3(random.Next(-40, 40), random.Next(-40, 40), 0); break;
                    case 2:
                        var p = random.Next(3) == 0 ? null : Live();
                        // A parent that lies inside e is refused, as it would close the tree into
                        // a loop. A null parent, picked one time in three, puts e at the top
                        // level.
                        if (p == null || !p.IsInside(e))
                        {
                            e.SetParent(p, random.Next(2) == 0);
                        }
                        break;
                    case 3: e.SetShown(!e.ShownSelf); break;
                    case 4: host.Destroy(e); break;
                    case 5: AddTo(e); break;
                    // Each factor runs from -2 to 2, so sprites are also mirrored and shrunk to
                    // nothing.
                    case 6: e.LocalScale = new Vector3(random.Next(-2, 3), random.Next(-2, 3), 1); break;
                    case 7: e.Rotation = random.Next(4) * 30; break;
                    // The new picture must keep the id in its source X. It is copied from the
                    // current picture, or looked up in the list when an earlier change left the
                    // renderer without one.
                    case 8 when r != null: r.Sprite = random.Next(4) == 0 ? null : new Sprite(texture, new RectF(r.Sprite?.Source.X ?? renderers.First(x => x.R == r).Id, 0, random.Next(8, 32), 16)); break;
                    // Clear sprites must vanish from the list; the other colours have an alpha of
                    // 0.5 or 1.
                    case 9 when r != null: r.Color = random.Next(3) == 0 ? Rgba.Clear : new Rgba(1, 1, 1, random.Next(1, 3) / 2f); break;
                    case 10 when r != null: r.FlipX = !r.FlipX; break;
                    case 11 when r != null: r.OrderInLayer = random.Next(3); break;
                    case 12 when r != null: r.SortingLayer = layers[random.Next(layers.Length)]; break;
                    // Here the entity is created at the top level and then moved under e, while
                    // the next case creates it as a child straight away.
                    case 13:
                        var c = host.CreateEntity("late" + next);
                        c.SetParent(e);
                        c.LocalPosition = new Vector3(random.Next(-5, 5), random.Next(-5, 5), 0);
                        entities.Add(c);
                        AddTo(c);
                        break;
                    case 14:
                        var child = e.AddChild("child" + next);
                        entities.Add(child);
                        AddTo(child);
                        break;
                    case 15 when r != null:
                        var id = renderers.First(x => x.R == r).Id;
                        r.Sprite = new Sprite(texture, new RectF(id, 0, 16, 16), new Vector2(0.5f, 0.5f));
                        break;
                    default: e.LocalPosition += new Vector3(0, heights[random.Next(heights.Length)], 0); break;
                }
            }
            // Carries out the pending destruction, so the lists below need to drop only what is
            // already destroyed.
            h.RunFrame();
            renderers.RemoveAll(x => x.R.Entity.IsDestroyed);
            entities.RemoveAll(x => x.IsDestroyed);
            // Copied now, so the refresh and the second build below cannot change what was kept.
            var kept = host.Drawing.Build().World.ToArray();
            var keptIds = kept.Select(c => (int)c.Source.X).ToList();
            // LINQ sorting is stable, so sprites equal in layer, order and height stay in creation
            // order.
            var expected = renderers
                .Where(x => x.R.Entity.IsShown && x.R.Sprite != null && x.R.Color.A > 0 && InView(x.R))
                .OrderBy(x => host.Drawing.LayerIndex(x.R.SortingLayer)).ThenBy(x => x.R.OrderInLayer).ThenByDescending(x => x.R.Entity.Position.Y)
                .Select(x => x.Id).ToList();
            Assert.True(expected.SequenceEqual(keptIds), $"frame {frame}: order differs");
            // The order check sees only ids. Comparing with a list built after a refresh also
            // catches a stale rectangle, flip, rotation or colour.
            host.Drawing.RefreshAll();
            var fresh = host.Drawing.Build().World.ToArray();
            for (int i = 0; i < fresh.Length; i++)
            {
                Assert.True(fresh[i].Equals(kept[i]), $"frame {frame}: command {i} (sprite {(int)fresh[i].Source.X}) kept {kept[i].Dest} {kept[i].FlipX}/{kept[i].FlipY} {kept[i].Rotation}, fresh {fresh[i].Dest} {fresh[i].FlipX}/{fresh[i].FlipY} {fresh[i].Rotation}");
            }
        }
    }
}

/// <summary>
/// Sprites that look alike share what they draw inside the drawing system. Changes to some of them
/// must not show on the others, and with every sprite on the move each frame the order must still
/// be the stable one.
/// </summary>
public sealed class SharedLookTests
{
    /// <summary>
    /// Seed 5 runs in both modes, so the same changes are checked with both ways of writing the
    /// list.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(5, true)]
    public void Alike_sprites_changing_and_all_moving_draw_as_a_fresh_read_in_order(int seed, bool writeToPlaces)
    {
        var h = new HeadlessHost();
        var host = h.Host;
        // Frames far out of slot order are written in drawing order, or each command to its place.
        host.Drawing.FewLooks = writeToPlaces ? 0 : int.MaxValue;
        host.CreateEntity("camera").Add<Camera>().OrthographicSize = 30;
        var texture = host.Assets.LoadTexture("art/ui/panel.png");
        var random = new Random(seed);
        // Renderers are handed these same few pictures, so unlike in the test above the source X
        // tells which picture was drawn, not which sprite.
        var pictures = new[] { new Sprite(texture, new RectF(0, 0, 16, 16)), new Sprite(texture, new RectF(16, 0, 16, 16)), new Sprite(texture, new RectF(32, 0, 8, 16)) };
        var colours = new[] { Rgba.White, new Rgba(1, 0.5f, 0.5f, 1), new Rgba(1, 1, 1, 0.5f) };
        var layers = new[] { "Default", "Player" };
        var made = new List<SpriteRenderer>();
        // Adds to the end of made, which is never thinned out, so its order stays the order of
        // creation and the queries skip the dead. Heights run from -7.5 to 7.25 in quarter steps:
        // 60 heights in 2 layers for 400 sprites make ties certain.
        SpriteRenderer Make()
        {
            var e = host.CreateEntity("s");
            // Heights on a coarse grid, so many sprites tie.
            e.LocalPosition = new Vector3(random.Next(-40, 40), random.Next(-30, 30) / 4f, 0);
            var r = e.Add<SpriteRenderer>();
            r.Sprite = pictures[random.Next(pictures.Length)];
            r.Color = colours[random.Next(colours.Length)];
            r.SortingLayer = layers[random.Next(layers.Length)];
            made.Add(r);
            return r;
        }
        for (int i = 0; i < 400; i++)
        {
            Make();
        }
        for (int frame = 0; frame < 60; frame++)
        {
            // Taken once per frame, so a sprite made by one of the six changes is not picked
            // before the next frame, while one destroyed by them may still be picked and changed.
            var live = made.Where(r => !r.Entity.IsDestroyed && !r.Entity.IsDestroyPending).ToList();
            // Half the frames every sprite moves a quarter unit up or down.
            if (frame % 4 >= 2)
            {
                foreach (var r in live)
                {
                    r.Entity.LocalPosition += new Vector3(0, random.Next(-1, 2) / 4f, 0);
                }
            }
            for (int k = 0; k < 6; k++)
            {
                var r = live[random.Next(live.Count)];
                switch (random.Next(7))
                {
                    case 0: r.Color = colours[random.Next(colours.Length)]; break;
                    case 1: r.Sprite = random.Next(4) == 0 ? null : pictures[random.Next(pictures.Length)]; break;
                    case 2: r.FlipX = !r.FlipX; break;
                    case 3: r.Entity.Rotation = random.Next(3) * 45; break;
                    case 4: r.Entity.LocalScale = new Vector3(random.Next(1, 3), 1, 1); break;
                    case 5: host.Destroy(r.Entity); break;
                    default: Make(); break;
                }
            }
            h.RunFrame();
            var kept = host.Drawing.Build().World.ToArray();
            // No check of the view is needed: 30 moving frames of at most a quarter unit shift a
            // sprite by 7.5, so it stays within 15 of the middle, and the camera shows 30. Nothing
            // is hidden or fully transparent here either.
            var drawn = made.Where(r => !r.Entity.IsDestroyed && r.Sprite != null).ToList();
            // The stable order: layer, then higher first, then the order of making.
            var expected = drawn
                .OrderBy(r => host.Drawing.LayerIndex(r.SortingLayer)).ThenByDescending(r => r.Entity.Position.Y)
                .Select(r => (r.Sprite!.Source.X, r.Color, r.FlipX, r.Entity.Rotation)).ToList();
            Assert.Equal(expected, kept.Select(c => (c.Source.X, c.Color, c.FlipX, c.Rotation)).ToList());
            // The bound counts the looks the changes can produce: 3 pictures, 3 colours, 2 flips,
            // 3 rotations (0, 45, 90) and 2 widths of scale make 108. With about 400 sprites,
            // giving each its own look would exceed it.
            Assert.True(host.Drawing.LooksInUse <= pictures.Length * colours.Length * 2 * 3 * 2, $"frame {frame}: {host.Drawing.LooksInUse} looks");
            host.Drawing.RefreshAll();
            Assert.Equal(kept, host.Drawing.Build().World.ToArray());
        }
        // made still holds sprites destroyed during the run, so Destroy is called again on those
        // and has to accept it.
        foreach (var r in made)
        {
            host.Destroy(r.Entity);
        }
        h.RunFrame();
        // The count is read after a frame and a build, when the system has seen the sprites go;
        // zero means that each look was given up with its last user.
        host.Drawing.Build();
        Assert.Equal(0, host.Drawing.LooksInUse);
    }
}
