/*
 * Lets the player change settings and rebind controls through a fixed pool of buttons and labels
 * that is refilled for each page. ShowPage asks BuildRows for a list of Row records, whose
 * delegates read and change Host.Settings, and Refresh writes their current values into the
 * labels. OnFrame routes input according to two shared states: InRows says which column takes
 * directional focus, and Capturing, while set, sends each frame to Capture alone. Presses and
 * left/right both end in Step, which changes the setting, announces it and redraws. Build must
 * have run before the other methods touch the widgets, which OnCreate sees to.
 */
using System.Globalization;
using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Settings;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Options;

/// <summary>
/// The options screen, opened from the title's main menu and from the party menu. Pages are
/// listed on the left; a page's rows on the right change one setting each (left and right, or
/// the small − and + buttons, or confirm to step on). Cancel goes back one step: from a row to
/// its page's name, from there out of the screen, to the button that opened it.
/// </summary>
public sealed class OptionsScreen : Component
{
    public static OptionsScreen? instance;

    /// <summary>
    /// Size of the widget pool, and so the upper limit for a page's rows: Refresh indexes the
    /// labels by the row list's count and would run past the arrays on a longer page. The Controls
    /// page fills it exactly, with nine bindables and the reset row, so a tenth bindable needs a
    /// larger pool and room in the window.
    /// </summary>
    public const int MaxRows = 10;

    /// <summary>
    /// The position here is the page number that BuildRows switches on, and Refresh tests for 5 to
    /// recognise Controls. Reordering or inserting a name means changing both; a number without its
    /// own case gets the Access rows.
    /// </summary>
    internal static readonly string[] Pages = ["Sound", "Text", "Battle", "Field", "Display", "Controls", "Access"];

    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.1f;

    /// <summary>A setting the player can change: its name, its value as shown, and how it steps.</summary>
    internal sealed record Row(string Name, Func<string> Value, Action<int>? Change = null, Action? Activate = null, Func<bool>? Warn = null);

    /// <summary>An action the player can bind: the actions its keys and its pad buttons feed, and
    /// for an axis the side it moves (−1 or +1).</summary>
    internal sealed record Bindable(string Name, string[] KeyActions, string[] PadActions, int AxisSide = 0);

    /// <summary>
    /// Names must stay distinct, because Refresh finds the row being rebound by name and Conflicts
    /// returns names. Up and Down share one axis action and differ only in AxisSide, as do Left and
    /// Right. Where several actions are listed, Bind writes to each of them, while Controls reads
    /// the first.
    /// </summary>
    internal static readonly Bindable[] Bindables =
    [
        new("Confirm", [GameInput.ConfirmPC, GameInput.Submit], [GameInput.ConfirmJoy, GameInput.Submit]),
        new("Cancel", [GameInput.CancelPC], [GameInput.CancelJoy]),
        new("Party menu", [GameInput.MenuPC], [GameInput.MenuJoy]),
        new("Run", [GameInput.Run], [GameInput.Run]),
        new("Message log", [GameInput.MessageLog], [GameInput.MessageLog]),
        new("Up", [GameInput.Vertical], [GameInput.Vertical], 1),
        new("Down", [GameInput.Vertical], [GameInput.Vertical], -1),
        new("Left", [GameInput.Horizontal], [GameInput.Horizontal], -1),
        new("Right", [GameInput.Horizontal], [GameInput.Horizontal], 1),
    ];

    /// <summary>
    /// Seconds to wait before dialog moves on; 0 is shown as "Off". Cycle steps through these in
    /// order and wraps at both ends.
    /// </summary>
    private static readonly float[] autoAdvanceSteps = [0, 1, 2, 3, 5];

