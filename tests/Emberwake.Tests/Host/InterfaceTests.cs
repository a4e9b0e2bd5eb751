/*
 * Drives the interface through the simulated device and through Host.Ui, covering focus,
 * directional moves, clicks, touch controls and modal questions. NewScreen gives a host with one
 * canvas, AddButton puts 100 × 40 buttons on it, and WindowWithQuestion lays a modal panel over
 * two of them. Input is set on h.Device and takes effect when a frame runs, while Focus and
 * Navigate act at once. Coordinates start at the top left with y growing downwards.
 */
using System.Numerics;
using Emberwake.Host;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Tests.Host;

public sealed class InterfaceTests
{
    /// <summary>
    /// Sits on the same entity as a button and writes its name with + or - when focus comes or
    /// goes; buttons sharing one list show the order between them.
    /// </summary>
    private sealed class FocusJournal : Component, IFocusListener
    {
        public List<string> Lines { get; set; } = [];

        public void OnFocusGained() => Lines.Add(Entity.Name + "+");

        public void OnFocusLost() => Lines.Add(Entity.Name + "-");
    }

    private static (HeadlessHost H, Entity Canvas) NewScreen()
    {
        var h = new HeadlessHost();
        var canvas = h.Host.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        return (h, canvas);
    }

    private static Button AddButton(Entity canvas, string name, float x, float y, List<string>? journal = null)
    {
        var e = canvas.AddChild(name);
        var b = e.Add<Button>();
        b.X = x;
        b.Y = y;
        b.Width = 100;
        b.Height = 40;
        if (journal != null)
        {
            e.Add<FocusJournal>().Lines = journal;
        }
        return b;
    }

    [Fact]
    public void Focusing_the_focused_button_again_sends_no_notices()
    {
        var (h, canvas) = NewScreen();
        var journal = new List<string>();
        var a = AddButton(canvas, "a", 0, 0, journal);
        var b = AddButton(canvas, "b", 0, 100, journal);

        h.Host.Ui.Focus(a);
        h.Host.Ui.Focus(a);
        h.Host.Ui.Focus(b);

        // The second Focus(a) leaves no trace, and the old button hears of its loss before the new
        // one hears of its gain.
        Assert.Equal(["a+", "a-", "b+"], journal);
    }

    [Fact]
    public void Navigation_picks_the_nearest_button_in_the_pressed_direction()
    {
        var (h, canvas) = NewScreen();
        var start = AddButton(canvas, "start", 500, 300);
        AddButton(canvas, "far-down", 500, 600);
        var near = AddButton(canvas, "near-down", 520, 400);
        AddButton(canvas, "up", 500, 100);
        AddButton(canvas, "side", 700, 320);
        h.Host.Ui.Focus(start);

        h.Device.Tap(Emberwake.Host.Input.Key.Down);
        h.RunFrame();

        // The near button is 20 to the side but only 100 down, against 300 straight down for the
        // far one, so exact alignment is not required.
        Assert.Same(near, h.Host.Ui.Focused);
    }

    [Fact]
    public void Navigation_skips_hidden_and_non_interactable_buttons_and_none_navigation()
    {
        var (h, canvas) = NewScreen();
        var start = AddButton(canvas, "start", 100, 300);
        // The three buttons to be skipped stand in the same row and closer than the target, so
        // each would win if its exclusion failed.
        AddButton(canvas, "hidden", 250, 300).Entity.Hide();
        AddButton(canvas, "disabled", 400, 300).Interactable = false;
        AddButton(canvas, "no-nav", 550, 300).Navigation = Navigation.None;
        var target = AddButton(canvas, "target", 700, 300);
        h.Host.Ui.Focus(start);

        Assert.True(h.Host.Ui.Navigate(new Vector2(1, 0)));
        Assert.Same(target, h.Host.Ui.Focused);
        // Nothing lies to the right of the target, and Navigate reports that by returning false.
        Assert.False(h.Host.Ui.Navigate(new Vector2(1, 0)));
    }

    [Fact]
    public void Holding_a_direction_repeats_after_a_delay()
    {
        var (h, canvas) = NewScreen();
        var buttons = Enumerable.Range(0, 6).Select(i => AddButton(canvas, "b" + i, 100, 50 + (i * 60))).ToList();
        h.Host.Ui.Focus(buttons[0]);

        h.Device.Hold(Emberwake.Host.Input.Key.S);
        h.RunFrame();
        // The press itself moves the focus once, before any repeat.
        Assert.Same(buttons[1], h.Host.Ui.Focused);
        h.RunSeconds(0.3);
        Assert.Same(buttons[1], h.Host.Ui.Focused);
        // The first repeat falls between 0.3 and 0.45 seconds after that move, and the next
        // follows within another 0.12, so repeats come faster than the first delay.
        h.RunSeconds(0.15);
        Assert.Same(buttons[2], h.Host.Ui.Focused);
        h.RunSeconds(0.12);
        Assert.Same(buttons[3], h.Host.Ui.Focused);
    }

