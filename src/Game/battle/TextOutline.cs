using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Battle;

/// <summary>A dark copy of another label's text, a few pixels off; four of them outline a number
/// so it reads on any battler.</summary>
public sealed class TextOutline : Component
{
    public Label? source;
    private Label? own;

    protected override void OnCreate() => own = Entity.Get<Label>();

    protected override void OnLateFrame()
    {
        if (own != null && source != null && own.Text != source.Text)
        {
            own.Text = source.Text;
        }
    }
}
