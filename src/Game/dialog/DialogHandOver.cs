using Emberwake.Game.Core;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Dialog;

/// <summary>
/// What a dialog trigger leaves with the runner for the end of its dialog. The runner carries it out
/// in the order of these fields: the gift and taken-item messages, the full bag, the joining member's
/// field character, the joining member, the inn, the shop, the quest marking, the event marking.
/// The inn and the shop clear their own flags when they close.
/// </summary>
public sealed class DialogHandOver
{
    /// <summary>The gift or the taken item that the end messages name; the taken one when both.</summary>
    public Item? item;
    public bool itemRecieved;
    public bool itemGiven;
    public bool fullInventory;
    public Entity? NPC;
    public bool addedPartyMember;
    public bool addNewPartyMember;
    public int partyMemberToAdd;
    public bool isInn;
    public int innPrice;
    public bool isShop;
    public bool shouldMarkQuest;
    public string questToMark = "";
    public bool markQuestComplete;
    public bool shouldMarkEvent;
    public string eventToMark = "";
    public bool markEventComplete;

    /// <summary>Takes over markings still waiting in an earlier hand-over: they were asked for after
    /// their dialog had already ended, so they wait for the next end.</summary>
    internal void TakePendingMarkings(DialogHandOver earlier)
    {
        if (earlier.shouldMarkQuest)
        {
            (shouldMarkQuest, questToMark, markQuestComplete) = (true, earlier.questToMark, earlier.markQuestComplete);
        }
        if (earlier.shouldMarkEvent)
        {
            (shouldMarkEvent, eventToMark, markEventComplete) = (true, earlier.eventToMark, earlier.markEventComplete);
        }
    }
}
