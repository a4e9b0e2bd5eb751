using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Core;

/// <summary>
/// The opening and closing that every window laid over the game shares: while open it takes the
/// input for itself, and it remembers the button that had the focus so that closing can give it back.
/// </summary>
public sealed class ModalWindow
{
    private Button? returnTo;

    /// <summary>The window's input while it is open.</summary>
    public ModalScope? Scope { get; private set; }

    /// <summary>The button that had the focus when the window opened, while it can take it again.</summary>
    public Button? ReturnTarget => returnTo is { Entity.IsShown: true, Interactable: true } ? returnTo : null;

    /// <summary>Shows the window over the game; false when it is missing or open already.</summary>
    public bool Open(GameHost host, Entity? window)
    {
        if (window == null || OpenWindows.IsOpen(window))
        {
            return false;
        }
        returnTo = host.Ui.Focused;
        window.Show();
        Scope = host.Ui.PushModal(window);
        return true;
    }

    /// <summary>Hides the window and gives up its input; false when it was not open.</summary>
    public bool Close(GameHost host, Entity? window)
    {
        if (window == null || !OpenWindows.IsOpen(window))
        {
            return false;
        }
        host.Ui.PopModal(Scope);
        Scope = null;
        window.Hide();
        return true;
    }
}
