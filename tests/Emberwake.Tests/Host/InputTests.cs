/*
 * Checks how device state turns into named actions and axes. Each test changes h.Device or the
 * virtual layer, runs a frame so that the host samples the change, and only then reads the result,
 * because button edges are worked out from one frame to the next. The virtual layer keeps its own
 * state beside the device input.
 */
using Emberwake.Host;
using Emberwake.Host.Input;

namespace Emberwake.Tests.Host;

public sealed class InputTests
{
    [Fact]
    public void Went_down_and_went_up_each_last_exactly_one_frame()
    {
        var h = new HeadlessHost();
        var input = h.Host.Input;
        var seen = new List<(bool Down, bool Held, bool Up)>();

        h.Device.Hold(Key.Z);
        h.RunFrame();
        seen.Add((input.ButtonDown("RPGConfirmPC"), input.Button("RPGConfirmPC"), input.ButtonUp("RPGConfirmPC")));
        h.RunFrame();
        seen.Add((input.ButtonDown("RPGConfirmPC"), input.Button("RPGConfirmPC"), input.ButtonUp("RPGConfirmPC")));
        h.Device.Release(Key.Z);
        h.RunFrame();
        seen.Add((input.ButtonDown("RPGConfirmPC"), input.Button("RPGConfirmPC"), input.ButtonUp("RPGConfirmPC")));
        h.RunFrame();
        seen.Add((input.ButtonDown("RPGConfirmPC"), input.Button("RPGConfirmPC"), input.ButtonUp("RPGConfirmPC")));

        // Each tuple is one frame: pressed, still held, released and idle. Held is already false
        // on the frame that reports the release.
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    /// <summary>
    /// Several keys share one action, and one key may serve several: Z gives Submit here and
    /// RPGConfirmPC in the test above.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, "RPGConfirmPC")]
    [InlineData(Key.Space, "RPGConfirmPC")]
    [InlineData(Key.Z, "Submit")]
    [InlineData(Key.Escape, "RPGCanclePC")]
    [InlineData(Key.X, "RPGCanclePC")]
    [InlineData(Key.Backspace, "RPGCanclePC")]
    [InlineData(Key.M, "RPGMenuPC")]
    [InlineData(Key.Tab, "RPGMenuPC")]
    public void Keys_press_their_actions(Key key, string action)
    {
        var h = new HeadlessHost();
        h.Device.Tap(key);
        h.RunFrame();
        Assert.True(h.Host.Input.ButtonDown(action));
    }

    [Theory]
    [InlineData(PadButton.South, "RPGConfirmJoy")]
    [InlineData(PadButton.East, "RPGCancleJoy")]
    [InlineData(PadButton.Start, "RPGMenuJoy")]
    public void Pad_buttons_press_their_actions(PadButton button, string action)
    {
        var h = new HeadlessHost();
        h.Device.Tap(button);
        h.RunFrame();
        Assert.True(h.Host.Input.ButtonDown(action));
    }

    [Fact]
    public void Axes_read_keys_dpad_and_stick()
    {
        var h = new HeadlessHost();
        var input = h.Host.Input;

        h.Device.Hold(Key.A);
        h.Device.Hold(Key.Up);
        h.RunFrame();
        // Left reads as -1 and up as +1.
        Assert.Equal((-1f, 1f), (input.AxisRaw("Horizontal"), input.AxisRaw("Vertical")));

        // Keys held from the step before would still feed the axes, so they are let go before the
        // pad is tried.
        h.Device.ReleaseAll();
        h.Device.Hold(PadButton.DPadRight);
        h.Device.SetAxis(PadAxis.LeftY, -0.6f);
        h.RunFrame();
        Assert.Equal((1f, -0.6f), (input.AxisRaw("Horizontal"), input.AxisRaw("Vertical")));

        h.Device.ReleaseAll();
        h.Device.SetAxis(PadAxis.LeftX, 0.1f);
        h.RunFrame();
        // A stick only 0.1 off centre reads as exactly 0, while the -0.6 above came through
        // unchanged.
        Assert.Equal(0f, input.AxisRaw("Horizontal"));
    }

    [Fact]
    public void Smoothed_axis_eases_in_while_the_raw_axis_jumps()
    {
        var h = new HeadlessHost(frameTime: 0.1f);
        h.Device.Hold(Key.Right);
        h.RunFrame();
        Assert.Equal(1f, h.Host.Input.AxisRaw("Horizontal"));
        // One frame of 0.1 seconds moves the value by 0.3, a rate of 3 per second. Five more
        // frames at that rate would pass 1, so the last check also shows that it stops there.
        Assert.Equal(0.3f, h.Host.Input.Axis("Horizontal"), 4);
        h.RunFrames(5);
        Assert.Equal(1f, h.Host.Input.Axis("Horizontal"));
    }

    [Fact]
    public void Virtual_layer_reports_its_own_edges_and_axes()
    {
        var h = new HeadlessHost();
        var v = h.Host.VirtualInput;

        v.SetButton("RPGConfirmTouch", true);
        v.SetAxis("Horizontal", 0.4f);
        h.RunFrame();
        Assert.True(v.ButtonDown("RPGConfirmTouch"));
        Assert.Equal(0.4f, v.Axis("Horizontal"));
        // The device input reads this action as up without logging it as unbound, which would fail
        // the run, so a virtual press does not leak into it.
        Assert.False(h.Host.Input.Button("RPGConfirmTouch"));

        v.SetButton("RPGConfirmTouch", false);
        h.RunFrame();
        Assert.True(v.ButtonUp("RPGConfirmTouch"));
        h.RunFrame();
        Assert.False(v.ButtonUp("RPGConfirmTouch"));
    }

    [Fact]
    public void An_unbound_action_reads_as_idle_and_is_logged_once()
    {
        var h = new HeadlessHost();
        h.ExpectError("is not bound");
        Assert.False(h.Host.Input.ButtonDown("Jump"));
        Assert.False(h.Host.Input.Button("Jump"));
        // Both reads ask for the same name through different methods, and still one line is
        // logged.
        Assert.Single(h.CapturedLog.Errors);
    }
}
