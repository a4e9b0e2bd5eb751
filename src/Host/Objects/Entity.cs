using System.Numerics;
using System.Runtime.CompilerServices;

namespace Emberwake.Host.Objects;

/// <summary>
/// An object of the world: a name, a tag, a shown flag, a place in the hierarchy, a transform and
/// its components. An entity is dormant until the host activates it (creation of a template copy or
/// of a scene); only then do its components get creation, start and per-frame calls.
/// </summary>
public sealed class Entity
{
    // The runtime lays reference fields out first, in the order written, then the numbers, flags and
    // vectors. What a move reads and writes (parent, host, counts, handle, shown flags, position)
    // therefore comes last among the references, so it all lies within 64 bytes.
    private string name;
    private string tag = "";
    // Most entities never have children; the list is made with the first.
    private List<Entity>? children;
    private readonly List<Component> components = [];
    private Entity? parent;
    private readonly GameHost host;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private bool shownSelf = true;
    private bool shownInHierarchy = true;
    private float rotation;

    // Sprite renderers registered with the drawing system on this entity, and on it and below it;
    // moving, scaling or reparenting an entity tells the drawing system only when there are some.
    internal int renderers;
    internal int renderersInTree;

    // The drawing system's handle of the entity's one sprite renderer; -1 with none or several.
    internal int drawHandle = -1;

    // Colliders and bodies registered on this entity and below it. The physics world keeps their
    // places and shown flags; moving, scaling or hiding an entity tells it only when this is above zero.
    internal int physicsInTree;

    public Entity(GameHost host, string name = "Object")
    {
        this.host = host;
        this.name = name;
        Id = host.NextEntityId();
    }

    public GameHost Host => host;

    /// <summary>Unique within its host; stable for the entity's life.</summary>
    public int Id { get; }

    public string Name
    {
        get => name;
        set => name = value;
    }

    public string Tag
    {
        get => tag;
        set => tag = value;
    }

    public bool IsLive { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True once a destroy has been asked for; the entity goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool IsPersistent => Root.persistentRoot;

    internal bool persistentRoot;

    public Entity? Parent => parent;

    /// <summary>This entity is the given one or lies somewhere below it.</summary>
    public bool IsInside(Entity root)
    {
        for (var e = this; e != null; e = e.parent)
        {
            if (e == root)
            {
                return true;
            }
        }
        return false;
    }

    public Entity Root
    {
        get
        {
            var e = this;
            while (e.parent != null)
            {
                e = e.parent;
            }
            return e;
        }
    }

    private static readonly List<Entity> noChildren = [];

    public IReadOnlyList<Entity> Children => ChildList;

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    internal List<Entity> ChildList => children ?? noChildren;

    /// <summary>The entity's own shown flag.</summary>
    public bool ShownSelf => shownSelf;

    /// <summary>Shown, and every ancestor shown: the entity takes part in the frame.</summary>
    public bool IsShown => shownInHierarchy;

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (shownSelf == shown)
        {
            return;
        }
        shownSelf = shown;
        RefreshShown();
    }

    private void RefreshShown()
    {
        bool now = shownSelf && (parent?.shownInHierarchy ?? true);
        if (now == shownInHierarchy)
        {
            return;
        }
        shownInHierarchy = now;
        if (physicsInTree > 0)
        {
            Host.Physics.OnShownChanged(this);
        }
        if (IsLive)
        {
            Host.OnShownChanged(this, now);
        }
        foreach (var c in ChildList)
        {
            c.RefreshShown();
        }
    }

    // ---- hierarchy ----