    [Fact]
    public void Submit_presses_the_focused_button_only_while_it_can_be_pressed()
    {
        var (h, canvas) = NewScreen();
        int clicks = 0;
        var b = AddButton(canvas, "b", 0, 0);
        b.OnClick.Add(() => clicks++);
        h.Host.Ui.Focus(b);

        h.Device.Tap(Emberwake.Host.Input.Key.Enter);
        h.RunFrames(2);
        // The button loses its ability to be pressed after it was focused, so the second Enter
        // must be turned down at the press, not at the focusing.
        b.Interactable = false;
        h.Device.Tap(Emberwake.Host.Input.Key.Enter);
        h.RunFrames(2);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_presses_the_button_and_focuses_it_unless_its_navigation_is_none()
    {
        var (h, canvas) = NewScreen();
        var pressed = new List<string>();
        var plain = AddButton(canvas, "plain", 100, 100);
        plain.OnClick.Add(() => pressed.Add("plain"));
        var noNav = AddButton(canvas, "noNav", 400, 100);
        noNav.Navigation = Navigation.None;
        noNav.OnClick.Add(() => pressed.Add("noNav"));

        // The window is 1280 × 720, so window and reference pixels agree.
        h.Device.Click(new Vector2(150, 120));
        h.RunFrames(2);
        h.Device.Click(new Vector2(450, 120));
        h.RunFrames(2);

        Assert.Equal(["plain", "noNav"], pressed);
        // The second click ran its handler but left the focus where the first click had put it.
        Assert.Same(plain, h.Host.Ui.Focused);
    }

    [Fact]
    public void Clicks_land_on_the_letterboxed_interface_of_a_resized_window()
    {
        var (h, canvas) = NewScreen();
        int clicks = 0;
        AddButton(canvas, "b", 0, 0).OnClick.Add(() => clicks++);

        // A 1280 × 1024 window shows the 1280 × 720 interface with 152-pixel bands above and below.
        h.Display.SetResolution(1280, 1024, false);
        // This point lies in the upper band: 20 - 152 = -132 in interface pixels. It would hit the
        // button if the band were ignored.
        h.Device.Click(new Vector2(50, 20));
        h.RunFrames(2);
        Assert.Equal(0, clicks);
        // Now 172 - 152 = 20, which is inside the button's height of 40.
        h.Device.Click(new Vector2(50, 172));
        h.RunFrames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touch_stick_feeds_the_virtual_axes_while_held()
    {
        var (h, canvas) = NewScreen();
        var e = canvas.AddChild("pad");
        var stick = e.Add<TouchStick>();
        stick.X = 100;
        stick.Y = 500;
        stick.Width = 200;
        stick.Height = 200;

        // The stick covers 100 to 300 across and 500 to 700 down, so its centre is (200, 600) and
        // its reach 100. The pointer is 99 to the right, giving 0.99.
        h.Device.PointerDown(new Vector2(299, 600));
        h.RunFrame();
        Assert.Equal(0.99f, h.Host.VirtualInput.Axis("Horizontal"), 3);
        h.Device.PointerMove(new Vector2(200, 540));
        h.RunFrame();
        Assert.Equal(0f, h.Host.VirtualInput.Axis("Horizontal"));
        // The pointer is 60 above the centre; screen y grows downwards but the axis counts up as
        // positive, hence +0.6.
        Assert.Equal(0.6f, h.Host.VirtualInput.Axis("Vertical"), 3);
        h.Device.PointerUp();
        h.RunFrame();
        Assert.Equal(0f, h.Host.VirtualInput.AxisRaw("Vertical"));
    }

    [Fact]
    public void Touch_button_holds_its_virtual_action()
    {
        var (h, canvas) = NewScreen();
        var tb = canvas.AddChild("confirm").Add<TouchButton>();
        tb.Action = "RPGCancleTouch";
        tb.X = 1000;
        tb.Y = 500;
        tb.Width = 100;
        tb.Height = 100;

        h.Device.PointerDown(new Vector2(1050, 550));
        h.RunFrame();
        Assert.True(h.Host.VirtualInput.ButtonDown("RPGCancleTouch"));
        h.Device.PointerUp();
        h.RunFrame();
        Assert.True(h.Host.VirtualInput.ButtonUp("RPGCancleTouch"));
    }

    /// <summary>A window of two buttons with a question of two buttons over it, the question
    /// placed so that every direction from its buttons points at a window button.</summary>
    private static (HeadlessHost H, Button Behind, Button Yes, Button No, Entity Question) WindowWithQuestion()
    {
        var (h, canvas) = NewScreen();
        var behind = AddButton(canvas, "behind", 500, 500);
        AddButton(canvas, "behind-right", 800, 300);
        var q = canvas.AddChild("question");
        var panel = q.Add<Panel>();
        panel.Modal = true;
        (panel.X, panel.Y, panel.Width, panel.Height) = (380, 280, 360, 80);
        // Counted from the panel's corner, yes lies at (400, 300) and no at (600, 300), in one row
        // with behind-right at (800, 300).
        var yes = AddButton(q, "yes", 20, 20);
        var no = AddButton(q, "no", 220, 20);
        // A hidden panel does not count as the active modal, so a test has to show the question
        // before it holds the input.
        q.Hide();
        return (h, behind, yes, no, q);
    }

    [Fact]
    public void An_open_question_keeps_directional_moves_presses_and_taps_inside_it()
    {
        var (h, behind, yes, no, q) = WindowWithQuestion();
        var pressed = new List<string>();
        behind.OnClick.Add(() => pressed.Add("behind"));
        yes.OnClick.Add(() => pressed.Add("yes"));
        q.Show();
        h.Host.Ui.Focus(no);

        // From no, the moves down, right and up have nowhere to go inside the question; left
        // reaches yes, and the remaining moves leave it there.
        foreach (var key in new[] { Key.Down, Key.Right, Key.Up, Key.Left, Key.Down, Key.Left, Key.Left })
        {
            h.Device.Tap(key);
            h.RunFrame();
            h.RunFrame();
            Assert.True(h.Host.Ui.Focused == yes || h.Host.Ui.Focused == no, $"after {key} the focus is on {h.Host.Ui.Focused?.Entity.Name}");
        }
        Assert.Same(yes, h.Host.Ui.Focused);

        // A press or a tap on a window button while the question is up does nothing.
        h.Host.Ui.Focus(behind);
        // Code may put the focus outside the question, but Enter is then refused because the
        // focused button is not in the active modal.
        h.Device.Tap(Key.Enter);
        h.RunFrame();
        h.Device.Click(new Vector2(550, 520));
        h.RunFrames(2);
        Assert.Empty(pressed);

        // Focus left behind by code comes back into the question with the first move.
        h.Device.Tap(Key.Up);
        h.RunFrame();
        Assert.True(h.Host.Ui.Focused == yes || h.Host.Ui.Focused == no);

        // Answered (hidden), the window's buttons take moves and presses again.
        q.Hide();
        h.Host.Ui.Focus(behind);
        h.Device.Tap(Key.Enter);
        h.RunFrame();
        Assert.Equal(["behind"], pressed);
        h.Device.Tap(Key.Up);
        h.RunFrame();
        // With the question hidden its closer buttons no longer count, so the move finds
        // behind-right, 200 up and 300 to the side.
        Assert.Equal("behind-right", h.Host.Ui.Focused?.Entity.Name);
    }

    [Fact]
    public void The_question_on_top_is_the_one_drawn_last()
    {
        var (h, _, yes, no, q) = WindowWithQuestion();
        q.Show();
        // A second question inside the first, as a confirmation over a choice.
        var inner = q.AddChild("inner");
        inner.Add<Panel>().Modal = true;
        var sure = AddButton(inner, "sure", 0, 0);
        Assert.Same(inner, h.Host.Ui.ActiveModal()!.Entity);
        Assert.True(h.Host.Ui.InActiveModal(sure));
        // Only the innermost question takes input: the outer one's buttons are shut out although
        // the inner question is its child.
        Assert.False(h.Host.Ui.InActiveModal(yes));

        // A question on a canvas that draws later wins over both.
        var top = h.Host.CreateEntity("Top");
        top.Add<UiCanvas>().SortOrder = 5;
        var topQ = top.AddChild("top-question");
        topQ.Add<Panel>().Modal = true;
        Assert.Same(topQ, h.Host.Ui.ActiveModal()!.Entity);

        // Hiding the canvas is enough to take its question out of the running; once inner is
        // hidden too, the first question is active again.
        top.Hide();
        inner.Hide();
        Assert.Same(q, h.Host.Ui.ActiveModal()!.Entity);
        Assert.True(h.Host.Ui.InActiveModal(no));
    }
}
