using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Options;

/// <summary>
/// The player's "remember command": when a member's turn comes round, the cursor starts on the
/// command that member used last, and the enemy choice on the enemy it aimed at last. It only
/// moves the focus the battle has just given to its first button; what a press does is unchanged.
/// Off by default, and with keyboard or gamepad only (touch has no cursor).
/// </summary>
public sealed class CommandMemory : Component
{
    private readonly Dictionary<string, int> lastCommand = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> lastTarget = new(StringComparer.Ordinal);
    private BattleCharacter? turnOf;
    private bool commandPending;
    private bool targetPending;

    protected override void OnFrame()
    {
        var bm = BattleManager.instance;
        if (!Host.Settings.RememberLastCommand || ControlManager.Mobile || bm == null || !bm.battleActive)
        {
            turnOf = null;
            return;
        }
        var commands = new[] { bm.attackButton, bm.skillButton, bm.itemButton, bm.retreatButton };
        var targets = new[] { bm.targetEnemyMenuButton0, bm.targetEnemyMenuButton1, bm.targetEnemyMenuButton2, bm.targetEnemyMenuButton3, bm.targetEnemyMenuButton4, bm.targetEnemyMenuButton5 };
        var current = bm.currentTurn >= 0 && bm.currentTurn < bm.activeBattlers.Count ? bm.activeBattlers[bm.currentTurn] : null;
        if (current != turnOf)
        {
            turnOf = current;
            commandPending = current is { character: true };
            targetPending = commandPending;
        }
        if (current is not { character: true })
        {
            return;
        }
        var name = current.characterName;
        var focused = Host.Ui.Focused;
        // The battle may hand the focus to its first button more than once as a turn begins;
        // the memory holds until the player moves or presses something.
        bool acted = Host.Input.AxisRaw(GameInput.Horizontal) != 0 || Host.Input.AxisRaw(GameInput.Vertical) != 0
            || GameInput.ConfirmDown(Host) || GameInput.CancelDown(Host) || Host.Input.ButtonDown(GameInput.Submit);
        int command = Array.IndexOf(commands, focused);
        int target = Array.IndexOf(targets, focused);
        if (acted)
        {
            commandPending = false;
        }
        if (commandPending && command == 0 && lastCommand.TryGetValue(name, out int c) && c > 0 && Usable(commands[c]))
        {
            GameMenu.instance?.Focus(commands[c]);
            return;
        }
        if (targetPending && target >= 0)
        {
            targetPending = false;
            if (lastTarget.TryGetValue(name, out int t) && t != target && Usable(targets[t]))
            {
                GameMenu.instance?.Focus(targets[t]);
                return;
            }
        }
        if (command >= 0 && !commandPending)
        {
            lastCommand[name] = command;
        }
        if (target >= 0 && !targetPending)
        {
            lastTarget[name] = target;
        }
    }

    private static bool Usable(Button? b) => b is { Interactable: true, Entity.IsShown: true };
}
