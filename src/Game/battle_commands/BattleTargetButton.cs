using Emberwake.Game.Battle;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.BattleCommands;

/// <summary>One slot of the enemy target list: the move to perform and the enemy it is aimed at.</summary>
public sealed class BattleTargetButton : Component
{
    public string moveName = "";
    public int activeBattlerTarget;
    public Label? targetName;

    /// <summary>Bound to the slot's click: the chosen move is carried out against this enemy.</summary>
    public void Press()
    {
        var bm = BattleManager.instance;
        if (bm == null)
        {
            return;
        }
        bm.targetEnemyMenu?.Hide();
        // The SP of a chosen attack skill is now spent for good.
        bm.skillCost = 0;
        bm.PlayerAttack(moveName, activeBattlerTarget);
    }
}
