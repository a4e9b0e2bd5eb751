using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Game.BattleCommands;

/// <summary>
/// Points at the enemy whose target button has the focus, so the player sees which enemy a slot
/// of the target list means. Stands on the enemy's right, towards the party.
/// </summary>
public sealed class TargetCursor : Component
{
    public Entity? pointer;

    /// <summary>World units between the enemy's picture and the pointer.</summary>
    public float gap = 0.2f;

    protected override void OnLateFrame()
    {
        if (pointer == null)
        {
            return;
        }
        var bm = BattleManager.instance;
        var slot = Host.Ui.Focused?.Entity.Get<BattleTargetButton>();
        int target = slot?.activeBattlerTarget ?? -1;
        bool show = bm != null && slot != null && slot.Entity.IsShown && target >= 0 && target < bm.activeBattlers.Count;
        if (show)
        {
            var enemy = bm!.activeBattlers[target];
            var sprite = enemy.spriteRenderer?.Sprite;
            float halfWidth = sprite == null ? 1f : sprite.WorldSize.X * (1 - sprite.Pivot.X);
            float width = pointer.Get<SpriteRenderer>()?.Sprite?.WorldSize.X ?? 1f;
            pointer.Position = enemy.Entity.Position + new Vector3(halfWidth + gap + (width / 2), 0, 0);
        }
        pointer.SetShown(show);
    }
}
