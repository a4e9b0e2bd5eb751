using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Field;

/// <summary>
/// A villager's life when no one talks to them: the figure breathes (a slow bob), and where the
/// content gives a path, the villager strolls it, pausing at each point. Every stroll stops while
/// a dialog, shop or inn is open, while the lead character stands close, and while the lead comes
/// up facing the villager or stands ready to talk to them, so a villager neither walks off in the
/// middle of a talk nor steps away while the lead lines up for one.
/// </summary>
public sealed class Townsfolk : Component
{
    /// <summary>The figure that breathes and walks; the first picture in the tree when not set.</summary>
    public SpriteRenderer? figure;

    public float bobHeight = 0.05f;

    /// <summary>Seconds of one breath.</summary>
    public float bobPeriod = 1.8f;

    /// <summary>Points to walk through, as offsets from where the villager stands; empty for none.
    /// After the last point the villager walks back to the start and begins again.</summary>
    public Vector2[] path = [];

    public float walkSpeed = 1.2f;

    /// <summary>Seconds spent at each point.</summary>
    public float pauseTime = 2f;

    /// <summary>The lead character this close stops the stroll.</summary>
    public float stopDistance = 1.8f;

    /// <summary>The lead character this close and facing the villager stops the stroll too.</summary>
    public float noticeDistance = 3.5f;

    /// <summary>Walking frames per direction, shown in turn while walking; the first frame is also the standing look.</summary>
    public Sprite[] walkDown = [];
    public Sprite[] walkUp = [];
    public Sprite[] walkLeft = [];
    public Sprite[] walkRight = [];

    public float framesPerSecond = 6f;

    private Vector3 home;
    private Vector3 figureRest;
    private int nextPoint;
    private float pauseLeft;
    private float phase;
    private float walkClock;
    private readonly List<DialogStarter> talks = [];

    /// <summary>The villager is walking now.</summary>
    public bool IsWalking { get; private set; }

    protected override void OnCreate()
    {
        figure ??= Entity.GetInChildren<SpriteRenderer>();
        Entity.GetAllInChildren(talks);
        home = Entity.Position;
        if (figure != null)
        {
            figureRest = figure.Entity.LocalPosition;
        }
        // Not every villager breathes in step with the others.
        phase = (MathF.Abs(home.X * 0.37f) + MathF.Abs(home.Y * 0.61f)) % 1f;
        pauseLeft = pauseTime;
    }

    protected override void OnFrame()
    {
        float dt = Host.Time.DeltaTime;
        Breathe();
        IsWalking = false;
        if (path.Length == 0 || Held())
        {
            return;
        }
        if (pauseLeft > 0)
        {
            pauseLeft -= dt;
            return;
        }
        var target = nextPoint < path.Length ? home + new Vector3(path[nextPoint], 0) : home;
        var pos = Entity.Position;
        var delta = target - pos;
        float step = walkSpeed * dt;
        if (delta.Length() <= step)
        {
            Entity.Position = target;
            nextPoint = (nextPoint + 1) % (path.Length + 1);
            pauseLeft = pauseTime;
            Look(delta, moving: false);
            return;
        }
        Entity.Position = pos + (Vector3.Normalize(delta) * step);
        IsWalking = true;
        walkClock += dt;
        Look(delta, moving: true);
    }

    private bool Held()
    {
        if (GameManager.Windows.HoldTownsfolk)
        {
            return true;
        }
        var lead = PlayerController.instance;
        if (lead == null)
        {
            return false;
        }
        var toMe = Entity.Position - lead.Entity.Position;
        float distance = new Vector2(toMe.X, toMe.Y).Length();
        if (distance < stopDistance || (distance < noticeDistance && Faces(lead, toMe, distance)))
        {
            return true;
        }
        // The lead's interaction area inside one of this villager's talk areas: a confirm would talk.
        foreach (var talk in talks)
        {
            if (talk.CanActivate && talk.Entity.IsShown)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the lead looks towards the villager, within sixty degrees either side.</summary>
    private static bool Faces(PlayerController lead, Vector3 toMe, float distance)
    {
        var facing = lead.facingUp ? Vector2.UnitY : lead.facingDown ? -Vector2.UnitY : lead.facingLeft ? -Vector2.UnitX : lead.facingRight ? Vector2.UnitX : Vector2.Zero;
        return distance > 0 && Vector2.Dot(facing, new Vector2(toMe.X, toMe.Y) / distance) > 0.5f;
    }

    private void Breathe()
    {
        if (figure == null || bobPeriod <= 0)
        {
            return;
        }
        float t = (float)((Host.Time.Now / bobPeriod) + phase);
        // Rises for a short breath in, settles for longer: a step of one pixel reads as breathing.
        float lift = MathF.Sin(t * MathF.Tau) > 0.3f ? bobHeight : 0;
        figure.Entity.LocalPosition = figureRest + new Vector3(0, lift, 0);
    }

    private void Look(Vector3 delta, bool moving)
    {
        if (figure == null)
        {
            return;
        }
        var frames = MathF.Abs(delta.X) > MathF.Abs(delta.Y)
            ? (delta.X < 0 ? walkLeft : walkRight)
            : (delta.Y < 0 ? walkDown : walkUp);
        if (frames.Length == 0)
        {
            return;
        }
        int i = moving ? (int)(walkClock * framesPerSecond) % frames.Length : 0;
        figure.Sprite = frames[i];
    }
}
