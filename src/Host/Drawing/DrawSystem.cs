using System.Numerics;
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

/// <summary>One thing to draw, already placed in window pixels (y down).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public int TextureId;
    public RectF Source;
    public RectF Dest;
    public Rgba Color;
    public bool FlipX;
    public bool FlipY;
    public float Rotation;
    public float Border;
    public float BorderScale;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public TextVAlign VerticalAlign;
    public bool Wrap;
    public bool Shadow;
}

/// <summary>What a frame draws: the world through the main camera's viewport, then the interface.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[1024];

    public int Count { get; private set; }

    /// <summary>Commands before this index are the world, clipped to the viewport; the rest the interface.</summary>
    public int WorldCount { get; internal set; }

    /// <summary>Window pixels the world is drawn in.</summary>
    public RectF WorldViewport { get; internal set; }

    public Rgba WorldBackground { get; internal set; } = Rgba.Black;

    public bool HasWorld { get; internal set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public ReadOnlySpan<DrawCommand> World => items.AsSpan(0, WorldCount);

    public ReadOnlySpan<DrawCommand> Interface => items.AsSpan(WorldCount, Count - WorldCount);

    internal void Reset()
    {
        Count = 0;
        WorldCount = 0;
        HasWorld = false;
    }

    internal ref DrawCommand Add()
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        ref var c = ref items[Count++];
        c = default;
        return ref c;
    }

    internal void Add(in DrawCommand command)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[Count++] = command;
    }
}

/// <summary>Builds the frame's draw list from the renderers, cameras, light and interface.</summary>
public sealed class DrawSystem
{
    private readonly GameHost host;
    private readonly List<SpriteRenderer> sprites = [];
    private readonly List<TileMap> tileMaps = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<WorldItem> worldItems = [];
    private DrawCommand[] spriteCommands = new DrawCommand[256];
    private readonly KeySort order = new();
    private readonly List<string> layersSeen = [];
    private int layersVersion;
    private readonly List<UiCanvas> screenCanvases = [];
    private readonly HashSet<string> unknownLayers = new(StringComparer.Ordinal);
    private readonly DrawList list = new();

    // Per-build camera placement.
    private float scale;
    private Vector2 camera;
    private Vector2 viewportCenter;
    private Rgba tint = Rgba.White;

    internal DrawSystem(GameHost host)
    {
        this.host = host;
    }

    /// <summary>Sorting layers from back to front.</summary>
    public List<string> SortingLayers { get; } = ["Background", "Default", "Player", "Foreground"];

    internal void Register(SpriteRenderer r) => sprites.Add(r);

    internal void Unregister(SpriteRenderer r) => sprites.Remove(r);

    internal void Register(TileMap m) => tileMaps.Add(m);

    internal void Unregister(TileMap m) => tileMaps.Remove(m);

    internal void Register(Camera c) => cameras.Add(c);

    internal void Unregister(Camera c) => cameras.Remove(c);

    internal void Register(Light l) => lights.Add(l);

    internal void Unregister(Light l) => lights.Remove(l);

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
        public Component? Source;
        public ItemKind Kind;