    private readonly Button[] tabs = new Button[Pages.Length];
    private readonly Button[] rowButtons = new Button[MaxRows];
    private readonly Label[] rowNames = new Label[MaxRows];
    private readonly Label[] rowValues = new Label[MaxRows];
    private readonly Button[] minus = new Button[MaxRows];
    private readonly Button[] plus = new Button[MaxRows];
    /// <summary>
    /// Rows of the current page, replaced as a whole by ShowPage. Row i is drawn by the widgets at
    /// index i, and those from rows.Count on are hidden.
    /// </summary>
    private List<Row> rows = [];
    private Entity? window;
    private Label? hint;
    private Button? backButton;
    private readonly ModalWindow modal = new();
    /// <summary>
    /// This and the next two fields hold what the last Refresh was drawn from. OnFrame compares
    /// them with the present state and redraws when one differs, so changes made outside this
    /// screen show up too.
    /// </summary>
    private int shownVersion = -1;
    private bool shownFullScreen;
    private bool shownPad;
    private AxisRepeat stepRepeat;

    /// <summary>The page being shown.</summary>
    public int Page { get; private set; }

    /// <summary>Focus is on the page's rows rather than on the page names.</summary>
    public bool InRows { get; private set; }

    /// <summary>The control being rebound, while its "press a key" prompt is up.</summary>
    internal Bindable? Capturing { get; private set; }

    /// <summary>
    /// False from the start of a prompt until a frame in which no key or pad button is held.
    /// Without it, the confirm press that opened the prompt would be taken as the new binding.
    /// </summary>
    private bool captureArmed;
    private double captureStarted;

    public bool IsOpen => OpenWindows.IsOpen(window);

    internal Entity? Window => window;

    internal IReadOnlyList<Row> Rows => rows;

    internal Button RowButton(int i) => rowButtons[i];

    internal Button Tab(int i) => tabs[i];

    internal Label RowValue(int i) => rowValues[i];

    protected override void OnCreate()
    {
        instance = this;
        Build();
    }

    private void Build()
    {
        var ui = new UiBuild(Host);
        window = UiBuild.Backdrop(Entity, "Options").Entity;
        var frame = ui.Window(window, "Options Window", Anchor.Center, 0, 0, 1200, 680).Entity;
        UiBuild.Label(frame, "Options Title", Anchor.TopLeft, 36, 18, 400, 50, "Options", 40).Color = UiBuild.Gold;
        for (int i = 0; i < Pages.Length; i++)
        {
            // The lambda needs its own copy: a for loop has one variable for all rounds, so
            // capturing i would make each tab open page Pages.Length. The row loop below copies
            // its index for the same reason.
            int page = i;
            tabs[i] = ui.Button(frame, "Options Page " + Pages[i], Anchor.TopLeft, 30, 84 + (i * 66), 250, 58, () => PressTab(page));
            UiBuild.Label(tabs[i].Entity, "Label", Anchor.Stretch, 0, 0, 0, 0, Pages[i], 30, TextAlign.Center);
        }
        backButton = ui.Button(frame, "Options Back", Anchor.TopLeft, 30, 560, 250, 58, Back);
        UiBuild.Label(backButton.Entity, "Label", Anchor.Stretch, 0, 0, 0, 0, "Back", 30, TextAlign.Center);
        for (int i = 0; i < MaxRows; i++)
        {
            int row = i;
            // Rows are 54 apart, so the tenth ends at 84 + 9 * 54 + 50 = 620 in a window 680 high,
            // which leaves little more than the hint line below it.
            var b = ui.Button(frame, "Options Row " + (i + 1).ToString(CultureInfo.InvariantCulture), Anchor.TopLeft, 310, 84 + (i * 54), 860, 50, () => PressRow(row));
            rowButtons[i] = b;
            rowNames[i] = UiBuild.Label(b.Entity, "Name", Anchor.Left, 20, 0, 430, 46, "");
            minus[i] = ui.Button(b.Entity, "Less", Anchor.Left, 460, 0, 56, 44, () => Step(row, -1));
            UiBuild.Label(minus[i].Entity, "Label", Anchor.Stretch, 0, 0, 0, 0, "-", 30, TextAlign.Center);
            rowValues[i] = UiBuild.Label(b.Entity, "Value", Anchor.Left, 522, 0, 250, 46, "", 30, TextAlign.Center);
            plus[i] = ui.Button(b.Entity, "More", Anchor.Left, 778, 0, 56, 44, () => Step(row, 1));
            UiBuild.Label(plus[i].Entity, "Label", Anchor.Stretch, 0, 0, 0, 0, "+", 30, TextAlign.Center);
            // The small buttons are for the pointer. Kept out of directional navigation, they
            // cannot take the focus from the row, which StepByAxis needs to find in rowButtons.
            minus[i].Navigation = plus[i].Navigation = Navigation.None;
        }
        hint = UiBuild.Label(frame, "Options Hint", Anchor.BottomLeft, 310, -12, 860, 40, "", 30);
        hint.Color = UiBuild.Soft;
        window.Hide();
    }

