using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Dialog;

/// <summary>
/// The shop. Besides its window it keeps the game's current item, which tells the bags where an
/// added or sold item goes, and the small message box that shows a notice for 1.5 s.
/// </summary>
public sealed partial class Shop : Component
{
    public static Shop? instance;

    public Item? selectedItem;
    public Entity? goldprompt;
    public Label? promptText;

    protected override void OnCreate() => instance = this;

    /// <summary>Shows the message box with the text already set, for 1.5 s.</summary>
    public IEnumerator<Wait> PromptCo()
    {
        goldprompt?.Show();
        yield return Wait.Seconds(1.5f);
        goldprompt?.Hide();
    }
}
