using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Game.Field;

/// <summary>A party member's figure that walks behind the lead character in the field.</summary>
public sealed class PartyFollower : Component
{
    /// <summary>The roster member this figure stands for.</summary>
    public string characterName = "";

    public Animator? animator;

    /// <summary>Its picture, drawn behind the lead while it stands on the lead's spot.</summary>
    internal SpriteRenderer? figure;

    protected override void OnCreate()
    {
        animator ??= Entity.Get<Animator>();
        figure ??= Entity.Get<SpriteRenderer>();
    }
}

/// <summary>
/// On the lead character: the other members of the party walk in its footsteps, in roster order,
/// one step apart. They only follow; the lead alone collides. After a jump (an area transition)
/// they line up behind the lead again in the same order, only where the lead could stand.
/// </summary>
public sealed class PartyFollowers : Component
{
    /// <summary>One figure template per member who can join, each naming its member.</summary>
    public Template[] followers = [];

    /// <summary>Distance along the lead's path between one figure and the next.</summary>
    public float spacing = 1f;

    /// <summary>A move longer than this in one frame is a jump, not a walk.</summary>
    public float jumpDistance = 2f;

    private const float SampleStep = 0.05f;
    private const int TrailLength = 256;

    private readonly Vector3[] trail = new Vector3[TrailLength];
    private int trailHead;
    private int trailCount;
    private Vector3 lastLead;
    private PartyFollower[] made = [];

    /// <summary>The shown figures in walking order, nearest the lead first.</summary>
    public IReadOnlyList<PartyFollower> Walking => walking;

    private readonly List<PartyFollower> walking = [];

    protected override void OnLateFrame()
    {
        if (made.Length != followers.Length)
        {
            Make();
        }
        var lead = Entity.Position;
        if (trailCount == 0 || Vector3.Distance(lead, lastLead) > jumpDistance)
        {
            LineUpBehind(lead);
        }
        else if (Vector3.Distance(lead, trail[trailHead]) >= SampleStep)
        {
            Push(lead);
        }
        lastLead = lead;
        Order();
        for (int i = 0; i < walking.Count; i++)
        {
            Place(walking[i], spacing * (i + 1));
            KeepLeadInSight(walking[i], lead);
        }
    }

    // Closer than this, a follower in front of the lead would hide most of its figure.
    private const float HidingX = 0.6f;
    private const float HidingY = 0.9f;

    private SpriteRenderer? leadFigure;

    /// <summary>Leaning on a block and stepping back folds the trail, so the followers stand on
    /// the lead's own spot; one that would cover the lead is drawn behind it instead.</summary>
    private void KeepLeadInSight(PartyFollower f, Vector3 lead)
    {
        if (f.figure == null)
        {
            return;
        }
        var d = f.Entity.Position - lead;
        bool hides = d.Y < 0 && MathF.Abs(d.X) < HidingX && -d.Y < HidingY;
        leadFigure ??= Entity.Get<SpriteRenderer>();
        int leadOrder = leadFigure?.OrderInLayer ?? 0;
        f.figure.OrderInLayer = hides ? leadOrder - 1 : leadOrder;
    }

    private void Make()
    {
        made = new PartyFollower[followers.Length];
        for (int i = 0; i < followers.Length; i++)
        {
            var copy = Host.Create(followers[i], Entity.Position, 0, Entity);
            made[i] = copy.Get<PartyFollower>() ?? copy.Add<PartyFollower>();
            copy.Hide();
        }
    }

    /// <summary>Members in the party, after the lead, in roster order; the rest are hidden.</summary>
    private void Order()
    {
        walking.Clear();
        var gm = GameManager.instance;
        if (gm != null)
        {
            for (int r = 1; r < gm.characterStatus.Count; r++)
            {
                bool inParty = r < gm.characterSlots.Count && gm.characterSlots[r] is { ShownSelf: true };
                foreach (var f in made)
                {
                    if (inParty && gm.characterStatus[r] is { } m && m.characterName == f.characterName && !walking.Contains(f))
                    {
                        walking.Add(f);
                    }
                }
            }
        }
        foreach (var f in made)
        {
            f.Entity.SetShown(walking.Contains(f));
        }
    }

