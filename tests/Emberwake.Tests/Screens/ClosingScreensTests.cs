/*
 * Drives the loading scene, game over and the credits through simulated time and checks which
 * scene ends up active and which game objects survive. Most tests start a GameSession on a named
 * scene, find its screen component and act by key taps or direct calls. Two build a bare
 * HeadlessHost with a hand-made loading entity and an empty Meadow scene, which gives them control
 * over the wait and the order of steps. A save counts as present when the Current_Scene preference
 * names a scene that can be loaded. Going back to the title replaces the static instances, so
 * tests keep the old reference before acting and compare afterwards.
 */
using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Game.Screens;
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Storage;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Screens;

/// <summary>The loading scene, game over and the credits, with the real content.</summary>
public sealed class ClosingScreensTests
{
    /// <summary>
    /// Three ways to have nothing to load: no key at all (null writes nothing), a scene name that
    /// cannot be loaded, and the loading scene itself, which would otherwise lead back into itself.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Nowhere")]
    [InlineData("Loading")]
    public void Without_a_loadable_save_the_loading_scene_goes_to_the_title_with_a_fresh_game_state(string? saved)
    {
        var s = new GameSession("Loading");
        var old = GameManager.instance!;
        // Differs from the 150 a fresh game starts with, so a game state carried over to the title
        // would show in the gold check below.
        old.currentGold = 5;
        s.Headless.ExpectError("LoadingScene:");
        if (saved != null)
        {
            s.Host.Preferences.SetString("Current_Scene", saved);
        }

        // Has to outlast the scene's own wait plus the change to the title.
        s.Headless.RunSeconds(1.1);

        Assert.Equal("Title", s.Host.ActiveSceneName);
        Assert.NotSame(old, GameManager.instance);
        Assert.Equal(150, GameManager.instance!.currentGold);
        Assert.Single(s.Headless.CapturedLog.Errors, e => e.StartsWith("LoadingScene:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loading_scene_that_has_no_wait_never_loads()
    {
        var h = new HeadlessHost();
        h.Host.Scenes.Add(new CodeScene("Meadow", (_, _) => { }));
        h.Host.Preferences.SetString("Current_Scene", "Meadow");
        var e = new Entity(h.Host, "Loading");
        // A wait of zero means the countdown never runs out, so even with a valid saved scene and
        // two seconds of frames no load is requested. The active scene name stays empty because
        // this host has never loaded one.
        e.Add<LoadingScene>().waitToLoad = 0;
        h.Host.Activate(e);

        h.RunSeconds(2);

        Assert.Null(h.Host.PendingScene);
        Assert.Equal("", h.Host.ActiveSceneName);
    }

    [Fact]
    public void The_restored_position_is_not_pulled_back_by_the_bounds_of_the_area_being_left()
    {
        var h = new HeadlessHost();
        h.Host.Scenes.Add(new CodeScene("Meadow", (_, _) => { }));
        h.Host.Preferences.SetString("Current_Scene", "Meadow");
        // The saved point (30, -12) lies outside the bounds of -2 to 2 set below. If the old
        // area's bounds were still applied after the load, the player would end at (2, -2)
        // instead.
        h.Host.Preferences.SetFloat("Player_Position_x", 30);
        h.Host.Preferences.SetFloat("Player_Position_y", -12);
        var e = new Entity(h.Host, "Loading");
        e.Add<LoadingScene>().waitToLoad = 0.1f;
        h.Host.Activate(e);
        GameFixtures.GameState(h.Host);
        // Made after the loading scene, so its step runs after the load in the same frame.
        var player = GameFixtures.Player(h.Host);
        player.SetBounds(new Vector3(-2, -2, 0), new Vector3(2, 2, 0));

        h.RunSeconds(0.3);

        Assert.Equal("Meadow", h.Host.ActiveSceneName);
        Assert.Equal(new Vector3(30, -12, 0), player.Entity.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Game_over_plays_its_music_and_focuses_the_reload_button_only_with_keyboard_or_gamepad(bool touch)
    {
        // The save is needed here: without one the reload button is disabled and the focus goes to
        // the title button.
        var s = new GameSession("Game Over", touch ? "touch" : null, preferences: Saved());
        var screen = s.Host.FindFirst<GameOver>()!;

        Assert.True(AudioManager.instance!.bgm[8].IsPlaying);
        Assert.Same(touch ? null : screen.loadButton, s.Host.Ui.Focused);
    }

    /// <summary>
    /// A store that already names a loadable scene. It is handed to the GameSession constructor so
    /// that the key is there when the game over screen starts and decides about its reload button.
    /// </summary>
    private static MemoryPreferenceStore Saved()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("Current_Scene", "Village");
        return store;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Game_over_offers_the_reload_only_when_a_save_can_be_loaded_and_focuses_what_works(bool saved, bool touch)
    {
        var s = new GameSession("Game Over", touch ? "touch" : null, preferences: saved ? Saved() : null);
        var screen = s.Host.FindFirst<GameOver>()!;
        var reload = screen.loadButton!;
        var label = reload.Entity.GetInChildren<Label>()!;

        // Without a save the button stays visible but disabled, and its label gives the reason
        // instead of the offer.
        Assert.True(reload.Entity.IsShown);
        Assert.Equal(saved, reload.Interactable);
        Assert.Equal(saved ? "Load the last save" : screen.noSaveText, label.Text);
        // Touch play focuses nothing. Otherwise the focus goes to the button that works: reload
        // with a save, title without one.
        Assert.Same(touch ? null : saved ? reload : screen.titleButton, s.Host.Ui.Focused);

        // Confirm does what the focused button says.
        if (!touch)
        {
            s.Tap(Key.Enter);
            s.Headless.RunFrames(2);
            // With a save the loading scene is still the active one after two frames, because its
            // wait has only begun.
            Assert.Equal(saved ? "Loading" : "Title", s.Host.ActiveSceneName);
        }
    }

    [Fact]
    public void Returning_to_the_title_from_game_over_gives_the_next_game_a_fresh_game_state()
    {
        var s = new GameSession("Game Over");
        var old = GameManager.instance!;
        (old.currentGold, old.hard, old.itemsHeld[0]) = (1, true, "");
        // Gold, difficulty, first item slot and level are all moved away from their starting
        // values, so the comparison at the end catches any one of them being carried over.
        old.characterStatus[0].level = 9;

        s.Host.FindFirst<GameOver>()!.QuitToMain();
        s.Headless.RunFrames(2);

        Assert.Equal("Title", s.Host.ActiveSceneName);
        var gm = GameManager.instance!;
        Assert.NotSame(old, gm);
        Assert.Equal((150, false, "Potion", 1), (gm.currentGold, gm.hard, gm.itemsHeld[0], gm.characterStatus[0].level));
        // The static instance alone could point to a new object while the old one lives on;
        // counting the managers in the host rules that out.
        Assert.Single(s.Host.FindAll<GameManager>());
    }

    [Fact]
    public void Reloading_from_game_over_without_a_save_goes_to_the_title_instead_of_reading_nothing()
    {
        var s = new GameSession("Game Over");
        var old = GameManager.instance!;

        // Called directly because without a save the button is disabled and could not be pressed.
        // The method has to find out for itself that there is nothing to load.
        s.Host.FindFirst<GameOver>()!.LoadLastSave();
        s.Headless.RunFrames(2);

        Assert.Equal("Title", s.Host.ActiveSceneName);
        Assert.NotSame(old, GameManager.instance);
        Assert.Equal(120, GameManager.instance!.characterStatus[0].currentHP);
    }

    [Fact]
    public void The_credits_end_fades_out_loads_the_title_with_fresh_game_objects_and_clears_away_after_seven_seconds()
    {
        // Times below count from the first confirm: at about 1.45 s no fade yet, at 1.55 s fading
        // to black, at 2.55 s the text is gone and the fade turns back, at 3.55 s the title is
        // active, at 4.05 s the picture is clear, and at 7.05 s the credits object is gone.
        var s = new GameSession("Credits");
        var credits = s.Host.FindFirst<Credits>()!;
        Assert.True(AudioManager.instance!.bgm[9].IsPlaying);
        Assert.False(GameMenu.instance!.touchController!.ShownSelf);
        // Collected before the end starts, since these static properties refer to new objects once
        // the title is up.
        var before = new Component[] { GameManager.instance!, PlayerController.instance!, GameMenu.instance, AudioManager.instance, BattleManager.instance! };
        var fade = ScreenFade.instance!;

        s.Headless.Device.Tap(Key.Enter);
        s.Headless.RunFrame();
        Assert.True(credits.credits!.ShownSelf);
        s.Headless.RunSeconds(0.5);
        // Another press while it runs starts nothing: a second end would destroy the title's fresh objects.
        s.Headless.Device.Tap(Key.Enter);
        s.Headless.RunSeconds(0.95);
        Assert.False(fade.fadeToBlack);
        s.Headless.RunSeconds(0.1);
        Assert.True(fade.fadeToBlack);

        s.Headless.RunSeconds(1);
        Assert.Equal(0f, credits.creditsText!.Color.A);
        Assert.True(fade.fadeFromBlack);
        Assert.Equal("Credits", s.Host.ActiveSceneName);

        s.Headless.RunSeconds(1);
        Assert.Equal("Title", s.Host.ActiveSceneName);
        var after = new Component[] { GameManager.instance!, PlayerController.instance!, GameMenu.instance!, AudioManager.instance!, BattleManager.instance! };
        Assert.All(before.Zip(after), p => Assert.NotSame(p.First, p.Second));
        // Being replaced is not enough: the old objects must also be destroyed, or two sets would
        // run side by side.
        Assert.All(before, c => Assert.True(c.Entity.IsDestroyed));
        Assert.False(credits.credits.ShownSelf);
        Assert.True(AudioManager.instance!.bgm[0].IsPlaying);

        s.Headless.RunSeconds(0.5);
        Assert.Equal(0f, ScreenFade.instance!.fadeScreenImage!.Color.A);
        // The credits object outlives its own scene, because it still has the rest of the ending
        // to run after the title has loaded.
        Assert.False(credits.Entity.IsDestroyed);
        s.Headless.RunSeconds(3);
        Assert.True(credits.Entity.IsDestroyed);
        Assert.Single(s.Host.FindAll<GameManager>());
        // The late removal of the credits must leave the title's objects alone, so the game state
        // is still the one seen right after the change.
        Assert.Same(after[0], GameManager.instance);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("on-screen")]
    public void A_confirm_from_the_keyboard_or_the_on_screen_button_ends_the_credits(string from)
    {
        var s = new GameSession("Credits");
        var credits = s.Host.FindFirst<Credits>()!;

        if (from == "keyboard")
        {
            s.Headless.Device.Tap(Key.Enter);
        }
        else
        {
            // The virtual button is simply held down; the credits read it in the next frame just
            // as they read the key.
            s.Host.VirtualInput.SetButton(GameInput.ConfirmTouch, true);
        }
        s.Headless.RunFrame();

        Assert.True(credits.credits!.ShownSelf);
    }

    [Fact]
    public void The_credits_end_by_themselves_once_they_have_rolled_through()
    {
        var s = new GameSession("Credits");
        // No input is given, so the credits have to finish by rolling through. The limit of 60
        // makes a roll that never ends fail the test instead of hanging it.
        Assert.True(s.Headless.RunUntil(() => s.Host.ActiveSceneName == "Title", 60));
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }
}
