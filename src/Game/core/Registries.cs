/*
 * Keeps yes/no marks for chests, events and quests, stores them in the preferences and shows or
 * hides scene objects by them. Each registry pairs an array of names with arrays of marks at the
 * same indexes and leaves searching, storing and loading to one shared helper. Marking a chest
 * opened, or an event or quest complete, writes the mark and then makes the matching activators
 * check again; they read it back through the registry's static instance. Loading fills only the
 * arrays, so objects already checked follow at the next update call. The names must be in place
 * before OnCreate, which sizes the marks from them.
 */
using Emberwake.Game.Content;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Storage;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Core;

/// <summary>
/// What the three registries share: a table of names with one yes/no mark each. Entry 0 is a
/// placeholder: the lookup answers 0 for a name it does not know, and entry 0 never reads as done.
/// </summary>
internal static class Marks
{
    /// <summary>
    /// Searches from the front with an exact, case-sensitive comparison, so of two equal names only
    /// the first is ever found. The kind is just the prefix of the log message and brings its own
    /// trailing space.
    /// </summary>
    public static int Number(Component owner, string[] names, string name, string kind)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }
        owner.Host.Log.Error(kind + name + " does not exist");
        return 0;
    }

    public static bool IsSet(Component owner, string[] names, bool[] marks, string name, string kind)
    {
        int i = Number(owner, names, name, kind);
        // Index 0 may mean an unknown name, so it reads as false whatever is stored there. The
        // length check covers a marks array shorter than the names.
        return i != 0 && i < marks.Length && marks[i];
    }

    /// <summary>
    /// An unknown name resolves to index 0, so the write lands on the placeholder, which IsSet
    /// never reports. An index past the end of the marks is dropped.
    /// </summary>
    public static void Set(Component owner, string[] names, bool[] marks, string name, string kind, bool value)
    {
        int i = Number(owner, names, name, kind);
        if (i < marks.Length)
        {
            marks[i] = value;
        }
    }

    /// <summary>
    /// Keys are built from the name, not the index, so reordering the names keeps stored marks,
    /// while renaming an entry loses its mark. A name without a slot in the marks is stored as 0.
    /// </summary>
    public static void Save(IPreferenceStore store, string[] names, bool[] marks, string prefix)
    {
        for (int i = 0; i < names.Length; i++)
        {
            store.SetInt(prefix + names[i], i < marks.Length && marks[i] ? 1 : 0);
        }
    }

    /// <summary>Marks the store does not know are cleared, not kept.</summary>
    public static void Load(IPreferenceStore store, string[] names, bool[] marks, string prefix)
    {
        // Stops at the shorter array, so the marks must already be as long as the names or the
        // last entries are not loaded.
        for (int i = 0; i < names.Length && i < marks.Length; i++)
        {
            var key = prefix + names[i];
            marks[i] = store.HasKey(key) && store.GetInt(key) != 0;
        }
    }

    /// <summary>
    /// Reaches just the activators of type T that the host finds, so a change to one registry does
    /// not recheck the objects of another.
    /// </summary>
    public static void Update<T>(Component owner)
        where T : ObjectActivator
    {
        foreach (var a in owner.Host.FindAll<T>())
        {
            a.CheckCompletion();
        }
    }
}

/// <summary>The opened chests.</summary>
public sealed class ChestManager : Component
{
    public static ChestManager? instance;

    public string[] chests = [];
    public bool[] openedChests = [];

    /// <summary>Chests whose gold was taken while their item did not fit: they stay closed for the
    /// item, and must not give the gold again.</summary>
    public bool[] goldTakenChests = [];

    protected override void OnCreate()
    {
        instance = this;
        // Fresh arrays start all false, so any marks set before this point are gone.
        openedChests = new bool[chests.Length];
        goldTakenChests = new bool[chests.Length];
    }

    public bool GoldTaken(string chest) => Marks.IsSet(this, chests, goldTakenChests, chest, "Chest ");

