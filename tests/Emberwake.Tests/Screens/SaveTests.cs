/*
 * Tests the save menu, the save points and the autosave zones on the hand-built ScreensFixture.
 * Menu tests call the Save methods directly, then look at panels, focus and the flags in the game
 * state. Zone tests call OnTriggerEnter and OnTriggerExit themselves with a tagged collider from
 * Visitor, so no physics has to bring the two together. The flags gameMenuOpen, saveMenuActive and
 * dialogActive tie the parts together: while one holds the lead character, canMove is false and a
 * save point does not open. That state is followed frame by frame, so a frame is run between
 * changing a flag and relying on it.
 */
using Emberwake.Game.Screens;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;

namespace Emberwake.Tests.Screens;

public sealed class SaveTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_open_save_menu_holds_the_lead_character_and_keeps_the_party_menu_shut_until_it_closes(bool touch)
    {
        var f = new ScreensFixture(touch);

        f.Save.OpenSaveMenu();
        // The checks wait for a frame so that canMove, which follows the menu flags, has caught
        // up.
        f.H.RunFrame();
        Assert.True(f.Save.saveMenu!.ShownSelf);
        Assert.True(f.Game.gameMenuOpen && f.Game.saveMenuActive);
        Assert.False(f.Player.canMove);
        Assert.False(f.TouchControlsShown);

        f.Save.CloseSaveMenu();
        f.H.RunFrame();
        Assert.False(f.Save.saveMenu.ShownSelf);
        Assert.False(f.Game.gameMenuOpen || f.Game.saveMenuActive);
        Assert.True(f.Player.canMove);
        // Closing brings the touch controls back in touch play and leaves them hidden with
        // keyboard or gamepad.
        Assert.Equal(touch, f.TouchControlsShown);
    }

    [Fact]
    public void Saving_writes_the_game_and_every_registry_mark_closes_everything_and_shows_the_indicator_for_two_seconds()
    {
        var f = new ScreensFixture();
        // Differs from the 100 gold the fixture sets up, so the stored number can only come from
        // this game state.
        f.Game.currentGold = 321;
        f.Chests.MarkChestOpened("Chest");
        f.Save.OpenSaveMenu();
        f.Save.OpenSavePromt();
        // The question starts on No, so a confirm pressed once too often does not save.
        Assert.Same(f.Save.noButton, f.Focused);

        f.Save.SaveGame();

        var store = f.Host.Preferences;
        Assert.Equal(321, store.GetInt("Gold"));
        Assert.Equal(1, store.GetInt("ChestMarker_Chest"));
        // Just the presence of these keys is checked: names that were never marked, including the
        // leading "none" entry, are written too.
        Assert.All(new[] { "ChestMarker_none", "EventMarker_none", "EventMarker_Event", "QuestMarker_none", "QuestMarker_Quest" },
            k => Assert.True(store.HasKey(k), k));
        Assert.False(f.Save.savePrompt!.ShownSelf || f.Save.saveMenu!.ShownSelf);
        Assert.False(f.Game.gameMenuOpen || f.Game.saveMenuActive);
        Assert.Same(f.Menu.saveButton, f.Focused);

        var texts = new List<string>();
        // Reads the text at 0, 0.5, 1 and 1.5 seconds, one more dot each time. The wait at the end
        // of the fourth pass completes the two seconds, so the indicator must be hidden right
        // after the loop.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(f.Save.saving!.ShownSelf);
            texts.Add(f.Save.savingText!.Text);
            f.H.RunSeconds(0.5);
        }
        Assert.Equal(["Saving", "Saving .", "Saving ..", "Saving ..."], texts);
        Assert.False(f.Save.saving!.ShownSelf);
    }

    [Fact]
    public void Cancel_moves_the_focus_to_close_and_answers_no_to_the_question_but_never_closes_the_menu()
    {
        var f = new ScreensFixture();
        f.Save.OpenSaveMenu();
        // Places the focus away from the close button, so that the move made by cancel can be
        // seen.
        f.Menu.Focus(f.Menu.saveButton);

        f.Tap(Key.Escape);
        Assert.Same(f.Menu.closeButtonSave, f.Focused);
        Assert.True(f.Save.saveMenu!.ShownSelf);

        // With the question open the same key means No: it hides the question, returns the focus
        // to the save button and leaves the menu open.
        f.Save.OpenSavePromt();
        f.Tap(Key.Escape);
        Assert.False(f.Save.savePrompt!.ShownSelf);
        Assert.Same(f.Menu.saveButton, f.Focused);
        Assert.True(f.Save.saveMenu.ShownSelf);
    }

    [Fact]
    public void Cancel_in_touch_mode_does_nothing()
    {
        var f = new ScreensFixture(touch: true);
        f.Save.OpenSaveMenu();
        f.Save.OpenSavePromt();
        Assert.Null(f.Focused);

        f.Tap(Key.Escape);
        Assert.Null(f.Focused);
        // The question is still open, so the key was ignored altogether and not merely left
        // without a focus change.
        Assert.True(f.Save.savePrompt!.ShownSelf);
    }

    [Fact]
    public void Closing_the_menu_also_puts_away_a_question_left_open()
    {
        var f = new ScreensFixture();
        f.Save.OpenSaveMenu();
        f.Save.OpenSavePromt();
        f.Save.CloseSaveMenu();
        // The question is a sibling of the menu panel, not its child, so hiding the panel does not
        // hide it. If closing left it shown, it would be there again as soon as the menu reopens.
        f.Save.OpenSaveMenu();
        Assert.False(f.Save.savePrompt!.ShownSelf);
    }

    /// <summary>
    /// Needs no collider, because the tests report entering and leaving by calling the trigger
    /// methods themselves.
    /// </summary>
    private static SavePoint Point(ScreensFixture f)
    {
        var e = f.Host.CreateEntity("Save Point");
        return e.Add<SavePoint>();
    }

    private static void Confirm(ScreensFixture f) => f.Tap(Key.Enter);

    [Fact]
    public void A_save_point_opens_the_menu_on_confirm_while_the_lead_character_stands_in_it_and_again_after_the_menu_closes()
    {
        var f = new ScreensFixture();
        var point = Point(f);
        var player = f.Visitor("Player");
        // Nobody has entered yet, so confirm must do nothing.
        Confirm(f);
        Assert.False(f.Save.saveMenu!.ShownSelf);

        // The interaction area in front of the lead character has its own tag and does not count
        // as standing in the point. Null is passed for the first argument, so the visitor alone
        // decides.
        point.OnTriggerEnter(null!, f.Visitor("Facing Collider"));
        Confirm(f);
        Assert.False(f.Save.saveMenu.ShownSelf);

        point.OnTriggerEnter(null!, player);
        Confirm(f);
        Assert.True(f.Save.saveMenu.ShownSelf);
        Assert.Same(f.Menu.saveButton, f.Focused);

        f.Save.CloseSaveMenu();
        // Gives the lead character time to be released after the menu closes; a point does not
        // open while something still holds them.
        f.H.RunFrames(2);
        Confirm(f);
        Assert.True(f.Save.saveMenu.ShownSelf, "still inside: the point opens again");

        f.Save.CloseSaveMenu();
        point.OnTriggerExit(null!, player);
        f.H.RunFrames(2);
        Confirm(f);
        Assert.False(f.Save.saveMenu.ShownSelf);
    }

    [Fact]
    public void In_touch_play_the_on_screen_confirm_opens_a_save_point_without_focusing_anything()
    {
        var f = new ScreensFixture(touch: true);
        Point(f).OnTriggerEnter(null!, f.Visitor("Player"));
        f.H.RunFrame();

        f.Host.VirtualInput.SetButton("RPGConfirmTouch", true);
        f.H.RunFrame();
        // A virtual button stays down until it is set back, unlike a key tap, which the fixture
        // releases by itself.
        f.Host.VirtualInput.SetButton("RPGConfirmTouch", false);

        Assert.True(f.Save.saveMenu!.ShownSelf);
        Assert.False(f.TouchControlsShown);
        Assert.Null(f.Focused);
    }

    [Fact]
    public void A_save_point_stays_shut_while_something_else_holds_the_lead_character()
    {
        var f = new ScreensFixture();
        var point = Point(f);
        point.OnTriggerEnter(null!, f.Visitor("Player"));
        f.Game.dialogActive = true;
        f.H.RunFrame();

        Confirm(f);
        Assert.False(f.Save.saveMenu!.ShownSelf);

        // No second enter is reported: the point still remembers the visitor and opens as soon as
        // the dialog flag is gone.
        f.Game.dialogActive = false;
        f.H.RunFrame();
        Confirm(f);
        Assert.True(f.Save.saveMenu.ShownSelf);
    }

    /// <summary>
    /// With once set, the zone destroys its own object after saving; otherwise it stays and saves
    /// again on a later entry.
    /// </summary>
    private static AutoSave Zone(ScreensFixture f, bool once)
    {
        var e = f.Host.CreateEntity("Auto Save");
        e.Add<BoxCollider>().IsTrigger = true;
        var zone = e.Add<AutoSave>();
        zone.deactivateAfterSave = once;
        return zone;
    }

    /// <summary>
    /// With once, the first pass saves and the following frame removes the zone, so passes two and
    /// three skip it and the count is 1. Without it all three passes save, which gives 3.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void An_autosave_zone_saves_whatever_enters_it_once_or_every_time(bool once, int saves)
    {
        var f = new ScreensFixture();
        var zone = Zone(f, once);
        int written = 0;
        for (int i = 0; i < 3; i++)
        {
            // Emptying the store lets each pass show whether it saved by itself. The count is of
            // passes, so two visitors in one pass add one at most.
            f.Host.Preferences.DeleteAll();
            if (!zone.Entity.IsDestroyed)
            {
                // The lead character's body and its interaction area arrive in the same step.
                zone.OnTriggerEnter(null!, f.Visitor("Player"));
                zone.OnTriggerEnter(null!, f.Visitor("Facing Collider"));
            }
            written += f.Host.Preferences.HasKey("Current_Scene") ? 1 : 0;
            f.H.RunFrame();
        }
        Assert.Equal(saves, written);
        Assert.Equal(once, zone.Entity.IsDestroyed);
    }

    [Fact]
    public void An_autosave_in_touch_mode_frees_the_lead_character_and_brings_back_the_touch_controls()
    {
        var f = new ScreensFixture(touch: true);
        f.Menu.SetTouchControls(false);
        f.Game.gameMenuOpen = true;

        // The visitor is tagged neither as the lead character nor as their interaction area, and
        // still triggers the save. No frame runs before the checks, so the handler itself must
        // restore the controls and clear the flag.
        Zone(f, once: true).OnTriggerEnter(null!, f.Visitor("Block"));

        Assert.True(f.TouchControlsShown);
        Assert.False(f.Game.gameMenuOpen);
    }
}
