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

/// <summary>
/// The rest of what a sprite renderer draws, as of its last change. Sprites that look alike share
/// one of these, so a frame reads a few of them however many sprites there are.
/// </summary>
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

    /// <summary>Alike to the bit, so a shared look draws exactly what each sprite's own would.</summary>
    public readonly bool Same(in SpriteLook o) =>
        Bits(Left) == Bits(o.Left) && Bits(Bottom) == Bits(o.Bottom) && Bits(Width) == Bits(o.Width)
        && Bits(Height) == Bits(o.Height) && Bits(Source.X) == Bits(o.Source.X) && Bits(Source.Y) == Bits(o.Source.Y)
        && Bits(Source.Width) == Bits(o.Source.Width) && Bits(Source.Height) == Bits(o.Source.Height)
        && Bits(Color.R) == Bits(o.Color.R) && Bits(Color.G) == Bits(o.Color.G) && Bits(Color.B) == Bits(o.Color.B)
        && Bits(Color.A) == Bits(o.Color.A) && TextureId == o.TextureId && Bits(Rotation) == Bits(o.Rotation)
        && FlipX == o.FlipX && FlipY == o.FlipY;

    public readonly int Hash()
    {
        var h = new HashCode();
        h.Add(Bits(Left));
        h.Add(Bits(Bottom));
        h.Add(Bits(Width));
        h.Add(Bits(Height));
        h.Add(Bits(Source.X));
        h.Add(Bits(Source.Y));
        h.Add(Bits(Source.Width));
        h.Add(Bits(Source.Height));
        h.Add(Bits(Color.R));
        h.Add(Bits(Color.G));
        h.Add(Bits(Color.B));
        h.Add(Bits(Color.A));
        h.Add(TextureId);
        h.Add(Bits(Rotation));
        h.Add(FlipX);
        h.Add(FlipY);
        return h.ToHashCode();
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
}

/// <summary>The looks in use, each kept once with a count of the sprites that share it.</summary>
internal sealed class LookTable : IEqualityComparer<int>
{
    private SpriteLook[] looks = new SpriteLook[64];
    private int[] uses = new int[64];
    private int count;
    private readonly Stack<int> free = new();
    private readonly HashSet<int> byLook;

    // The look being looked for; it goes in the table only when no alike one is there.
    private SpriteLook probe;
    private const int Probe = -1;

    public LookTable()
    {
        byLook = new HashSet<int>(this);
    }

    public SpriteLook[] Looks => looks;

    /// <summary>How many different looks are in use.</summary>
    public int InUse => byLook.Count;

    /// <summary>The index of a look alike to this one, counting one more use of it.</summary>
    public int Take(in SpriteLook look)
    {
        probe = look;
        if (byLook.TryGetValue(Probe, out int at))
        {
            uses[at]++;
            return at;
        }
        at = free.Count > 0 ? free.Pop() : count++;
        if (at == looks.Length)
        {
            Array.Resize(ref looks, at * 2);
            Array.Resize(ref uses, at * 2);
        }
        looks[at] = look;
        uses[at] = 1;
        byLook.Add(at);
        return at;
    }

    /// <summary>One use fewer; the last one frees the look.</summary>
    public void Drop(int at)
    {
        if (at < 0 || --uses[at] > 0)
        {
            return;
        }
        byLook.Remove(at);
        looks[at] = default;
        free.Push(at);
    }

    private ref readonly SpriteLook Of(int at) => ref at == Probe ? ref probe : ref looks[at];

    bool IEqualityComparer<int>.Equals(int a, int b) => Of(a).Same(in Of(b));

    int IEqualityComparer<int>.GetHashCode(int at) => Of(at).Hash();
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
    private int[] lookOf = new int[256];
    private int[] handleOf = new int[256];
    private SpritePlace[] sparePlaces = new SpritePlace[256];
    private int[] spareLookOf = new int[256];
    private int[] spareHandleOf = new int[256];
    private int freedSlots;

    // By handle.
    private SpriteRenderer?[] owners = new SpriteRenderer?[256];
    private int[] slotOf = new int[256];
    private int[] sequence = new int[256];
    private bool[] dirtyHandle = new bool[256];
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

