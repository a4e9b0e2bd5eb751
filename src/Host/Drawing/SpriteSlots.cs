using System.Numerics;
using Emberwake.Host.Objects;

namespace Emberwake.Host.Drawing;

/// <summary>Where a sprite is and where it goes in the order: all that finding the sprites in view reads.</summary>
internal struct SpritePlace
{
    // The entity's world position.
    public float X;
    public float Y;

    // How far the picture may reach from the position, for leaving out what the camera cannot see.
    public float Radius;

    // The upper half of the order key (layer, order in layer, kind), or NotDrawn.
    public uint Group;

    // No real group has every bit set: kind is never 3.
    public const uint NotDrawn = uint.MaxValue;
}

/// <summary>The rest of what a sprite renderer draws, as of its last change.</summary>
internal struct SpriteLook
{
    // The quad's lower-left corner from the position, and its size, in world units.
    public float Left;
    public float Bottom;
    public float Width;
    public float Height;
    public RectF Source;
    public Rgba Color;
    public int TextureId;
    public float Rotation;
    public bool FlipX;
    public bool FlipY;

    // Waiting in the list of renderers to read again.
    public bool Dirty;
}

/// <summary>
/// What every sprite renderer draws, in flat arrays kept in step by the renderers and their
/// entities when they change, so a frame reads these arrays and not the renderers, entities and
/// sprites scattered over the heap. The slots are kept in the order they were last drawn in, so
/// that the next frame, which mostly draws them in the same order, reads them front to back. A
/// renderer keeps a handle that stays the same while its slot moves.
/// </summary>
internal sealed class SpriteSlots
{
    private readonly DrawSystem drawing;

    // By slot.
    private SpritePlace[] places = new SpritePlace[256];
    private SpriteLook[] looks = new SpriteLook[256];
    private int[] handleOf = new int[256];
    private SpritePlace[] sparePlaces = new SpritePlace[256];
    private SpriteLook[] spareLooks = new SpriteLook[256];
    private int[] spareHandleOf = new int[256];
    private int freedSlots;

    // By handle.
    private SpriteRenderer?[] owners = new SpriteRenderer?[256];
    private int[] slotOf = new int[256];
    private int[] sequence = new int[256];
    private int handles;
    private readonly Stack<int> freeHandles = new();
    private readonly List<int> handlesToFree = [];
    private int nextSequence;

    private int[] dirty = new int[256];
    private int dirtyCount;

    // Sprites moved or changed since the last frame.
    private int churn;

    public SpriteSlots(DrawSystem drawing)
    {
        this.drawing = drawing;
    }

    public int Count { get; private set; }

    public SpritePlace[] Places => places;

    public SpriteLook[] Looks => looks;

    public void Register(SpriteRenderer r)
    {
        if (r.handle >= 0)
        {
            return;
        }
        int h = freeHandles.Count > 0 ? freeHandles.Pop() : handles++;
        if (h == owners.Length)
        {
            Array.Resize(ref owners, h * 2);
            Array.Resize(ref slotOf, h * 2);
            Array.Resize(ref sequence, h * 2);
        }
        int slot = Count;
        if (slot == places.Length)
        {
            Array.Resize(ref places, slot * 2);
            Array.Resize(ref looks, slot * 2);
            Array.Resize(ref handleOf, slot * 2);
            sparePlaces = new SpritePlace[slot * 2];
            spareLooks = new SpriteLook[slot * 2];
            spareHandleOf = new int[slot * 2];
        }
        Count++;
        owners[h] = r;
        slotOf[h] = slot;
        sequence[h] = nextSequence++;
        handleOf[slot] = h;
        places[slot] = new SpritePlace { Group = SpritePlace.NotDrawn };
        looks[slot] = default;
        r.handle = h;
        var e = r.Entity;
        e.renderers++;
        e.CountRenderers(1);
        e.drawHandle = e.renderers == 1 ? h : -1;
        Changed(r);
    }

