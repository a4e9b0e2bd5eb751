/*
 * Plays the game through a headless host with simulated keys, pad buttons and clicks, and checks
 * the options screen, the full-screen and screenshot shortcuts, the input hints and the fit of
 * text. A test first builds a GameSession, then moves it on with taps and runs of frames, and
 * reads the outcome from the host and from the screens' static instances. Those instances are
 * usable only once a session exists, and a state change needs frames to run before it can be
 * checked. The label helper at the end walks the shown screen canvases from parent to child and
 * returns a list of messages, which the large-text test gathers across many screens and asserts on
 * once.
 */
using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Menu;
using Emberwake.Game.Options;
using Emberwake.Game.Screens;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Settings;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Options;

public sealed class OptionsScreenTests
{
    /// <summary>
    /// Reads the static instance again on every access, so it follows whatever session set it last.
    /// Used before a session exists, it gives null and the test fails with a null reference.
    /// </summary>
    private static OptionsScreen Options => OptionsScreen.instance!;

    /// <summary>
    /// Both lookups are forced non-null, so a renamed entity, or one without a Button, shows up as
    /// a null reference here or at the first use, not as a failed assertion.
    /// </summary>
    private static Button ButtonNamed(GameHost host, string name) => host.FindByName(name)!.Get<Button>()!;

    /// <summary>The title with its main menu up and the focus on new game.</summary>
    private static GameSession TitleWithMenu()
    {
        // The first wait lets the title scene start before Enter is pressed, and the second gives
        // the main menu time to come up and take the focus. Tests that open the options from here
        // rely on both.
        var game = new GameSession("Title");
        game.Headless.RunSeconds(0.2);
        game.Tap(Key.Enter);
        game.Headless.RunSeconds(0.4);
        return game;
    }

    [Fact]
    public void FromTheTitleCancelGoesBackOneStepAtATime()
    {
        var game = TitleWithMenu();
        var optionsButton = ButtonNamed(game.Host, "Options Button");
        Assert.Equal("New Game Button", game.Host.Ui.Focused!.Entity.Name);
        game.Tap(Key.Down);
        Assert.Same(optionsButton, game.Host.Ui.Focused);
        game.Tap(Key.Enter);

        Assert.True(Options.IsOpen);
        Assert.Same(Options.Tab(0), game.Host.Ui.Focused);
        // Moving the focus along the tabs is enough to turn the page: Down goes from tab 0 to tab
        // 1 and Page becomes 1 with no confirm. Enter is what steps from the tab into the rows.
        game.Tap(Key.Down);
        Assert.Same(Options.Tab(1), game.Host.Ui.Focused);
        Assert.Equal(1, Options.Page);
        game.Tap(Key.Enter);
        Assert.True(Options.InRows);
        Assert.Same(Options.RowButton(0), game.Host.Ui.Focused);

        // The first Escape only leaves the rows and lands on the tab of the page being shown, here
        // tab 1 and not tab 0. The second closes the screen and gives the focus back to the button
        // that opened it.
        game.Tap(Key.Escape);
        Assert.True(Options.IsOpen);
        Assert.False(Options.InRows);
        Assert.Same(Options.Tab(1), game.Host.Ui.Focused);
        game.Tap(Key.Escape);
        Assert.False(Options.IsOpen);
        Assert.Same(optionsButton, game.Host.Ui.Focused);
        Assert.True(game.Host.FindByName("Main Menu") != null);
    }

    [Fact]
    public void FromThePartyMenuCancelLeavesTheMenuOpen()
    {
        var game = new GameSession();
        // The two seconds let the scene settle before M is pressed to open the party menu.
        game.Headless.RunSeconds(2);
        game.Tap(Key.M);
        var menu = GameMenu.instance!;
        Assert.True(menu.menu!.IsShown);
        var optionsButton = ButtonNamed(game.Host, "Menu Options");
        // The focus is set directly instead of by arrow keys, so the test does not depend on where
        // the options button sits in the menu.
        menu.Focus(optionsButton);
        game.Tap(Key.Enter);
        Assert.True(Options.IsOpen);

        // The menu's own cancel rules must not see these presses.
        game.Tap(Key.Escape);
        // No row was entered, so a single Escape closes the options. The menu must stay shown and
        // its gameMenuOpen flag must stay set; only the next Escape, pressed with the options
        // gone, closes the menu.
        Assert.False(Options.IsOpen);
        Assert.True(menu.menu.IsShown);
        Assert.True(GameManager.instance!.gameMenuOpen);
        Assert.Same(optionsButton, game.Host.Ui.Focused);
        game.Tap(Key.Escape);
        Assert.False(menu.menu.IsShown);
    }

