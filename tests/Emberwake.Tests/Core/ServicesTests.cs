/*
 * Checks the shared services: music and sound effects, the screen fade, button focus and the
 * switch between control modes. Components are configured before their entity is activated and
 * then driven by simulated frames of a tenth of a second, so durations can be checked as frame
 * counts. Several tests start from the opposite of the expected state, or repeat a call, to show
 * that a service acts exactly when it should.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Core;

public sealed class ServicesTests
{
    /// <summary>
    /// With this frame time a fade at speed 2 moves alpha by 0.2 per frame.
    /// </summary>
    private readonly HeadlessHost h = new(frameTime: 0.1f);

    private GameHost Host => h.Host;

    [Fact]
    public void Playing_the_track_that_plays_does_not_restart_it_and_another_stops_it()
    {
        var audio = GameFixtures.Audio(Host, 0, 30, 30);
        audio.PlayBGM(0);
        // Playing for a second moves the position away from the start, so a restart would show as
        // a changed value.
        h.RunSeconds(1);
        float before = audio.bgm[0].PlayPosition;

        audio.PlayBGM(0);
        Assert.Equal(before, audio.bgm[0].PlayPosition);

        audio.PlayBGM(1);
        Assert.Equal([false, true], audio.bgm.Select(b => b.IsPlaying));
        // Track numbers outside the table are ignored, and the current track is not stopped
        // either.
        audio.PlayBGM(7);
        audio.PlayBGM(-1);
        Assert.Equal([false, true], audio.bgm.Select(b => b.IsPlaying));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void A_sound_effect_number_outside_the_table_plays_nothing(int number)
    {
        // Three effects have the numbers 0 to 2, so 3 is the first one past the end.
        var audio = GameFixtures.Audio(Host, 3);
        audio.PlaySFX(number);
        Assert.DoesNotContain(audio.sfx, s => s.IsPlaying);
    }

    [Fact]
    public void A_sound_stops_playing_after_its_length_without_any_device()
    {
        var audio = GameFixtures.Audio(Host, 3);
        audio.PlaySFX(2);
        Assert.True(audio.sfx[2].IsPlaying);
        h.RunSeconds(0.5);
        Assert.False(audio.sfx[2].IsPlaying);
    }

    /// <summary>
    /// The three colour channels differ so that a test can see that only alpha changes. Image and
    /// speed are set before the activation.
    /// </summary>
    private ScreenFade Fade(float alpha, float speed)
    {
        var e = new Entity(Host, "Fade");
        e.Add<UiCanvas>();
        var img = e.Add<Image>();
        img.Color = new Rgba(0.1f, 0.2f, 0.3f, alpha);
        var fade = e.Add<ScreenFade>();
        fade.fadeScreenImage = img;
        fade.fadeSpeed = speed;
        Host.Activate(e);
        return fade;
    }

    [Fact]
    public void A_fade_stops_exactly_at_black_and_ends()
    {
        var fade = Fade(0.75f, 2f);
        // The first frame gives 0.75 + 0.2 = 0.95. The second would pass 1 and is held at exactly
        // 1, which clears fadeToBlack but leaves fading set.
        fade.FadeToBlack();
        h.RunFrame();
        Assert.Equal(0.95f, fade.fadeScreenImage!.Color.A, 4);
        h.RunFrame();
        Assert.Equal(1f, fade.fadeScreenImage.Color.A);
        Assert.False(fade.fadeToBlack);
        Assert.True(fade.fading);
        Assert.Equal((0.1f, 0.2f, 0.3f), (fade.fadeScreenImage.Color.R, fade.fadeScreenImage.Color.G, fade.fadeScreenImage.Color.B));
    }

    [Fact]
    public void A_fade_from_black_right_after_a_fade_to_black_wins_and_stops_at_clear()
    {
        var fade = Fade(1f, 2f);
        fade.FadeToBlack();
        // The later call wins: it clears both flags of the fade to black before a frame has run.
        fade.FadeFromBlack();
        Assert.Equal((false, true, false), (fade.fadeToBlack, fade.fadeFromBlack, fade.fading));
        // Five steps of 0.2 cover the whole range; the sixth frame allows for a rounding
        // remainder.
        h.RunFrames(6);
        Assert.Equal(0f, fade.fadeScreenImage!.Color.A);
        Assert.False(fade.fadeFromBlack);
    }

    [Fact]
    public void A_whole_fade_at_speed_two_takes_half_a_second()
    {
        var fade = Fade(0f, 2f);
        fade.FadeToBlack();
        // Four frames reach only about 0.8, so the fade is still running; the fifth completes the
        // half second.
        h.RunFrames(4);
        Assert.True(fade.fadeToBlack);
        h.RunFrame();
        Assert.False(fade.fadeToBlack);
    }

    /// <summary>
    /// Counts focus gains, so that a repeated notification would show; losing focus is of no
    /// interest here.
    /// </summary>
    private sealed class Highlight : Component, IFocusListener
    {
        public int Gained { get; private set; }

        public void OnFocusGained() => Gained++;

        public void OnFocusLost()
        {
        }
    }

    [Fact]
    public void The_focus_operation_notifies_once_and_always_logs_the_button()
    {
        var (menu, _) = GameFixtures.Interface(Host);
        var e = Host.CreateEntity("Attack Button", menu.Entity);
        var b = e.Add<Button>();
        var hl = e.Add<Highlight>();

        menu.btn = b;
        menu.SelectFirstButton();
        // The button already has the focus, so the second call notifies nobody but still logs the
        // name, giving one gain and two log lines.
        menu.SelectFirstButton();

        Assert.Equal(1, hl.Gained);
        Assert.Same(b, Host.Ui.Focused);
        Assert.Equal(2, h.CapturedLog.Infos.Count(l => l == "Attack Button"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_control_mode_shows_the_touch_controls_only_in_touch_mode(bool mobile)
    {
        var (menu, _) = GameFixtures.Interface(Host);
        var controls = new[] { "Pad", "Confirm", "Menu" }.Select(n => Host.CreateEntity(n, menu.Entity)).ToArray();
        foreach (var c in controls)
        {
            // Each control starts in the wrong state, so the test fails if the mode leaves even
            // one of them untouched.
            c.SetShown(!mobile);
        }
        (menu.touchController, menu.touchConfirmButton, menu.touchMenuButton) = (controls[0], controls[1], controls[2]);

        var e = new Entity(Host, "Control Mode");
        // The mode is set before the activation, which applies it at once; no frame is run before
        // the check.
        e.Add<ControlManager>().mobile = mobile;
        Host.Activate(e);

        Assert.All(controls, c => Assert.Equal(mobile, c.ShownSelf));
    }
}
