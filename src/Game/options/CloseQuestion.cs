/*
 * Puts a yes/no question between the host's close request and quitting, when GameManager reports
 * unsaved progress. OnCreate builds the window hidden and installs Ask as Host.CloseGuard; the
 * answer of Ask tells the host whether the question is up. From there Yes quits through
 * Host.Display, while No and the cancel control both end in Close, which returns the focus to the
 * modal's return target. OnDestroyed withdraws the guard and the shared instance.
 */
using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Options;

/// <summary>Closing the window during a game that has moved on since its last save asks first;
/// otherwise the window closes at once.</summary>
public sealed class CloseQuestion : Component
{
    public static CloseQuestion? instance;

    private Entity? window;
    private Button? yes;
    private Button? no;
    private readonly ModalWindow modal = new();

    public bool IsOpen => OpenWindows.IsOpen(window);

    internal Button? Yes => yes;

    internal Button? No => no;

    protected override void OnCreate()
    {
        instance = this;
        Host.CloseGuard = Ask;
        var ui = new UiBuild(Host);
        window = UiBuild.Backdrop(Entity, "Close Question").Entity;
        var frame = ui.Window(window, "Close Question Window", Anchor.Center, 0, 0, 560, 230).Entity;
        UiBuild.Label(frame, "Close Question Text", Anchor.Top, 0, 28, 520, 40, "Quit without saving?", 30, TextAlign.Center).Color = UiBuild.Gold;
        UiBuild.Label(frame, "Close Question Detail", Anchor.Top, 0, 72, 520, 40, "Unsaved progress is lost.", 30, TextAlign.Center);
        yes = ui.Button(frame, "Close Question Yes", Anchor.TopLeft, 70, 140, 190, 60, () => Host.Display.Quit());
        UiBuild.Label(yes.Entity, "Label", Anchor.Stretch, 0, 0, 0, 0, "Yes", 30, TextAlign.Center);
        no = ui.Button(frame, "Close Question No", Anchor.TopLeft, 300, 140, 190, 60, Close);
        UiBuild.Label(no.Entity, "Label", Anchor.Stretch, 0, 0, 0, 0, "No", 30, TextAlign.Center);
        window.Hide();
    }

    protected override void OnDestroyed()
    {
        // Delegates made from the same method on the same object compare equal, so a guard that
        // another object has installed since is left in place.
        if (Host.CloseGuard == Ask)
        {
            Host.CloseGuard = null;
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>True when the question is (now) up instead of the window closing.</summary>
    private bool Ask()
    {
        if (IsOpen)
        {
            return true;
        }
        // A missing GameManager fails the pattern too and counts as nothing to lose. The modal is
        // tried last; if it cannot open, the answer is false as well.
        if (GameManager.instance is not { HasUnsavedProgress: true } || !modal.Open(Host, window))
        {
            return false;
        }
        // With the focus on No, a hasty confirm keeps the game running.
        Host.Ui.Focus(no);
        return true;
    }

    /// <summary>Back to the game as it was.</summary>
    public void Close()
    {
        if (modal.Close(Host, window))
        {
            Host.Ui.Focus(modal.ReturnTarget);
        }
    }

    protected override void OnFrame()
    {
        if (IsOpen && modal.Scope is { } scope && GameInput.CancelDown(scope))
        {
            Close();
        }
    }
}
