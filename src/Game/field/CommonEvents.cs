/*
 * Runs a scripted moment from flags: SetUp applies the one-time changes on the first frame, and
 * EveryFrame then rereads the other flags on that frame and each later one. The work is done
 * through the shared instances of the fade, audio, menu, player and managers, most of which may be
 * missing, in which case their step is skipped. fadeTime and transitionTime are countdowns that
 * EveryFrame uses up. The order inside a frame matters, because later steps overwrite what earlier
 * ones wrote.
 */
using System.Numerics;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Field;

/// <summary>
/// A scene script set up entirely by flags. When it starts it sets the scene up (black screen,
/// music, where and how the lead character stands, a new lead); then, every frame while its object
/// is shown, it keeps up or runs its effects: menu blocking, touch controls, a frozen lead, a fade
/// out and in with markings in the dark, markings, a scene change, night or day.
/// </summary>
public sealed class CommonEvents : Component
{
    public bool blackScreen;
    public bool fadeFromBlack;
    public bool activateScreenFade;
    /// <summary>
    /// Seconds left until the marks made in the dark. The countdown is not refilled, so setting
    /// activateScreenFade a second time needs a new value here too.
    /// </summary>
    public float fadeTime = 1f;
    public bool blockGameMenu;
    public bool hideTouchButtons;
    public bool showTouchButtons;
    public bool markEventCompleteAfterFade;
    public bool markEventComplete;
    [Names(NameKind.Event)]
    public string eventToMark = "";
    public bool markQuestCompleteAfterFade;
    public bool markQuestComplete;
    [Names(NameKind.Quest)]
    public string questToMark = "";
    public bool lockPlayer;
    public bool hidePlayer;
    public bool facePlayerDown;
    public bool facePlayerLeft;
    public bool facePlayerUp;
    public bool facePlayerRight;
    public bool transposePlayer;
    public float x;
    public float y;
    public float z;
    public bool ChangePlayerSize;
    public Vector3 newSize = Vector3.One;
    public bool replacePlayer;
    public AnimationSet? playerAnimator;
    public int currentPartyMemberSlot;
    public int nextPartyMemberSlot;
    public bool changeBGM;
    [Names(NameKind.Music)]
    public int BGM;
    public bool dayTime;
    public bool nightTime;
    public bool changeScene;
    [Names(NameKind.Scene)]
    public string scene = "";
    public float transitionTime = 1f;
    public Vector2 newPosition;

    private bool begun;

    protected override void OnFrame()
    {
        // The set-up runs on the first frame rather than in a start step, so an activator placed
        // before this component can hide it first and a finished scene never moves the lead again.
        if (!begun)
        {
            begun = true;
            SetUp();
        }
        EveryFrame();
    }

    private void SetUp()
    {
        var fade = ScreenFade.instance;
        if (blackScreen && fade != null)
        {
            fade.fadeFromBlack = false;
            if (fade.fadeScreenImage != null)
            {
                fade.fadeScreenImage.Color = new Rgba(0, 0, 0, 1);
            }
        }
        if (changeBGM)
        {
            AudioManager.instance?.PlayBGM(BGM);
        }
        var player = PlayerController.instance;
        // The steps below need the lead; the black screen and the music come first so that they
        // take effect without one.
        if (player == null)
        {
            return;
        }
        if (transposePlayer)
        {
            player.Entity.Position = new Vector3(x, y, z);
        }
        if (ChangePlayerSize)
        {
            player.Entity.LocalScale = newSize;
        }
        if (replacePlayer)
        {
            ReplaceLead(player);
        }
        if (player.spriteRenderer is { } sprite)
        {
            // Written in both cases: a script without hidePlayer puts the lead back on the
            // "Player" layer, undoing an earlier hiding. The entity itself stays active while
            // hidden this way.
            sprite.SortingLayer = hidePlayer ? "Default" : "Player";
        }
        var a = player.animator;
        if (a != null)
        {
            // Each flag writes one axis and leaves the other as it was. If opposite flags are both
            // set, up and right win because they are written later.
            if (facePlayerDown)
            {
                a.SetFloat("lastMoveY", -1);
            }
            if (facePlayerLeft)
            {
                a.SetFloat("lastMoveX", -1);
            }
            if (facePlayerUp)
            {
                a.SetFloat("lastMoveY", 1);
            }
            if (facePlayerRight)
            {
                a.SetFloat("lastMoveX", 1);
            }
        }
    }

