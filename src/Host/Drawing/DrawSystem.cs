using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Host.Drawing;

public enum DrawKind : byte
{
    /// <summary>A region of a texture.</summary>
    Sprite,

    /// <summary>A plain filled rectangle.</summary>
    Fill,

    /// <summary>A framed texture whose borders keep their size.</summary>
    NineSlice,

    /// <summary>Text in the pixel font.</summary>
    Text,
}

/// <summary>
/// One thing to draw, already placed in window pixels (y down). Kept to one cache line: what only
/// text and framed pictures need lives in the list's side table, at <see cref="Extra"/>.
/// </summary>
public struct DrawCommand
{
    public RectF Dest;
    public RectF Source;
    public Rgba Color;
    public int TextureId;
    public float Rotation;

    /// <summary>For text and nine-slices, the index of their <see cref="DrawExtra"/> in the list.</summary>
    public int Extra;
    public DrawKind Kind;
    public bool FlipX;
    public bool FlipY;
}

/// <summary>What text and framed pictures need beyond a <see cref="DrawCommand"/>.</summary>
public struct DrawExtra
{
    public string? Text;
    public float FontSize;
    public float Border;
    public float BorderScale;
    public TextAlign Align;
    public TextVAlign VerticalAlign;
    public bool Wrap;
    public bool Shadow;
}

/// <summary>What a frame draws: the world through the main camera's viewport, then the interface.</summary>
public sealed class DrawList
{
    // The commands start on a cache line, so that each one is exactly one line: writing one in a
    // place far from the last touches one line, not two. The buffer is pinned so it stays aligned.
    private const int LineSize = 64;
    private byte[] buffer = [];
    private int start;
    private int capacity;
    private DrawExtra[] extras = new DrawExtra[64];
    private int extraCount;
    private int[] covers = new int[8];
    private int coverCount;

    public int Count { get; private set; }

    /// <summary>Commands before this index are the world, clipped to the viewport; the rest the interface.</summary>
    public int WorldCount { get; internal set; }

    /// <summary>Window pixels the world is drawn in.</summary>
    public RectF WorldViewport { get; internal set; }

    public Rgba WorldBackground { get; internal set; } = Rgba.Black;

    public bool HasWorld { get; internal set; }

    public DrawList()
    {
        GrowTo(1024);
    }

    public ReadOnlySpan<DrawCommand> Commands => Items[..Count];

    public ReadOnlySpan<DrawCommand> World => Items[..WorldCount];

    public ReadOnlySpan<DrawCommand> Interface => Items[WorldCount..Count];

    private Span<DrawCommand> Items => MemoryMarshal.Cast<byte, DrawCommand>(buffer.AsSpan(start, capacity * LineSize));

    private void GrowTo(int needed)
    {
        int size = Math.Max(needed, capacity * 2);
        var bytes = GC.AllocateUninitializedArray<byte>((size * LineSize) + LineSize - 1, pinned: true);
        long address = Marshal.UnsafeAddrOfPinnedArrayElement(bytes, 0);
        int skip = (int)((LineSize - (address % LineSize)) % LineSize);
        var grown = MemoryMarshal.Cast<byte, DrawCommand>(bytes.AsSpan(skip, size * LineSize));
        Items[..Count].CopyTo(grown);
        buffer = bytes;
        start = skip;
        capacity = size;
    }

    /// <summary>
    /// The world commands, in order, that could hide everything drawn before them: pictures in
    /// full colour, not turned, covering the whole viewport. Whether the picture itself is opaque
    /// only the backend knows.
    /// </summary>
    public ReadOnlySpan<int> WorldCovers => covers.AsSpan(0, coverCount);

    /// <summary>The text or frame of a text or nine-slice command.</summary>
    public ref readonly DrawExtra ExtraOf(in DrawCommand command) => ref extras[command.Extra];

    internal void Reset()
    {
        Count = 0;
        WorldCount = 0;
        HasWorld = false;
        // The texts are dropped so that the list does not keep old strings alive.
        Array.Clear(extras, 0, extraCount);
        extraCount = 0;
        coverCount = 0;
    }

    /// <summary>Notes the command at this index as a cover when it is one.</summary>
    internal void CheckCover(int index)
    {
        ref readonly var c = ref Items[index];
        if (c.Kind == DrawKind.Sprite && Covers(c.Dest, c.Rotation, c.Color.A, WorldViewport))
        {
            NoteCover(index);
        }
    }

