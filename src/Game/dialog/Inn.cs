using Emberwake.Host.Objects;

namespace Emberwake.Game.Dialog;

/// <summary>The inn window. (Being written; the dialog runner opens it.)</summary>
public sealed partial class Inn : Component
{
    public static Inn? instance;

    public Entity? innMenu;
    public string[] sayGoodBye = [];

    protected override void OnCreate() => instance = this;

    public void OpenInn()
    {
    }
}
