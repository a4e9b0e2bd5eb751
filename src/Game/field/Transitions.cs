/*
 * Moves the lead character between areas in two halves joined by a name. On the way out, a
 * TeleportTo zone stores its teleportName on the player, raises fadingBetweenAreas, starts the
 * fade and counts down to the scene load. On the way in, the TeleportFrom whose name matches
 * places and turns the player, then the fade is lifted and the flag lowered. PlayerStart only sets
 * a facing, through the same Facing helper.
 */
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Game.Field;

/// <summary>A transition zone: walking in fades to black and, after a short delay, loads another area.</summary>
public sealed class TeleportTo : Component, ITriggerListener
{
    [Names(NameKind.Scene)]
    public string scene = "";
    public string teleportName = "";
    public TeleportFrom? entry;
    /// <summary>
    /// Seconds from entry to load. OnFrame counts this very field down, so once the zone is entered
    /// it holds the time left, not the configured delay.
    /// </summary>
    public float transitionTime = 1f;
    private bool openScene;
    public BoxCollider? teleportCollider;

    protected override void OnCreate()
    {
        teleportCollider ??= Entity.Get<BoxCollider>();
        // Before any arrival point starts, so the one that belongs to this zone knows its name.
        if (entry != null)
        {
            entry.teleportName = teleportName;
        }
    }

    public void OnTriggerEnter(Collider self, Collider other)
    {
        if (other.Entity.Tag != "Player")
        {
            return;
        }
        openScene = true;
        if (GameManager.instance != null)
        {
            GameManager.instance.fadingBetweenAreas = true;
        }
        GameMenu.instance?.gotItemMessage?.Hide();
        ScreenFade.instance?.FadeToBlack();
        if (PlayerController.instance != null)
        {
            PlayerController.instance.areaTransitionName = teleportName;
        }
    }

    /// <summary>
    /// Leaving the zone cancels nothing: openScene stays set and the load still follows.
    /// </summary>
    public void OnTriggerExit(Collider self, Collider other)
    {
    }

    protected override void OnFrame()
    {
        if (!openScene)
        {
            return;
        }
        transitionTime -= Host.Time.DeltaTime;
        if (transitionTime <= 0)
        {
            // Cleared before the load request, so a further frame of this zone can't request the
            // scene again.
            openScene = false;
            Host.LoadScene(scene);
        }
    }
}

/// <summary>An arrival point: the lead character appears here when it came through the zone of the same name.</summary>
public sealed class TeleportFrom : Component
{
    public string teleportName = "";
    public bool facePlayerDown;
    public bool facePlayerLeft;
    public bool facePlayerUp;
    public bool facePlayerRight;

    protected override void OnStart()
    {
        var player = PlayerController.instance;
        if (player != null && teleportName == player.areaTransitionName)
        {
            player.Entity.Position = Entity.Position;
            if (player.spriteRenderer != null)
            {
                player.spriteRenderer.SortingLayer = "Player";
            }
            Facing.Apply(player, facePlayerDown, facePlayerLeft, facePlayerUp, facePlayerRight);
        }
        // Outside the name check on purpose: an arrival point that doesn't match must still lift
        // the black screen and lower the flag.
        ScreenFade.instance?.FadeFromBlack();
        if (GameManager.instance != null)
        {
            GameManager.instance.fadingBetweenAreas = false;
        }
    }
}

/// <summary>Sets the lead character's facing when its area starts.</summary>
public sealed class PlayerStart : Component
{
    public bool facePlayerDown;
    public bool facePlayerLeft;
    public bool facePlayerUp;
    public bool facePlayerRight;

    protected override void OnStart()
    {
        if (PlayerController.instance != null)
        {
            Facing.Apply(PlayerController.instance, facePlayerDown, facePlayerLeft, facePlayerUp, facePlayerRight);
        }
    }
}

/// <summary>
/// Turns four facing flags into the animator's last-move direction, where up is positive y; with no
/// flag set the facing stays as it was.
/// </summary>
internal static class Facing
{
    /// <summary>Tested down, left, up, right; a later one overwrites an earlier one.</summary>
    public static void Apply(PlayerController player, bool down, bool left, bool up, bool right)
    {
        var a = player.animator;
        if (a == null)
        {
            return;
        }
        if (down)
        {
            Set(a, 0, -1);
        }
        if (left)
        {
            Set(a, -1, 0);
        }
        if (up)
        {
            Set(a, 0, 1);
        }
        // Separate tests, not else branches: with down and right both set, (0, -1) is written
        // first and (1, 0) replaces it.
        if (right)
        {
            Set(a, 1, 0);
        }
    }

    private static void Set(Emberwake.Host.Drawing.Animator a, float x, float y)
    {
        // Both axes are written each time, so nothing of the previous direction remains to give a
        // diagonal.
        a.SetFloat("lastMoveX", x);
        a.SetFloat("lastMoveY", y);
    }
}
