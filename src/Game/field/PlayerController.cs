using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Settings;
using Emberwake.Host.Physics;

namespace Emberwake.Game.Field;

/// <summary>
/// The lead character: turns directional input into walking, feeds the walking animation, keeps
/// its facing, moves its interaction area to the side it walks towards and stays inside the area.
/// </summary>
public sealed class PlayerController : Component
{
    public static PlayerController? instance;

    public Entity? interactionCollider;
    public bool facingUp;
    public bool facingDown;
    public bool facingLeft;
    public bool facingRight;
    public Body? rigidBody;
    public Animator? animator;
    public float moveSpeed = 5f;
    public string areaTransitionName = "";
    private Vector3 boundary1;
    private Vector3 boundary2;
    public bool canMove = true;

    protected override void OnCreate()
    {
        rigidBody = Entity.Get<Body>();
        animator = Entity.Get<Animator>();
        if (instance == null)
        {
            instance = this;
        }
        else if (instance != this)
        {
            Host.Destroy(Entity);
        }
        animator?.SetFloat("lastMoveY", -1);
        Host.KeepAcrossScenes(Entity);
    }

    /// <summary>Keeps the character inside the area's tile map, with margins for its size.</summary>
    public void SetBounds(Vector3 bound1, Vector3 bound2)
    {
        boundary1 = new Vector3(bound1.X + 0.5f, bound1.Y + 1f, bound1.Z);
        boundary2 = new Vector3(bound2.X - 0.5f, bound2.Y - 1f, bound2.Z);
    }

    internal (Vector3 Lower, Vector3 Upper) Bounds => (boundary1, boundary2);

    protected override void OnFrame()
    {
        if (animator == null || rigidBody == null)
        {
            return;
        }
        PlaceInteractionCollider();
        UpdateFacing();

        var virtualInput = Host.VirtualInput;
        var input = Host.Input;
        bool mobile = ControlManager.Mobile;
        Vector2 velocity = Vector2.Zero;
        float rawX, rawY;
        if (mobile)
        {
            rawX = virtualInput.AxisRaw(GameInput.Horizontal);
            rawY = virtualInput.AxisRaw(GameInput.Vertical);
            if (canMove)
            {
                float h = MathF.Round(virtualInput.Axis(GameInput.Horizontal), MidpointRounding.ToEven);
                float v = MathF.Round(virtualInput.Axis(GameInput.Vertical), MidpointRounding.ToEven);
                velocity = new Vector2(moveSpeed * h, moveSpeed * v);
            }
        }
        else
        {
            rawX = input.AxisRaw(GameInput.Horizontal);
            rawY = input.AxisRaw(GameInput.Vertical);
            if (canMove)
            {
                var dir = new Vector2(rawX, rawY);
                if (dir != Vector2.Zero)
                {
                    dir = Vector2.Normalize(dir);
                }
                velocity = dir * moveSpeed;
            }
        }
        rigidBody.Velocity = velocity * RunFactor();
        if (canMove)
        {
            NudgeRoundCorner(rigidBody.Velocity);
        }
        animator.SetFloat("moveX", velocity.X);
        animator.SetFloat("moveY", velocity.Y);
        if (canMove && (rawX == 1 || rawX == -1 || rawY == 1 || rawY == -1))
        {
            animator.SetFloat("lastMoveX", rawX);
            animator.SetFloat("lastMoveY", rawY);
        }
        var p = Entity.Position;
        Entity.Position = new Vector3(Clamp(p.X, boundary1.X, boundary2.X), Clamp(p.Y, boundary1.Y, boundary2.Y), p.Z);
    }

    /// <summary>How far the lead slides sideways at most to find an opening it walks against.</summary>
    public const float CornerNudgeReach = 0.4f;

    private const float NudgeProbe = 0.1f;
    private const float NudgeStep = 0.02f;
    private const float NudgeShrink = 0.04f;
    private readonly List<Collider> nudgeHits = [];

