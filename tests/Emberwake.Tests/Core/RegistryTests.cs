/*
 * Checks the chest, event and quest registries and an activator that follows an event's mark. A
 * registry pairs an array of names with an array of marks at the same indexes; entry 0 is the
 * "none" that unknown names fall back to, and it never reads as done. Registries builds all three
 * on one entity, and the tests mark names, save or load them, and let time pass.
 */
using Emberwake.Game.Core;
using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Host.Storage;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Core;

public sealed class RegistryTests
{
    /// <summary>
    /// Quarter-second frames divide the waiting times below evenly: 1.75 seconds are seven frames
    /// and 2 seconds are eight.
    /// </summary>
    private readonly HeadlessHost h = new(frameTime: 0.25f);

    private GameHost Host => h.Host;

    private (ChestManager Chests, EventManager Events, QuestManager Quests) Registries()
    {
        // The interface comes first because completing a quest announces it through GameMenu.
        GameFixtures.Interface(Host);
        var e = new Entity(Host, "Registries");
        var c = e.Add<ChestManager>();
        c.chests = ["none", "Field Chest", "Cave Chest"];
        var ev = e.Add<EventManager>();
        ev.events = ["none", "Met Elder"];
        var q = e.Add<QuestManager>();
        q.quests = ["none", "Clear the Path"];
        // Activation comes last so that the components start with their name tables already
        // filled.
        Host.Activate(e);
        return (c, ev, q);
    }

    [Fact]
    public void Marks_start_clear_and_the_first_entry_never_reads_as_done()
    {
        var (chests, _, quests) = Registries();
        Assert.Equal([false, false, false], chests.openedChests);
        quests.MarkQuestComplete("none");
        // The mark itself is set, but the query still answers false for entry 0.
        Assert.True(quests.completedQuests[0]);
        Assert.False(quests.CheckIfComplete("none"));
        chests.MarkChestOpened("Cave Chest");
        Assert.True(chests.CheckIfOpened("Cave Chest"));
        // On the chest registry this method clears the mark of a chest, despite its name.
        chests.MarkQuestIncomplete("Cave Chest");
        Assert.False(chests.CheckIfOpened("Cave Chest"));
    }

    [Fact]
    public void An_unknown_name_is_logged_marks_the_first_entry_and_is_still_announced()
    {
        h.ExpectError("does not exist");
        var (_, _, quests) = Registries();
        var menu = Emberwake.Game.Menu.GameMenu.instance!;
        // The announcement writes to this box and label, so the test supplies them, hidden at
        // first to make the showing visible.
        menu.gotItemMessage = Host.CreateEntity("box", menu.Entity);
        menu.gotItemMessage.Hide();
        menu.gotItemMessageText = menu.gotItemMessage.Add<Emberwake.Host.Ui.Label>();

        quests.MarkQuestComplete("Slay the Moon");

        Assert.Contains("Quest Slay the Moon does not exist", h.CapturedLog.Errors);
        // The unknown name resolved to index 0, so that mark is set, while the message still uses
        // the name as given.
        Assert.True(quests.completedQuests[0]);
        Assert.Equal("Completed Slay the Moon!", menu.gotItemMessageText.Text);
        // Two frames are half a second, with the message still up; after 3 seconds in total it is
        // gone.
        h.RunFrames(2);
        Assert.True(menu.gotItemMessage.ShownSelf);
        h.RunSeconds(2.5);
        Assert.False(menu.gotItemMessage.ShownSelf);
    }

    [Fact]
    public void Saving_then_loading_clears_marks_made_after_the_save()
    {
        var (chests, events, _) = Registries();
        chests.MarkChestOpened("Field Chest");
        chests.SaveChestData();
        chests.MarkChestOpened("Cave Chest");

        // Loading overwrites every mark from the store, so Cave Chest, opened after the save, is
        // closed again. The events were never saved, and their missing keys read as not done.
        chests.LoadChestData();
        events.LoadEventData();

        Assert.Equal([false, true, false], chests.openedChests);
        Assert.Equal(1, Host.Preferences.GetInt("ChestMarker_Field Chest"));
        Assert.Equal([false, false], events.completedEvents);
    }

    [Fact]
    public void An_activator_follows_its_mark_on_its_first_frame_and_after_a_delay_when_asked()
    {
        var (_, events, _) = Registries();
        var target = Host.CreateEntity("Bridge");
        target.Hide();
        var e = new Entity(Host, "Activator");
        var a = e.Add<EventObjectActivator>();
        a.eventToCheck = "Met Elder";
        a.objectToActivate = target;
        a.activeIfComplete = true;
        a.waitBeforeActivate = true;
        a.waitTime = 2;
        Host.Activate(e);
        // Without the mark the target stays hidden, and these frames do not use up the delay.
        h.RunFrames(2);
        Assert.False(target.ShownSelf);

        events.MarkEventComplete("Met Elder");
        // The delay counts from the mark: seven frames give 1.75 seconds, and the eighth completes
        // the 2 seconds.
        h.RunSeconds(1.75);
        Assert.False(target.ShownSelf);
        h.RunSeconds(0.25);
        Assert.True(target.ShownSelf);
    }
}