    [Fact]
    public void LeftAndRightChangeTheMusicVolumeWhileItPlays()
    {
        var game = TitleWithMenu();
        Options.Open();
        // Enter goes from the first tab into its rows, where row 0 is the music volume.
        game.Tap(Key.Enter);
        var music = AudioManager.instance!.bgm.First(b => b.IsPlaying);
        Assert.Equal(Emberwake.Host.Audio.AudioChannel.Music, music.Channel);
        // Taken while the music setting is still at its default of 1, so the later volume can be
        // checked as a plain fraction of it, whatever the track's own volume is.
        float before = music.EffectiveVolume;
        game.Tap(Key.Left);
        game.Tap(Key.Left);
        // Each press is a step of 0.1, so two presses go 1, 0.9, 0.8. The comparison rounds to
        // three decimals because such steps are not exact in floating point.
        Assert.Equal(0.8f, game.Host.Settings.MusicVolume, 3);
        Assert.Equal(before * 0.8f, music.EffectiveVolume, 3);
        Assert.Equal("80%", Options.RowValue(0).Text);
        game.Tap(Key.Down);
        // The effects volume is already at 1, so Right has no room to move it and the value must
        // stay exactly 1. The music check after it shows that the press went to the focused row
        // alone.
        game.Tap(Key.Right);
        Assert.Equal(1f, game.Host.Settings.EffectsVolume);
        Assert.Equal(0.8f, game.Host.Settings.MusicVolume, 3);
    }

    [Fact]
    public void AHeldDirectionChangesASettingOnceThenRepeatsAfterADelay()
    {
        var game = TitleWithMenu();
        Options.Open();
        game.Tap(Key.Enter);
        Assert.Same(Options.RowButton(0), game.Host.Ui.Focused);

        // Hold keeps the key down across frames until Release, which is what brings the repeat
        // into play. The first frame changes 1 to 0.9, nothing more happens through 0.3 s, 0.8 is
        // reached by about 0.45 s and 0.7 by about 0.55 s.
        game.Headless.Device.Hold(Key.Left);
        game.Headless.RunFrame();
        Assert.Equal(0.9f, game.Host.Settings.MusicVolume, 3);
        game.Headless.RunSeconds(0.3);
        Assert.Equal(0.9f, game.Host.Settings.MusicVolume, 3);
        game.Headless.RunSeconds(0.15);
        Assert.Equal(0.8f, game.Host.Settings.MusicVolume, 3);
        game.Headless.RunSeconds(0.1);
        Assert.Equal(0.7f, game.Host.Settings.MusicVolume, 3);
        game.Headless.Device.Release(Key.Left);
        // Frames run with the key up, so that the held Left is over before Escape is tapped.
        game.Headless.RunFrames(2);

        // Right from the page's tab enters the rows; the press that entered changes nothing, and
        // only holding on past the delay starts to change the first row.
        game.Tap(Key.Escape);
        Assert.Same(Options.Tab(0), game.Host.Ui.Focused);
        game.Headless.Device.Hold(Key.Right);
        game.Headless.RunFrame();
        Assert.True(Options.InRows);
        Assert.Same(Options.RowButton(0), game.Host.Ui.Focused);
        game.Headless.RunSeconds(0.3);
        // The volume is still the 0.7 left by the first half of the test, which shows that neither
        // the press that entered the rows nor the first 0.3 s of holding counted as a change.
        Assert.Equal(0.7f, game.Host.Settings.MusicVolume, 3);
        game.Headless.RunSeconds(0.15);
        Assert.Equal(0.8f, game.Host.Settings.MusicVolume, 3);
        game.Headless.Device.Release(Key.Right);
    }

