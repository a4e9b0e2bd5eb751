/*
 * Checks that the player's settings are stored, read back and validated, and that they take effect
 * on input, dialogs, battles, sound, the clock and drawing. Tests of a single service use a bare
 * HeadlessHost, while those that need scenes or characters build a whole GameSession. Where a
 * restart or a damaged file matters, settings and save go to two separate files in a temporary
 * folder that belongs to the test instance and is removed by Dispose. The usual order is to set a
 * value, run a frame so that the host picks it up, and then read the effect.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Options;
using Emberwake.Game.Screens;
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Host.Settings;
using Emberwake.Host.Storage;
using Emberwake.Host.Timing;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Options;

/// <summary>
/// xUnit builds a new instance for every test case and disposes it afterwards, so no two cases
/// share a folder.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time, or remains of an aborted run, from
    /// meeting in one folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "emberwake-settings-" + Guid.NewGuid().ToString("N"));

    private string SettingsPath => Path.Combine(folder, "settings.json");

    private string SavePath => Path.Combine(folder, "preferences.json");

    public void Dispose()
    {
        // Tests that keep everything in memory do not create the folder, and deleting a missing
        // directory would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Without a log of its own the store writes to a captured one that the test does not look at.
    /// Two stores on the same path stand for two runs of the game.
    /// </summary>
    private FilePreferenceStore Store(string path, DebugLog? log = null) => new(path, log ?? new DebugLog(new CapturedLog()));

    [Fact]
    public void SettingsSurviveDeletingTheSaveANewGameAndARestart()
    {
        var first = new GameSession("Title", preferences: Store(SavePath), settings: Store(SettingsPath));
        var s = first.Host.Settings;
        s.MusicVolume = 0.3f;
        s.LargeText = true;
        s.BattleSpeed = BattleSpeed.Fast;
        s.AutoAdvanceSeconds = 2;
        s.Changed();
        first.Headless.RunFrame();
        // Plants a key in the save, so that its absence in the second session proves that the
        // deletion really happened.
        first.Host.Preferences.SetString("Current_Scene", "Village");

        var title = first.Host.FindFirst<TitleScreen>()!;
        title.DeletePrefs();
        title.NewGame(1);
        first.Headless.RunFrames(5);
        // Shutting down ends the first run before the second opens the same two files. The session
        // can still be questioned afterwards: it has reached the new game's scene and kept the
        // volume.
        first.Host.Shutdown();
        Assert.Equal("Village", first.Host.ActiveSceneName);
        Assert.Equal(0.3f, first.Host.Settings.MusicVolume);

        var second = new GameSession("Title", preferences: Store(SavePath), settings: Store(SettingsPath));
        var again = second.Host.Settings;
        Assert.Equal(0.3f, again.MusicVolume);
        Assert.True(again.LargeText);
        Assert.Equal(BattleSpeed.Fast, again.BattleSpeed);
        Assert.Equal(2f, again.AutoAdvanceSeconds);
        // The save key is gone while the settings above came back, which holds because the two
        // live in different files.
        Assert.False(second.Host.Preferences.HasKey("Current_Scene"));
    }

    [Fact]
    public void AnUnreadableSettingsFileIsSetAsideAndDefaultsAreUsed()
    {
        // Writing a file does not create its directory, so the folder has to be made first.
        Directory.CreateDirectory(folder);
        File.WriteAllText(SettingsPath, "{ this is not json");
        var save = Store(SavePath);
        save.SetString("Current_Scene", "Village");
        // The save is flushed to disk here because the host below reads it through a store of its
        // own on the same path.
        save.Flush();
        var log = new CapturedLog();

        var h = new HeadlessHost(settings: Store(SettingsPath, new DebugLog(log)), preferences: Store(SavePath));

        Assert.Equal(1f, h.Host.Settings.MusicVolume);
        Assert.False(h.Host.Settings.LargeText);
        // The bad file is kept under a new name that starts with its old one, exactly once, so the
        // player's data is not simply overwritten. The error must name the file, and the save
        // beside it must load as usual.
        Assert.Single(Directory.GetFiles(folder, "settings.json.unreadable-*"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("settings.json", StringComparison.Ordinal));
        Assert.Equal("Village", h.Host.Preferences.GetString("Current_Scene"));
    }

    /// <summary>
    /// A value out of range is replaced by the default and not moved to the nearest limit: a music
    /// volume of -1 becomes 1, not 0, and an auto-advance of 60 becomes 0. The last row is in range
    /// and has to come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("settings.music_volume", 7.5f, 1f)]
    [InlineData("settings.music_volume", -1f, 1f)]
    [InlineData("settings.dialog_opacity", 0f, 1f)]
    [InlineData("settings.auto_advance", 60f, 0f)]
    [InlineData("settings.effects_volume", 0.4f, 0.4f)]
    public void ValuesOutOfRangeFallBackToTheirDefaults(string key, float stored, float expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat(key, stored);
        var s = GameSettings.Load(store);
        float read = key switch
        {
            "settings.music_volume" => s.MusicVolume,
            "settings.dialog_opacity" => s.DialogOpacity,
            "settings.auto_advance" => s.AutoAdvanceSeconds,
            _ => s.EffectsVolume,
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void RebindingChangesWhatTheActionReadsAndSurvivesARestart()
    {
        var h = new HeadlessHost(settings: Store(SettingsPath));
        var confirm = OptionsScreen.Bindables.First(b => b.Name == "Confirm");
        // Sets the key and the pad button in one call. The first half of the test checks the key,
        // and the restarted host checks both.
        OptionsScreen.Bind(h.Host.Settings, h.Host.Input, confirm, Key.K, PadButton.North);
        h.RunFrame();

        h.Device.Tap(Key.K);
        h.RunFrame();
        // One entry in the list of actions drives two inputs, so K has to trigger the confirm and
        // the submit alike.
        Assert.True(h.Host.Input.ButtonDown(GameInput.ConfirmPC));
        Assert.True(h.Host.Input.ButtonDown(GameInput.Submit));
        // A frame passes so that the press of K is over; otherwise the check on Enter, which must
        // no longer confirm, could still see it.
        h.RunFrame();
        h.Device.Tap(Key.Enter);
        h.RunFrame();
        Assert.False(h.Host.Input.ButtonDown(GameInput.ConfirmPC));
        h.Host.Shutdown();

        // A new host on the same settings file gets no Bind call, so whatever it answers to was
        // read from disk.
        var restarted = new HeadlessHost(settings: Store(SettingsPath));
        restarted.Device.Tap(PadButton.North);
        restarted.RunFrame();
        Assert.True(restarted.Host.Input.ButtonDown(GameInput.ConfirmJoy));
        restarted.RunFrame();
        restarted.Device.Tap(Key.K);
        restarted.RunFrame();
        Assert.True(restarted.Host.Input.ButtonDown(GameInput.ConfirmPC));
    }

    [Fact]
    public void RebindingOneSideOfAnAxisKeepsTheOther()
    {
        var h = new HeadlessHost();
        var up = OptionsScreen.Bindables.First(b => b.Name == "Up");
        OptionsScreen.Bind(h.Host.Settings, h.Host.Input, up, Key.I, null);
        h.Device.Hold(Key.I);
        h.RunFrame();
        Assert.Equal(1f, h.Host.Input.AxisRaw(GameInput.Vertical));
        // Each key is let go before the next is held, so that the axis shows the effect of one key
        // alone.
        h.Device.Release(Key.I);
        h.Device.Hold(Key.Down);
        h.RunFrame();
        Assert.Equal(-1f, h.Host.Input.AxisRaw(GameInput.Vertical));
        h.Device.Release(Key.Down);
        h.Device.Hold(Key.Up);
        h.RunFrame();
        Assert.Equal(0f, h.Host.Input.AxisRaw(GameInput.Vertical));
    }

    [Fact]
    public void ABindingThatNamesNoKeyKeepsTheDefaultAndSaysSo()
    {
        var h = new HeadlessHost();
        // The expected error is announced before ApplyOverrides gets the chance to log it.
        h.ExpectError("NoSuchKey");
        h.Host.Settings.SetKeyBinding(GameInput.CancelPC, "Escape,NoSuchKey");
        h.Host.Input.ApplyOverrides(h.Host.Settings);
        // X belongs to the default binding and not to the text above. That it still cancels shows
        // that one unknown name rejects the whole override, valid Escape included, instead of only
        // being left out.
        h.Device.Tap(Key.X);
        h.RunFrame();
        Assert.True(h.Host.Input.ButtonDown(GameInput.CancelPC));
        Assert.Contains(h.CapturedLog.Errors, l => l.Contains("NoSuchKey", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 10.0)]
    [InlineData(2f, 2.0)]
    [InlineData(3f, 3.0)]
    public void AutoAdvanceMovesALineOnAfterItsTimeByTheHostsClock(float seconds, double expectedAtLeast)
    {
        var game = new GameSession();
        game.Host.Settings.AutoAdvanceSeconds = seconds;
        var dialog = DialogManager.instance!;
        dialog.ShowDialogAuto(null, ["One", "Two"], false);
        double start = game.Host.Time.Now;
        bool moved = game.Headless.RunUntil(() => dialog.currentLine == 1, 10);
        double took = game.Host.Time.Now - start;
        // Zero turns the automatic advance off, so the first line must still be showing after the
        // full 10 s. The time check below does not apply to that case.
        if (seconds == 0)
        {
            Assert.False(moved);
            return;
        }
        Assert.True(moved);
        // The lower bound forgives only floating-point error, and the upper one allows two frames
        // of 1/60 s. For 2 s that accepts about 2.0 to 2.033.
        Assert.InRange(took, expectedAtLeast - 1e-6, expectedAtLeast + (2.0 / 60));
        Assert.Equal("Two", dialog.dialogText!.Text);
    }

    [Fact]
    public void AutoAdvanceStopsAtTheChoicesAndEndsAPlainDialog()
    {
        var game = new GameSession();
        game.Host.Settings.AutoAdvanceSeconds = 1;
        var dialog = DialogManager.instance!;
        // Giving the dialog a first choice makes it end in a question instead of closing.
        dialog.choiceA = game.Host.CreateEntity("A");
        dialog.ShowDialogAuto(null, ["Pick one"], false);
        // Three seconds are three times the delay, so a dialog that wrongly closed itself at the
        // choices would be gone by now.
        game.Headless.RunSeconds(3);
        Assert.True(dialog.IsOpen);
        Assert.True(dialog.dialogChoices!.IsShown);
        dialog.SelectDialogChoice(1);
        dialog.ShowDialogAuto(null, ["Bye"], false);
        // A dialog without choices closes by itself once its last line has had its second; the
        // extra 0.1 s leaves room for the frame in which it does.
        game.Headless.RunSeconds(1.1);
        Assert.False(dialog.IsOpen);
    }

    /// <summary>
    /// A sequence for the host to run: the callback fires only after the wait has passed on the
    /// game's clock, which makes it a probe for that clock's speed.
    /// </summary>
    private static IEnumerator<Wait> WaitThen(double seconds, Action done)
    {
        yield return Wait.Seconds((float)seconds);
        done();
    }

    [Theory]
    [InlineData(BattleSpeed.Normal, true, 1.5)]
    [InlineData(BattleSpeed.Fast, true, 0.75)]
    [InlineData(BattleSpeed.Fast, false, 1.5)]
    public void AFastBattleRunsTheHostsClockFasterOnlyWhileTheBattleLasts(BattleSpeed speed, bool inBattle, double realSeconds)
    {
        var game = new GameSession();
        game.Host.Settings.BattleSpeed = speed;
        // Only the flag is set and no battle is started, since the flag alone decides whether the
        // speed applies. The frame after it lets the new scale take hold before the wait begins.
        GameManager.instance!.battleActive = inBattle;
        game.Headless.RunFrame();
        bool done = false;
        int frames = 0;
        GameManager.instance.StartSequence(WaitThen(1.5, () => done = true));
        // The limit of 600 frames, 10 s of real time, turns a wait that does not end into a failed
        // range check instead of a hanging test.
        while (!done && frames < 600)
        {
            game.Headless.RunFrame();
            frames++;
        }
        // Frames count real time at 60 a second. In a fast battle the 1.5 s wait should take about
        // 45 frames, or 0.75 s, and the check accepts 0.73 to 0.79.
        Assert.InRange(frames / 60.0, realSeconds - 0.02, realSeconds + 0.04);
        GameManager.instance.battleActive = false;
        game.Headless.RunFrame();
        Assert.Equal(1f, game.Host.Time.Scale);
    }

    [Fact]
    public void VolumesFollowTheSettingsAtOnceAndMuteWhileTheWindowIsAway()
    {
        var h = new HeadlessHost();
        var audio = GameFixtures.Audio(h.Host, 1, 10f);
        var music = audio.bgm[0];
        music.Channel = Emberwake.Host.Audio.AudioChannel.Music;
        music.Volume = 0.8f;
        audio.PlayBGM(0);
        h.Host.Settings.MusicVolume = 0.5f;
        h.Host.Settings.MuteOnFocusLoss = true;
        h.Host.Settings.Changed();
        h.RunFrame();
        // The track's 0.8 times the setting's 0.5 gives 0.4. The sound effect stays at 1 because
        // the music setting does not reach it.
        Assert.Equal(0.4f, music.EffectiveVolume, 3);
        Assert.Equal(1f, audio.sfx[0].EffectiveVolume);
        // Losing the focus silences the music through its effective volume only, so 0.4 is back
        // one frame after the focus returns, without anything being set again.
        h.Display.HasFocus = false;
        h.RunFrame();
        Assert.Equal(0f, music.EffectiveVolume);
        h.Display.HasFocus = true;
        h.RunFrame();
        Assert.Equal(0.4f, music.EffectiveVolume, 3);
    }

    [Fact]
    public void PauseOnFocusLossHoldsTheClockOnlyWhenChosen()
    {
        var h = new HeadlessHost();
        h.Display.HasFocus = false;
        h.RunFrames(10);
        // The window is already away here, but the option is off, so the ten frames count as
        // usual.
        Assert.Equal(10 / 60.0, h.Host.Time.Now, 5);
        h.Host.Settings.PauseOnFocusLoss = true;
        h.RunFrames(10);
        Assert.Equal(10 / 60.0, h.Host.Time.Now, 5);
        Assert.True(h.Host.IsPausedForFocus);
        h.Display.HasFocus = true;
        h.RunFrames(10);
        // Thirty frames have run and only twenty count: the time spent paused is not made up when
        // the focus returns.
        Assert.Equal(20 / 60.0, h.Host.Time.Now, 5);
    }

    [Fact]
    public void TheRunButtonAndAlwaysRunSpeedUpTheLeadCharacter()
    {
        var game = new GameSession();
        game.Headless.RunSeconds(2);
        // Returns how far the character gets in 0.3 s of holding Down, with an extra key held if
        // one is given. The way back up is made without that key and may cover a different
        // distance, which does no harm as each measurement starts from its own position.
        float Walk(Key? extra)
        {
            var from = game.PlayerPosition;
            if (extra is Key k)
            {
                game.Headless.Device.Hold(k);
            }
            game.Hold(Key.Down, 0.3);
            if (extra is Key k2)
            {
                game.Headless.Device.Release(k2);
            }
            var d = game.PlayerPosition - from;
            game.Hold(Key.Up, 0.3);
            return d.Length();
        }
        float walk = Walk(null);
        float run = Walk(Key.LeftShift);
        game.Host.Settings.AlwaysRun = true;
        float always = Walk(null);
        // With the option on, the run key works the other way round, so holding Shift brings the
        // speed back to a walk.
        float walkAgain = Walk(Key.LeftShift);
        // The ratios below divide by this distance, so a character that is stuck has to fail here
        // first.
        Assert.True(walk > 0.5f, $"walked {walk}");
        Assert.InRange(run / walk, GameSettings.RunMultiplier - 0.2f, GameSettings.RunMultiplier + 0.2f);
        Assert.InRange(always / walk, GameSettings.RunMultiplier - 0.2f, GameSettings.RunMultiplier + 0.2f);
        Assert.InRange(walkAgain / walk, 0.8f, 1.2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RememberCommandStartsAMembersTurnOnItsLastCommandOnlyWhenChosen(bool remember)
    {
        var game = new GameSession();
        game.Host.Settings.RememberLastCommand = remember;
        game.Headless.RunSeconds(1);
        Assert.True(Emberwake.Game.Battle.DeveloperBattle.Begin(game.Host, game.Content, "slimes", out _));
        var bm = Emberwake.Game.Battle.BattleManager.instance!;
        // True when the battle waits for a command, the battler whose turn it is belongs to the
        // player and the command menu is up. An enemy's turn fails the second part.
        bool MembersTurn() => bm.waitForTurn && bm.activeBattlers[bm.currentTurn].character && bm.battleMenu!.IsShown;
        Assert.True(game.Headless.RunUntil(MembersTurn, 20));
        var member = bm.activeBattlers[bm.currentTurn];
        Assert.Same(bm.attackButton, game.Host.Ui.Focused);
        // Only the focus moves to the item command and nothing is confirmed, so what gets
        // remembered is where the focus stood when the turn ended.
        game.Tap(Key.Down);
        Assert.Same(bm.itemButton, game.Host.Ui.Focused);

        bm.NextTurn();
        // Plays on until the same member is up again. Turns of other members are skipped, enemies
        // act as the frames run, and the frame limit stops a battle that does not come round; the
        // check after the loop catches that case.
        for (int i = 0; i < 3000 && !(MembersTurn() && bm.activeBattlers[bm.currentTurn] == member); i++)
        {
            if (MembersTurn())
            {
                bm.NextTurn();
            }
            game.Headless.RunFrame();
        }
        Assert.Same(member, bm.activeBattlers[bm.currentTurn]);
        game.Headless.RunFrames(2);
        // With the option on the focus must be back on the item command, and otherwise on attack.
        // The message names the focused entity, which a bare true-or-false check would not show.
        Assert.True(ReferenceEquals(remember ? bm.itemButton : bm.attackButton, game.Host.Ui.Focused),
            $"focus on {game.Host.Ui.Focused?.Entity.Name} in {member.characterName}'s turn");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void HighContrastAndColourBlindSafeChangeOnlyHowWindowsAndBarsAreDrawn(bool contrast, bool safe)
    {
        var h = new HeadlessHost();
        h.Host.Settings.HighContrast = contrast;
        h.Host.Settings.ColourBlindSafe = safe;
        var canvas = h.Host.CreateEntity("Canvas");
        canvas.Add<Emberwake.Host.Ui.UiCanvas>();
        var window = canvas.AddChild("Window").Add<Emberwake.Host.Ui.Panel>();
        window.Sprite = new Emberwake.Host.Drawing.Sprite(h.Host.Assets.LoadTexture("art/ui/panel.png"), new Emberwake.Host.Drawing.RectF(0, 0, 16, 16));
        window.Border = 4;
        (window.Width, window.Height) = (200, 100);
        // At 5 of 10 the 100 wide bar is filled to 50. That width and the position at 200, below
        // the window's 100 pixels, are how its fill is picked out of the draw list further down.
        var bar = canvas.AddChild("Bar").Add<Emberwake.Host.Ui.Slider>();
        (bar.Y, bar.Width, bar.Height, bar.MaxValue, bar.Value) = (200, 100, 10, 10, 5);
        bar.FillColor = new Emberwake.Host.Drawing.Rgba(0.3f, 0.85f, 0.35f, 1f);

        var list = h.Host.Drawing.Build().Interface.ToArray();
        var kinds = list.Select(c => c.Kind).ToArray();
        // The framed window is normally drawn as a nine-slice; with high contrast no such command
        // may remain in the list.
        Assert.Equal(!contrast, kinds.Contains(Emberwake.Host.Drawing.DrawKind.NineSlice));
        var fill = list.First(c => c.Kind == Emberwake.Host.Drawing.DrawKind.Fill && c.Dest.Y >= 200 && c.Dest.Width == 50);
        Assert.Equal(safe ? 0.34f : 0.3f, fill.Color.R, 2);
        // Quarter marks make the bar's length readable without its colour.
        Assert.Equal(safe ? 3 : 0, list.Count(c => c.Kind == Emberwake.Host.Drawing.DrawKind.Fill && c.Dest.Y >= 200 && c.Dest.Width == 2));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.45f)]
    public void ReducedFlashingDrawsBattleEffectsFaint(bool reduced, float alpha)
    {
        var h = new HeadlessHost();
        h.Host.Settings.ReducedFlashing = reduced;
        // The entity is built by hand and activated only when its parts and the setting are in
        // place. No frame runs before the check, so the fainter colour has to be there straight
        // after activation.
        var e = new Emberwake.Host.Objects.Entity(h.Host, "Effect");
        var sprite = e.Add<Emberwake.Host.Drawing.SpriteRenderer>();
        e.Add<AttackEffect>().effectLength = 0.5f;
        h.Host.Activate(e);
        Assert.Equal(alpha, sprite.Color.A, 3);
    }

    [Theory]
    [InlineData(false, 1f, 30)]
    [InlineData(true, 0.7f, 21)]
    public void ReducedFlashingKeepsFadesShortOfBlack(bool reduced, float darkest, int framesBack)
    {
        var h = new HeadlessHost(frameTime: 1f / 60f);
        h.Host.Settings.ReducedFlashing = reduced;
        var e = new Emberwake.Host.Objects.Entity(h.Host, "Fade");
        e.Add<Emberwake.Host.Ui.UiCanvas>();
        var img = e.Add<Emberwake.Host.Ui.Image>();
        img.Color = new Emberwake.Host.Drawing.Rgba(0, 0, 0, 0);
        var fade = e.Add<ScreenFade>();
        fade.fadeScreenImage = img;
        // A speed of 2 per second at 60 frames moves the alpha by 1/30 a frame: 30 frames to reach
        // 1, or 21 to reach 0.7. The 40 frames below are enough for both cases.
        fade.fadeSpeed = 2f;
        h.Host.Activate(e);
        fade.FadeToBlack();
        h.RunFrames(40);
        Assert.Equal(darkest, img.Color.A, 3);
        // The flag must clear at 0.7 too, so a reduced fade counts as finished although the screen
        // is not fully black.
        Assert.False(fade.fadeToBlack);
        // Coming back takes the same steps at the same speed, so it is over sooner only when reduced.
        fade.FadeFromBlack();
        // One frame short of the expected count something must still be visible, and the next
        // frame must bring exactly 0, which pins the length to the frame.
        h.RunFrames(framesBack - 1);
        Assert.True(img.Color.A > 0f);
        h.RunFrame();
        Assert.Equal(0f, img.Color.A);
        // A screen already black (a scene that starts dark) is lightened at once when reduced.
        img.Color = img.Color with { A = 1f };
        fade.FadeToBlack();
        h.RunFrame();
        // After a single frame the reduced case is already down from 1 to 0.7, far more than one
        // step of 1/30; the normal case simply stays at 1.
        Assert.Equal(darkest, img.Color.A, 3);
    }
}