    /// <summary>
    /// Walking straight at a wall corner with an opening just beside (a doorway a little off
    /// centre), slides the lead sideways towards the opening so the doorway needs no exact aim.
    /// The walking velocity and the animation stay as the input gives them.
    /// </summary>
    private void NudgeRoundCorner(Vector2 velocity)
    {
        if ((velocity.X == 0) == (velocity.Y == 0) || Entity.Get<BoxCollider>() is not { IsTrigger: false } box)
        {
            return;
        }
        var forward = Vector2.Normalize(velocity);
        var side = new Vector2(MathF.Abs(forward.Y), MathF.Abs(forward.X));
        var centre = new Vector2(Entity.Position.X, Entity.Position.Y) + box.Offset;
        // Shortened along the walk so the wall the lead rests against does not count for the way
        // sideways; widened by the contact skin so the lead leaves a corner fully, not flush with it.
        float length = Vector2.Dot(box.Size, forward * forward) - NudgeShrink;
        float wide = Vector2.Dot(box.Size, side) + (2 * PhysicsWorld.ContactSkin);
        var probe = (side * wide) + (forward * forward * length);
        var ahead = centre + (forward * NudgeProbe);
        if (!Solid(ahead, probe))
        {
            return;
        }
        for (float d = NudgeStep; d <= CornerNudgeReach + 1e-4f; d += NudgeStep)
        {
            foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var offset = side * (d * sign);
                var path = (side * (wide + d)) + (forward * forward * length);
                if (!Solid(ahead + offset, probe) && !Solid(centre + (offset * 0.5f), path))
                {
                    float step = MathF.Min(velocity.Length() * Host.Time.DeltaTime, d);
                    var move = side * (step * sign);
                    Entity.Position += new Vector3(move.X, move.Y, 0);
                    return;
                }
            }
        }
    }

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    /// <summary>Whether the box meets standing scenery: walls and other things that never move.</summary>
    private bool Solid(Vector2 centre, Vector2 size)
    {
        Host.Physics.OverlapBox(centre, size, nudgeHits);
        foreach (var c in nudgeHits)
        {
            if (!c.IsTrigger && c.AttachedBody is null or { Kind: BodyKind.Static })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The player's run: the run button held, or always-run set (then the button walks).</summary>
    private float RunFactor() =>
        Host.Settings.AlwaysRun != Host.Input.Button(GameInput.Run) ? GameSettings.RunMultiplier : 1f;

    /// <summary>Below the lower limit gives the lower limit, otherwise above the upper gives the upper.</summary>
    internal static float Clamp(float v, float lower, float upper) => v < lower ? lower : v > upper ? upper : v;

    private void PlaceInteractionCollider()
    {
        if (interactionCollider == null)
        {
            return;
        }
        float mx = animator!.GetFloat("moveX"), my = animator.GetFloat("moveY");
        Vector3? place = null;
        if (my > 0)
        {
            place = new Vector3(0, 0.5f, 0);
        }
        if (my < 0)
        {
            place = new Vector3(0, -1.5f, 0);
        }
        if (mx > 0)
        {
            place = new Vector3(0.9f, -0.5f, 0);
        }
        if (mx < 0)
        {
            place = new Vector3(-0.9f, -0.5f, 0);
        }
        if (place is Vector3 p)
        {
            interactionCollider.LocalPosition = p;
        }
    }

    private void UpdateFacing()
    {
        float lx = animator!.GetFloat("lastMoveX"), ly = animator.GetFloat("lastMoveY");
        if (ly > 0)
        {
            SetFacing(up: true);
        }
        if (ly < 0)
        {
            SetFacing(down: true);
        }
        if (lx < 0)
        {
            SetFacing(left: true);
        }
        if (lx > 0)
        {
            SetFacing(right: true);
        }
    }

    private void SetFacing(bool up = false, bool down = false, bool left = false, bool right = false)
    {
        facingUp = up;
        facingDown = down;
        facingLeft = left;
        facingRight = right;
    }

    /// <summary>The lead character's sprite renderer, for scenes that move it between sorting layers.</summary>
    public SpriteRenderer? spriteRenderer => Entity.Get<SpriteRenderer>();
}