    /// <summary>
    /// Needs no update of the scene objects, because the chest activators look only at
    /// openedChests.
    /// </summary>
    public void MarkGoldTaken(string chest) => Marks.Set(this, chests, goldTakenChests, chest, "Chest ", true);

    public int GetChestNumber(string chestToFind) => Marks.Number(this, chests, chestToFind, "Chest ");

    public bool CheckIfOpened(string chestToCheck) => Marks.IsSet(this, chests, openedChests, chestToCheck, "Chest ");

    public void MarkChestOpened(string chestToMark)
    {
        // The mark has to be written before the update, since the activators read it back from
        // this registry.
        Marks.Set(this, chests, openedChests, chestToMark, "Chest ", true);
        UpdateLocalChestObjects();
    }

    /// <summary>Clears a chest's mark (the chest registry's own operation, under this name).</summary>
    public void MarkQuestIncomplete(string chestToMark)
    {
        Marks.Set(this, chests, openedChests, chestToMark, "Chest ", false);
        UpdateLocalChestObjects();
    }

    public void UpdateLocalChestObjects() => Marks.Update<ChestObjectActivator>(this);

    public void SaveChestData()
    {
        // Both sets use the same chest names, so the differing prefixes are what keep their keys
        // apart.
        Marks.Save(Host.Preferences, chests, openedChests, "ChestMarker_");
        Marks.Save(Host.Preferences, chests, goldTakenChests, "ChestGoldTaken_");
    }

    public void LoadChestData()
    {
        Marks.Load(Host.Preferences, chests, openedChests, "ChestMarker_");
        // Loading never grows the array, so a length that does not match the names is corrected
        // first; the new array's false values are then overwritten from the store.
        if (goldTakenChests.Length != chests.Length)
        {
            goldTakenChests = new bool[chests.Length];
        }
        Marks.Load(Host.Preferences, chests, goldTakenChests, "ChestGoldTaken_");
    }
}

/// <summary>The completed events.</summary>
public sealed class EventManager : Component
{
    public static EventManager? instance;

    public string[] events = [];
    public bool[] completedEvents = [];

    protected override void OnCreate()
    {
        instance = this;
        completedEvents = new bool[events.Length];
    }

    public int GetEventNumber(string eventToFind) => Marks.Number(this, events, eventToFind, "Event ");

    public bool CheckIfComplete(string eventToCheck) => Marks.IsSet(this, events, completedEvents, eventToCheck, "Event ");

    public void MarkEventComplete(string eventToMark)
    {
        Marks.Set(this, events, completedEvents, eventToMark, "Event ", true);
        UpdateLocalEventObjects();
    }

    public void MarkEventIncomplete(string questToMark)
    {
        Marks.Set(this, events, completedEvents, questToMark, "Event ", false);
        UpdateLocalEventObjects();
    }

    public void UpdateLocalEventObjects() => Marks.Update<EventObjectActivator>(this);

    public void SaveEventData() => Marks.Save(Host.Preferences, events, completedEvents, "EventMarker_");

    public void LoadEventData() => Marks.Load(Host.Preferences, events, completedEvents, "EventMarker_");
}

/// <summary>The completed quests. Completing one is announced in the found-item box.</summary>
public sealed class QuestManager : Component
{
    public static QuestManager? instance;

    public string[] quests = [];
    public bool[] completedQuests = [];

    protected override void OnCreate()
    {
        instance = this;
        completedQuests = new bool[quests.Length];
    }

    public int GetQuestNumber(string questToFind) => Marks.Number(this, quests, questToFind, "Quest ");

    public bool CheckIfComplete(string questToCheck) => Marks.IsSet(this, quests, completedQuests, questToCheck, "Quest ");

    public void MarkQuestComplete(string questToMark)
    {
        Marks.Set(this, quests, completedQuests, questToMark, "Quest ", true);
        // The text is put in before the sequence shows the box. Without a menu it is skipped, and
        // the quest is still marked.
        if (GameMenu.instance?.gotItemMessageText is { } text)
        {
            text.Text = "Completed " + questToMark + "!";
        }
        StartSequence(gotItemMessageCo());
        UpdateLocalQuestObjects();
    }

