using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Options;

/// <summary>
/// The message log: the last dialog lines, with their speakers, and battle messages, newest at
/// the bottom. Up and down (or the arrow buttons) scroll a line at a time; cancel or the log
/// key closes it. It opens with the log key anywhere a game is being played, or from the party
/// menu's and the dialog box's buttons.
/// </summary>
public sealed class MessageLogWindow : Component
{
    public static MessageLogWindow? instance;

    public const float TextSize = 30;

    private const int Pool = 16;
    private const float Top = 80;
    private const float Bottom = 600;
    private const float SpeakerWidth = 220;
    private const float TextWidth = 800;

    private readonly Label[] speakers = new Label[Pool];
    private readonly Label[] texts = new Label[Pool];
    private Entity? window;
    private Label? empty;
    private Label? hint;
    private readonly ModalWindow modal = new();
    private long shownVersion = -1;
    private float shownScale;
    private AxisRepeat scrollRepeat;

    /// <summary>How many lines up from the newest the view is scrolled.</summary>
    public int Scroll { get; private set; }

    /// <summary>The first and last log entries shown now (indices into the log), or -1.</summary>
    public (int First, int Last) Shown { get; private set; } = (-1, -1);

    public bool IsOpen => OpenWindows.IsOpen(window);

    internal Entity? Window => window;

    protected override void OnCreate()
    {
        instance = this;
        var ui = new UiBuild(Host);
        window = UiBuild.Backdrop(Entity, "Message Log").Entity;
        var frame = ui.Window(window, "Message Log Window", Anchor.Center, 0, 0, 1140, 680).Entity;
        UiBuild.Label(frame, "Message Log Title", Anchor.TopLeft, 36, 18, 600, 50, "Message log", 40).Color = UiBuild.Gold;
        for (int i = 0; i < Pool; i++)
        {
            speakers[i] = UiBuild.Label(frame, "Speaker", Anchor.TopLeft, 36, 0, SpeakerWidth, 36, "", TextSize);
            speakers[i].Color = UiBuild.Gold;
            speakers[i].VerticalAlign = TextVAlign.Top;
            texts[i] = UiBuild.Label(frame, "Line", Anchor.TopLeft, 36 + SpeakerWidth + 20, 0, TextWidth, 36, "", TextSize);
            texts[i].VerticalAlign = TextVAlign.Top;
        }
        empty = UiBuild.Label(frame, "Message Log Empty", Anchor.Center, 0, 0, 900, 50, "Nothing has been said yet.", TextSize, TextAlign.Center);
        empty.Color = UiBuild.Soft;
        var up = ui.Button(frame, "Message Log Up", Anchor.TopRight, -100, 20, 64, 52, () => ScrollBy(1));
        UiBuild.Label(up.Entity, "Label", Anchor.Stretch, 0, 0, 0, 0, "^", 30, TextAlign.Center);
        var down = ui.Button(frame, "Message Log Down", Anchor.TopRight, -28, 20, 64, 52, () => ScrollBy(-1));
        UiBuild.Label(down.Entity, "Label", Anchor.Stretch, 0, 0, 0, 0, "v", 30, TextAlign.Center);
        var close = ui.Button(frame, "Message Log Close", Anchor.TopRight, -172, 20, 160, 52, Close);
        UiBuild.Label(close.Entity, "Label", Anchor.Stretch, 20, 0, 0, 0, "Close", 30, TextAlign.Center);
        up.Navigation = down.Navigation = close.Navigation = Navigation.None;
        hint = UiBuild.Label(frame, "Message Log Hint", Anchor.BottomLeft, 36, -14, 1060, 40, "", 30);
        hint.Color = UiBuild.Soft;
        window.Hide();
    }

    /// <summary>Opens the log at its newest line.</summary>
    public void Open()
    {
        if (!modal.Open(Host, window))
        {
            return;
        }
        Scroll = 0;
        Host.Ui.Focus(null);
        Layout();
    }

    public void Close()
    {
        if (!modal.Close(Host, window))
        {
            return;
        }
        if (!ControlManager.Mobile && modal.ReturnTarget is { } back)
        {
            Host.Ui.Focus(back);
        }
    }

