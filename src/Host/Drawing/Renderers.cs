using System.Numerics;
using Emberwake.Host.Objects;

namespace Emberwake.Host.Drawing;

/// <summary>Draws one sprite at its entity's position.</summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? sprite;
    private Rgba color = Rgba.White;
    private string sortingLayer = "Default";
    private int orderInLayer;
    private bool flipX;
    private bool flipY;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (!ReferenceEquals(sprite, value))
            {
                sprite = value;
                Changed();
            }
        }
    }

    public Rgba Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                Changed();
            }
        }
    }

    /// <summary>A name from the host's sorting layers ("Background", "Default", "Player", …).</summary>
    public string SortingLayer
    {
        get => sortingLayer;
        set
        {
            sortingLayer = value;
            Changed();
        }
    }

    public int OrderInLayer
    {
        get => orderInLayer;
        set
        {
            orderInLayer = value;
            Changed();
        }
    }

    public bool FlipX
    {
        get => flipX;
        set
        {
            flipX = value;
            Changed();
        }
    }

    public bool FlipY
    {
        get => flipY;
        set
        {
            flipY = value;
            Changed();
        }
    }

    // The drawing system's cache of the layer's index, valid while the name and the layers stay.
    internal string? layerName;
    internal int layerIndex;
    internal int layerVersion = -1;

    // How the drawing system finds this renderer's data; -1 while not registered.
    internal int handle = -1;

    private void Changed()
    {
        if (handle >= 0)
        {
            Entity.Host.Drawing.Changed(this);
        }
    }

    protected override void OnCreate() => Host.Drawing.Register(this);

    protected override void OnDestroyed() => Host.Drawing.Unregister(this);
}

/// <summary>
/// A grid of tiles from one tileset. Cell (column, row) has its top-left corner at the entity's
/// position + (column, −row): row 0 is the top row, as in the map editor, and y points up.
/// </summary>
public sealed class TileMap : Component
{
    private int[] cells = [];

    /// <summary>The tileset picture; tiles are numbered from 0, left to right, top to bottom.</summary>
    public TextureAsset? Tileset { get; set; }

    public int TileSize { get; set; } = 16;

    public int Columns { get; private set; }

    public int Rows { get; private set; }

    public Rgba Color { get; set; } = Rgba.White;

    public string SortingLayer { get; set; } = "Default";

    public int OrderInLayer { get; set; }

    /// <summary>Tiles whose picture changes over time, on the host's clock.</summary>
    public Dictionary<int, TileAnimation> AnimatedTiles { get; } = [];

    /// <summary>Per cell, how its tile is mirrored and turned; empty when no cell is.</summary>
    private TileFlip[] flips = [];

    /// <summary>Cells in use: columns [MinColumn, MaxColumn), rows [MinRow, MaxRow).</summary>
    public (int MinColumn, int MinRow, int MaxColumn, int MaxRow) CellBounds { get; private set; }

    /// <summary>Sets the grid; −1 is an empty cell.</summary>
    public void SetCells(int columns, int rows, int[] tiles)
    {
        if (tiles.Length != columns * rows)
        {
            throw new ArgumentException("The tile array does not match the grid size.", nameof(tiles));
        }
        Columns = columns;
        Rows = rows;
        cells = tiles;
        flips = [];
        CellBounds = (0, 0, columns, rows);
    }

    /// <summary>Sets how each cell's tile is mirrored and turned, in the grid's order.</summary>
    public void SetFlips(TileFlip[] cellFlips)
    {
        if (cellFlips.Length != cells.Length)
        {
            throw new ArgumentException("The flip array does not match the grid size.", nameof(cellFlips));
        }
        flips = cellFlips;
    }

    public TileFlip GetFlip(int column, int row) =>
        flips.Length > 0 && column >= 0 && row >= 0 && column < Columns && row < Rows ? flips[(row * Columns) + column] : TileFlip.None;

    public int GetTile(int column, int row) =>
        column >= 0 && row >= 0 && column < Columns && row < Rows ? cells[(row * Columns) + column] : -1;

    /// <summary>Shrinks the bounds to the cells that hold a tile.</summary>
    public void CompressBounds()
    {
        int minC = int.MaxValue, minR = int.MaxValue, maxC = int.MinValue, maxR = int.MinValue;
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                if (cells[(r * Columns) + c] >= 0)
                {
                    minC = Math.Min(minC, c);
                    minR = Math.Min(minR, r);
                    maxC = Math.Max(maxC, c + 1);
                    maxR = Math.Max(maxR, r + 1);
                }
            }
        }
        CellBounds = minC == int.MaxValue ? (0, 0, 0, 0) : (minC, minR, maxC, maxR);
    }

    /// <summary>Lowest and highest corner of the cells in use, in the map's own coordinates (y up).</summary>
    public (Vector3 Min, Vector3 Max) LocalBounds
    {
        get
        {
            var (minC, minR, maxC, maxR) = CellBounds;
            return (new Vector3(minC, -maxR, 0), new Vector3(maxC, -minR, 0));
        }
    }

    protected override void OnCreate() => Host.Drawing.Register(this);

    protected override void OnDestroyed() => Host.Drawing.Unregister(this);
}

/// <summary>How a tile is mirrored: across, up-down, and over its diagonal (which turns it with a mirror).</summary>
[Flags]
public enum TileFlip : byte
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Diagonal = 4,
}

/// <summary>The frames a tile shows in turn, each for its own time, repeating.</summary>
public sealed class TileAnimation
{
    private readonly double total;