    /// <summary>Whether a sprite with this place, turn and opacity could hide the whole viewport.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Covers(RectF dest, float rotation, float alpha, RectF vp) =>
        !(rotation != 0 || alpha < 1 || dest.X > vp.X || dest.Y > vp.Y || dest.Right < vp.Right || dest.Bottom < vp.Bottom);

    /// <summary>Notes the command at this index as a cover.</summary>
    internal void NoteCover(int index)
    {
        if (coverCount == covers.Length)
        {
            Array.Resize(ref covers, coverCount * 2);
        }
        covers[coverCount++] = index;
    }

    /// <summary>Puts the covers noted out of order in order.</summary>
    internal void SortCovers() => covers.AsSpan(0, coverCount).Sort();

    internal ref DrawCommand Add()
    {
        if (Count == capacity)
        {
            GrowTo(Count + 1);
        }
        ref var c = ref Items[Count++];
        c = default;
        return ref c;
    }

    internal void Add(in DrawCommand command)
    {
        if (Count == capacity)
        {
            GrowTo(Count + 1);
        }
        Items[Count++] = command;
    }

    /// <summary>A side-table entry for the text or frame of a command just added.</summary>
    internal ref DrawExtra ExtraFor(ref DrawCommand command)
    {
        if (extraCount == extras.Length)
        {
            Array.Resize(ref extras, extras.Length * 2);
        }
        command.Extra = extraCount;
        ref var extra = ref extras[extraCount++];
        extra = default;
        return ref extra;
    }

    /// <summary>A place for a command that is written later, through <see cref="Written"/>.</summary>
    internal int Reserve()
    {
        if (Count == capacity)
        {
            GrowTo(Count + 1);
        }
        return Count++;
    }

    /// <summary>The commands so far, to be written in place.</summary>
    internal Span<DrawCommand> Written => Items[..Count];

    /// <summary>
    /// Room for this many more commands after the last one, to be written in place and then
    /// counted in with <see cref="Wrote"/>; valid until the next command is added.
    /// </summary>
    internal Span<DrawCommand> Room(int more)
    {
        if (Count + more > capacity)
        {
            GrowTo(Count + more);
        }
        return Items.Slice(Count, more);
    }

    /// <summary>Counts in commands written to <see cref="Room"/>.</summary>
    internal void Wrote(int written) => Count += written;

    /// <summary>The next command, for a caller that sets every field of it.</summary>
    internal ref DrawCommand Next()
    {
        if (Count == capacity)
        {
            GrowTo(Count + 1);
        }
        return ref Items[Count++];
    }
}

/// <summary>Builds the frame's draw list from the renderers, cameras, light and interface.</summary>
public sealed class DrawSystem
{
    private readonly GameHost host;
    private readonly List<TileMap> tileMaps = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<WorldItem> worldItems = [];
    private readonly KeySort order = new();
    private readonly List<string> layersSeen = [];
    private int layersVersion;
    private int slotsLayersVersion;
    private readonly List<UiCanvas> screenCanvases = [];
    private readonly HashSet<string> unknownLayers = new(StringComparer.Ordinal);
    private readonly DrawList list = new();

    private readonly SpriteSlots sprites;

    // For a frame drawn far out of slot order: where each slot's command goes in the list.
    private int[] listIndex = new int[256];

    // Where a gathered key equalled the one before it.
    private int[] tiedAt = new int[256];

    // Per-build camera placement.
    private float scale;
    private Vector2 camera;
    private Vector2 viewportCenter;
    private Rgba tint = Rgba.White;

    internal DrawSystem(GameHost host)
    {
        this.host = host;
        sprites = new SpriteSlots(this);
    }

    /// <summary>Sorting layers from back to front.</summary>
    public List<string> SortingLayers { get; } = ["Background", "Default", "Player", "Foreground"];

    internal void Register(SpriteRenderer r) => sprites.Register(r);

    internal void Unregister(SpriteRenderer r) => sprites.Unregister(r);

    internal void Register(TileMap m) => tileMaps.Add(m);

    internal void Unregister(TileMap m) => tileMaps.Remove(m);

    internal void Register(Camera c) => cameras.Add(c);

    internal void Unregister(Camera c) => cameras.Remove(c);

    internal void Register(Light l) => lights.Add(l);

    internal void Unregister(Light l) => lights.Remove(l);

    /// <summary>The renderer changed what or how it draws: it is read again before the next frame.</summary>
    internal void Changed(SpriteRenderer r) => sprites.Changed(r);

    /// <summary>The entity moved: its sprites, and those of everything below it, go with it.</summary>
    internal void Moved(Entity e) => sprites.Moved(e);

