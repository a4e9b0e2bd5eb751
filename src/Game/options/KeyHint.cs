using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Options;

/// <summary>
/// A label that names the key (or pad button) bound to an action now: "{0}" in its text becomes
/// the binding, and it follows the player's rebinding. In touch mode the hint is left out.
/// </summary>
public sealed class KeyHint : Component
{
    public string action = "";
    public string text = "{0}";
    public string touchText = "";

    private Label? label;
    private int shownVersion = -1;
    private bool shownPad;

    protected override void OnStart()
    {
        label = Entity.Get<Label>();
        Refresh();
    }

    protected override void OnFrame()
    {
        if (shownVersion != Host.Settings.Version || shownPad != Host.Input.LastUsedPad)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        shownVersion = Host.Settings.Version;
        shownPad = Host.Input.LastUsedPad;
        if (label == null)
        {
            return;
        }
        var key = ControlNames.FirstKey(Host, action);
        label.Text = ControlManager.Mobile || key.Length == 0 ? touchText : text.Replace("{0}", key, StringComparison.Ordinal);
    }
}