    public TileAnimation(int[] frames, float[] seconds)
    {
        if (frames.Length == 0 || frames.Length != seconds.Length)
        {
            throw new ArgumentException("An animation needs one time for each of its frames.", nameof(seconds));
        }
        Frames = frames;
        Seconds = seconds;
        total = seconds.Sum(s => (double)Math.Max(0.001f, s));
    }

    public int[] Frames { get; }

    public float[] Seconds { get; }

    /// <summary>The tile shown at this time.</summary>
    public int FrameAt(double now) => Frames[IndexAt(now)];

    /// <summary>Which frame shows at this time.</summary>
    public int IndexAt(double now)
    {
        double t = now % total;
        if (t < 0)
        {
            t += total;
        }
        for (int i = 0; i < Frames.Length; i++)
        {
            t -= Math.Max(0.001f, Seconds[i]);
            if (t < 0)
            {
                return i;
            }
        }
        return Frames.Length - 1;
    }
}

/// <summary>An orthographic camera. The main camera is the first shown one marked main.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5.625f;

    /// <summary>Part of the screen drawn, as fractions: x and y from the top-left, width, height.</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);

    public Rgba Background { get; set; } = Rgba.Black;

    public bool IsMain { get; set; } = true;

    /// <summary>Width over height of the viewport on the current display.</summary>
    public float Aspect
    {
        get
        {
            float w = Viewport.Width * Host.Display.Width;
            float h = Viewport.Height * Host.Display.Height;
            return h <= 0 ? 1f : w / h;
        }
    }

    protected override void OnCreate() => Host.Drawing.Register(this);

    protected override void OnDestroyed() => Host.Drawing.Unregister(this);
}

/// <summary>The light of the world: its colour times its intensity tints every world sprite.</summary>
public sealed class Light : Component
{
    public float Intensity { get; set; } = 1f;

    public Rgba Color { get; set; } = Rgba.White;

    protected override void OnCreate() => Host.Drawing.Register(this);

    protected override void OnDestroyed() => Host.Drawing.Unregister(this);
}

/// <summary>One named run of frames.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, Sprite[] frames, float framesPerSecond = 6f, bool loop = true)
    {
        Name = name;
        Frames = frames;
        FramesPerSecond = framesPerSecond;
        Loop = loop;
    }

    public string Name { get; }

    public Sprite[] Frames { get; }

    public float FramesPerSecond { get; }

    public bool Loop { get; }

    public Sprite? FrameAt(float seconds)
    {
        if (Frames.Length == 0)
        {
            return null;
        }
        int i = (int)(seconds * FramesPerSecond);
        return Frames[Loop ? i % Frames.Length : Math.Min(i, Frames.Length - 1)];
    }
}

/// <summary>
/// A swappable set of clips and the rules that pick one. A directional set walks and faces in four
/// directions from the float parameters "moveX", "moveY" (walking) and "lastMoveX", "lastMoveY"
/// (facing), using clips named "walk_down", "idle_left" and so on. Any set may map named triggers
/// to clips ("Attack" → "attack").
/// </summary>
public sealed class AnimationSet
{
    public AnimationSet(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public Dictionary<string, AnimationClip> Clips { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Triggers { get; } = new(StringComparer.Ordinal);

    public bool Directional { get; set; }

    public string DefaultClip { get; set; } = "idle";

    public AnimationSet Add(AnimationClip clip)
    {
        Clips[clip.Name] = clip;
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>Plays an animation set on the sprite renderer of its entity.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private AnimationSet? set;
    private AnimationClip? clip;
    private float clipTime;
    private SpriteRenderer? renderer;

    public AnimationSet? Set
    {
        get => set;
        set
        {
            set = value;
            clip = null;
            clipTime = 0;
        }
    }

    /// <summary>The clip playing now, if any.</summary>
    public string? CurrentClip => clip?.Name;

    /// <summary>The last trigger received, for tests and diagnostics.</summary>
    public string? LastTrigger { get; private set; }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => floats[name] = value;

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        if (set != null && set.Triggers.TryGetValue(name, out var clipName))
        {
            Play(clipName);
        }
    }

    public void Play(string clipName)
    {
        if (set != null && set.Clips.TryGetValue(clipName, out var c) && c != clip)
        {
            clip = c;
            clipTime = 0;
        }
    }

    protected override void OnCreate() => renderer = Entity.Get<SpriteRenderer>();

    protected override void OnLateFrame()
    {
        if (set == null)
        {
            return;
        }
        if (set.Directional)
        {
            Play(DirectionalClip());
        }
        else if (clip == null)
        {
            Play(set.DefaultClip);
        }
        clipTime += Host.Time.DeltaTime;
        renderer ??= Entity.Get<SpriteRenderer>();
        var frame = clip?.FrameAt(clipTime);
        if (renderer != null && frame != null)
        {
            renderer.Sprite = frame;
        }
    }

    private string DirectionalClip()
    {
        float mx = GetFloat("moveX"), my = GetFloat("moveY");
        if (MathF.Abs(mx) > 0.001f || MathF.Abs(my) > 0.001f)
        {
            return MathF.Abs(mx) >= MathF.Abs(my)
                ? (mx > 0 ? "walk_right" : "walk_left")
                : (my > 0 ? "walk_up" : "walk_down");
        }
        float lx = GetFloat("lastMoveX"), ly = GetFloat("lastMoveY");
        if (lx != 0)
        {
            return lx > 0 ? "idle_right" : "idle_left";
        }
        return ly > 0 ? "idle_up" : "idle_down";
    }
}