    public void Unregister(SpriteRenderer r)
    {
        int h = r.handle;
        if (h < 0)
        {
            return;
        }
        int slot = slotOf[h];
        places[slot].Group = SpritePlace.NotDrawn;
        handleOf[slot] = -1;
        slotOf[h] = -1;
        owners[h] = null;
        // The handle may still wait in the list of changed ones; it is reused after that is read.
        handlesToFree.Add(h);
        freedSlots++;
        r.handle = -1;
        var e = r.Entity;
        e.renderers--;
        e.CountRenderers(-1);
        e.drawHandle = -1;
        if (e.renderers == 1)
        {
            foreach (var c in e.ComponentList)
            {
                if (c is SpriteRenderer { handle: >= 0 } other)
                {
                    e.drawHandle = other.handle;
                }
            }
        }
    }

    /// <summary>The renderer changed what or how it draws: its slot is read again before the next frame.</summary>
    public void Changed(SpriteRenderer r)
    {
        int h = r.handle;
        if (h < 0)
        {
            return;
        }
        ref var look = ref looks[slotOf[h]];
        if (look.Dirty)
        {
            return;
        }
        look.Dirty = true;
        churn++;
        if (dirtyCount == dirty.Length)
        {
            Array.Resize(ref dirty, dirtyCount * 2);
        }
        dirty[dirtyCount++] = h;
    }