    public void ScrollBy(int lines)
    {
        Scroll = Math.Clamp(Scroll + lines, 0, MostScroll(Host.Messages.Lines.ToArray(), DrawnSize));
        Layout();
    }

    private float DrawnSize => TextLayout.DrawnSize(TextSize * Host.Settings.TextScale);

    private static float EntryHeight(LoggedMessage m, float size) => TextLayout.Height(TextLayout.Lines(m.Text, TextWidth, size).Length, size);

    /// <summary>How many of the oldest entries fit the window, one under another from its top.</summary>
    private static int OldestThatFit(LoggedMessage[] lines, float size)
    {
        float y = Top;
        int fit = 0;
        foreach (var m in lines)
        {
            float h = EntryHeight(m, size);
            if (y + h > Bottom)
            {
                break;
            }
            y += h + (size * 0.6f);
            fit++;
        }
        return fit;
    }

    /// <summary>Scrolling stops where the oldest entry stands at the top of the window.</summary>
    private static int MostScroll(LoggedMessage[] lines, float size) => Math.Max(0, lines.Length - Math.Max(1, OldestThatFit(lines, size)));

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            if (Host.Input.ButtonDown(GameInput.MessageLog) && Host.Ui.Modal == null && GameManager.instance != null
                && Host.FindFirst<Emberwake.Game.Screens.TitleScreen>() == null)
            {
                Open();
            }
            return;
        }
        if (modal.Scope is not { } scope)
        {
            return;
        }
        if (GameInput.CancelDown(scope) || scope.WentDown(GameInput.MessageLog))
        {
            Close();
            AudioManager.instance?.PlaySFX(3);
            return;
        }
        int step = scrollRepeat.Step(Host.Input.AxisRaw(GameInput.Vertical), Host.Time.DeltaTime, 0.08f);
        if (step != 0)
        {
            ScrollBy(step);
        }
        if (shownVersion != Host.Messages.Version || shownScale != Host.Settings.TextScale)
        {
            Layout();
        }
    }

    /// <summary>Stacks entries upwards from the bottom of the window, newest first, as many as fit.
    /// Scrolled back to the oldest entry, they hang from the top of the window instead, so the
    /// window stays full.</summary>
    private void Layout()
    {
        shownVersion = Host.Messages.Version;
        shownScale = Host.Settings.TextScale;
        var lines = Host.Messages.Lines.ToArray();
        float size = DrawnSize;
        int most = MostScroll(lines, size);
        Scroll = Math.Min(Scroll, most);
        bool fromTop = Scroll > 0 && Scroll == most;
        float y = Bottom;
        int used = 0;
        int last = lines.Length - 1 - Scroll;
        int first = -1;
        for (int i = last; i >= 0 && used < Pool; i--)
        {
            var m = lines[i];
            float h = EntryHeight(m, size);
            if (y - h < Top)
            {
                break;
            }
            y -= h;
            var s = speakers[used];
            var t = texts[used];
            s.Text = m.Kind == MessageKind.Battle ? "Battle" : m.Speaker;
            s.Color = m.Kind == MessageKind.Battle ? UiBuild.Soft : UiBuild.Gold;
            t.Text = m.Text;
            s.Y = t.Y = y;
            s.Height = t.Height = h;
            s.Entity.Show();
            t.Entity.Show();
            y -= size * 0.6f;
            first = i;
            used++;
        }
        if (fromTop && used > 0)
        {
            // The oldest entry is the last one placed: lift the stack so it starts at the top.
            float lift = speakers[used - 1].Y - Top;
            for (int i = 0; i < used; i++)
            {
                speakers[i].Y -= lift;
                texts[i].Y = speakers[i].Y;
            }
        }
        for (int i = used; i < Pool; i++)
        {
            speakers[i].Entity.Hide();
            texts[i].Entity.Hide();
        }
        Shown = (first, first < 0 ? -1 : last);
        empty?.Entity.SetShown(lines.Length == 0);
        if (hint != null)
        {
            hint.Text = "Up and down scroll.  " + ControlNames.FirstKey(Host, GameInput.CancelPC) + " or " + ControlNames.FirstKey(Host, GameInput.MessageLog) + ": close.  "
                + (lines.Length == 0 ? "" : (last + 1) + " of " + lines.Length);
        }
    }
}
