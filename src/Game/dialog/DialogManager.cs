using System.Globalization;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Services;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Dialog;

/// <summary>
/// The dialog runner: the one dialog box of the game. It shows lines one step at a time, reads
/// speaker names ("//") and portraits ("**") from marker lines, offers a two-way choice after the
/// last line, and when the dialog ends carries out what the dialog trigger left with it.
/// </summary>
public sealed partial class DialogManager : Component
{
    public static DialogManager? instance;

    public Label? dialogText;
    public Label? nameText;
    public Entity? dialogBox;
    public Entity? nameBox;
    public Image? portrait;
    public Entity? dialogChoices;
    public Button? choiceButton;
    public Sprite[]? dialogPortraits;
    private string portraitText = "";
    public string[] dialogLines = [];
    public string[] finalMessage = [];
    public int currentLine;
    public bool justStarted;
    public Entity? dialogObject;
    public Entity? choiceA;
    public Entity? choiceB;
    public Label? choiceALabel;
    public Label? choiceBLabel;
    public bool dontOpenDialogAgain;

    /// <summary>What the dialog trigger left for the end of the current dialog.</summary>
    public DialogHandOver handOver = new();

    private long openedOnFrame = -1;
    private double lineShownAt;
    private bool pressBeganOpen;

    private enum Ending
    {
        Confirm,
        Choice,
        Empty,
    }

    protected override void OnCreate() => instance = this;

    /// <summary>A dialog is open exactly while its box is shown.</summary>
    internal bool IsOpen => OpenWindows.IsOpen(dialogBox);

    internal string QuestToMark => handOver.questToMark;

    internal string EventToMark => handOver.eventToMark;

    /// <summary>Opens a dialog started by the confirm button; the release of that press is ignored.
    /// A trigger passes what its dialog's end is to carry out.</summary>
    public void ShowDialog(Sprite[]? portraits, string[] newLines, bool isPerson, DialogHandOver? handOver = null)
    {
        dialogChoices?.Hide();
        Open(portraits, newLines, isPerson, ignoreFirstRelease: true, handOver);
    }

    /// <summary>Opens a dialog started without a button; it advances on the first release.</summary>
    public void ShowDialogAuto(Sprite[]? portraits, string[] newLines, bool isPerson, DialogHandOver? handOver = null)
    {
        Open(portraits, newLines, isPerson, ignoreFirstRelease: false, handOver);
    }

    private void Open(Sprite[]? portraits, string[] newLines, bool isPerson, bool ignoreFirstRelease, DialogHandOver? next)
    {
        if (next != null)
        {
            next.TakePendingMarkings(handOver);
            handOver = next;
        }
        if (newLines == null || newLines.Length == 0)
        {
            End(Ending.Empty, 0);
            return;
        }
        dialogLines = newLines;
        dialogPortraits = portraits;
        currentLine = 0;
        MarkerStep();
        ShowCurrentLine();
        ShowBox(isPerson, ignoreFirstRelease);
    }

    /// <summary>Shows the shop's goodbye lines.</summary>
    public void SayGoodBye(string[] goodByeLines, bool isPerson) => GoodBye(goodByeLines, isPerson, !ControlManager.Mobile);

    /// <summary>Shows the inn's goodbye lines; after a stay the first release advances them.</summary>
    public void SayGoodByeInn(string[] goodByeLines, bool isPerson, bool stay) => GoodBye(goodByeLines, isPerson, !ControlManager.Mobile && stay);

    private void GoodBye(string[] goodByeLines, bool isPerson, bool ignoreFirstRelease)
    {
        // Nothing to say: leave the screen as it is rather than open an empty box.
        if (goodByeLines == null || goodByeLines.Length == 0)
        {
            return;
        }
        dialogLines = goodByeLines;
        GameMenu.instance?.touchController?.Hide();
        finalMessage = goodByeLines;
        currentLine = 0;
        MarkerStep();
        ShowCurrentLine();
        ShowBox(isPerson, ignoreFirstRelease);
        dontOpenDialogAgain = true;
    }

    private void ShowBox(bool isPerson, bool ignoreFirstRelease)
    {
        dialogBox?.Show();
        justStarted = ignoreFirstRelease;
        nameBox?.SetShown(isPerson);
        SetDialogActive(true);
        openedOnFrame = Host.Time.FrameCount;
        pressBeganOpen = false;
        LogLine();
    }