    [Fact]
    public void APointerOrATouchReachesPagesAndValues()
    {
        var game = TitleWithMenu();
        Options.Open();
        // A click on a tab does more than moving the focus there by key: it turns to the page and
        // enters its rows in one go, so InRows is already true.
        game.Headless.Device.Click(Options.Tab(6).Rect.Center);
        game.Headless.RunFrames(2);
        Assert.Equal(6, Options.Page);
        Assert.True(Options.InRows);
        // A row carries its own small buttons as children, and "More" is the one that raises or
        // switches on the value. The click is aimed at its centre, so the button's place on the
        // screen is tested as well.
        var plus = Options.RowButton(1).Entity.FindChild("More")!.Get<Button>()!;
        game.Headless.Device.Click(plus.Rect.Center);
        game.Headless.RunFrames(2);
        Assert.True(game.Host.Settings.HighContrast);
        // The title's buttons under the screen take no clicks while it is open.
        var exit = ButtonNamed(game.Host, "Exit Button");
        // The click lands where the exit button is drawn. Had it passed through the options
        // screen, the display would have been asked to quit.
        game.Headless.Device.Click(exit.Rect.Center);
        game.Headless.RunFrames(2);
        Assert.False(game.Host.Display.QuitRequested);
    }

    [Fact]
    public void PressAKeyRebindsShowsConflictsAndResets()
    {
        var game = TitleWithMenu();
        Options.Open();
        // Page and rows are looked up by name, so the test keeps working when the order of pages
        // or actions changes.
        int controls = Array.IndexOf(OptionsScreen.Pages, "Controls");
        Options.ShowPage(controls);
        // ShowPage is followed by an explicit focus on the matching tab, so that Enter goes from
        // that tab into the rows of the controls page.
        game.Host.Ui.Focus(Options.Tab(controls));
        game.Tap(Key.Enter);
        int cancelRow = Array.FindIndex(OptionsScreen.Bindables, b => b.Name == "Cancel");
        int menuRow = Array.FindIndex(OptionsScreen.Bindables, b => b.Name == "Party menu");
        game.Host.Ui.Focus(Options.RowButton(cancelRow));
        // Enter on a binding row starts the capture: Capturing becomes non-null and the row's
        // value turns into the prompt until a key arrives.
        game.Tap(Key.Enter);
        Assert.NotNull(Options.Capturing);
        Assert.Equal("Press a key or button", Options.RowValue(cancelRow).Text);
        // The prompt takes the key for itself: no focus moves, nothing else reads it.
        game.Tap(Key.M);
        Assert.Null(Options.Capturing);
        Assert.Same(Options.RowButton(cancelRow), game.Host.Ui.Focused);
        // Only the start of the text is compared, the key and the separator, which leaves the part
        // after the separator free. M is also the party menu's key, so the new binding collides
        // with it and both actions must be listed as conflicts.
        Assert.StartsWith("M  |", Options.RowValue(cancelRow).Text, StringComparison.Ordinal);
        Assert.Contains("Cancel", Options.Conflicts());
        Assert.Contains("Party menu", Options.Conflicts());
        // The colour is checked on the party menu's row, the one that was not edited, so a
        // conflict has to mark the other side as well.
        Assert.NotEqual(Rgba.White, Options.RowValue(menuRow).Color);

        // M now means cancel, so this press leaves the rows. That shows the new binding is in
        // force at once, inside the very screen that set it.
        game.Tap(Key.M);
        Assert.False(Options.InRows);
        // The reset entry is the last row of the controls page, so its index comes from the row
        // count while that page is still the one shown.
        int reset = Options.Rows.Count - 1;
        Options.ShowPage(controls);
        game.Tap(Key.Right);
        game.Host.Ui.Focus(Options.RowButton(reset));
        game.Tap(Key.Enter);
        Assert.Empty(Options.Conflicts());
        // Reset leaves the stored bindings empty instead of writing the defaults into them. The
        // Escape that follows proves that cancel answers to its default key again.
        Assert.Empty(game.Host.Settings.KeyBindings);
        game.Tap(Key.Escape);
        Assert.False(Options.InRows);
    }