    private void ReplaceLead(PlayerController player)
    {
        if (player.animator != null && playerAnimator != null)
        {
            player.animator.Set = playerAnimator;
        }
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        var slots = gm.characterSlots;
        // Both slots are checked before either is touched, so a bad number cannot hide the current
        // member without showing another. The animation set has already been swapped by then.
        if (!InRange(currentPartyMemberSlot, slots.Count) || !InRange(nextPartyMemberSlot, slots.Count))
        {
            Host.Log.Error($"CommonEvents on '{Entity.Name}': party slots {currentPartyMemberSlot} and {nextPartyMemberSlot} are not both in the roster of {slots.Count}");
            return;
        }
        slots[currentPartyMemberSlot]?.Hide();
        var next = slots[nextPartyMemberSlot];
        next?.Show();
        next?.SetAsFirstSibling();
        var status = gm.characterStatus;
        if (InRange(nextPartyMemberSlot, status.Count))
        {
            // Moves the new lead's status to the front and keeps the others in order. Inserting
            // first pushes the old entry one place on, hence the + 1 below: with A, B, C and slot
            // 2 the list becomes C, A, B, C, and removing index 3 leaves C, A, B.
            status.Insert(0, status[nextPartyMemberSlot]);
            status.RemoveAt(nextPartyMemberSlot + 1);
        }
    }

    private static bool InRange(int i, int count) => i >= 0 && i < count;

    private void EveryFrame()
    {
        var gm = GameManager.instance;
        var menu = GameMenu.instance;
        var fade = ScreenFade.instance;
        if (gm != null)
        {
            // Also writes false when blockGameMenu is off. It has to come before the markings
            // below, whose ClearCutScene call then has the last word for this frame.
            gm.cutSceneActive = blockGameMenu;
        }
        if (hideTouchButtons)
        {
            menu?.SetTouchControls(false);
        }
        if (showTouchButtons && ControlManager.Mobile)
        {
            menu?.SetTouchControls(true);
        }
        if (lockPlayer && PlayerController.instance != null)
        {
            // Nothing in this class sets canMove back to true, so ending the lock is up to other
            // code.
            PlayerController.instance.canMove = false;
        }
        if (activateScreenFade)
        {
            fade?.FadeToBlack();
            fadeTime -= Host.Time.DeltaTime;
            // Starting from 1 second with frames of 0.25, this is reached on the fourth frame. The
            // marks are made before the fade-in is requested.
            if (fadeTime <= 0)
            {
                if (markQuestCompleteAfterFade)
                {
                    QuestManager.instance?.MarkQuestComplete(questToMark);
                }
                if (markEventCompleteAfterFade)
                {
                    EventManager.instance?.MarkEventComplete(eventToMark);
                }
                fade?.FadeFromBlack();
                activateScreenFade = false;
            }
        }
        if (fadeFromBlack)
        {
            fade?.FadeFromBlack();
        }
        if (markQuestComplete)
        {
            QuestManager.instance?.MarkQuestComplete(questToMark);
            ClearCutScene(gm);
        }
        if (markEventComplete)
        {
            EventManager.instance?.MarkEventComplete(eventToMark);
            ClearCutScene(gm);
        }
        if (changeScene)
        {
            fade?.FadeToBlack();
            transitionTime -= Host.Time.DeltaTime;
            if (transitionTime <= 0)
            {
                if (PlayerController.instance != null)
                {
                    // The lead's entity is kept across scenes, so it carries this position into
                    // the scene loaded next; its z becomes 0.
                    PlayerController.instance.Entity.Position = new Vector3(newPosition.X, newPosition.Y, 0);
                }
                Host.LoadScene(scene);
            }
        }
        var light = DirectionalLight.instance?.light;
        if (nightTime)
        {
            if (light != null)
            {
                light.Intensity = 0.1f;
                light.Color = new Rgba(0, 0.2f, 1, 1);
            }
            // The request is used up even when there is no light. Day is handled after night, so
            // it wins if both are set.
            nightTime = false;
        }
        if (dayTime)
        {
            if (light != null)
            {
                light.Intensity = 1.4f;
                light.Color = Rgba.White;
            }
            dayTime = false;
        }
    }

    private static void ClearCutScene(GameManager? gm)
    {
        if (gm != null)
        {
            gm.cutSceneActive = false;
        }
    }
}
