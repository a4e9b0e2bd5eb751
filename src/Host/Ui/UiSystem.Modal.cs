using Emberwake.Host.Objects;

namespace Emberwake.Host.Ui;

/// <summary>
/// A screen laid over everything else that keeps the input to itself while it is open: focus
/// moves only among its buttons, the pointer reaches only its elements, and the game's button
/// actions read as untouched for everyone else. The screen reads them through <see cref="WentDown"/>.
/// </summary>
public sealed class ModalScope
{
    private readonly HashSet<string> down = new(StringComparer.Ordinal);

    internal ModalScope(Entity root)
    {
        Root = root;
    }

    public Entity Root { get; }

    /// <summary>While set, directional input and submit do not move or press the focus (a
    /// "press a key" prompt takes every key for itself).</summary>
    public bool HoldNavigation { get; set; }

    /// <summary>The action went down this frame (it is hidden from the rest of the game).</summary>
    public bool WentDown(string action) => down.Contains(action);

    internal void Capture(GameHost host)
    {
        down.Clear();
        foreach (var b in host.Input.Bindings.Bindings)
        {
            if (!b.IsAxis && host.Input.ButtonDown(b.Name))
            {
                down.Add(b.Name);
            }
        }
    }

    internal bool Contains(Entity e) => e.IsInside(Root);
}

public sealed partial class UiSystem
{
    private readonly List<ModalScope> modals = [];

    /// <summary>The innermost open modal screen, if any.</summary>
    public ModalScope? Modal => modals.Count == 0 ? null : modals[^1];

    /// <summary>Lays a modal screen over the others; the newest one holds the input.</summary>
    public ModalScope PushModal(Entity root)
    {
        var m = new ModalScope(root);
        modals.Add(m);
        return m;
    }

    public void PopModal(ModalScope? scope)
    {
        if (scope != null)
        {
            modals.Remove(scope);
        }
    }

    private bool OutsideModal(Entity e) => Modal is { } m && !m.Contains(e);

    /// <summary>After the toolkit used this frame's input: the modal screen takes the game's
    /// button actions and the rest of the game sees none.</summary>
    private void SwallowForModal()
    {
        modals.RemoveAll(static m => m.Root.IsDestroyed);
        var m = Modal;
        if (m == null)
        {
            return;
        }
        m.Capture(host);
        host.Input.SwallowButtons();
    }
}