    [Fact]
    public void F11AndAltEnterSwitchFullScreenAndKeepThePlayersChoice()
    {
        var game = TitleWithMenu();
        var display = game.Headless.Display;
        // The first start follows the title's own switch to full screen.
        Assert.False(game.Host.Settings.FullScreenChosen);
        Assert.True(display.IsFullScreen);
        // F11 turns the full screen off and records two things: the mode itself and the fact that
        // the player chose it. The second is what lets later requests from the game be overruled.
        game.Tap(Key.F11);
        Assert.False(display.IsFullScreen);
        Assert.False(game.Host.Settings.FullScreen);
        Assert.True(game.Host.Settings.FullScreenChosen);
        // From now on the title's switch keeps the player's window.
        display.SetResolution(1280, 720, true);
        // The call above asked for full screen with its last argument, yet the window stays,
        // because FullScreenChosen is set and FullScreen is false.
        Assert.False(display.IsFullScreen);

        var focusBefore = game.Host.Ui.Focused;
        // Alt has to be down before Enter is tapped and stay down through the tap, or Enter would
        // count as an ordinary confirm on the focused button.
        game.Headless.Device.Hold(Key.LeftAlt);
        game.Tap(Key.Enter);
        game.Headless.Device.Release(Key.LeftAlt);
        Assert.True(game.Host.Settings.FullScreen);
        Assert.True(display.IsFullScreen);
        // Alt+Enter is not also a confirm.
        Assert.Same(focusBefore, game.Host.Ui.Focused);
        // A confirm that slipped through would have acted on the main menu, so the scene, the menu
        // and the absence of the difficulty choice are checked as well as the focus.
        Assert.Equal("Title", game.Host.ActiveSceneName);
        Assert.True(game.Host.FindByName("Main Menu") != null);
        Assert.Null(game.Host.FindByName("Choose a difficulty"));
    }

    [Fact]
    public void F12WritesAScreenshotIntoTheFolderBesideTheSaveAndSaysSo()
    {
        // The folder is handed to the session, and the path reported by the display must begin
        // with it, so a picture written elsewhere fails the test.
        var folder = Path.Combine(Path.GetTempPath(), "emberwake-shots");
        var game = new GameSession(screenshots: folder);
        game.Tap(Key.F12, 1);
        var display = game.Headless.Display;
        Assert.Single(display.Screenshots);
        Assert.StartsWith(folder, display.Screenshots[0], StringComparison.Ordinal);
        Assert.EndsWith(".png", display.Screenshots[0], StringComparison.Ordinal);
        // The frame of the picture itself is taken without the notice.
        Assert.Null(game.Host.FindByName("Screenshot Notice"));
        game.Headless.RunFrame();
        Assert.NotNull(game.Host.FindByName("Screenshot Notice"));
        // Waits the notice's full time and 0.1 s more, so the check does not fall on the very
        // frame in which it disappears. The second F12 then has to add another picture to the
        // list.
        game.Headless.RunSeconds(Comforts.NoticeSeconds + 0.1);
        Assert.Null(game.Host.FindByName("Screenshot Notice"));
        game.Tap(Key.F12);
        Assert.Equal(2, display.Screenshots.Count);
    }

    [Fact]
    public void HintsNameTheKeyOrPadButtonBoundNow()
    {
        var game = new GameSession();
        game.Headless.RunSeconds(1);
        var dialog = DialogManager.instance!;
        // The log hint belongs to the dialog box, so a line has to be showing before its label can
        // be read.
        dialog.ShowDialogAuto(null, ["Hello."], false);
        game.Headless.RunFrame();
        var label = game.Host.FindByName("Dialog Log Label")!.Get<Label>()!;
        Assert.Equal("Log L", label.Text);
        // Bind sets the key and the pad button together. The hint shows the key, J, as long as the
        // keyboard is the device in use.
        OptionsScreen.Bind(game.Host.Settings, game.Host.Input, OptionsScreen.Bindables.First(b => b.Name == "Message log"), Key.J, PadButton.North);
        game.Headless.RunFrame();
        Assert.Equal("Log J", label.Text);
        // Any pad press would do to make the pad the current device; D-pad left is not itself the
        // bound button. The same label then changes from J to Y, the name shown for the North
        // button.
        game.Headless.Device.Tap(PadButton.DPadLeft);
        game.Headless.RunFrames(2);
        Assert.Equal("Log Y", label.Text);
        // With the pad in use, even an action named for the keyboard reports its pad button, here
        // B.
        Assert.Equal("B", ControlNames.FirstKey(game.Host, GameInput.CancelPC));
    }

