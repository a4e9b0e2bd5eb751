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
