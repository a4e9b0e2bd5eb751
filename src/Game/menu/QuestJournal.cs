using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Menu;

/// <summary>What the journal tells of one quest of the quest registry. Plain content, no behaviour.</summary>
public sealed class QuestText
{
    /// <summary>The quest's name in the quest registry.</summary>
    [Names(NameKind.Quest)]
    public string quest = "";

    /// <summary>Shown as the entry's heading; the registry name when empty.</summary>
    public string title = "";

    /// <summary>A step of the main quest (listed first, in order); otherwise a side quest.</summary>
    public bool main;

    /// <summary>What to do, while the quest is open.</summary>
    public string summary = "";

    /// <summary>What was done, once the quest is complete; the summary when empty.</summary>
    public string doneSummary = "";

    /// <summary>The quest is listed only once this event is complete (empty: from the start).</summary>
    [Names(NameKind.Event)]
    public string shownAfterEvent = "";

    /// <summary>The quest is listed only once this quest is complete (empty: from the start).</summary>
    [Names(NameKind.Quest)]
    public string shownAfterQuest = "";
}

/// <summary>
/// The journal of the party menu: the main quest's steps so far and the side quests met, each with
/// its state from the quest registry and its text from the content. A main step is listed once the
/// steps before it are complete. Up and down (or the arrow buttons) scroll; cancel or Close returns
/// to the menu.
/// </summary>
public sealed class QuestJournal : Component, IContentCheck
{
    public const string Done = "Done";
    public const string Open = "In progress";

    public QuestText[] quests = [];
    public Entity? journalWindow;
    public Label[] entryTitles = [];
    public Label[] entryStates = [];
    public Label[] entryTexts = [];
    public Label? emptyText;

    /// <summary>Shown when more entries are listed than fit.</summary>
    public Label? moreText;

    private readonly List<(QuestText Text, bool Complete)> listed = [];
    private readonly ModalWindow modal = new();
    private AxisRepeat scrollRepeat;

    /// <summary>The first listed entry in view.</summary>
    public int Scroll { get; private set; }

    public bool IsOpen => OpenWindows.IsOpen(journalWindow);

    /// <summary>The entries the journal lists now, in order, with their state.</summary>
    public IReadOnlyList<(QuestText Text, bool Complete)> Listed => listed;

    protected override void OnCreate() => journalWindow?.Hide();

    public void CheckContent(Action<string> report)
    {
        if (entryTitles.Length != entryStates.Length || entryTitles.Length != entryTexts.Length)
        {
            report("entryTitles, entryStates and entryTexts must have one label each per line of the journal");
        }
    }

    /// <summary>Opens the journal over the menu.</summary>
    public void OpenJournal()
    {
        if (IsOpen || journalWindow == null)
        {
            return;
        }
        Refresh();
        Scroll = 0;
        modal.Open(Host, journalWindow);
        Host.Ui.Focus(null);
        Layout();
    }

    public void CloseJournal()
    {
        if (!modal.Close(Host, journalWindow))
        {
            return;
        }
        if (!ControlManager.Mobile && modal.ReturnTarget is { } back)
        {
            Host.Ui.Focus(back);
        }
    }

    /// <summary>Reads the registries: which quests are listed and which are complete. What is
    /// still to do comes first (the open main step, then open side quests), then what is done,
    /// the latest main step first.</summary>
    public void Refresh()
    {
        listed.Clear();
        var registry = QuestManager.instance;
        bool Complete(string name) => registry != null && registry.CheckIfComplete(name);
        var doneMain = new List<QuestText>();
        QuestText? openMain = null;
        foreach (var q in quests)
        {
            if (q == null || !q.main || openMain != null || !Met(q))
            {
                continue;
            }
            // The main quest unfolds one step at a time.
            if (Complete(q.quest))
            {
                doneMain.Add(q);
            }
            else
            {
                openMain = q;
            }
        }
        if (openMain != null)
        {
            listed.Add((openMain, false));
        }
        foreach (var q in quests)
        {
            if (q != null && !q.main && Met(q) && !Complete(q.quest))
            {
                listed.Add((q, false));
            }
        }
        for (int i = doneMain.Count - 1; i >= 0; i--)
        {
            listed.Add((doneMain[i], true));
        }
        foreach (var q in quests)
        {
            if (q != null && !q.main && Met(q) && Complete(q.quest))
            {
                listed.Add((q, true));
            }
        }
    }

    private static bool Met(QuestText q) =>
        (q.shownAfterEvent.Length == 0 || EventManager.instance?.CheckIfComplete(q.shownAfterEvent) == true)
        && (q.shownAfterQuest.Length == 0 || QuestManager.instance?.CheckIfComplete(q.shownAfterQuest) == true);

    public void ScrollBy(int lines)
    {
        Scroll = Math.Clamp(Scroll + lines, 0, Math.Max(0, listed.Count - entryTitles.Length));
        Layout();
    }

    private void Layout()
    {
        for (int i = 0; i < entryTitles.Length; i++)
        {
            int at = Scroll + i;
            bool used = at < listed.Count;
            var (text, complete) = used ? listed[at] : (new QuestText(), false);
            string heading = text.title.Length > 0 ? text.title : text.quest;
            SetText(entryTitles[i], used ? (text.main ? heading : "Side: " + heading) : "");
            SetText(ListAt(entryStates, i), used ? (complete ? Done : Open) : "");
            if (ListAt(entryStates, i) is { } state)
            {
                state.Color = complete ? new Rgba(0.55f, 0.9f, 0.55f, 1) : new Rgba(1f, 0.85f, 0.45f, 1);
            }
            SetText(ListAt(entryTexts, i), used ? (complete && text.doneSummary.Length > 0 ? text.doneSummary : text.summary) : "");
        }
        SetText(emptyText, listed.Count == 0 ? "Nothing to note yet." : "");
        int hidden = listed.Count - entryTitles.Length;
        SetText(moreText, hidden > 0 ? $"{Scroll + 1}-{Math.Min(listed.Count, Scroll + entryTitles.Length)} of {listed.Count}  (up and down to scroll)" : "");
    }

    private static Label? ListAt(Label[] labels, int i) => i < labels.Length ? labels[i] : null;

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    protected override void OnFrame()
    {
        if (!IsOpen || modal.Scope is not { } scope)
        {
            return;
        }
        if (GameInput.CancelDown(scope) || GameInput.MenuDown(scope))
        {
            AudioManager.instance?.PlaySFX(3);
            CloseJournal();
            return;
        }
        int step = scrollRepeat.Step(-Host.Input.AxisRaw(GameInput.Vertical), Host.Time.DeltaTime, 0.12f);
        if (step != 0)
        {
            ScrollBy(step);
        }
    }
}