    public int SiblingIndex
    {
        get => parent == null ? Host.RootIndexOf(this) : parent.children!.IndexOf(this);
        set
        {
            if (parent == null)
            {
                return;
            }
            int i = parent.children!.IndexOf(this);
            int target = Math.Clamp(value, 0, parent.children!.Count - 1);
            if (i == target)
            {
                return;
            }
            parent.children!.RemoveAt(i);
            parent.children!.Insert(target, this);
            Host.OnHierarchyOrderChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the entity under a new parent, keeping its world position.</summary>
    public void SetParent(Entity? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent)
        {
            return;
        }
        if (newParent != null && newParent.IsInside(this))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent.Name}'.");
        }
        var world = Position;
        parent?.children!.Remove(this);
        parent?.CountPhysics(-physicsInTree);
        parent?.CountRenderers(-renderersInTree);
        if (parent == null && IsLive)
        {
            Host.RemoveRoot(this);
        }
        parent = newParent;
        if (newParent != null)
        {
            (newParent.children ??= []).Add(this);
            newParent.CountPhysics(physicsInTree);
            newParent.CountRenderers(renderersInTree);
            persistentRoot = false;
        }
        else if (IsLive)
        {
            Host.AddRoot(this);
        }
        if (keepWorldPosition)
        {
            Position = world;
        }
        RefreshShown();
        if (physicsInTree > 0)
        {
            Host.Physics.OnMoved(this);
        }
        Host.OnHierarchyOrderChanged();
        if (renderersInTree > 0)
        {
            Host.Drawing.Reshaped(this);
        }
    }

    internal void AttachChildDormant(Entity child)
    {
        child.parent = this;
        (children ??= []).Add(child);
        CountPhysics(child.physicsInTree);
        CountRenderers(child.renderersInTree);
        child.RefreshShown();
    }

    public Entity AddChild(string name)
    {
        var child = new Entity(Host, name);
        AttachChildDormant(child);
        if (IsLive)
        {
            Host.Activate(child);
        }
        return child;
    }

    /// <summary>A direct or deeper child with this name, shown or not, in tree order.</summary>
    public Entity? FindChild(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        foreach (var c in ChildList)
        {
            var found = c.FindChild(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>This entity and every descendant, in tree order (parent before children).</summary>
    public IEnumerable<Entity> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in ChildList)
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    internal void CollectTree(List<Entity> into)
    {
        into.Add(this);
        foreach (var c in ChildList)
        {
            c.CollectTree(into);
        }
    }

    internal void DetachForDestroy()
    {
        parent?.CountPhysics(-physicsInTree);
        parent?.CountRenderers(-renderersInTree);
        parent?.children!.Remove(this);
        parent = null;
    }

    /// <summary>Adds n to the physics count of this entity and every ancestor.</summary>
    internal void CountPhysics(int n)
    {
        for (var e = this; e != null; e = e.parent)
        {
            e.physicsInTree += n;
        }
    }

    /// <summary>Adds n to the sprite renderer count of this entity and every ancestor.</summary>
    internal void CountRenderers(int n)
    {
        for (var e = this; e != null; e = e.parent)
        {
            e.renderersInTree += n;
        }
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            if (physicsInTree > 0)
            {
                Host.Physics.OnMoved(this);
            }
            if (renderersInTree > 0)
            {
                Host.Drawing.Moved(this);
            }
        }
    }

    /// <summary>Asks the processor for the fields a move reads and writes (see <see cref="StepPrefetch"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PrefetchTransform()
    {
        CacheHint.Load(ref parent);
        CacheHint.Load(ref localPosition.Z);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            if (physicsInTree > 0)
            {
                Host.Physics.OnMoved(this);
            }
            if (renderersInTree > 0)
            {
                Host.Drawing.Reshaped(this);
            }
        }
    }

    /// <summary>Rotation about the view axis, in degrees. Kept for copies made "at a rotation";
    /// drawing uses it for sprites, the hierarchy does not rotate children.</summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            rotation = value;
            if (renderers > 0)
            {
                Host.Drawing.Touched(this);
            }
        }
    }

    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.Position + (parent.LossyScale * localPosition);
        set
        {
            if (parent == null)
            {
                LocalPosition = value;
                return;
            }
            var s = parent.LossyScale;
            var rel = value - parent.Position;
            LocalPosition = new Vector3(Div(rel.X, s.X), Div(rel.Y, s.Y), Div(rel.Z, s.Z));
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    // ---- components ----

    public T Add<T>()
        where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        if (c.Entity != null)
        {
            throw new InvalidOperationException($"Component {c.GetType().Name} already belongs to '{c.Entity.Name}'.");
        }
        c.Entity = this;
        components.Add(c);
        if (IsLive)
        {
            Host.ActivateComponent(c);
        }
        return c;
    }

    public T? Get<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first component of the kind on this entity or below it, in tree order.</summary>
    public T? GetInChildren<T>(bool includeHidden = true)
        where T : class
    {
        if (!includeHidden && !IsShown)
        {
            return null;
        }
        var own = Get<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var c in ChildList)
        {
            var found = c.GetInChildren<T>(includeHidden);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into, bool includeHidden = true)
        where T : class
    {
        if (!includeHidden && !IsShown)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }
        foreach (var c in ChildList)
        {
            c.GetAllInChildren(into, includeHidden);
        }
    }


    public override string ToString() => Name;
}
