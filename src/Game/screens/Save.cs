using Emberwake.Host.Objects;

namespace Emberwake.Game.Screens;

/// <summary>The save menu. (Being written; the party menu and save points use it.)</summary>
public sealed partial class Save : Component
{
    public static Save? instance;

    public Entity? saveMenu;

    protected override void OnCreate() => instance = this;

    public void OpenSaveMenu()
    {
    }

    public void SaveGame()
    {
    }
}