    // ---- every screen at the larger text size ----

    [Fact]
    public void AtTheLargerTextSizeNoLabelLeavesItsBox()
    {
        // Findings from all the screens are gathered here and asserted once at the end, so a
        // single run reports every misfit instead of stopping at the first. Hidden entities are
        // skipped when measuring, so each screen has to be open at the moment it is measured.
        var problems = new List<string>();

        var title = new GameSession("Title");
        // The setting belongs to one host, so every session built below has to switch it on for
        // itself.
        title.Host.Settings.LargeText = true;
        title.Headless.RunSeconds(0.2);
        problems.AddRange(LabelFit.Problems(title.Host, "title"));
        var screen = title.Host.FindFirst<TitleScreen>()!;
        screen.ShowMainMenu();
        title.Headless.RunSeconds(0.3);
        problems.AddRange(LabelFit.Problems(title.Host, "main menu"));
        screen.OpenDifficultySettings();
        title.Headless.RunFrame();
        problems.AddRange(LabelFit.Problems(title.Host, "difficulty"));
        // Each panel is closed before the next one opens, so the findings are filed under the
        // right screen name.
        screen.CloseDifficultySettings();
        screen.OpenDeletePrompt();
        title.Headless.RunFrame();
        problems.AddRange(LabelFit.Problems(title.Host, "delete prompt"));
        screen.CloseDeletePrompt();
        Options.Open();
        // Goes by the length of the page table, so a page added there is measured without a change
        // here. A frame runs after each ShowPage so that the new rows are in place first.
        for (int p = 0; p < OptionsScreen.Pages.Length; p++)
        {
            Options.ShowPage(p);
            title.Headless.RunFrame();
            problems.AddRange(LabelFit.Problems(title.Host, "options " + OptionsScreen.Pages[p]));
        }
        Options.Close();

        var game = new GameSession();
        game.Host.Settings.LargeText = true;
        game.Headless.RunSeconds(2);
        var dialog = DialogManager.instance!;
        // A long passage is used on purpose, since a short line would fit the box even at the
        // larger size and prove little.
        dialog.ShowDialog(null, ["//Elder Maren", "The old road north was closed when the embers dimmed. Take this lantern, and mind the wolves past the bridge."], true);
        game.Headless.RunFrame();
        problems.AddRange(LabelFit.Problems(game.Host, "dialog"));
        MessageLogWindow.instance!.Open();
        game.Headless.RunFrame();
        problems.AddRange(LabelFit.Problems(game.Host, "message log"));
        MessageLogWindow.instance.Close();
        // The dialog is put away by hand, the box and the dialogActive flag separately, so that
        // the menu screens below do not open while a dialog still counts as running.
        dialog.dialogBox!.Hide();
        GameManager.instance!.dialogActive = false;

        var menu = GameMenu.instance!;
        // Opens a screen, gives it two frames to take its shape and files the findings under the
        // given name. It closes nothing; the caller has to do that before the next unrelated
        // screen.
        void Screen(string name, Action open)
        {
            open();
            game.Headless.RunFrames(2);
            problems.AddRange(LabelFit.Problems(game.Host, name));
        }
        Screen("party menu", menu.OpenGameMenu);
        Screen("items", menu.OpenItemWindow);
        // The party menu is closed between windows, so each of the following ones starts from a
        // freshly opened menu and not on top of the window before.
        menu.CloseMenu();
        Screen("equipment", () =>
        {
            menu.OpenGameMenu();
            menu.OpenEquipWindow();
        });
        menu.CloseMenu();
        Screen("status", () =>
        {
            menu.OpenGameMenu();
            menu.OpenStatus();
        });
        menu.CloseMenu();
        Screen("skills", () =>
        {
            menu.OpenGameMenu();
            menu.OpenSkills();
        });
        menu.CloseMenu();
        Screen("quit prompt", () =>
        {
            menu.OpenGameMenu();
            menu.OpenQuitPrompt();
        });
        menu.CloseMenu();
        Screen("shop", () => Shop.instance!.OpenShop());
        Screen("shop buying", () => Shop.instance!.OpenBuyMenu());
        Screen("shop selling", () => Shop.instance!.OpenSellMenu());
        Shop.instance!.CloseShop();
        // A second passes after the shop closes, and again after the inn, before the next screen
        // is opened.
        game.Headless.RunSeconds(1);
        Screen("inn", () => Inn.instance!.OpenInn());
        Inn.instance!.CloseInn();
        game.Headless.RunSeconds(1);
        Screen("save menu", () => Save.instance!.OpenSaveMenu());

        foreach (var scene in new[] { "Game Over", "Credits" })
        {
            var closing = new GameSession(scene);
            closing.Host.Settings.LargeText = true;
            closing.Headless.RunSeconds(3);
            problems.AddRange(LabelFit.Problems(closing.Host, scene));
        }

        var battle = new GameSession();
        battle.Host.Settings.LargeText = true;
        battle.Headless.RunSeconds(1);
        Assert.True(DeveloperBattle.Begin(battle.Host, battle.Content, "slimes", out _));
        var bm = BattleManager.instance!;
        // Waits up to 20 s for the first command menu. The pattern also covers a null battleMenu,
        // and a battle that does not get that far fails here rather than at a later step.
        Assert.True(battle.Headless.RunUntil(() => bm.battleMenu is { IsShown: true }, 20));
        problems.AddRange(LabelFit.Problems(battle.Host, "battle commands"));
        bm.OpenSkillMenu();
        battle.Headless.RunFrames(2);
        problems.AddRange(LabelFit.Problems(battle.Host, "battle skills"));
        bm.ShowItems();
        battle.Headless.RunFrames(2);
        problems.AddRange(LabelFit.Problems(battle.Host, "battle items"));
        bm.OpenTargetEnemyMenu("Attack");
        battle.Headless.RunFrames(2);
        problems.AddRange(LabelFit.Problems(battle.Host, "battle targets"));

        // The findings are the assertion's message, one to a line, so a failure names the screen,
        // the entity path and the text at once.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/// <summary>Finds labels whose text, drawn as the player's settings draw it, leaves its box,
/// labels that hang out of the window or button around them, and button texts that run into the
/// button's frame; each at every window scale of the table, since text is drawn at whole font
/// sizes in window pixels and so fits differently in a larger window.</summary>
internal static class LabelFit
{
    /// <summary>Window scales against the 1280 × 720 reference: 1x, a 1366 × 768 desktop,
    /// 1920 × 1080, 2x and 3x.</summary>
    private static readonly float[] scales = [1f, 1366f / 1280f, 1.5f, 2f, 3f];

    /// <summary>Reference pixels a framed button's caption keeps from each side: as much as the
    /// option rows' names keep, or a quarter of a narrow button (a sign in a small square).</summary>
    private static float Margin(Button b) => MathF.Min(20, b.Width / 4);

    /// <summary>
    /// Starts each shown screen canvas with the whole reference area as parent and no surrounding
    /// box. Canvases of other modes are left out. An empty list means that nothing was found.
    /// </summary>
    public static List<string> Problems(GameHost host, string screen)
    {
        var found = new List<string>();
        var full = new RectF(0, 0, UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);
        foreach (var canvas in host.Ui.Canvases)
        {
            if (canvas.Mode == CanvasMode.Screen && canvas.Entity.IsShown)
            {
                Walk(host, canvas.Entity, full, null, screen, found);
            }
        }
        return found;
    }

    /// <summary>
    /// Goes down the tree depth first. The parent rectangle is what a child is laid out in, while
    /// box is the nearest visible panel or button above it, null until one is met; the two differ
    /// when a plain container lies between.
    /// </summary>
    private static void Walk(GameHost host, Entity e, RectF parent, (RectF Rect, string Name, Button? Button)? box, string screen, List<string> found)
    {
        // Returning here drops the whole branch, so children of a hidden entity are not measured.
        if (!e.IsShown)
        {
            return;
        }
        var el = e.Get<UiElement>();
        // An entity without a UI element has no rectangle of its own and hands its parent's on to
        // its children.
        var rect = el?.RectIn(parent) ?? parent;
        // A label that is empty or fully transparent draws nothing, so it cannot be out of place.
        if (el is Label l && l.Text.Length > 0 && l.Color.A > 0)
        {
            foreach (float k in scales)
            {
                // Box and font size are both taken in window pixels: at 1.5 a label 200 wide is
                // measured as 300, against the size the label would be drawn at in that window.
                var window = new RectF(rect.X * k, rect.Y * k, rect.Width * k, rect.Height * k);
                float size = l.DrawnSize(window, k, host.Settings.TextScale);
                var at = k == 1f ? "" : $" in a {UiCanvas.ReferenceWidth * k:0}-wide window";
                if (!TextLayout.Fits(l.Text, window.Width, window.Height, size, l.Wrap))
                {
                    found.Add($"{screen}: '{Path(e)}' \"{l.Text}\" at {size} leaves its {rect.Width}x{rect.Height} box{at}");
                }
                else if (box is { Button: { } b } && TooCloseToFrame(l, window, size, b, box.Value.Rect, k) is { } gap)
                {
                    found.Add($"{screen}: '{Path(e)}' \"{l.Text}\" at {size} comes within {gap:0} px of the edge of '{box.Value.Name}'{at}");
                }
            }
            // Checked once per label, outside the scale loop, because both rectangles are in
            // reference pixels and grow together.
            if (box is { } outer && !Inside(rect, outer.Rect))
            {
                found.Add($"{screen}: '{Path(e)}' hangs out of '{outer.Name}'");
            }
        }
        // Runs after the label checks and only changes this call's copy, so the new box holds for
        // the children and not for siblings. A fully transparent panel leaves the outer box in
        // force, and a panel stores no button, which turns the frame check off.
        if (el is Panel { Color.A: > 0 } or Button)
        {
            box = (rect, e.Name, el as Button);
        }
        foreach (var c in e.Children)
        {
            Walk(host, c, rect, box, screen, found);
        }
    }

    /// <summary>The centred caption of a framed button keeps clear of the frame at the sides, as
    /// short captions do; the gap in reference pixels when it does not.</summary>
    private static float? TooCloseToFrame(Label l, RectF window, float size, Button button, RectF buttonRect, float k)
    {
        // A button without a border has no frame to run into, and only centred captions are held
        // to the margin; null means nothing to report.
        if (button.Border <= 0 || l.Align != TextAlign.Center)
        {
            return null;
        }
        // A width of 0 is passed when the label does not wrap. The widest line decides, and
        // dividing by the scale brings it back to reference pixels.
        var lines = TextLayout.Lines(l.Text, l.Wrap ? window.Width : 0, size);
        float width = lines.Max(line => TextLayout.Width(line, size)) / k;
        float left = l.Align switch
        {
            TextAlign.Left => window.X / k,
            TextAlign.Right => (window.Right / k) - width,
            _ => (window.X / k) + ((window.Width / k) - width) / 2,
        };
        // The smaller of the two side gaps counts. For a label and button both at 300 and 200
        // wide, a 170 wide caption starts at 315 and leaves 15 on each side.
        float gap = MathF.Min(left - buttonRect.X, buttonRect.Right - (left + width));
        // Half a pixel is forgiven for rounding. A 200 wide button asks for 20, so a gap of 15 is
        // reported; a 40 wide one asks for 10, so 9.5 still passes.
        return gap < Margin(button) - 0.5f ? gap : null;
    }

    /// <summary>
    /// Allows one reference pixel over on each side, so rounding in the layout is not reported.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.Right <= outer.Right + 1 && inner.Bottom <= outer.Bottom + 1;

    /// <summary>
    /// Builds the name from the root down by recursion, such as "Canvas/Window/Title". Inside this
    /// class the name hides System.IO.Path.
    /// </summary>
    private static string Path(Entity e) => e.Parent == null ? e.Name : Path(e.Parent) + "/" + e.Name;
}