        // For a sprite: its command, made while gathering, so that drawing in sorted order reads
        // one array instead of every renderer, entity and sprite again in scattered order.
        public int Command;
    }

    /// <summary>
    /// The drawing order as one number: layer, then order in layer, then tiles before sprites before
    /// world canvases, then further up the screen first. Ties keep the order items were gathered in.
    /// </summary>
    private static ulong OrderKey(int layer, int order, ItemKind kind, float y)
    {
        ulong l = (ulong)Math.Clamp(layer, 0, 63);
        ulong o = (ulong)(Math.Clamp((long)order, -OrderRange, OrderRange - 1) + OrderRange);
        return (l << 58) | (o << 34) | ((ulong)kind << 32) | (~KeySort.Ordered(y));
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

    private void BuildWorld(RectF viewport)
    {
        worldItems.Clear();
        order.Clear();
        NoteLayerChanges();
        float halfW = viewport.Width / scale / 2, halfH = viewport.Height / scale / 2;
        float viewL = camera.X - halfW, viewR = camera.X + halfW, viewB = camera.Y - halfH, viewT = camera.Y + halfH;
        int commands = 0;
        foreach (var m in tileMaps)
        {
            if (m.Entity.IsShown && m.Tileset != null)
            {
                order.Add(OrderKey(LayerIndex(m.SortingLayer), m.OrderInLayer, ItemKind.Tiles, 0), worldItems.Count);
                worldItems.Add(new WorldItem { Kind = ItemKind.Tiles, Source = m });
            }
        }
        for (int i = 0, n = sprites.Count; i < n; i++)
        {
            var r = sprites[i];
            var s = r.Sprite;
            if (s == null || !r.Entity.IsShown || r.Color.A <= 0)
            {
                continue;
            }
            var entity = r.Entity;
            var pos = entity.Position;
            var ls = entity.LossyScale;
            var size = s.WorldSize;
            float radius = MathF.Max(size.X, size.Y) * MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
            if (pos.X + radius < viewL || pos.X - radius > viewR || pos.Y + radius < viewB || pos.Y - radius > viewT)
            {
                continue;
            }
            order.Add(OrderKey(LayerOf(r), r.OrderInLayer, ItemKind.Sprite, pos.Y), worldItems.Count);
            if (commands == spriteCommands.Length)
            {
                Array.Resize(ref spriteCommands, commands * 2);
            }
            MakeSprite(ref spriteCommands[commands], r, s, pos, ls);
            worldItems.Add(new WorldItem { Kind = ItemKind.Sprite, Command = commands++ });
        }
        foreach (var c in host.Ui.Canvases)
        {
            if (c.Mode == CanvasMode.World && c.Entity.IsShown)
            {
                order.Add(OrderKey(LayerIndex(c.SortingLayer), c.OrderInLayer, ItemKind.Canvas, c.Entity.Position.Y), worldItems.Count);
                worldItems.Add(new WorldItem { Kind = ItemKind.Canvas, Source = c });
            }
        }
        order.Sort();
        var items = CollectionsMarshal.AsSpan(worldItems);
        foreach (int index in order.Values)
        {
            ref readonly var item = ref items[index];
            switch (item.Kind)
            {
                case ItemKind.Tiles:
                    EmitTiles((TileMap)item.Source!, viewL, viewR, viewB, viewT);
                    break;
                case ItemKind.Sprite:
                    list.Add(in spriteCommands[item.Command]);
                    break;
                default:
                    EmitWorldCanvas((UiCanvas)item.Source!);
                    break;
            }
        }
    }

    private static RectF Snap(float x0, float y0, float x1, float y1)
    {
        float l = MathF.Round(x0), t = MathF.Round(y0);
        return new RectF(l, t, MathF.Round(x1) - l, MathF.Round(y1) - t);
    }

    private void MakeSprite(ref DrawCommand cmd, SpriteRenderer r, Sprite s, Vector3 pos, Vector3 ls)
    {
        var size = s.WorldSize * new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        float left = pos.X - (s.Pivot.X * size.X), bottom = pos.Y - (s.Pivot.Y * size.Y);
        var tl = WorldToWindow(new Vector2(left, bottom + size.Y));
        var br = WorldToWindow(new Vector2(left + size.X, bottom));
        cmd = default;
        cmd.Kind = DrawKind.Sprite;
        cmd.TextureId = s.Texture.Id;
        cmd.Source = s.Source;
        cmd.Dest = Snap(tl.X, tl.Y, br.X, br.Y);
        cmd.Color = r.Color * tint;
        cmd.FlipX = r.FlipX ^ (ls.X < 0);
        cmd.FlipY = r.FlipY ^ (ls.Y < 0);
        cmd.Rotation = r.Entity.Rotation;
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
        cmd.Border = border;
        cmd.BorderScale = borderScale * canvasScale;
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
        cmd.Text = l.Text;
        cmd.Dest = ToWindow(rect);
        cmd.FontSize = l.DrawnSize(cmd.Dest, canvasScale, host.Settings.TextScale);
        cmd.Color = l.Color * canvasTint;
        cmd.Align = l.Align;
        cmd.VerticalAlign = l.VerticalAlign;
        cmd.Wrap = l.Wrap;
        cmd.Shadow = l.Shadow;
    }
}
