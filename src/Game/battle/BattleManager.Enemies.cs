using Emberwake.Game.Core;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Battle;

// The enemy's turn, silence and poison.
public sealed partial class BattleManager
{
    /// <summary>An enemy's whole turn: a pause, its move, and the next turn.</summary>
    public IEnumerator<Wait> EnemyMoveCo()
    {
        waitForTurn = false;
        // The step out lands just before the move at 2.2 s and is home again well before the turn ends.
        if (Current is { silenced: false, currentHp: > 0 } enemy && Motion is { } motion)
        {
            motion.Lunge(enemy, 2.0f);
        }
        yield return Wait.Seconds(1f);
        yield return Wait.Seconds(1.2f);
        if (battleOver)
        {
            yield break;
        }
        EnemyAttack();
        yield return Wait.Seconds(1f);
        if (battleOver)
        {
            yield break;
        }
        NextTurn();
    }

    /// <summary>The enemy at the current turn picks a living party member and one of its moves at random.</summary>
    public void EnemyAttack()
    {
        SetCommandsInteractable(false);
        var enemy = Current;
        if (enemy == null || enemy.currentHp <= 0)
        {
            return;
        }
        if (enemy.silenced)
        {
            StartSequence(SilencedEnemyCo());
            return;
        }
        var candidates = new List<int>();
        for (int i = 0; i < activeBattlers.Count; i++)
        {
            if (activeBattlers[i].character && activeBattlers[i].currentHp >= 1)
            {
                candidates.Add(i);
            }
        }
        if (candidates.Count == 0 || enemy.skills.Length == 0)
        {
            return;
        }
        int target = candidates[Host.Random.Range(0, candidates.Count)];
        string moveName = enemy.skills[Host.Random.Range(0, enemy.skills.Length)];
        var record = LookUpMove(moveName, target, out int movePower, out bool allTargets);
        if (record == null)
        {
            Host.Log.Error($"BattleManager: {enemy.characterName}'s move '{moveName}' is not in skillList.");
            return;
        }
        if (allTargets)
        {
            for (int t = 0; t < activeBattlers.Count; t++)
            {
                if (activeBattlers[t].character && activeBattlers[t].currentHp > 0)
                {
                    CreateAt(record.effect, t);
                    DealDamage(t, movePower, record);
                }
            }
        }
        enemy.anim?.SetTrigger("Attack");
        if (!allTargets)
        {
            DealDamage(target, movePower, record);
        }
    }

    /// <summary>A silenced enemy loses its turn with a message.</summary>
    public IEnumerator<Wait> SilencedEnemyCo()
    {
        var enemy = Current;
        yield return Wait.Seconds(1f);
        if (enemy != null && !battleOver)
        {
            Banner(enemy.characterName + " is silenced and can not attack!");
        }
        yield return Wait.Seconds(1f);
    }

    /// <summary>A second into a poisoned battler's turn it loses a tenth of its maximum HP.</summary>
    public IEnumerator<Wait> dealPoisonDamageCo()
    {
        int index = currentTurn;
        yield return Wait.Seconds(1f);
        // The poison belongs to the battler whose turn began, even if a failed retreat has passed it on.
        if (battleOver || index >= activeBattlers.Count)
        {
            yield break;
        }
        var b = activeBattlers[index];
        int damage = b.character && GameManager.instance?.infiniteHP == true ? 0 : b.maxHP / 10;
        b.currentHp -= damage;
        ShowNumber(index, damage);
        b.anim?.SetTrigger("Take_Damage");
        Banner(b.characterName + " takes poison damage!");
        if (b.currentHp <= 0 && index == currentTurn)
        {
            // Dead of poison at the start of its turn: it takes no action, and the turn passes on once.
            turnAction?.Stop();
            turnAction = null;
            targetEnemyMenu?.Hide();
            itemMenu?.Hide();
            b.currentSP += skillCost;
            skillCost = 0;
            NextTurn();
            yield break;
        }
        UpdateBattle();
        UpdateCharacterStatus();
    }
}
