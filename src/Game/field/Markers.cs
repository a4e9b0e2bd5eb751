/*
 * Records events and quests as complete or incomplete when the player enters or leaves a trigger,
 * or presses confirm. Marker decides when to mark: the trigger callbacks either mark directly or
 * switch canMark, which OnFrame needs for a press. Every route ends in Mark, which calls the
 * subclass's Apply to tell the right manager and then hides the entity if asked.
 */
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Game.Field;

/// <summary>What the event and quest markers share: marking on entering, leaving or confirm inside the area.</summary>
public abstract class Marker : Component, ITriggerListener
{
    /// <summary>
    /// False does not mean no marking: Apply then sets the event or quest to incomplete.
    /// </summary>
    public bool markComplete;
    public bool markOnButtonPress;
    public bool markOnEnter;
    public bool markOnExit;
    private bool canMark;
    public bool deactivateOnMarking;

    internal bool CanMark => canMark;

    public void OnTriggerEnter(Collider self, Collider other)
    {
        if (!self.IsTrigger || other.Entity.Tag != "Player")
        {
            return;
        }
        if (markOnEnter)
        {
            Mark();
        }
        else
        {
            // Reached when markOnEnter is off, so a marker that marks on entering does not also
            // arm the confirm press.
            canMark = true;
        }
    }

    public void OnTriggerExit(Collider self, Collider other)
    {
        if (!self.IsTrigger || other.Entity.Tag != "Player")
        {
            return;
        }
        if (markOnExit)
        {
            Mark();
        }
        else
        {
            canMark = false;
        }
    }

    protected override void OnFrame()
    {
        // The on-screen confirm that advances an open dialog must not also mark.
        bool pressed = GameInput.ConfirmDown(Host, touch: DialogManager.instance?.IsOpen != true);
        if (pressed && canMark && markOnButtonPress && MayMarkOnPress())
        {
            Mark();
        }
    }

    /// <summary>
    /// Lets a subclass refuse a press; entering, leaving and the public mark methods do not ask it.
    /// </summary>
    protected virtual bool MayMarkOnPress() => true;

    protected void Mark()
    {
        Apply(markComplete);
        if (deactivateOnMarking)
        {
            Entity.Hide();
        }
    }

    protected abstract void Apply(bool complete);
}

/// <summary>Marks an event complete or incomplete.</summary>
public sealed class CompleteEvent : Marker
{
    [Names(NameKind.Event)]
    public string eventToMark = "";
    public BoxCollider? eventCollider;

    protected override void OnCreate() => eventCollider ??= Entity.Get<BoxCollider>();

    /// <summary>
    /// Marks at once without the area or button checks, but still follows markComplete and
    /// deactivateOnMarking.
    /// </summary>
    public void MarkEvent() => Mark();

    protected override void Apply(bool complete)
    {
        if (EventManager.instance is not { } events)
        {
            return;
        }
        if (complete)
        {
            events.MarkEventComplete(eventToMark);
        }
        else
        {
            events.MarkEventIncomplete(eventToMark);
        }
    }
}

/// <summary>Marks a quest complete or incomplete; confirm presses count only outside battles and the party menu.</summary>
public sealed class CompleteQuest : Marker
{
    [Names(NameKind.Quest)]
    public string questToMark = "";

    public void MarkQuest() => Mark();

    /// <summary>
    /// Without a GameManager there is no battle or menu state to consult, so the press counts.
    /// </summary>
    protected override bool MayMarkOnPress() =>
        GameManager.instance is not { } gm || (!gm.battleActive && !gm.gameMenuOpen);

    protected override void Apply(bool complete)
    {
        if (QuestManager.instance is not { } quests)
        {
            return;
        }
        if (complete)
        {
            quests.MarkQuestComplete(questToMark);
        }
        else
        {
            quests.MarkQuestIncomplete(questToMark);
        }
    }
}
