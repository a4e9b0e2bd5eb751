using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Options;

/// <summary>
/// Keeps a button pressable exactly while another one is, so a button added beside a group (the
/// party menu's log and options beside its main buttons) is shut off along with the group.
/// </summary>
public sealed class FollowInteractable : Component
{
    public Button? source;

    private Button? own;

    protected override void OnStart() => own = Entity.Get<Button>();

    protected override void OnFrame()
    {
        if (own != null && source != null && own.Interactable != source.Interactable)
        {
            own.Interactable = source.Interactable;
        }
    }
}