    /// <summary>The entity moved: its sprites, and those of everything below it, go with it.</summary>
    public void Moved(Entity e)
    {
        if (e.drawHandle >= 0)
        {
            var p = e.Position;
            ref var s = ref places[slotOf[e.drawHandle]];
            s.X = p.X;
            s.Y = p.Y;
            churn++;
        }
        else if (e.renderers > 0)
        {
            var p = e.Position;
            var components = e.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is SpriteRenderer { handle: >= 0 } r)
                {
                    ref var s = ref places[slotOf[r.handle]];
                    s.X = p.X;
                    s.Y = p.Y;
                    churn++;
                }
            }
        }
        if (e.renderersInTree == e.renderers)
        {
            return;
        }
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].renderersInTree > 0)
            {
                Moved(children[i]);
            }
        }
    }

    /// <summary>The entity's scale or parent changed: its sprites and those below it are read again.</summary>
    public void Reshaped(Entity e)
    {
        Touched(e);
        var children = e.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].renderersInTree > 0)
            {
                Reshaped(children[i]);
            }
        }
    }

    /// <summary>The entity's own rotation or shown state changed: its sprites are read again.</summary>
    public void Touched(Entity e)
    {
        if (e.renderers == 0)
        {
            return;
        }
        var components = e.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is SpriteRenderer r)
            {
                Changed(r);
            }
        }
    }

    /// <summary>Every sprite is read again from its renderer, as if all had changed.</summary>
    public void RefreshAll()
    {
        for (int h = 0; h < handles; h++)
        {
            if (owners[h] is { } r)
            {
                Changed(r);
            }
        }
    }

    /// <summary>Reads the renderers that changed since the last frame and closes the gaps of removed ones.</summary>
    public void Update()
    {
        for (int k = 0; k < dirtyCount; k++)
        {
            int h = dirty[k];
            int slot = slotOf[h];
            if (slot < 0)
            {
                continue;
            }
            looks[slot].Dirty = false;
            Read(ref places[slot], ref looks[slot], owners[h]!);
        }
        dirtyCount = 0;
        foreach (int h in handlesToFree)
        {
            freeHandles.Push(h);
        }
        handlesToFree.Clear();
        if (freedSlots == 0)
        {
            return;
        }
        int j = 0;
        for (int i = 0; i < Count; i++)
        {
            int h = handleOf[i];
            if (h < 0)
            {
                continue;
            }
            if (i != j)
            {
                places[j] = places[i];
                looks[j] = looks[i];
                handleOf[j] = h;
                slotOf[h] = j;
            }
            j++;
        }
        Count = j;
        freedSlots = 0;
    }

    private void Read(ref SpritePlace place, ref SpriteLook look, SpriteRenderer r)
    {
        var s = r.Sprite;
        var entity = r.Entity;
        var pos = entity.Position;
        place.X = pos.X;
        place.Y = pos.Y;
        if (s == null || !entity.IsShown || r.Color.A <= 0)
        {
            place.Group = SpritePlace.NotDrawn;
            return;
        }
        var ls = entity.LossyScale;
        var size = s.WorldSize;
        var scaled = size * new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        place.Radius = MathF.Max(size.X, size.Y) * MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        place.Group = drawing.SpriteGroup(r);
        look.Left = -(s.Pivot.X * scaled.X);
        look.Bottom = -(s.Pivot.Y * scaled.Y);
        look.Width = scaled.X;
        look.Height = scaled.Y;
        look.Source = s.Source;
        look.Color = r.Color;
        look.TextureId = s.Texture.Id;
        look.Rotation = entity.Rotation;
        look.FlipX = r.FlipX ^ (ls.X < 0);
        look.FlipY = r.FlipY ^ (ls.Y < 0);
    }

    /// <summary>
    /// Puts equal keys, which the sort left in slot order, back in the order the renderers were
    /// registered in. Runs of equal keys are rare and short, so this is one pass over the keys.
    /// </summary>
    public void OrderTies(ReadOnlySpan<ulong> keys, int positionBits, Span<int> values)
    {
        for (int start = 0; start < keys.Length;)
        {
            int end = start + 1;
            ulong key = keys[start] >> positionBits;
            while (end < keys.Length && keys[end] >> positionBits == key)
            {
                end++;
            }
            if (end - start > 1 && values[start] >= 0)
            {
                OrderByRegistration(values[start..end]);
            }
            start = end;
        }
    }

    private void OrderByRegistration(Span<int> run)
    {
        for (int i = 1; i < run.Length; i++)
        {
            int v = run[i];
            int seq = sequence[handleOf[v]];
            int j = i - 1;
            while (j >= 0 && sequence[handleOf[run[j]]] > seq)
            {
                run[j + 1] = run[j];
                j--;
            }
            run[j + 1] = v;
        }
    }

    // Slots this close lie a few cache lines apart: reading them in either order costs about the same.
    private const int NearSlots = 32;

    /// <summary>
    /// Whether reading the slots in this drawing order moves through them front to back, give or
    /// take a few; values below zero are not sprites and are skipped.
    /// </summary>
    public static bool NearlyInOrder(ReadOnlySpan<int> drawn)
    {
        int previous = 0, jumps = 0, sprites = 0;
        foreach (int v in drawn)
        {
            if (v < 0)
            {
                continue;
            }
            sprites++;
            if (Math.Abs(v - previous) > NearSlots)
            {
                jumps++;
            }
            previous = v;
        }
        return jumps <= sprites / 64;
    }

    /// <summary>
    /// After a frame drawn out of slot order: when few sprites moved or changed since the last
    /// frame, the next frame will mostly draw in this same order, so the slots are moved into it
    /// (those not drawn after them). Sprites that all keep moving are left where they are, since
    /// their order would not last.
    /// </summary>
    public void FollowOrder(ReadOnlySpan<int> drawn)
    {
        bool settled = churn <= Count / 64;
        churn = 0;
        if (!settled)
        {
            return;
        }
        int j = 0;
        foreach (int v in drawn)
        {
            if (v >= 0)
            {
                Take(v, j++);
            }
        }
        for (int i = 0; i < Count; i++)
        {
            if (handleOf[i] >= 0)
            {
                Take(i, j++);
            }
        }
        (places, sparePlaces) = (sparePlaces, places);
        (looks, spareLooks) = (spareLooks, looks);
        (handleOf, spareHandleOf) = (spareHandleOf, handleOf);
        Count = j;
        freedSlots = 0;
    }

    /// <summary>A frame drawn in slot order: only the count of changes starts again.</summary>
    public void KeepOrder() => churn = 0;

    private void Take(int from, int to)
    {
        int h = handleOf[from];
        sparePlaces[to] = places[from];
        spareLooks[to] = looks[from];
        spareHandleOf[to] = h;
        slotOf[h] = to;
        // Taken: the pass over the slots left behind skips it.
        handleOf[from] = -1;
    }
}
