/*
 * Checks the things a lead character uses by standing in their area: chests, switches, and event
 * and quest markers. A DialogWorld supplies the host, the bags and gold, and the records of opened
 * chests, events and quests. Its Area method builds a component round the lead, so a test that
 * needs a real entry calls StepOut first, builds, and then calls StepIn. Confirm is the press that
 * the component should hear or ignore, and the results are read from the game state and the
 * records.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Tests.Dialog;

namespace Emberwake.Tests.Field;

public sealed class InteractableTests
{
    /// <summary>
    /// Some tests replace this world to get a small bag or clean records. MakeChest uses whichever
    /// world is current, so a replacement must come before the chest is made, and a chest from the
    /// former world no longer counts.
    /// </summary>
    private DialogWorld w = new();

    /// <summary>A chest round the lead character, with its two pictures and their activators, as the content builds it.</summary>
    private Chest MakeChest(Action<Chest> setup)
    {
        Entity open = null!, closed = null!;
        var chest = w.Area<Chest>(c =>
        {
            c.chestID = "Box";
            c.openSound = 5;
            c.collectSound = 7;
            closed = c.Entity.AddChild("Closed");
            c.closedObject = closed.Add<ChestObjectActivator>();
            c.closedObject.objectToActivate = closed;
            // The open picture starts hidden, so its activator sits on a separate child that stays
            // shown, whereas the closed picture carries its own.
            open = c.Entity.AddChild("Open");
            open.Hide();
            var check = c.Entity.AddChild("Open Check");
            c.openObject = check.Add<ChestObjectActivator>();
            c.openObject.objectToActivate = open;
            c.open = open;
            c.closed = closed;
            // Runs last, so a test can override the values set above as well as choose the
            // contents.
            setup(c);
        });
        // Gives the chest time to start and to notice the lead standing inside it before a test
        // presses confirm.
        w.H.RunFrames(2);
        return chest;
    }

    [Fact]
    public void A_gold_chest_opens_for_good_and_announces_its_gold_after_half_a_second()
    {
        var chest = MakeChest(c =>
        {
            c.gold = true;
            c.addGoldAmount = 50;
        });

        w.Confirm();

        Assert.Equal(50, w.Game.currentGold);
        Assert.True(chest.open!.ShownSelf);
        Assert.False(chest.closed!.ShownSelf);
        Assert.True(w.Chests.CheckIfOpened("Box"));
        Assert.True(w.SoundPlaying(5));
        // The gold and the text are in place at once, but the panel with the text appears half a
        // second later and is gone 3 s after the press.
        Assert.Equal("You found 50 Gold!", w.FoundText);
        Assert.False(w.FoundShown);
        w.H.RunSeconds(0.5);
        Assert.True(w.FoundShown);
        Assert.True(w.SoundPlaying(7));
        w.H.RunSeconds(2.5);
        Assert.False(w.FoundShown);

        // A second press on the opened chest must leave the gold at 50 rather than raise it to
        // 100.
        w.Confirm();
        Assert.Equal(50, w.Game.currentGold);
    }

    /// <summary>
    /// A 0 means the item is expected in the first slot of that bag, and -1 that the slot stays
    /// empty. The two items differ in name alone, so the bag has to be chosen from what the game
    /// knows under that name.
    /// </summary>
    [Theory]
    [InlineData("A", 0, -1)]
    [InlineData("Sword", -1, 0)]
    public void An_item_chest_puts_its_item_into_the_bag_of_its_kind(string item, int itemSlot, int equipSlot)
    {
        MakeChest(c =>
        {
            c.item = true;
            c.addItem = new Item { itemName = item };
        });

        w.Confirm();

        Assert.Equal(itemSlot == 0 ? item : "", w.Game.itemsHeld[0]);
        Assert.Equal(equipSlot == 0 ? item : "", w.Game.equipItemsHeld[0]);
        Assert.Equal("You found a " + item + "!", w.FoundText);
    }

    [Fact]
    public void A_full_bag_leaves_the_chest_closed_to_try_again_but_its_gold_is_still_given()
    {
        // The bag has a single slot and "A" already fills it, so the chest's item cannot fit.
        w = new DialogWorld(items: ["A"]);
        var chest = MakeChest(c =>
        {
            c.item = true;
            c.addItem = new Item { itemName = "B" };
        });

        w.Confirm();
        Assert.Equal("You found a B.\nBut your item bag is full!", w.ShopMessage);
        Assert.True(w.ShopMessageShown);
        w.H.RunSeconds(1.5);
        Assert.False(w.ShopMessageShown);
        Assert.True(chest.IsClosed);

        // Frees the slot. The same chest then gives its item, which shows that the refusal left it
        // usable.
        w.Game.itemsHeld[0] = "";
        w.Confirm();
        Assert.Equal("B", w.Game.itemsHeld[0]);
        Assert.False(chest.IsClosed);

        // A fresh world is needed because the first one has already recorded "Box" as opened.
        w = new DialogWorld(items: ["A"]);
        chest = MakeChest(c =>
        {
            c.item = true;
            c.addItem = new Item { itemName = "B" };
            c.gold = true;
            c.addGoldAmount = 10;
        });
        w.Confirm();
        Assert.Equal(["A"], w.Game.itemsHeld);
        Assert.Equal(10, w.Game.currentGold);
        // The item did not fit: the chest keeps it, and its gold is not given twice.
        Assert.True(chest.IsClosed);
        Assert.False(w.Chests.CheckIfOpened("Box"));
        // Waits out the messages of the last press; the found panel alone takes about 3 s to go
        // away.
        w.H.RunSeconds(3.5);
        w.Confirm();
        Assert.Equal(10, w.Game.currentGold);
        Assert.True(chest.IsClosed);

        // With room in the bag the item is taken and the chest at last counts as opened, while the
        // gold stays at 10: the two contents are settled separately.
        w.Game.itemsHeld[0] = "";
        w.H.RunSeconds(3.5);
        w.Confirm();
        Assert.Equal(["B"], w.Game.itemsHeld);
        Assert.Equal(10, w.Game.currentGold);
        Assert.False(chest.IsClosed);
        Assert.True(w.Chests.CheckIfOpened("Box"));
    }

    [Fact]
    public void A_chest_whose_gold_was_taken_gives_no_more_gold_in_a_later_visit_or_after_a_load()
    {
        w = new DialogWorld(items: ["A"]);
        // Both chests are filled alike and share the ID "Box", so the records treat them as the
        // same chest.
        void Fill(Chest c)
        {
            c.item = true;
            c.addItem = new Item { itemName = "B" };
            c.gold = true;
            c.addGoldAmount = 10;
        }
        var chest = MakeChest(Fill);
        w.Confirm();
        Assert.Equal(10, w.Game.currentGold);
        w.Chests.SaveChestData();
        // Wipes the flag in memory between saving and loading, so a refusal of gold later on
        // proves that the flag came back from the saved data. The flag sits at the same index as
        // the chest's ID in the chests array.
        w.Chests.goldTakenChests[Array.IndexOf(w.Chests.chests, "Box")] = false;
        w.Chests.LoadChestData();

        // The new chest component remembers nothing of the first one, as on a later visit, so what
        // was taken can be known from the records alone.
        w.H.Host.Destroy(chest.Entity);
        w.H.RunSeconds(3.5);
        MakeChest(Fill);
        w.Confirm();

        Assert.Equal(10, w.Game.currentGold);
        Assert.Equal("You found a B.\nBut your item bag is full!", w.ShopMessage);
    }

    [Fact]
    public void A_chest_opened_in_an_earlier_visit_shows_open_and_gives_nothing()
    {
        // Recorded before the chest is built, so the chest has to pick up its open state from the
        // record when it starts.
        w.Chests.MarkChestOpened("Box");
        var chest = MakeChest(c =>
        {
            c.gold = true;
            c.addGoldAmount = 50;
        });

        Assert.True(chest.open!.ShownSelf);
        Assert.False(chest.closed!.ShownSelf);
        w.Confirm();
        Assert.Equal(0, w.Game.currentGold);
    }

    [Fact]
    public void A_chest_waits_while_a_dialog_is_open_or_the_lead_is_elsewhere()
    {
        MakeChest(c =>
        {
            c.gold = true;
            c.addGoldAmount = 5;
        });
        w.Runner.ShowDialogAuto(null, ["Wait."], isPerson: true);
        w.Runner.dontOpenDialogAgain = true;
        // The lead stands inside the chest's area, but this press belongs to the open dialog and
        // must not give the 5 gold.
        w.H.Device.Tap(Key.Enter);
        w.H.RunFrames(2);
        Assert.Equal(0, w.Game.currentGold);

        w.StepOut();
        w.Confirm();
        Assert.Equal(0, w.Game.currentGold);

        w.StepIn();
        // The flag set by hand above is down once the lead has left and come back, and the next
        // confirm opens the chest.
        Assert.False(w.Runner.dontOpenDialogAgain);
        w.Confirm();
        Assert.Equal(5, w.Game.currentGold);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_switch_shows_its_target_on_a_press_or_on_entering_and_never_hides_it(bool onEnter)
    {
        // Puts the lead outside first; otherwise the area would be built round the lead and there
        // would be no separate entry to observe.
        w.StepOut();
        var bridge = w.Host.CreateEntity("Plank");
        bridge.Hide();
        w.Area<Switch>(s =>
        {
            s.targetObject = bridge;
            s.onEnter = onEnter;
        });
        w.Confirm();
        Assert.False(bridge.ShownSelf);

        w.StepIn();
        // With onEnter the entry alone shows the target; without it the target waits for the press
        // below. That press also shows that an already shown target is not toggled off.
        Assert.Equal(onEnter, bridge.ShownSelf);
        w.Confirm();
        Assert.True(bridge.ShownSelf);

        w.StepOut();
        w.Confirm();
        Assert.True(bridge.ShownSelf);
    }

    [Theory]
    [InlineData("enter", true)]
    [InlineData("exit", false)]
    [InlineData("press", true)]
    public void An_event_marker_marks_when_told(string when, bool markedInside)
    {
        w.StepOut();
        var marker = w.Area<CompleteEvent>(m =>
        {
            m.eventToMark = "Met";
            m.markComplete = true;
            m.markOnEnter = when == "enter";
            m.markOnExit = when == "exit";
            m.markOnButtonPress = when == "press";
        });
        w.StepIn();
        if (when == "press")
        {
            // Entering alone must not mark an event that is set to mark on a press.
            Assert.False(w.Events.CheckIfComplete("Met"));
            w.Confirm();
        }
        Assert.Equal(markedInside, w.Events.CheckIfComplete("Met"));

        w.StepOut();
        Assert.True(w.Events.CheckIfComplete("Met"));
        // deactivateOnMarking is left unset, so the marker stays shown after it has marked.
        Assert.True(marker.Entity.ShownSelf);
    }

    [Fact]
    public void A_marker_that_marks_on_leaving_still_hears_presses_after_the_lead_left()
    {
        // markComplete stays false, so this marker clears the event instead of completing it. The
        // event must be complete beforehand for the clearing to show.
        w.Events.MarkEventComplete("Met");
        var marker = w.Area<CompleteEvent>(m =>
        {
            m.eventToMark = "Met";
            m.markOnExit = true;
            m.markOnButtonPress = true;
        });
        w.H.RunFrames(2);
        w.StepOut();
        Assert.False(w.Events.CheckIfComplete("Met"));

        // Completes the event again while the lead is outside. The press then clears it a second
        // time, because leaving has not switched off CanMark.
        w.Events.MarkEventComplete("Met");
        w.Confirm();
        Assert.False(w.Events.CheckIfComplete("Met"));
        Assert.True(marker.CanMark);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quest_marker_ignores_presses_with_the_party_menu_open_and_an_event_marker_does_not(bool quest)
    {
        // Both markers hide themselves when they mark, so the entity's visibility is a second sign
        // of the result. The cast gives the two branches a common type.
        var marker = quest
            ? w.Area<CompleteQuest>(m => (m.questToMark, m.markComplete, m.markOnButtonPress, m.deactivateOnMarking) = ("Quest", true, true, true))
            : (Marker)w.Area<CompleteEvent>(m => (m.eventToMark, m.markComplete, m.markOnButtonPress, m.deactivateOnMarking) = ("Met", true, true, true));
        w.H.RunFrames(2);
        w.Game.gameMenuOpen = true;

        w.Confirm();

        bool marked = quest ? w.Quests.CheckIfComplete("Quest") : w.Events.CheckIfComplete("Met");
        Assert.Equal(!quest, marked);
        Assert.Equal(quest, marker.Entity.ShownSelf);
    }
}
