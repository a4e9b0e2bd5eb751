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
    public bool fullInventory;
    public bool itemRecieved;
    public bool itemGiven;
    public bool addedPartyMember;
    public Entity? dialogObject;
    public Entity? choiceA;
    public Entity? choiceB;
    public Label? choiceALabel;
    public Label? choiceBLabel;
    public bool dontOpenDialogAgain;
    public bool addNewPartyMember;
    public int partyMemberToAdd;
    public bool isInn;
    public bool isShop;
    public int innPrice;
    private string questToMark = "";
    private bool markQuestComplete;
    private bool shouldMarkQuest;
    private string eventToMark = "";
    private bool markEventComplete1;
    private bool shouldMarkEvent;
    public Entity? NPC;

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

    internal string QuestToMark => questToMark;

    internal string EventToMark => eventToMark;

    /// <summary>Opens a dialog started by the confirm button; the release of that press is ignored.</summary>
    public void ShowDialog(Sprite[]? portraits, string[] newLines, bool isPerson)
    {
        dialogChoices?.Hide();
        Open(portraits, newLines, isPerson, ignoreFirstRelease: true);
    }

    /// <summary>Opens a dialog started without a button; it advances on the first release.</summary>
    public void ShowDialogAuto(Sprite[]? portraits, string[] newLines, bool isPerson)
    {
        Open(portraits, newLines, isPerson, ignoreFirstRelease: false);
    }

    private void Open(Sprite[]? portraits, string[] newLines, bool isPerson, bool ignoreFirstRelease)
    {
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
        return wait > 0 && Host.Ui.Modal == null && dialogChoices is not { IsShown: true }
            && Host.Time.Now - lineShownAt >= wait - 1e-6;
    }

    public void ShouldActivateQuestAtEnd(string questName, bool markComplete)
    {
        markQuestComplete = markComplete;
        questToMark = questName ?? "";
        shouldMarkQuest = true;
    }

    public void ActivateEventAtEnd(string eventName, bool markEventComplete)
    {
        markEventComplete1 = markEventComplete;
        eventToMark = eventName ?? "";
        shouldMarkEvent = true;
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

    private void End(Ending how, int buttonValue)
    {
        var menu = GameMenu.instance;
        var gm = GameManager.instance;
        if (how == Ending.Choice)
        {
            dialogObject?.Hide();
        }
        if (how != Ending.Empty)
        {
            dialogBox?.Hide();
        }
        var item = Shop.instance?.selectedItem;
        string itemName = item?.name ?? "";
        if (itemRecieved)
        {
            if (!fullInventory)
            {
                ShowFoundMessage("You found a " + itemName + "!");
            }
            itemRecieved = false;
        }
        if (itemGiven)
        {
            ShowFoundMessage("You gave " + itemName + "!");
            itemGiven = false;
        }
        if (fullInventory)
        {
            // The notice names the bag the gift was meant for.
            string bag = item is { item: true } ? "item" : "equipment";
            if (Shop.instance is { } shop)
            {
                if (shop.promptText != null)
                {
                    shop.promptText.Text = "You found a " + itemName + ".\nBut your " + bag + " bag is full!";
                }
                shop.StartSequence(shop.PromptCo());
            }
            fullInventory = false;
        }
        if (addedPartyMember)
        {
            Host.Destroy(NPC);
            addedPartyMember = false;
        }
        if (how != Ending.Empty && ControlManager.Mobile)
        {
            menu?.SetTouchControls(true);
        }
        if (how == Ending.Choice)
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
        if (how != Ending.Empty)
        {
            SetDialogActive(false);
        }
        if (addNewPartyMember)
        {
            if (gm != null && partyMemberToAdd >= 0 && partyMemberToAdd < gm.characterSlots.Count)
            {
                gm.characterSlots[partyMemberToAdd]?.Show();
                if (partyMemberToAdd < gm.characterStatus.Count && gm.characterStatus[partyMemberToAdd] is { } joined)
                {
                    menu?.ShowNotice(joined.characterName + " joined the party!", 2.5f);
                }
            }
            addNewPartyMember = false;
        }
        if (isInn)
        {
            Inn.instance?.OpenInn();
            dontOpenDialogAgain = true;
        }
        if (isShop)
        {
            Shop.instance?.OpenShop();
            dontOpenDialogAgain = true;
        }
        if (shouldMarkQuest)
        {
            shouldMarkQuest = false;
            // Every trigger asks for a quest marking; one without a quest name has nothing to mark.
            if (questToMark.Length > 0 && QuestManager.instance is { } quests)
            {
                if (markQuestComplete)
                {
                    quests.MarkQuestComplete(questToMark);
                }
                else
                {
                    quests.MarkQuestIncomplete(questToMark);
                }
            }
        }
        if (shouldMarkEvent)
        {
            shouldMarkEvent = false;
            if (eventToMark.Length > 0 && EventManager.instance is { } events)
            {
                if (markEventComplete1)
                {
                    events.MarkEventComplete(eventToMark);
                }
                else
                {
                    events.MarkEventIncomplete(eventToMark);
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