    /// <summary>Every line shown goes to the message log, with the speaker when there is one.</summary>
    private void LogLine()
    {
        lineShownAt = Host.Time.Now;
        if (dialogText != null)
        {
            Host.Messages.Add(MessageKind.Dialog, nameBox is { ShownSelf: true } ? nameText?.Text : "", dialogText.Text);
        }
    }

    /// <summary>The player's auto-advance: a line moves on by itself once it has been shown for
    /// the chosen time, unless the choices are up or another screen holds the input.</summary>
    private bool AutoAdvanceDue()
    {
        float wait = Host.Settings.AutoAdvanceSeconds;
        return wait > 0 && Host.Ui.Modal == null && !OpenWindows.IsOpen(dialogChoices)
            && Host.Time.Now - lineShownAt >= wait - 1e-6;
    }

    public void ShouldActivateQuestAtEnd(string questName, bool markComplete)
    {
        handOver.markQuestComplete = markComplete;
        handOver.questToMark = questName ?? "";
        handOver.shouldMarkQuest = true;
    }

    public void ActivateEventAtEnd(string eventName, bool markEventComplete)
    {
        handOver.markEventComplete = markEventComplete;
        handOver.eventToMark = eventName ?? "";
        handOver.shouldMarkEvent = true;
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            return;
        }
        if (AutoAdvanceDue())
        {
            justStarted = false;
            pressBeganOpen = false;
            Advance();
            return;
        }
        if (GameInput.ConfirmDown(Host) && Host.Time.FrameCount != openedOnFrame)
        {
            pressBeganOpen = true;
        }
        if (!GameInput.ConfirmReleased(Host))
        {
            return;
        }
        if (justStarted)
        {
            justStarted = false;
            return;
        }
        // A press that began before the box opened, such as the one that picked a choice and so
        // opened the answer, would otherwise skip the answer's first line unseen.
        if (!pressBeganOpen)
        {
            return;
        }
        pressBeganOpen = false;
        Advance();
    }

    private void Advance()
    {
        dontOpenDialogAgain = false;
        currentLine++;
        if (currentLine < dialogLines.Length)
        {
            MarkerStep();
            ShowCurrentLine();
            LogLine();
        }
        else if (choiceA != null || choiceB != null)
        {
            dialogChoices?.Show();
            GameMenu.instance?.Focus(choiceButton);
        }
        else
        {
            End(Ending.Confirm, 0);
        }
    }

    /// <summary>Called by the choice buttons: 0 is choice A, 1 is choice B.</summary>
    public void SelectDialogChoice(int buttonValue) => End(Ending.Choice, buttonValue);

    /// <summary>A name line, then a portrait line; without a name line, up to two portrait lines.</summary>
    private void MarkerStep()
    {
        CheckIfName();
        CheckIfPortrait();
    }

    public void CheckIfName()
    {
        if (currentLine < dialogLines.Length && dialogLines[currentLine].StartsWith("//", StringComparison.Ordinal))
        {
            if (nameText != null)
            {
                nameText.Text = dialogLines[currentLine].Replace("//", "", StringComparison.Ordinal);
            }
            currentLine++;
        }
        else
        {
            CheckIfPortrait();
        }
    }

    public void CheckIfPortrait()
    {
        if (dialogPortraits is not { Length: > 0 } || currentLine >= dialogLines.Length
            || !dialogLines[currentLine].StartsWith("**", StringComparison.Ordinal))
        {
            return;
        }
        portraitText = dialogLines[currentLine].Replace("**", "", StringComparison.Ordinal);
        currentLine++;
        if (portrait == null)
        {
            return;
        }
        if (portraitText.Length == 0)
        {
            portrait.Color = Rgba.White.WithAlpha(0);
            return;
        }
        if (int.TryParse(portraitText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n < dialogPortraits.Length)
        {
            portrait.Sprite = dialogPortraits[n];
            portrait.Color = Rgba.White;
            return;
        }
        Host.Log.Error("Dialog portrait '" + portraitText + "' is not an entry of the portrait list");
        portrait.Color = Rgba.White.WithAlpha(0);
    }

    private void ShowCurrentLine()
    {
        if (dialogText != null)
        {
            // A marker as the last line leaves nothing to show.
            dialogText.Text = currentLine < dialogLines.Length ? dialogLines[currentLine] : "";
        }
    }

    /// <summary>Closes the box and carries out the hand-over in the order its fields are listed.
    /// An empty dialog never opened, so it leaves the box, the touch controls and the flag alone.</summary>
    private void End(Ending how, int buttonValue)
    {
        var h = handOver;
        if (how == Ending.Choice)
        {
            dialogObject?.Hide();
        }
        if (how != Ending.Empty)
        {
            dialogBox?.Hide();
        }
        AnnounceItems(h);
        if (h.addedPartyMember)
        {
            Host.Destroy(h.NPC);
            h.addedPartyMember = false;
        }
        if (how != Ending.Empty && ControlManager.Mobile)
        {
            GameMenu.instance?.SetTouchControls(true);
        }
        if (how == Ending.Choice)
        {
            ShowChoice(buttonValue);
        }
        if (how != Ending.Empty)
        {
            SetDialogActive(false);
        }
        if (h.addNewPartyMember)
        {
            var gm = GameManager.instance;
            if (gm != null && h.partyMemberToAdd >= 0 && h.partyMemberToAdd < gm.characterSlots.Count)
            {
                gm.characterSlots[h.partyMemberToAdd]?.Show();
                if (h.partyMemberToAdd < gm.characterStatus.Count && gm.characterStatus[h.partyMemberToAdd] is { } joined)
                {
                    GameMenu.instance?.ShowNotice(joined.characterName + " joined the party!", 2.5f);
                }
            }
            h.addNewPartyMember = false;
        }
        if (h.isInn)
        {
            Inn.instance?.OpenInn();
            dontOpenDialogAgain = true;
        }
        if (h.isShop)
        {
            Shop.instance?.OpenShop();
            dontOpenDialogAgain = true;
        }
        MarkAtEnd(h);
    }

    private void AnnounceItems(DialogHandOver h)
    {
        string itemName = h.item?.name ?? "";
        if (h.itemRecieved)
        {
            if (!h.fullInventory)
            {
                ShowFoundMessage("You found a " + itemName + "!");
            }
            h.itemRecieved = false;
        }
        if (h.itemGiven)
        {
            ShowFoundMessage("You gave " + itemName + "!");
            h.itemGiven = false;
        }
        if (h.fullInventory)
        {
            // The notice names the bag the gift was meant for.
            string bag = h.item is { item: true } ? "item" : "equipment";
            if (Shop.instance is { } shop)
            {
                if (shop.promptText != null)
                {
                    shop.promptText.Text = "You found a " + itemName + ".\nBut your " + bag + " bag is full!";
                }
                shop.StartSequence(shop.PromptCo());
            }
            h.fullInventory = false;
        }
    }

    private void ShowChoice(int buttonValue)
    {
        if (buttonValue == 1)
        {
            choiceB?.Show();
        }
        else if (buttonValue == 0)
        {
            choiceA?.Show();
        }
        dialogChoices?.Hide();
        choiceA = null;
        choiceB = null;
    }

    private static void MarkAtEnd(DialogHandOver h)
    {
        if (h.shouldMarkQuest)
        {
            h.shouldMarkQuest = false;
            // Every trigger asks for a quest marking; one without a quest name has nothing to mark.
            if (h.questToMark.Length > 0 && QuestManager.instance is { } quests)
            {
                if (h.markQuestComplete)
                {
                    quests.MarkQuestComplete(h.questToMark);
                }
                else
                {
                    quests.MarkQuestIncomplete(h.questToMark);
                }
            }
        }
        if (h.shouldMarkEvent)
        {
            h.shouldMarkEvent = false;
            if (h.eventToMark.Length > 0 && EventManager.instance is { } events)
            {
                if (h.markEventComplete)
                {
                    events.MarkEventComplete(h.eventToMark);
                }
                else
                {
                    events.MarkEventIncomplete(h.eventToMark);
                }
            }
        }
    }

    private void ShowFoundMessage(string text)
    {
        if (GameMenu.instance?.gotItemMessageText is { } label)
        {
            label.Text = text;
        }
        StartSequence(gotItemMessageCo());
    }

    /// <summary>The found-item box: after 0.5 s it shows for 2.5 s.</summary>
    public IEnumerator<Wait> gotItemMessageCo() => GameMenu.FoundItemMessageCo();

    private static void SetDialogActive(bool active)
    {
        if (GameManager.instance != null)
        {
            GameManager.instance.dialogActive = active;
        }
    }
}