    /// <summary>By slot, the index of the slot's look in <see cref="LookTable"/>; below zero when not drawn.</summary>
    public int[] LookOf => lookOf;

    /// <summary>The looks the slots share; valid until the next <see cref="Update"/>.</summary>
    public SpriteLook[] LookTable => table.Looks;

    /// <summary>How many different looks the sprites have.</summary>
    public int LooksInUse => table.InUse;

    private readonly LookTable table = new();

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
            Array.Resize(ref dirtyHandle, h * 2);
        }
        int slot = Count;
        if (slot == places.Length)
        {
            Array.Resize(ref places, slot * 2);
            Array.Resize(ref lookOf, slot * 2);
            Array.Resize(ref handleOf, slot * 2);
            sparePlaces = new SpritePlace[slot * 2];
            spareLookOf = new int[slot * 2];
            spareHandleOf = new int[slot * 2];
        }
        Count++;
        owners[h] = r;
        slotOf[h] = slot;
        sequence[h] = nextSequence++;
        handleOf[slot] = h;
        places[slot] = new SpritePlace { Group = SpritePlace.NotDrawn };
        lookOf[slot] = -1;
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
        table.Drop(lookOf[slot]);
        lookOf[slot] = -1;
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
        if (dirtyHandle[h])
        {
            return;
        }
        dirtyHandle[h] = true;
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
            dirtyHandle[h] = false;
            int slot = slotOf[h];
            if (slot < 0)
            {
                continue;
            }
            Read(ref places[slot], ref lookOf[slot], owners[h]!);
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
                lookOf[j] = lookOf[i];
                handleOf[j] = h;
                slotOf[h] = j;
            }
            j++;
        }
        Count = j;
        freedSlots = 0;
    }

    private void Read(ref SpritePlace place, ref int lookAt, SpriteRenderer r)
    {
        var s = r.Sprite;
        var entity = r.Entity;
        var pos = entity.Position;
        place.X = pos.X;
        place.Y = pos.Y;
        if (s == null || !entity.IsShown || r.Color.A <= 0)
        {
            place.Group = SpritePlace.NotDrawn;
            table.Drop(lookAt);
            lookAt = -1;
            return;
        }
        var ls = entity.LossyScale;
        var size = s.WorldSize;
        var scaled = size * new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        place.Radius = MathF.Max(size.X, size.Y) * MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        place.Group = drawing.SpriteGroup(r);
        var look = default(SpriteLook);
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
        if (lookAt >= 0 && table.Looks[lookAt].Same(in look))
        {
            return;
        }
        // Taken before the old one is dropped, so a look only this sprite had is not freed and made again.
        int taken = table.Take(in look);
        table.Drop(lookAt);
        lookAt = taken;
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

    /// <summary>
    /// As <see cref="OrderTies"/>, for keys that came in order: given each position whose key
    /// equalled the one before it, in rising order, only those runs are looked at.
    /// </summary>
    public void OrderTiesAt(ReadOnlySpan<int> tiedWithPrevious, Span<int> values)
    {
        for (int t = 0; t < tiedWithPrevious.Length;)
        {
            int start = tiedWithPrevious[t] - 1, end = tiedWithPrevious[t] + 1;
            t++;
            while (t < tiedWithPrevious.Length && tiedWithPrevious[t] == end)
            {
                end++;
                t++;
            }
            OrderByRegistration(values[start..end]);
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
        // There are no more sprites than values: past this many jumps the answer is no.
        int most = drawn.Length / 64;
        foreach (int v in drawn)
        {
            if (v < 0)
            {
                continue;
            }
            sprites++;
            if (Math.Abs(v - previous) > NearSlots && ++jumps > most)
            {
                return false;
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
        (lookOf, spareLookOf) = (spareLookOf, lookOf);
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
        spareLookOf[to] = lookOf[from];
        spareHandleOf[to] = h;
        slotOf[h] = to;
        // Taken: the pass over the slots left behind skips it.
        handleOf[from] = -1;
    }
}
