using Emberwake.Game.Battle;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Game.BattleCommands;

/// <summary>
/// Makes the enemy whose target button has the focus pulse darker and lighter, so the player sees
/// which enemy a slot of the target list means. A pointer would not fit between the close rows.
/// </summary>
public sealed class TargetHighlight : Component
{
    /// <summary>Pulses per second.</summary>
    public float blinkRate = 2.5f;

    /// <summary>Brightness at the dark end of a pulse, 0 to 1.</summary>
    public float dimmest = 0.45f;

    private BattleCharacter? lit;

    protected override void OnLateFrame()
    {
        var bm = BattleManager.instance;
        var slot = Host.Ui.Focused?.Entity.Get<BattleTargetButton>();
        int target = slot?.activeBattlerTarget ?? -1;
        var aimed = bm != null && slot != null && slot.Entity.IsShown && target >= 0 && target < bm.activeBattlers.Count
            ? bm.activeBattlers[target]
            : null;
        if (lit != aimed)
        {
            Restore();
            lit = aimed;
        }
        if (lit?.spriteRenderer is { } r && !lit.fadeOut)
        {
            float wave = 0.5f + (0.5f * MathF.Cos((float)(Host.Time.Now * blinkRate * 2 * Math.PI)));
            float v = dimmest + ((1 - dimmest) * wave);
            r.Color = new Rgba(v, v, v, r.Color.A);
        }
    }

    private void Restore()
    {
        if (lit != null && !lit.fadeOut && !lit.Entity.IsDestroyed && lit.spriteRenderer != null)
        {
            lit.spriteRenderer.Color = Rgba.White;
        }
    }
}