    private void Push(Vector3 p)
    {
        trailHead = (trailHead + 1) % TrailLength;
        trail[trailHead] = p;
        trailCount = Math.Min(trailCount + 1, TrailLength);
    }

    /// <summary>A fresh trail that runs straight back from the lead, opposite to its facing.</summary>
    private void LineUpBehind(Vector3 lead)
    {
        var look = PlayerController.instance is { animator: { } a } && PlayerController.instance.Entity == Entity
            ? new Vector3(a.GetFloat("lastMoveX"), a.GetFloat("lastMoveY"), 0)
            : new Vector3(0, -1, 0);
        if (look.LengthSquared() < 1e-6f)
        {
            look = new Vector3(0, -1, 0);
        }
        look = Vector3.Normalize(look);
        trailCount = 0;
        int points = Math.Min(TrailLength, (int)((spacing * (followers.Length + 1)) / SampleStep) + 1);
        // The line stops where the lead could not stand (a wall, a door, the map's edge), so the
        // ones further back wait at its end, or on the lead's own spot.
        int open = 1;
        while (open < points && CouldStand(lead - (look * (open * SampleStep))))
        {
            open++;
        }
        for (int k = open - 1; k >= 0; k--)
        {
            Push(lead - (look * (k * SampleStep)));
        }
        foreach (var f in made)
        {
            f.Entity.Position = lead;
        }
    }

    private readonly List<Collider> touching = [];
    private BoxCollider? leadBox;

    /// <summary>Whether the lead's body would fit at the point: inside the area, clear of
    /// anything solid and of the zones that lead to another area.</summary>
    private bool CouldStand(Vector3 p)
    {
        if (PlayerController.instance is { } player && player.Entity == Entity)
        {
            var (lower, upper) = player.Bounds;
            if (lower != upper && (p.X < lower.X || p.X > upper.X || p.Y < lower.Y || p.Y > upper.Y))
            {
                return false;
            }
        }
        leadBox ??= Entity.Components.OfType<BoxCollider>().FirstOrDefault(b => !b.IsTrigger);
        var size = leadBox?.Size ?? new Vector2(0.75f, 0.6f);
        var centre = new Vector2(p.X, p.Y) + (leadBox?.Offset ?? Vector2.Zero);
        Host.Physics.OverlapBox(centre, size, touching);
        if (touching.Any(c => !c.IsTrigger && !IsOurs(c.Entity)))
        {
            return false;
        }
        // A door's zone only counts under the feet, so the line still reaches up to a doorway.
        Host.Physics.OverlapBox(centre, new Vector2(0.01f, 0.01f), touching);
        return !touching.Any(c => c.IsTrigger && c.Entity.Get<TeleportTo>() != null);
    }

    private bool IsOurs(Entity e)
    {
        for (var x = e; x != null; x = x.Parent)
        {
            if (x == Entity)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Puts the figure the given distance back along the trail and turns its walk to match.</summary>
    private void Place(PartyFollower f, float distance)
    {
        var target = trail[trailHead];
        float left = distance;
        for (int k = 1; k < trailCount; k++)
        {
            var a = trail[(trailHead - k + 1 + TrailLength) % TrailLength];
            var b = trail[(trailHead - k + TrailLength) % TrailLength];
            float seg = Vector3.Distance(a, b);
            if (seg >= left)
            {
                target = seg > 0 ? a + ((b - a) * (left / seg)) : a;
                left = 0;
                break;
            }
            left -= seg;
            target = b;
        }
        var before = f.Entity.Position;
        f.Entity.Position = target;
        if (f.animator == null)
        {
            return;
        }
        float dt = Host.Time.DeltaTime;
        var v = dt > 0 ? (target - before) / dt : Vector3.Zero;
        if (v.LengthSquared() < 0.01f || (target - before).Length() > jumpDistance)
        {
            v = Vector3.Zero;
        }
        f.animator.SetFloat("moveX", v.X);
        f.animator.SetFloat("moveY", v.Y);
        if (v != Vector3.Zero)
        {
            bool sideways = MathF.Abs(v.X) > MathF.Abs(v.Y);
            f.animator.SetFloat("lastMoveX", sideways ? MathF.Sign(v.X) : 0);
            f.animator.SetFloat("lastMoveY", sideways ? 0 : MathF.Sign(v.Y));
        }
    }
}
