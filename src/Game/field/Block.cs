using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Game.Field;

public enum BlockDirections
{
    left = 0,
    right = 1,
    up = 2,
    down = 3,
    left_right = 4,
    up_down = 5,
    left_right_up_down = 6,
}

/// <summary>
/// A block the lead character can shove: leaning into it in an allowed direction for waitTime
/// seconds of contact slides it 0.1 units; a new contact is needed for the next push.
/// </summary>
public sealed class Block : Component, IContactListener
{
    private BoxCollider? box;
    private Body? body;
    private bool isBeingInteractedWith;
    private bool startMoving;
    private float currentTime;
    private Vector3 startingLocation;
    private Vector3 toLocation;
    private float playerMoveSpeed;
    public bool isMoveable = true;
    public BlockDirections moveDirection;
    public float waitTime = 0.75f;
    public float moveSpeed = 0.75f;

    /// <summary>Made at the block's feet as each slide begins (a puff of dust).</summary>
    public Template? slidePuff;

    /// <summary>How far the block's picture trembles, in world units, while a lean counts down.</summary>
    public float shakeAmount = 0.05f;

    /// <summary>Said once per game, the first time a block stays put under a push that goes on after a slide.</summary>
    public string pushHint = "Step back, then push again.";

    /// <summary>Seconds of pushing on after a slide before the hint is said.</summary>
    public float hintDelay = 0.5f;

    private Entity? look;
    private Vector3 lookRest;
    private float heldPushTime;

    internal bool IsSliding => startMoving;

    internal bool IsEngaged => isBeingInteractedWith;

    internal float CurrentTime => currentTime;

    protected override void OnCreate()
    {
        // A picture on a child can tremble without moving the body.
        if (Entity.GetInChildren<SpriteRenderer>() is { } picture && picture.Entity != Entity)
        {
            look = picture.Entity;
            lookRest = look.LocalPosition;
        }
        box = Entity.Get<BoxCollider>();
        if (box == null && Entity.Get<SpriteRenderer>() is { } sprite)
        {
            // Marks a block that was set up without a shape.
            sprite.Color = new Rgba(1, 0, 0, 1);
        }
        body = Entity.Add<Body>();
        body.Kind = BodyKind.Kinematic;
        body.FreezeX = true;
        body.FreezeY = true;
        body.FreezeRotation = true;
        currentTime = waitTime;
        startingLocation = Entity.Position;
    }

    protected override void OnStart() => playerMoveSpeed = PlayerController.instance?.moveSpeed ?? 0;

    public void OnContactEnter(in Contact contact)
    {
        if (contact.OtherTag == "Player" && isMoveable && !startMoving)
        {
            isBeingInteractedWith = true;
            currentTime = waitTime;
        }
    }

    public void OnContactExit(in Contact contact)
    {
        if (contact.OtherTag == "Player")
        {
            heldPushTime = 0;
            isBeingInteractedWith = false;
        }
    }

    public void OnContactStay(in Contact contact)
    {
        var r = contact.RelativeVelocity;
        if (r.LengthSquared() < 1e-10f)
        {
            currentTime = waitTime;
        }
        if (contact.OtherTag == "Player" && !isBeingInteractedWith && !startMoving)
        {
            heldPushTime = r.LengthSquared() < 1e-10f ? 0 : heldPushTime + Host.Time.FixedDeltaTime;
        }
        if (contact.OtherTag != "Player" || !isBeingInteractedWith)
        {
            return;
        }
        switch (moveDirection)
        {
            case BlockDirections.left:
                Step(r.X < 0, x: true, -0.1f);
                break;
            case BlockDirections.right:
                Step(r.X > 0, x: true, 0.1f);
                break;
            case BlockDirections.up:
                Step(r.Y > 0, x: false, 0.1f);
                break;
            case BlockDirections.down:
                Step(r.Y < 0, x: false, -0.1f);
                break;
            case BlockDirections.left_right:
                HorizontalStep(r);
                break;
            case BlockDirections.up_down:
                VerticalStep(r);
                break;
            case BlockDirections.left_right_up_down:
                HorizontalStep(r);
                VerticalStep(r);
                break;
        }
    }

    private void HorizontalStep(Vector2 r)
    {
        if (r.X < 0)
        {
            Step(true, x: true, -0.1f);
        }
        else if (r.X > 0)
        {
            Step(true, x: true, 0.1f);
        }
    }

    private void VerticalStep(Vector2 r)
    {
        if (r.Y > 0)
        {
            Step(true, x: false, 0.1f);
        }
        else if (r.Y < 0)
        {
            Step(true, x: false, -0.1f);
        }
    }

    private void Step(bool condition, bool x, float offset)
    {
        if (!condition)
        {
            return;
        }
        currentTime -= Host.Time.FixedDeltaTime;
        if (currentTime >= 0)
        {
            return;
        }
        isBeingInteractedWith = false;
        if (body != null)
        {
            if (x)
            {
                body.FreezeX = false;
            }
            else
            {
                body.FreezeY = false;
            }
        }
        startMoving = true;
        heldPushTime = 0;
        if (slidePuff != null)
        {
            Host.Create(slidePuff, new Vector3(Entity.Position.X, Entity.Position.Y - 0.35f, 0));
        }
        toLocation = x
            ? new Vector3(startingLocation.X + offset, startingLocation.Y, 0)
            : new Vector3(startingLocation.X, startingLocation.Y + offset, 0);
    }

    protected override void OnFrame()
    {
        Tremble();
        HintWhenStuck();
        if (!startMoving)
        {
            return;
        }
        if (PlayerController.instance != null)
        {
            PlayerController.instance.moveSpeed = 1;
        }
        var pos = Entity.Position;
        var delta = toLocation - pos;
        float step = moveSpeed * Host.Time.DeltaTime;
        Entity.Position = delta.Length() <= step ? toLocation : pos + (Vector3.Normalize(delta) * step);
        if (Entity.Position == toLocation)
        {
            startingLocation = Entity.Position;
            startMoving = false;
            if (PlayerController.instance != null)
            {
                PlayerController.instance.moveSpeed = playerMoveSpeed;
            }
        }
    }

    /// <summary>The picture shakes while a lean counts down, so a push in progress can be seen.</summary>
    private void Tremble()
    {
        if (look == null)
        {
            return;
        }
        bool counting = isBeingInteractedWith && !startMoving && currentTime < waitTime;
        if (!counting)
        {
            look.LocalPosition = lookRest;
            return;
        }
        // Faster as the push nears its slide.
        float progress = waitTime > 0 ? 1 - (currentTime / waitTime) : 1;
        float phase = (float)(Host.Time.Now * (28 + (20 * progress)));
        look.LocalPosition = lookRest + new Vector3(MathF.Sin(phase) * shakeAmount, 0, 0);
    }

    /// <summary>A push that goes on after a slide moves nothing; the first time in a game, say how to push again.</summary>
    private void HintWhenStuck()
    {
        if (heldPushTime < hintDelay || startMoving || string.IsNullOrEmpty(pushHint)
            || GameManager.instance is not { pushHintShown: false } gm || GameMenu.instance is not { } menu)
        {
            return;
        }
        gm.pushHintShown = true;
        menu.ShowNotice(pushHint, 3f);
    }
}
