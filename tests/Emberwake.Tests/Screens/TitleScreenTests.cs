/*
 * Checks the title screen from the press-start text through the main menu to the request for a new
 * or saved game. Tests that need the real scene call Title(), which starts a GameSession and may
 * add a save; those about the result of NewGame and Continue call Bare(), which sets up one
 * TitleScreen and a game state without content. Control passes from press start to the main menu
 * and on to the difficulty or delete panel, with cancel leading back. The last test works on
 * pixels instead: it measures how bright the title picture is beneath the press-start text.
 */
using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Game.Screens;
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;
using StbImageSharp;

namespace Emberwake.Tests.Screens;

/// <summary>The title screen of the real content.</summary>
public sealed class TitleScreenTests
{
    /// <summary>
    /// The save key is written when the title is already running, so these tests depend on the
    /// title looking for a save as the main menu opens and not just at its start. A null variant is
    /// keyboard play, "touch" is touch play.
    /// </summary>
    private static (GameSession S, TitleScreen T) Title(bool save = false, string? variant = null)
    {
        var s = new GameSession("Title", variant);
        if (save)
        {
            s.Host.Preferences.SetString("Current_Scene", "Village");
        }
        return (s, s.Host.FindFirst<TitleScreen>()!);
    }

    [Fact]
    public void The_title_starts_its_music_blinks_its_press_start_text_and_keeps_the_game_still()
    {
        var (s, t) = Title();

        Assert.True(AudioManager.instance!.bgm[0].IsPlaying);
        Assert.True(GameManager.instance!.cutSceneActive);
        Assert.False(ScreenFade.instance!.fadeScreenObject!.ShownSelf);
        Assert.True(s.Headless.Display.IsFullScreen);
        Assert.Equal((1280, 720), (s.Headless.Display.Width, s.Headless.Display.Height));
        Assert.False(s.Headless.Display.PointerVisible);

        var seen = new List<float>();
        // Samples half a second apart must alternate between shown and hidden. Both starting
        // phases are accepted, because the moment of the first sample within the blink is not
        // fixed.
        for (int i = 0; i < 4; i++)
        {
            seen.Add(t.pressStartText!.Color.A);
            s.Headless.RunSeconds(0.5);
        }
        Assert.True(seen.SequenceEqual([1f, 0f, 1f, 0f]) || seen.SequenceEqual([0f, 1f, 0f, 1f]), string.Join(", ", seen));
        Assert.False(PlayerController.instance!.canMove);
        Assert.False(GameMenu.instance!.touchController!.ShownSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Confirm_opens_the_main_menu_after_a_short_lock_with_the_focus_on_continue_only_when_a_save_exists(bool save)
    {
        var (s, t) = Title(save);

        // Tapped on the device and stepped by hand, because the state one frame after the press is
        // what matters here.
        s.Headless.Device.Tap(Key.Enter);
        s.Headless.RunFrame();
        Assert.True(AudioManager.instance!.sfx[0].IsPlaying);
        Assert.Same(save ? t.continueBtn : t.newGameBtn, s.Host.Ui.Focused);
        // During the lock the button that has the focus is the disabled one: continue with a save,
        // new game without. That keeps the press that opened the menu from also pressing the
        // button.
        Assert.Equal(save, t.newGameBtn!.Interactable);
        Assert.False(t.continueBtn!.Interactable);
        Assert.True(t.continueButton!.ShownSelf);

        // The lock ends before the menu is shown: at about 0.1 s the buttons have their final
        // state, at about 0.2 s the main menu replaces press start.
        s.Headless.RunSeconds(0.1);
        Assert.True(t.newGameBtn.Interactable);
        Assert.Equal(save, t.continueBtn.Interactable);
        Assert.Equal(save, t.deleteBtn!.Interactable);
        Assert.False(t.mainMenu!.ShownSelf);

        s.Headless.RunSeconds(0.1);
        Assert.True(t.mainMenu.ShownSelf);
        Assert.False(t.pressStart!.ShownSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_touch_play_a_tap_opens_the_main_menu_at_once_with_nothing_focused(bool save)
    {
        var (s, t) = Title(save, "touch");

        // The middle of the 1280 by 720 display, away from any button in particular. There is no
        // lock to wait for in touch play, so two frames are enough.
        s.Headless.Device.Click(new Vector2(640, 360));
        s.Headless.RunFrames(2);

        Assert.True(t.mainMenu!.ShownSelf);
        Assert.False(t.pressStart!.ShownSelf);
        Assert.Null(s.Host.Ui.Focused);
        Assert.Equal(save, t.continueBtn!.Interactable);
        Assert.False(GameMenu.instance!.touchController!.ShownSelf);
    }

    [Fact]
    public void New_game_leads_to_the_difficulty_choice_and_cancel_leads_back()
    {
        var (s, t) = Title();
        s.Tap(Key.Enter);
        // Outlasts both the lock and the switch to the main menu, so the next confirm reaches the
        // focused new game button.
        s.Headless.RunSeconds(0.3);

        s.Tap(Key.Enter);
        Assert.True(t.difficultySettings!.ShownSelf);
        Assert.False(t.mainMenu!.ShownSelf);
        Assert.Same(t.normalBtn, s.Host.Ui.Focused);

        // With nothing focused, confirm only sounds: the difficulty panel stays.
        s.Host.Ui.Focus(null);
        // Silenced first, so that finding it playing afterwards proves this confirm started it.
        AudioManager.instance!.sfx[0].Stop();
        s.Tap(Key.Enter);
        Assert.True(AudioManager.instance.sfx[0].IsPlaying);
        Assert.True(t.difficultySettings.ShownSelf);
        // No difficulty was picked, so no scene may have been requested.
        Assert.Null(s.Host.PendingScene);

        s.Tap(Key.Escape);
        Assert.False(t.difficultySettings.ShownSelf);
        Assert.True(t.mainMenu.ShownSelf);
        Assert.Same(t.newGameBtn, s.Host.Ui.Focused);
    }

    [Fact]
    public void Deleting_the_save_asks_first_and_then_stops_offering_continue_at_once()
    {
        var (s, t) = Title(save: true);
        // A second kind of key, to show that deleting clears quest marks as well as the saved
        // scene.
        s.Host.Preferences.SetInt("QuestMarker_Chase off the Grey Wolf", 1);
        s.Tap(Key.Enter);
        s.Headless.RunSeconds(0.3);

        t.OpenDeletePrompt();
        Assert.Same(t.noDeleteBtn, s.Host.Ui.Focused);
        // Cancel answers No: the menu returns and the save is still there.
        s.Tap(Key.Escape);
        Assert.True(t.mainMenu!.ShownSelf);
        Assert.True(s.Host.Preferences.HasKey("Current_Scene"));

        t.OpenDeletePrompt();
        t.DeletePrefs();
        Assert.False(s.Host.Preferences.HasKey("Current_Scene") || s.Host.Preferences.HasKey("QuestMarker_Chase off the Grey Wolf"));
        Assert.False(t.continueBtn!.Interactable || t.deleteBtn!.Interactable);
        Assert.True(t.mainMenu.ShownSelf);
        Assert.Same(t.newGameBtn, s.Host.Ui.Focused);

        // Opens the menu once more and waits past the lock, since the end of the lock sets the
        // buttons again and must not bring continue back.
        t.ShowMainMenu();
        s.Headless.RunSeconds(0.3);
        Assert.False(t.continueBtn.Interactable);
    }

    /// <summary>
    /// No frame is run here or in the tests that use it, so a requested scene stays visible in
    /// PendingScene instead of becoming active. The new game scene is set before activation; a test
    /// of Continue has to set loadGameScene itself.
    /// </summary>
    private static (HeadlessHost H, TitleScreen T, GameManager Gm) Bare()
    {
        var h = new HeadlessHost();
        h.Host.Scenes.Add(new CodeScene("Meadow", (_, _) => { }));
        var gm = GameFixtures.GameState(h.Host);
        var e = new Entity(h.Host, "Title");
        var t = e.Add<TitleScreen>();
        t.newGameScene = "Meadow";
        h.Host.Activate(e);
        return (h, t, gm);
    }

    /// <summary>
    /// All three flags are set to true beforehand, so 0, 1 and 2 must each clear the other two. For
    /// 5, which is no difficulty, the expected result equals that starting state.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, false, true)]
    [InlineData(5, true, true, true)]
    public void A_new_game_sets_exactly_the_chosen_difficulty_and_keeps_the_party_menu_shut(int difficulty, bool easy, bool normal, bool hard)
    {
        var (h, t, gm) = Bare();
        (gm.easy, gm.normal, gm.hard) = (true, true, true);

        t.NewGame(difficulty);

        Assert.Equal((easy, normal, hard), (gm.easy, gm.normal, gm.hard));
        Assert.True(gm.cutSceneActive);
        Assert.Equal("Meadow", h.Host.PendingScene);
    }

    [Fact]
    public void Continue_opens_the_party_menu_again_and_leaves_the_difficulty_alone()
    {
        var (h, t, gm) = Bare();
        t.loadGameScene = "Meadow";
        // The opposite of what Continue should leave behind, so the check fails if the flag is not
        // cleared. A new game, by contrast, keeps it set.
        gm.cutSceneActive = true;
        gm.hard = true;

        t.Continue();

        Assert.False(gm.cutSceneActive);
        Assert.True(gm.hard);
        Assert.Equal("Meadow", h.Host.PendingScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_press_start_text_lies_on_a_dark_stretch_of_the_title_picture_clear_of_the_village(bool largeText)
    {
        var (s, t) = Title();
        s.Host.Settings.LargeText = largeText;
        var backdrop = s.Host.FindByName("Title Backdrop")!.Get<Image>()!;
        var file = Path.Combine(ContentFolder.Find(), "art", "ui", "title.png");
        var picture = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

        // Where the text is drawn, with its shadow and a little room round it, in picture pixels;
        // the picture fills the backdrop and scales with it, so this holds at every window size.
        var label = t.pressStartText!;
        var box = label.Rect;
        float size = label.DrawnSize(box, 1, s.Host.Settings.TextScale);
        float width = TextLayout.Width(label.Text, size);
        // Centres the text in its box and adds 8 on each side, hence 16 in width and height. In a
        // box 400 wide, a text 200 wide starts at 100 - 8 = 92 and gets a width of 216.
        var text = new RectF(box.X + ((box.Width - width) / 2) - 8, box.Y + ((box.Height - size) / 2) - 8, width + 16, size + 16);
        var area = backdrop.Rect;
        float kx = picture.Width / area.Width, ky = picture.Height / area.Height;

        // White text reads cleanly where every pixel under it is dark enough for a 7:1 contrast.
        double darkest = 1.05 / 7 - 0.05;
        var bright = new List<string>();
        // The start is cut down and the end rounded up to whole pixels, so pixels the text area
        // only partly covers are checked too.
        for (int y = (int)((text.Y - area.Y) * ky); y < (int)MathF.Ceiling((text.Bottom - area.Y) * ky); y++)
        {
            for (int x = (int)((text.X - area.X) * kx); x < (int)MathF.Ceiling((text.Right - area.X) * kx); x++)
            {
                // The picture was decoded to four bytes per pixel, row by row; the fourth byte,
                // alpha, is not read.
                int i = ((y * picture.Width) + x) * 4;
                double l = Luminance(picture.Data[i], picture.Data[i + 1], picture.Data[i + 2]);
                // Despite its name, the limit is the brightest value allowed. White has luminance
                // 1, so its contrast is 1.05 / (l + 0.05), and 7:1 is reached at l = 0.15 - 0.05 =
                // 0.1.
                if (l > darkest)
                {
                    bright.Add($"({x}, {y}) {l:0.00}");
                }
            }
        }
        Assert.True(bright.Count == 0, $"under the press-start text: {string.Join(", ", bright.Take(12))}");
    }

    /// <summary>
    /// Relative luminance as used for contrast ratios, from 0 for black to 1 for white. The weights
    /// add up to 1, with green counting most.
    /// </summary>
    private static double Luminance(byte r, byte g, byte b)
    {
        // Undoes the sRGB curve before weighting. Very dark values use the straight part: 10 gives
        // 0.039 / 12.92, about 0.003, while 11 gives 0.043 and already takes the power branch.
        static double Linear(byte c) => c / 255.0 <= 0.04045 ? c / 255.0 / 12.92 : Math.Pow(((c / 255.0) + 0.055) / 1.055, 2.4);
        return (0.2126 * Linear(r)) + (0.7152 * Linear(g)) + (0.0722 * Linear(b));
    }
}
