using Emberwake.Game.Core;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Menu;

/// <summary>
/// Keys for trying things out while the game is being built: F2 shows the found-item box. Only
/// active when the content places this component (the desktop's developer option does).
/// </summary>
public sealed class DeveloperKeys : Component
{
    protected override void OnFrame()
    {
        if (Host.Input.Device.IsKeyDown(Key.F2) && !wasDown && GameMenu.instance?.gotItemMessageText is { } text)
        {
            var gm = GameManager.instance;
            text.Text = gm != null && gm.existingItems.Length > 0 ? "You found a " + gm.existingItems[0].itemName + "!" : "You found something!";
            StartSequence(GameMenu.FoundItemMessageCo());
        }
        wasDown = Host.Input.Device.IsKeyDown(Key.F2);
    }

    private bool wasDown;
}