    // ---- opening and closing ----

    /// <summary>Opens the screen over whatever is shown; cancel returns to the button focused now.</summary>
    public void Open()
    {
        if (!modal.Open(Host, window))
        {
            return;
        }
        // The page comes first because LeaveRows focuses the tab of the current Page. LeaveRows
        // also resets InRows, which may still be true from the last time the screen was open.
        ShowPage(0);
        LeaveRows();
    }

    /// <summary>Closes the screen and gives the focus back to where it came from.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        // Drops a prompt that is still up, so that the next opening does not start in the middle
        // of a rebinding.
        Capturing = null;
        modal.Close(Host, window);
        if (ControlManager.Mobile)
        {
            Host.Ui.Focus(null);
        }
        else if (modal.ReturnTarget is { } back)
        {
            Host.Ui.Focus(back);
        }
    }

    /// <summary>One step back: out of a prompt, out of the rows, out of the screen.</summary>
    public void Back()
    {
        if (Capturing != null)
        {
            EndCapture();
        }
        else if (InRows)
        {
            LeaveRows();
        }
        else
        {
            Close();
        }
        AudioManager.instance?.PlaySFX(3);
    }

    private void PressTab(int page)
    {
        // The rows have to be built before EnterRows, which clamps its focus to the new page's row
        // count.
        ShowPage(page);
        EnterRows(0);
    }

    private void PressRow(int row)
    {
        if (row >= rows.Count)
        {
            return;
        }
        // A pointer can press a row while the page names still have the focus. The focus then
        // moves to that row first, and the same press goes on to act on it.
        if (!InRows)
        {
            EnterRows(row);
        }
        var r = rows[row];
        if (r.Activate != null)
        {
            r.Activate();
        }
        else
        {
            // Confirm counts as one step forward. A row with neither Activate nor Change, such as
            // "Run button", only displays something, and Step ignores it.
            Step(row, 1);
        }
    }

    private void Step(int row, int direction)
    {
        // The row check covers a button beyond the current page's rows, and the pattern covers
        // rows without a Change. Direction is -1 or +1; on/off rows ignore it and flip either way.
        if (row < rows.Count && rows[row].Change is { } change)
        {
            change(direction);
            Host.Settings.Changed();
            // Redrawing comes last so that it picks up both the new value and the settings version
            // as Changed leaves it.
            Refresh();
        }
    }

    private void EnterRows(int row)
    {
        InRows = true;
        // Navigation is switched before the focus moves, so the row that receives it already takes
        // part in directional movement. In touch mode InRows is set all the same, but nothing is
        // focused.
        SetNavigation();
        if (!ControlManager.Mobile && rows.Count > 0)
        {
            Host.Ui.Focus(rowButtons[Math.Clamp(row, 0, rows.Count - 1)]);
        }
        Refresh();
    }

    private void LeaveRows()
    {
        InRows = false;
        SetNavigation();
        if (!ControlManager.Mobile)
        {
            Host.Ui.Focus(tabs[Page]);
        }
        Refresh();
    }

    /// <summary>Only one column takes directional focus at a time, so left and right are free to
    /// change a row's value; the other column still takes the pointer.</summary>
    private void SetNavigation()
    {
        foreach (var t in tabs)
        {
            t.Navigation = InRows ? Navigation.None : Navigation.Automatic;
        }
        backButton!.Navigation = InRows ? Navigation.None : Navigation.Automatic;
        foreach (var b in rowButtons)
        {
            b.Navigation = InRows ? Navigation.Automatic : Navigation.None;
        }
    }

    /// <summary>
    /// Fills the widgets for a page without touching InRows or the focus; that is left to the
    /// callers, since OnFrame also comes here merely because the focus moved to another tab.
    /// </summary>
    internal void ShowPage(int page)
    {
        Page = page;
        rows = BuildRows(page);
        for (int i = 0; i < MaxRows; i++)
        {
            bool used = i < rows.Count;
            rowButtons[i].Entity.SetShown(used);
            if (!used)
            {
                // There is no Row behind a hidden button, so reading rows[i] any further would be
                // out of range.
                continue;
            }
            bool steps = rows[i].Change != null;
            minus[i].Entity.SetShown(steps);
            plus[i].Entity.SetShown(steps);
            rowNames[i].Text = rows[i].Name;
            // Rows that step keep a narrow, centred value between the two small buttons. The
            // others have no such buttons, so the name shrinks and the value gets 550 units from
            // the left, enough for a list of keys and pad buttons.
            rowNames[i].Width = steps ? 430 : 260;
            rowValues[i].X = steps ? 522 : 290;
            rowValues[i].Width = steps ? 250 : 550;
            rowValues[i].Align = steps ? TextAlign.Center : TextAlign.Left;
        }
        shownVersion = -1;
        Refresh();
    }

    private void Refresh()
    {
        shownVersion = Host.Settings.Version;
        shownFullScreen = Host.Display.IsFullScreen;
        shownPad = Host.Input.LastUsedPad;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            rowValues[i].Text = Capturing != null && Capturing.Name == r.Name ? "Press a key or button" : r.Value();
            // A row without a Warn delegate yields null here, which is not true, and stays white.
            rowValues[i].Color = r.Warn?.Invoke() == true ? UiBuild.Hex("#FF8A7A") : Rgba.White;
        }
        if (hint != null)
        {
            // The first case that fits wins: the prompt, then a conflict on the Controls page,
            // then touch, then the column in use. The key names are looked up on each redraw, so
            // the hint follows a rebinding or a change between keyboard and pad.
            hint.Text = Capturing != null ? "Press the new key or pad button. Escape keeps the old one."
                : Page == 5 && Conflicts().Count > 0 ? "Red: that key or button does two things. Bind one of them anew."
                : ControlManager.Mobile ? "Tap a page, then - or + to change a setting."
                : InRows ? ControlNames.FirstKey(Host, GameInput.CancelPC) + ": back.  Left and right change a setting."
                : ControlNames.FirstKey(Host, GameInput.ConfirmPC) + ": open a page.  " + ControlNames.FirstKey(Host, GameInput.CancelPC) + ": close.";
        }
    }

    // ---- each frame ----

    protected override void OnFrame()
    {
        if (!IsOpen || modal.Scope is not { } scope)
        {
            return;
        }
        // This stands before the cancel check so that the key now bound to cancel can itself be
        // chosen as a new binding instead of closing the screen.
        if (Capturing != null)
        {
            Capture();
            return;
        }
        if (GameInput.CancelDown(scope))
        {
            Back();
            return;
        }
        var focused = Host.Ui.Focused;
        // A press that enters the rows is used up by entering; held on, it changes the first row
        // only after the repeat delay.
        bool wasHeld = stepRepeat.Held != 0;
        int step = stepRepeat.Step(Host.Input.AxisRaw(GameInput.Horizontal), Host.Time.DeltaTime, RepeatInterval, RepeatDelay);
        if (!InRows)
        {
            for (int i = 0; i < tabs.Length; i++)
            {
                // Moving the focus along the page names shows each page at once. The Page test
                // keeps the rows from being rebuilt on each frame, and with the focus on Back no
                // tab matches, so the last page stays.
                if (focused == tabs[i] && Page != i)
                {
                    ShowPage(i);
                }
            }
            // Only a fresh push to the right enters the rows; a direction held since an earlier
            // frame does not. The loop above has already brought Page in line with a focused tab.
            if (focused != null && focused == tabs[Page] && step > 0 && !wasHeld)
            {
                EnterRows(0);
            }
        }
        else
        {
            StepByAxis(focused, step);
        }
        if (shownVersion != Host.Settings.Version || shownFullScreen != Host.Display.IsFullScreen || shownPad != Host.Input.LastUsedPad)
        {
            Refresh();
        }
    }

    private void StepByAxis(Button? focused, int step)
    {
        // IndexOf gives -1 when nothing is focused or the focus is on some other button, and the
        // step is then dropped.
        int row = Array.IndexOf(rowButtons, focused);
        if (step != 0 && row >= 0 && row < rows.Count)
        {
            Step(row, step);
        }
    }

    // ---- rebinding ----

    private void BeginCapture(Bindable b)
    {
        Capturing = b;
        captureArmed = false;
        captureStarted = Host.Time.Now;
        if (modal.Scope != null)
        {
            // Stays set for as long as the prompt is up. EndCapture is what clears it, so a way
            // out of the prompt that keeps the screen open has to go through there.
            modal.Scope.HoldNavigation = true;
        }
        Refresh();
    }

    private void EndCapture()
    {
        Capturing = null;
        if (modal.Scope != null)
        {
            modal.Scope.HoldNavigation = false;
        }
        Refresh();
    }

    /// <summary>Waits for every control to be let go (the press that opened the prompt), then
    /// takes the next key or pad button.</summary>
    private void Capture()
    {
        var key = Host.Input.AnyKeyHeld();
        var pad = Host.Input.AnyPadButtonHeld();
        if (!captureArmed)
        {
            captureArmed = key == Key.None && pad == null;
            // Gives up after 10 seconds if some control is still held, so a stuck key or button
            // cannot trap the player in the prompt. Once armed, the prompt waits without a limit.
            if (Host.Time.Now - captureStarted > 10)
            {
                EndCapture();
            }
            return;
        }
        // Escape is tested before binding, so it works as the way out whatever cancel is bound to,
        // and cannot be assigned here itself.
        if (key == Key.Escape)
        {
            EndCapture();
            return;
        }
        if (key is Key.F11 or Key.F12 or Key.LeftAlt or Key.RightAlt)
        {
            // These keys work everywhere and cannot be given to an action.
            return;
        }
        if (key != Key.None)
        {
            // A key wins over a pad button held in the same frame. Passing null for the other kind
            // leaves that half alone: a new key for Run keeps its pad button.
            Bind(Host.Settings, Host.Input, Capturing!, key, null);
            EndCapture();
        }
        else if (pad is PadButton p)
        {
            Bind(Host.Settings, Host.Input, Capturing!, null, p);
            EndCapture();
        }
    }

    /// <summary>Gives one key (or pad button) to the bindable in place of its old ones.</summary>
    internal static void Bind(GameSettings settings, InputActions input, Bindable b, Key? key, PadButton? pad)
    {
        if (key is Key k)
        {
            foreach (var action in b.KeyActions)
            {
                // A plain action stores just the key's name. An axis action stores both directions
                // in one text, so AxisText has to carry the opposite side over, or binding Up
                // would wipe out Down.
                settings.SetKeyBinding(action, b.AxisSide == 0 ? k.ToString() : AxisText(input, action, b.AxisSide, k.ToString(), keys: true));
            }
        }
        if (pad is PadButton p)
        {
            foreach (var action in b.PadActions)
            {
                settings.SetPadBinding(action, b.AxisSide == 0 ? p.ToString() : AxisText(input, action, b.AxisSide, p.ToString(), keys: false));
            }
        }
        settings.Changed();
        // The new binding reads at once, not only from the next frame.
        input.ApplyOverrides(settings);
    }

    private static string AxisText(InputActions input, string action, int side, string name, bool keys)
    {
        // The action must be known to the input, since a null result would fail on the next line.
        var cur = input.Current(action)!;
        string neg = keys ? string.Join(',', cur.NegativeKeys) : string.Join(',', cur.NegativePadButtons);
        string pos = keys ? string.Join(',', cur.Keys) : string.Join(',', cur.PadButtons);
        return side < 0 ? name + "|" + pos : neg + "|" + name;
    }

    /// <summary>The keys and buttons of a bindable as they are now.</summary>
    internal static (Key[] Keys, PadButton[] Pads) Controls(InputActions input, Bindable b)
    {
        var k = input.Current(b.KeyActions[0]);
        var p = input.Current(b.PadActions[0]);
        // An unknown action yields two empty lists, which are shown as "-" and can never count as
        // a conflict.
        if (k == null || p == null)
        {
            return ([], []);
        }
        return b.AxisSide switch
        {
            < 0 => (k.NegativeKeys, p.NegativePadButtons),
            > 0 => (k.Keys, p.PadButtons),
            _ => (k.Keys, p.PadButtons),
        };
    }

    /// <summary>Names of the bindables that share a key or a pad button with another one.</summary>
    internal HashSet<string> Conflicts() => Conflicts(Host.Input);

    internal static HashSet<string> Conflicts(InputActions input)
    {
        var result = new HashSet<string>(StringComparer.Ordinal);
        var all = Bindables.Select(b => (b, c: Controls(input, b))).ToList();
        foreach (var (a, ca) in all)
        {
            foreach (var (b, cb) in all)
            {
                // Each pair is met in both orders, so both partners end up in the result: with Run
                // and Cancel on the same key, both rows turn red. Up and Down read one action but
                // are compared by their own halves, so they clash only when the same control sits
                // on both sides.
                if (a != b && (ca.Keys.Intersect(cb.Keys).Any() || ca.Pads.Intersect(cb.Pads).Any()))
                {
                    result.Add(a.Name);
                }
            }
        }
        return result;
    }

    // ---- the pages ----

    private List<Row> BuildRows(int page)
    {
        var s = Host.Settings;
        // The delegates read the settings when called, so a Refresh shows live values without
        // rebuilding the rows. Dialog opacity snaps to quarters and stops at 0.25 and 1: 0.5 steps
        // up to 0.75. Window size wraps over four values, where adding 4 keeps the remainder from
        // going negative: from 0, a step back gives (0 - 1 + 4) % 4 = 3.
        return page switch
        {
            0 =>
            [
                new("Music volume", () => GameSettings.Percent(s.MusicVolume), d => s.MusicVolume = Volume(s.MusicVolume, d)),
                new("Effects volume", () => GameSettings.Percent(s.EffectsVolume), d =>
                {
                    s.EffectsVolume = Volume(s.EffectsVolume, d);
                    AudioManager.instance?.PlaySFX(0);
                }),
                new("Mute when away", () => OnOff(s.MuteOnFocusLoss), _ => s.MuteOnFocusLoss = !s.MuteOnFocusLoss),
            ],
            1 =>
            [
                new("Text size", () => s.LargeText ? "Large" : "Normal", _ => s.LargeText = !s.LargeText),
                new("Auto-advance", () => s.AutoAdvanceSeconds <= 0 ? "Off" : s.AutoAdvanceSeconds.ToString("0", CultureInfo.InvariantCulture) + " s", d => s.AutoAdvanceSeconds = Cycle(autoAdvanceSteps, s.AutoAdvanceSeconds, d)),
                new("Dialog box", () => GameSettings.Percent(s.DialogOpacity), d => s.DialogOpacity = Math.Clamp(MathF.Round((s.DialogOpacity + (d * 0.25f)) * 4) / 4, 0.25f, 1f)),
            ],
            2 =>
            [
                new("Battle speed", () => s.BattleSpeed == BattleSpeed.Fast ? "Fast" : "Normal", _ => s.BattleSpeed = s.BattleSpeed == BattleSpeed.Fast ? BattleSpeed.Normal : BattleSpeed.Fast),
                new("Remember command", () => OnOff(s.RememberLastCommand), _ => s.RememberLastCommand = !s.RememberLastCommand),
            ],
            3 =>
            [
                new("Always run", () => OnOff(s.AlwaysRun), _ => s.AlwaysRun = !s.AlwaysRun),
                new("Run button", () => ControlNames.Hint(Host, GameInput.Run, GameInput.Run)),
            ],
            4 =>
            [
                new("Screen", () => Host.Display.IsFullScreen ? "Full screen" : "Window", _ =>
                {
                    // Flips what the display is really doing rather than the stored setting, so
                    // the first press has an effect even when the two differ.
                    s.FullScreen = !Host.Display.IsFullScreen;
                    s.FullScreenChosen = true;
                }),
                new("Window size", () => s.WindowScale switch { WindowScale.Fit => "Fit", WindowScale.Two => "2x", WindowScale.Three => "3x", _ => "1x" }, d => s.WindowScale = (WindowScale)(((int)s.WindowScale + d + 4) % 4)),
                new("Scaling", () => s.IntegerScaling ? "Pixel-exact" : "Smooth", _ => s.IntegerScaling = !s.IntegerScaling),
                new("Vsync", () => OnOff(s.VSync), _ => s.VSync = !s.VSync),
                new("Pause when away", () => OnOff(s.PauseOnFocusLoss), _ => s.PauseOnFocusLoss = !s.PauseOnFocusLoss),
            ],
            5 => [.. Bindables.Select(ControlRow), new("Reset to defaults", () => "", Activate: () =>
            {
                // PressRow runs Activate without going through Step, so this row applies the
                // bindings to the input and redraws by itself.
                s.ResetBindings();
                Host.Input.ApplyOverrides(s);
                Refresh();
            })],
            _ =>
            [
                new("Larger text", () => OnOff(s.LargeText), _ => s.LargeText = !s.LargeText),
                new("High contrast", () => OnOff(s.HighContrast), _ => s.HighContrast = !s.HighContrast),
                new("Reduced flashing", () => OnOff(s.ReducedFlashing), _ => s.ReducedFlashing = !s.ReducedFlashing),
                new("Colour-blind safe", () => OnOff(s.ColourBlindSafe), _ => s.ColourBlindSafe = !s.ColourBlindSafe),
            ],
        };
    }

    private Row ControlRow(Bindable b) => new(
        b.Name,
        () =>
        {
            // Looked up on each redraw, so the row shows a new binding as soon as EndCapture
            // refreshes. Having no Change, the row gets no small buttons, and a press starts the
            // prompt.
            var (keys, pads) = Controls(Host.Input, b);
            return ControlNames.Keys(keys) + "  |  " + ControlNames.Pads(pads);
        },
        Activate: () => BeginCapture(b),
        Warn: () => Conflicts().Contains(b.Name));

    private static string OnOff(bool on) => on ? "On" : "Off";

    /// <summary>
    /// Works in whole tenths so that repeated steps do not pile up rounding errors: 0.7 and +1 give
    /// 8, then 0.8. At 0 a step down gives -0.1, which is clamped back to 0.
    /// </summary>
    private static float Volume(float v, int d) => Math.Clamp(MathF.Round((v * 10) + d) / 10f, 0f, 1f);

    private static float Cycle(float[] steps, float value, int d)
    {
        // Finds the present value with a small tolerance, as it is a float. From 5 a step up gives
        // (4 + 1 + 5) % 5 = 0, so "Off"; from 0 a step down gives index 4, so 5 seconds. A value
        // not in the list, such as 4, goes to the first step in either direction.
        int i = Array.FindIndex(steps, x => MathF.Abs(x - value) < 0.01f);
        i = i < 0 ? 0 : (i + d + steps.Length) % steps.Length;
        return steps[i];
    }
}