    /// <summary>The entity's scale or parent changed: its sprites and those below it are read again.</summary>
    internal void Reshaped(Entity e) => sprites.Reshaped(e);

    /// <summary>The entity's own rotation or shown state changed: its sprites are read again.</summary>
    internal void Touched(Entity e) => sprites.Touched(e);

    /// <summary>Every sprite is read again from its renderer, as if all had changed.</summary>
    internal void RefreshAll() => sprites.RefreshAll();

    /// <summary>How many different looks the sprites had at the last build.</summary>
    internal int LooksInUse => sprites.LooksInUse;

    /// <summary>The first shown camera marked main, else the first shown camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var c in cameras)
            {
                if (!c.Entity.IsShown)
                {
                    continue;
                }
                if (c.IsMain)
                {
                    return c;
                }
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>The first shown light; none leaves the world untinted.</summary>
    public Light? ActiveLight
    {
        get
        {
            foreach (var l in lights)
            {
                if (l.Entity.IsShown)
                {
                    return l;
                }
            }
            return null;
        }
    }

    private enum ItemKind : byte
    {
        Tiles,
        Sprite,
        Canvas,
    }

    private struct WorldItem
    {
        public Component Source;
        public ItemKind Kind;
    }

    /// <summary>
    /// The drawing order as one number: layer, then order in layer, then tiles before sprites before
    /// world canvases, then further up the screen first. Ties keep the order items were gathered in.
    /// </summary>
    private static ulong OrderKey(int layer, int order, ItemKind kind, float y) =>
        ((ulong)OrderGroup(layer, order, kind) << 32) | ~KeySort.Ordered(y);

    /// <summary>The upper half of a sprite's order key, for its slot.</summary>
    internal uint SpriteGroup(SpriteRenderer r) => OrderGroup(LayerOf(r), r.OrderInLayer, ItemKind.Sprite);

    private static uint OrderGroup(int layer, int order, ItemKind kind)
    {
        uint l = (uint)Math.Clamp(layer, 0, 63);
        uint o = (uint)(Math.Clamp((long)order, -OrderRange, OrderRange - 1) + OrderRange);
        return (l << 26) | (o << 2) | (uint)kind;
    }

    // Orders in a layer beyond ±8 million draw as the nearest one inside.
    private const long OrderRange = 1L << 23;

    /// <summary>The renderer's layer, looked up again only when its name or the layers change.</summary>
    private int LayerOf(SpriteRenderer r)
    {
        var name = r.SortingLayer;
        if (r.layerVersion != layersVersion || !ReferenceEquals(r.layerName, name))
        {
            r.layerIndex = LayerIndex(name);
            r.layerName = name;
            r.layerVersion = layersVersion;
        }
        return r.layerIndex;
    }

    private void NoteLayerChanges()
    {
        bool same = layersSeen.Count == SortingLayers.Count;
        for (int i = 0; same && i < layersSeen.Count; i++)
        {
            same = string.Equals(layersSeen[i], SortingLayers[i], StringComparison.Ordinal);
        }
        if (!same)
        {
            layersSeen.Clear();
            layersSeen.AddRange(SortingLayers);
            layersVersion++;
        }
    }

    public int LayerIndex(string name)
    {
        int i = SortingLayers.IndexOf(name);
        if (i >= 0)
        {
            return i;
        }
        if (unknownLayers.Add(name))
        {
            host.Log.Error($"Sorting layer '{name}' does not exist; drawing on \"Default\".");
        }
        return Math.Max(0, SortingLayers.IndexOf("Default"));
    }

    /// <summary>World position to window pixels through the main camera of the last build.</summary>
    public Vector2 WorldToWindow(Vector2 world) =>
        new(viewportCenter.X + ((world.X - camera.X) * scale), viewportCenter.Y - ((world.Y - camera.Y) * scale));

    /// <summary>Builds the draw list for the current window size.</summary>
    public DrawList Build()
    {
        list.Reset();
        UpdateSlots();
        float w = host.Display.Width, h = host.Display.Height;
        var cam = MainCamera;
        if (cam != null)
        {
            var vp = cam.Viewport;
            var px = new RectF(vp.X * w, vp.Y * h, vp.Width * w, vp.Height * h);
            list.WorldViewport = px;
            list.WorldBackground = cam.Background;
            list.HasWorld = true;
            scale = cam.OrthographicSize > 0 ? px.Height / (2 * cam.OrthographicSize) : 1;
            var cp = cam.Entity.Position;
            camera = new Vector2(cp.X, cp.Y);
            viewportCenter = px.Center;
            var light = ActiveLight;
            tint = light == null ? Rgba.White : Clamp(light.Color, light.Intensity);
            BuildWorld(px);
        }
        list.WorldCount = list.Count;
        BuildInterface();
        return list;
    }

    private static Rgba Clamp(Rgba c, float intensity) =>
        new(Math.Clamp(c.R * intensity, 0, 1), Math.Clamp(c.G * intensity, 0, 1), Math.Clamp(c.B * intensity, 0, 1), 1);

    private void UpdateSlots()
    {
        NoteLayerChanges();
        if (slotsLayersVersion != layersVersion)
        {
            slotsLayersVersion = layersVersion;
            sprites.RefreshAll();
        }
        sprites.Update();
    }

    private void BuildWorld(RectF viewport)
    {
        worldItems.Clear();
        order.Clear();
        float halfW = viewport.Width / scale / 2, halfH = viewport.Height / scale / 2;
        float viewL = camera.X - halfW, viewR = camera.X + halfW, viewB = camera.Y - halfH, viewT = camera.Y + halfH;
        // Sprites go in as their slot, tiles and canvases as the complement of their item's index.
        foreach (var m in tileMaps)
        {
            if (m.Entity.IsShown && m.Tileset != null)
            {
                order.Add(OrderKey(LayerIndex(m.SortingLayer), m.OrderInLayer, ItemKind.Tiles, 0), ~worldItems.Count);
                worldItems.Add(new WorldItem { Kind = ItemKind.Tiles, Source = m });
            }
        }
        int count = sprites.Count;
        var places = sprites.Places.AsSpan(0, count);
        var view = new View(viewL, viewR, viewB, viewT);
        // Every sprite may be in view: the keys are written straight into the sort's buffers.
        if (tiedAt.Length < count)
        {
            tiedAt = new int[Math.Max(count, tiedAt.Length * 2)];
        }
        int firstSprite = order.Count;
        var keys = order.Room(count, out var slots);
        int inView = Gather(places, keys, slots, in view, out bool gatheredInOrder, tiedAt, out int ties);
        order.Added(inView, gatheredInOrder);
        foreach (var c in host.Ui.Canvases)
        {
            if (c.Mode == CanvasMode.World && c.Entity.IsShown)
            {
                order.Add(OrderKey(LayerIndex(c.SortingLayer), c.OrderInLayer, ItemKind.Canvas, c.Entity.Position.Y), ~worldItems.Count);
                worldItems.Add(new WorldItem { Kind = ItemKind.Canvas, Source = c });
            }
        }
        order.Sort();
        // The sort kept equal keys in slot order; drawing keeps them in the order of registration.
        var values = order.SortedValues;
        if (!order.WasInOrder)
        {
            sprites.OrderTies(order.Keys, order.PositionBits, values);
        }
        else if (ties > 0)
        {
            // In order already: only the sprites that tie with the one before them are looked at.
            // Tiles and canvases never tie with sprites, and among themselves they came in order.
            sprites.OrderTiesAt(tiedAt.AsSpan(0, ties), values[firstSprite..]);
        }
        var looks = sprites.LookTable;
        var lookOf = sprites.LookOf;
        var place = new Placing(camera, viewportCenter, scale, tint, list.WorldViewport);
        bool nearly = order.WasInOrder || SpriteSlots.NearlyInOrder(values);
        // Far out of slot order, reading the slots in drawing order jumps about. With few looks
        // that is a place and a look index a sprite, less than a command: the list is still
        // written front to back. With many looks the commands are written to their places instead.
        if (nearly || sprites.LooksInUse <= FewLooks)
        {
            int left = inView;
            for (int i = 0; i < values.Length;)
            {
                int written = WriteInOrder(values[i..], places, lookOf, looks, list.Room(left), in place, list);
                list.Wrote(written);
                left -= written;
                i += written;
                if (i < values.Length)
                {
                    EmitItem(~values[i], viewL, viewR, viewB, viewT);
                    i++;
                }
            }
            if (nearly)
            {
                sprites.KeepOrder();
            }
            else
            {
                sprites.FollowOrder(values);
            }
            return;
        }
        // Each sprite gets its place in the list in drawing order, with tiles and canvases drawn in
        // between, then the sprites are written to their places reading the slots front to back,
        // and only the writes jump about.
        if (listIndex.Length < count)
        {
            listIndex = new int[Math.Max(count, listIndex.Length * 2)];
        }
        var at = listIndex;
        int next = list.Count;
        foreach (int index in values)
        {
            if (index >= 0)
            {
                at[index] = next++;
            }
            else
            {
                list.Room(next - list.Count);
                list.Wrote(next - list.Count);
                EmitItem(~index, viewL, viewR, viewB, viewT);
                next = list.Count;
            }
        }
        list.Room(next - list.Count);
        list.Wrote(next - list.Count);
        WriteScattered(places, lookOf, looks, at, list.Written, in view, in place, list);
        list.SortCovers();
        sprites.FollowOrder(values);
    }

    /// <summary>
    /// Up to this many looks a frame far out of slot order reads the slots in drawing order; they
    /// fit the core's own cache many times over. Tests set it to take the other road.
    /// </summary>
    internal int FewLooks { get; set; } = 1024;

    // The loops over every sprite are kept apart, each with few locals, so that they run in registers.

    /// <summary>The keys and slots of the sprites in view, in slot order; whether their keys came in order.</summary>
    private static int Gather(ReadOnlySpan<SpritePlace> places, Span<ulong> keys, Span<int> slots, in View view, out bool inOrder,
        Span<int> tiedAt, out int ties)
    {
        int n = 0, t = 0;
        ulong previous = 0;
        bool ordered = true;
        for (int i = 0; i < places.Length; i++)
        {
            ref readonly var s = ref places[i];
            if (!view.Shows(in s))
            {
                continue;
            }
            ulong key = ((ulong)s.Group << 32) | ~KeySort.Ordered(s.Y);
            ordered &= key >= previous;
            if (key == previous && n > 0)
            {
                tiedAt[t++] = n;
            }
            previous = key;
            keys[n] = key;
            slots[n] = i;
            n++;
        }
        inOrder = ordered;
        ties = t;
        return n;
    }

    /// <summary>Writes the sprites of the drawing order up to the first item that is not a sprite; returns how many.</summary>
    private static int WriteInOrder(ReadOnlySpan<int> drawn, ReadOnlySpan<SpritePlace> places, ReadOnlySpan<int> lookOf,
        ReadOnlySpan<SpriteLook> looks, Span<DrawCommand> room, in Placing f, DrawList list)
    {
        int first = list.Count;
        int n = 0;
        foreach (int index in drawn)
        {
            if (index < 0)
            {
                break;
            }
            if (MakeSprite(ref room[n], in places[index], in looks[lookOf[index]], in f))
            {
                list.NoteCover(first + n);
            }
            n++;
        }
        return n;
    }

    /// <summary>Writes each sprite in view to its place in the list, reading the slots front to back.</summary>
    private static void WriteScattered(ReadOnlySpan<SpritePlace> places, ReadOnlySpan<int> lookOf, ReadOnlySpan<SpriteLook> looks,
        ReadOnlySpan<int> at, Span<DrawCommand> commands, in View view, in Placing f, DrawList list)
    {
        for (int i = 0; i < places.Length; i++)
        {
            // The same test as when gathering picks the same slots.
            ref readonly var s = ref places[i];
            if (view.Shows(in s) && MakeSprite(ref commands[at[i]], in s, in looks[lookOf[i]], in f))
            {
                list.NoteCover(at[i]);
            }
        }
    }

    /// <summary>The world's part in view, in world units.</summary>
    private readonly struct View(float left, float right, float bottom, float top)
    {
        private readonly float left = left;
        private readonly float right = right;
        private readonly float bottom = bottom;
        private readonly float top = top;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Shows(in SpritePlace s) =>
            s.Group != SpritePlace.NotDrawn
            && !(s.X + s.Radius < left || s.X - s.Radius > right || s.Y + s.Radius < bottom || s.Y - s.Radius > top);
    }

    private void EmitItem(int index, float viewL, float viewR, float viewB, float viewT)
    {
        var item = worldItems[index];
        int first = list.Count;
        if (item.Kind == ItemKind.Tiles)
        {
            EmitTiles((TileMap)item.Source, viewL, viewR, viewB, viewT);
        }
        else
        {
            EmitWorldCanvas((UiCanvas)item.Source);
        }
        for (int i = first; i < list.Count; i++)
        {
            list.CheckCover(i);
        }
    }

    private static RectF Snap(float x0, float y0, float x1, float y1)
    {
        float l = MathF.Round(x0), t = MathF.Round(y0);
        return new RectF(l, t, MathF.Round(x1) - l, MathF.Round(y1) - t);
    }

    /// <summary>The camera's placement of the frame, in locals for the loops over every sprite.</summary>
    private readonly struct Placing(Vector2 camera, Vector2 center, float scale, Rgba tint, RectF viewport)
    {
        public readonly float CameraX = camera.X;
        public readonly float CameraY = camera.Y;
        public readonly float CenterX = center.X;
        public readonly float CenterY = center.Y;
        public readonly float Scale = scale;
        public readonly Rgba Tint = tint;
        public readonly RectF Viewport = viewport;
    }

    /// <summary>Writes every field of a sprite's command, as <see cref="WorldToWindow"/> places it; true when it is a cover.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MakeSprite(ref DrawCommand cmd, in SpritePlace p, in SpriteLook s, in Placing f)
    {
        float left = p.X + s.Left, bottom = p.Y + s.Bottom;
        float top = bottom + s.Height, right = left + s.Width;
        var dest = Snap(
            f.CenterX + ((left - f.CameraX) * f.Scale),
            f.CenterY - ((top - f.CameraY) * f.Scale),
            f.CenterX + ((right - f.CameraX) * f.Scale),
            f.CenterY - ((bottom - f.CameraY) * f.Scale));
        var color = s.Color * f.Tint;
        cmd.Dest = dest;
        cmd.Source = s.Source;
        cmd.Color = color;
        cmd.TextureId = s.TextureId;
        cmd.Rotation = s.Rotation;
        cmd.Extra = 0;
        cmd.Kind = DrawKind.Sprite;
        cmd.FlipX = s.FlipX;
        cmd.FlipY = s.FlipY;
        return DrawList.Covers(dest, s.Rotation, color.A, f.Viewport);
    }

    private void EmitTiles(TileMap m, float viewL, float viewR, float viewB, float viewT)
    {
        var origin = m.Entity.Position;
        var tex = m.Tileset!;
        int ts = m.TileSize;
        int tilesPerRow = Math.Max(1, tex.Width / ts);
        int c0 = Math.Max(0, (int)MathF.Floor(viewL - origin.X));
        int c1 = Math.Min(m.Columns - 1, (int)MathF.Floor(viewR - origin.X));
        int r0 = Math.Max(0, (int)MathF.Floor(origin.Y - viewT));
        int r1 = Math.Min(m.Rows - 1, (int)MathF.Floor(origin.Y - viewB));
        var color = m.Color * tint;
        double now = host.Time.Now;
        for (int row = r0; row <= r1; row++)
        {
            for (int col = c0; col <= c1; col++)
            {
                int tile = m.GetTile(col, row);
                if (tile < 0)
                {
                    continue;
                }
                if (m.AnimatedTiles.Count > 0 && m.AnimatedTiles.TryGetValue(tile, out var anim))
                {
                    tile = anim.FrameAt(now);
                }
                var tl = WorldToWindow(new Vector2(origin.X + col, origin.Y - row));
                var br = WorldToWindow(new Vector2(origin.X + col + 1, origin.Y - row - 1));
                ref var cmd = ref list.Add();
                cmd.Kind = DrawKind.Sprite;
                cmd.TextureId = tex.Id;
                cmd.Source = new RectF(tile % tilesPerRow * ts, tile / tilesPerRow * ts, ts, ts);
                cmd.Dest = Snap(tl.X, tl.Y, br.X, br.Y);
                cmd.Color = color;
                var flip = m.GetFlip(col, row);
                if (flip != TileFlip.None)
                {
                    Turn(ref cmd, flip);
                }
            }
        }
    }

    /// <summary>
    /// The map editor mirrors over the diagonal first, then across, then up-down; as a mirror
    /// followed by a quarter turn that is one of these four.
    /// </summary>
    private static void Turn(ref DrawCommand cmd, TileFlip flip)
    {
        bool h = (flip & TileFlip.Horizontal) != 0, v = (flip & TileFlip.Vertical) != 0;
        cmd.FlipX = h;
        cmd.FlipY = v;
        cmd.Rotation = 0;
        if ((flip & TileFlip.Diagonal) == 0)
        {
            return;
        }
        (cmd.FlipX, cmd.FlipY, cmd.Rotation) = (h, v) switch
        {
            (false, false) => (true, false, 90f),
            (true, false) => (false, false, -90f),
            (false, true) => (false, false, 90f),
            _ => (true, false, -90f),
        };
    }

    // ---- interface ----

    private Vector2 canvasOrigin;
    private float canvasScale;
    private Rgba canvasTint = Rgba.White;

    private void EmitWorldCanvas(UiCanvas c)
    {
        var pos = c.Entity.Position;
        var topLeft = WorldToWindow(new Vector2(pos.X - (c.Size.X * c.UnitsPerPixel / 2), pos.Y + (c.Size.Y * c.UnitsPerPixel / 2)));
        canvasOrigin = topLeft;
        canvasScale = c.UnitsPerPixel * scale;
        canvasTint = Rgba.White;
        EmitElements(c.Entity, new RectF(0, 0, c.Size.X, c.Size.Y));
    }

    private void BuildInterface()
    {
        screenCanvases.Clear();
        foreach (var c in host.Ui.Canvases)
        {
            if (c.Mode == CanvasMode.Screen && c.Entity.IsShown)
            {
                screenCanvases.Add(c);
            }
        }
        // Insertion sort keeps equal orders in creation order, without allocating.
        for (int i = 1; i < screenCanvases.Count; i++)
        {
            var x = screenCanvases[i];
            int j = i - 1;
            while (j >= 0 && screenCanvases[j].SortOrder > x.SortOrder)
            {
                screenCanvases[j + 1] = screenCanvases[j];
                j--;
            }
            screenCanvases[j + 1] = x;
        }
        var (s, ox, oy) = host.Ui.ScreenTransform();
        canvasOrigin = new Vector2(ox, oy);
        canvasScale = s;
        canvasTint = Rgba.White;
        foreach (var c in screenCanvases)
        {
            EmitElements(c.Entity, new RectF(0, 0, UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight));
        }
    }

    private RectF ToWindow(RectF r) => Snap(
        canvasOrigin.X + (r.X * canvasScale),
        canvasOrigin.Y + (r.Y * canvasScale),
        canvasOrigin.X + (r.Right * canvasScale),
        canvasOrigin.Y + (r.Bottom * canvasScale));

    private void EmitElements(Entity e, RectF parentRect)
    {
        if (!e.IsShown)
        {
            return;
        }
        var rect = parentRect;
        var el = e.Get<UiElement>();
        if (el != null)
        {
            rect = el.RectIn(parentRect);
            EmitElement(el, rect);
        }
        var children = e.Children;
        for (int i = 0; i < children.Count; i++)
        {
            EmitElements(children[i], rect);
        }
    }

    private void EmitElement(UiElement el, RectF rect)
    {
        switch (el)
        {
            case Panel p when host.Settings.HighContrast && p.Sprite != null && p.Color.A > 0:
                EmitContrastBox(rect, Rgba.Black.WithAlpha(MathF.Max(p.Color.A, 0.85f)), Rgba.White, 3);
                break;
            case Panel p:
                EmitBox(p.Sprite, p.Color, p.Border, p.BorderScale, rect);
                break;
            case Image img when img.Color.A > 0:
                if (img.Sprite != null)
                {
                    EmitImage(img.Sprite, img.Color, rect, img.PreserveAspect);
                }
                else
                {
                    EmitFill(img.Color, rect);
                }
                break;
            case Label l when l.Text.Length > 0 && l.Color.A > 0:
                EmitText(l, rect);
                break;
            case Slider s:
                EmitFill(s.BackColor, rect);
                bool safe = host.Settings.ColourBlindSafe;
                if (s.Fraction > 0)
                {
                    EmitFill(safe ? SafeColour(s.FillColor) : s.FillColor, rect with { Width = rect.Width * s.Fraction });
                }
                if (safe)
                {
                    EmitNotches(rect);
                }
                break;
            case Button b when host.Settings.HighContrast && b.NormalSprite != null:
                var look = !b.Interactable ? (new Rgba(0.16f, 0.16f, 0.16f, 1f), new Rgba(0.6f, 0.6f, 0.6f, 1f), 3f)
                    : b.IsFocused ? (new Rgba(0.08f, 0.08f, 0.35f, 1f), new Rgba(1f, 0.86f, 0f, 1f), 6f)
                    : (Rgba.Black, Rgba.White, 3f);
                EmitContrastBox(rect, look.Item1, look.Item2, look.Item3);
                break;
            case Button b:
                var (sprite, color) = b.CurrentLook();
                EmitBox(sprite, color, b.Border, b.BorderScale, rect);
                break;
            case TouchStick t:
                EmitTouchStick(t, rect);
                break;
            case TouchButton tb:
                var c = tb.IsHeld ? tb.Color * new Rgba(0.7f, 0.7f, 0.7f, 1) : tb.Color;
                if (tb.Sprite != null)
                {
                    EmitImage(tb.Sprite, c, rect, true);
                }
                else
                {
                    EmitFill(c.WithAlpha(c.A * 0.5f), rect);
                }
                break;
        }
    }

    private void EmitTouchStick(TouchStick t, RectF rect)
    {
        if (t.BaseSprite != null)
        {
            EmitImage(t.BaseSprite, Rgba.White, rect, true);
        }
        else
        {
            EmitFill(new Rgba(1, 1, 1, 0.2f), rect);
        }
        float knob = MathF.Min(rect.Width, rect.Height) * 0.42f;
        var center = rect.Center + (new Vector2(t.Value.X, -t.Value.Y) * (rect.Width / 2 - (knob / 2)));
        var kr = new RectF(center.X - (knob / 2), center.Y - (knob / 2), knob, knob);
        if (t.KnobSprite != null)
        {
            EmitImage(t.KnobSprite, Rgba.White, kr, true);
        }
        else
        {
            EmitFill(new Rgba(1, 1, 1, 0.5f), kr);
        }
    }

    /// <summary>High contrast: a solid window with a bright frame in place of the picture.</summary>
    private void EmitContrastBox(RectF rect, Rgba fill, Rgba frame, float width)
    {
        EmitFill(fill, rect);
        EmitFill(frame, rect with { Height = width });
        EmitFill(frame, rect with { Y = rect.Bottom - width, Height = width });
        EmitFill(frame, rect with { Width = width });
        EmitFill(frame, rect with { X = rect.Right - width, Width = width });
    }

    /// <summary>Colour-blind safe bars: greens, reds and blues become blue, orange and yellow,
    /// which stay apart for every common kind of colour blindness.</summary>
    internal static Rgba SafeColour(Rgba c)
    {
        if (c.G >= c.R && c.G >= c.B)
        {
            return new Rgba(0.34f, 0.71f, 0.91f, c.A);
        }
        return c.R >= c.B ? new Rgba(0.9f, 0.62f, 0f, c.A) : new Rgba(0.94f, 0.89f, 0.26f, c.A);
    }

    /// <summary>Quarter marks on a bar, so its length reads without its colour.</summary>
    private void EmitNotches(RectF rect)
    {
        for (int i = 1; i < 4; i++)
        {
            float x = rect.X + (rect.Width * i / 4f);
            EmitFill(new Rgba(0.05f, 0.05f, 0.08f, 0.9f), new RectF(x - 1, rect.Y, 2, rect.Height));
        }
    }

    private void EmitFill(Rgba color, RectF rect)
    {
        if (color.A <= 0)
        {
            return;
        }
        ref var cmd = ref list.Add();
        cmd.Kind = DrawKind.Fill;
        cmd.Dest = ToWindow(rect);
        cmd.Color = color * canvasTint;
    }

    private void EmitBox(Sprite? sprite, Rgba color, float border, float borderScale, RectF rect)
    {
        if (sprite == null)
        {
            EmitFill(color, rect);
            return;
        }
        if (color.A <= 0)
        {
            return;
        }
        ref var cmd = ref list.Add();
        cmd.Kind = border > 0 ? DrawKind.NineSlice : DrawKind.Sprite;
        cmd.TextureId = sprite.Texture.Id;
        cmd.Source = sprite.Source;
        cmd.Dest = ToWindow(rect);
        cmd.Color = color * canvasTint;
        if (border > 0)
        {
            ref var frame = ref list.ExtraFor(ref cmd);
            frame.Border = border;
            frame.BorderScale = borderScale * canvasScale;
        }
    }

    private void EmitImage(Sprite sprite, Rgba color, RectF rect, bool preserveAspect)
    {
        if (preserveAspect && sprite.Source.Width > 0 && sprite.Source.Height > 0)
        {
            float s = MathF.Min(rect.Width / sprite.Source.Width, rect.Height / sprite.Source.Height);
            float w = sprite.Source.Width * s, h = sprite.Source.Height * s;
            rect = new RectF(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h);
        }
        ref var cmd = ref list.Add();
        cmd.Kind = DrawKind.Sprite;
        cmd.TextureId = sprite.Texture.Id;
        cmd.Source = sprite.Source;
        cmd.Dest = ToWindow(rect);
        cmd.Color = color * canvasTint;
    }

    private void EmitText(Label l, RectF rect)
    {
        ref var cmd = ref list.Add();
        cmd.Kind = DrawKind.Text;
        cmd.Dest = ToWindow(rect);
        cmd.Color = l.Color * canvasTint;
        ref var text = ref list.ExtraFor(ref cmd);
        text.Text = l.Text;
        text.FontSize = l.DrawnSize(cmd.Dest, canvasScale, host.Settings.TextScale);
        text.Align = l.Align;
        text.VerticalAlign = l.VerticalAlign;
        text.Wrap = l.Wrap;
        text.Shadow = l.Shadow;
    }
}