    public void MarkQuestIncomplete(string questToMark)
    {
        Marks.Set(this, quests, completedQuests, questToMark, "Quest ", false);
        UpdateLocalQuestObjects();
    }

    public void UpdateLocalQuestObjects() => Marks.Update<QuestObjectActivator>(this);

    public void SaveQuestData() => Marks.Save(Host.Preferences, quests, completedQuests, "QuestMarker_");

    public void LoadQuestData() => Marks.Load(Host.Preferences, quests, completedQuests, "QuestMarker_");

    /// <summary>
    /// Shows the box 0.5 seconds after the start and hides it at 3 seconds. The menu is looked up
    /// again after each wait, so one that has gone meanwhile is simply skipped.
    /// </summary>
    public IEnumerator<Wait> gotItemMessageCo()
    {
        yield return Wait.Seconds(0.5f);
        GameMenu.instance?.gotItemMessage?.Show();
        yield return Wait.Seconds(2.5f);
        GameMenu.instance?.gotItemMessage?.Hide();
    }
}

/// <summary>Shows or hides an object by a registry mark, on its first frame and whenever the mark changes.</summary>
public abstract class ObjectActivator : Component
{
    public Entity? objectToActivate;
    public bool activeIfComplete;
    private bool initialCheckDone;

    protected abstract bool IsComplete();

    protected override void OnFrame()
    {
        // Checks once by itself; later checks come from the registry's update calls, not from
        // watching the mark each frame.
        if (!initialCheckDone)
        {
            initialCheckDone = true;
            CheckCompletion();
        }
    }

    /// <summary>When the mark is set, shows the object (or hides it), perhaps after a delay.</summary>
    public virtual void CheckCompletion()
    {
        // An unset mark changes nothing: the object keeps whatever visibility it has.
        if (IsComplete())
        {
            Apply();
        }
    }

    /// <summary>
    /// With the mark set, activeIfComplete true reveals the object, such as a passage that opens,
    /// and false hides it, such as a barrier that goes away.
    /// </summary>
    protected void Apply() => objectToActivate?.SetShown(activeIfComplete);
}

public sealed class ChestObjectActivator : ObjectActivator
{
    [Names(NameKind.Chest)]
    public string chestToCheck = "";

    /// <summary>
    /// Without a registry the answer is false, so the object is left alone.
    /// </summary>
    protected override bool IsComplete() => ChestManager.instance?.CheckIfOpened(chestToCheck) ?? false;
}

/// <summary>An activator for events or quests, which may wait before it acts.</summary>
public abstract class DelayedObjectActivator : ObjectActivator
{
    public bool waitBeforeActivate;
    public float waitTime;

    public override void CheckCompletion()
    {
        if (!IsComplete())
        {
            return;
        }
        if (waitBeforeActivate)
        {
            // Every check made while the mark is set starts its own wait; repeated ones end in the
            // same visibility.
            StartSequence(waitCo());
        }
        else
        {
            Apply();
        }
    }

    /// <summary>
    /// The mark is not read again after the wait, so clearing it meanwhile does not stop the
    /// change.
    /// </summary>
    public IEnumerator<Wait> waitCo()
    {
        yield return Wait.Seconds(waitTime);
        Apply();
    }
}

public sealed class EventObjectActivator : DelayedObjectActivator
{
    [Names(NameKind.Event)]
    public string eventToCheck = "";

    protected override bool IsComplete() => EventManager.instance?.CheckIfComplete(eventToCheck) ?? false;
}

public sealed class QuestObjectActivator : DelayedObjectActivator
{
    [Names(NameKind.Quest)]
    public string questToCheck = "";

    protected override bool IsComplete() => QuestManager.instance?.CheckIfComplete(questToCheck) ?? false;
}
