using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using static Emberwake.Game.Core.OpenWindows;

namespace Emberwake.Game.Battle;

// The player's side of a turn: cancel, the turn marker, enemy targeting and retreat.
public sealed partial class BattleManager
{
    protected override void OnFrame()
    {
        if ((IsOpen(itemMenu) || IsOpen(targetEnemyMenu) || IsOpen(skillMenu)) && CancelPressed())
        {
            Cancel();
        }
        if (!(battleActive && waitForTurn))
        {
            turnMarker?.Hide();
        }
        if (battleActive && waitForTurn && Current is { } current)
        {
            PlaceTurnMarker(current);
            if (!IsOpen(targetEnemyMenu))
            {
                if (current.character)
                {
                    Indicator(currentTurn)?.SetShown(!IsOpen(targetCharacterMenu));
                }
                else
                {
                    turnAction = StartSequence(EnemyMoveCo());
                }
            }
        }
    }

    private Entity? turnMarker;

    /// <summary>The one turn marker, made from its template the first time and moved to whoever's turn it is.</summary>
    private void PlaceTurnMarker(BattleCharacter current)
    {
        if (characterTurnIndicator == null)
        {
            return;
        }
        if (turnMarker == null || turnMarker.IsDestroyed)
        {
            turnMarker = Host.Create(characterTurnIndicator, current.Entity.Position, current.Entity.Rotation);
        }
        turnMarker.Position = current.Entity.Position;
        turnMarker.Rotation = current.Entity.Rotation;
        turnMarker.Show();
    }

    private bool CancelPressed() => GameInput.CancelDown(Host);

    /// <summary>Backs out of the open sub-menu: the party-member choice to its list, a list or the
    /// target list to the commands (or to the skill list it came from), giving back pending SP.</summary>
    private void Cancel()
    {
        if (IsOpen(targetCharacterMenu))
        {
            if (!Mobile)
            {
                Focus(itemButton0);
            }
            PlayButtonSound(3);
            targetCharacterMenu!.Hide();
            if (IsOpen(skillMenu))
            {
                PlaceSkillWindow(forMembers: false);
                if (!Mobile)
                {
                    Focus(skillButton0);
                }
                SetSkillButtonsInteractable();
            }
            else
            {
                ShowItems();
            }
            battleMenu?.Show();
            return;
        }
        PlayButtonSound(3);
        if (!Mobile)
        {
            Focus(attackButton);
        }
        itemMenu?.Hide();
        SetCommandsInteractable(true);
        if (Current is { } current)
        {
            current.currentSP += skillCost;
        }
        skillCost = 0;
        if (!IsOpen(targetEnemyMenu))
        {
            skillMenu?.Hide();
            battleMenu?.Show();
            return;
        }
        targetEnemyMenu!.Hide();
        if (IsOpen(skillMenu))
        {
            SetSkillButtonsInteractable();
            if (!Mobile)
            {
                Focus(skillButton0);
            }
        }
        else
        {
            battleMenu?.Show();
            if (!Mobile)
            {
                Focus(attackButton);
            }
        }
    }

    private void SetSkillButtonsInteractable()
    {
        foreach (var b in skillButtonsB)
        {
            if (b != null)
            {
                b.Interactable = true;
            }
        }
    }

    /// <summary>Opens the enemy target list for a move: one slot per living enemy, captioned with
    /// its name and its number among the enemies.</summary>
    public void OpenTargetEnemyMenu(string attackName)
    {
        if (!IsOpen(skillMenu))
        {
            foreach (var b in new[] { skillButton, itemButton, retreatButton })
            {
                if (b != null)
                {
                    b.Interactable = false;
                }
            }
        }
        for (int i = 0; i < skillButtonsB.Length; i++)
        {
            var label = i < skillButtons.Length ? skillButtons[i]?.nameText : null;
            if (skillButtonsB[i] != null && label?.Text != attackName)
            {
                skillButtonsB[i].Interactable = false;
            }
        }
        targetEnemyMenu?.Show();
        battleMenu?.Hide();
        var enemies = new List<int>();
        for (int i = 0; i < activeBattlers.Count; i++)
        {
            if (!activeBattlers[i].character)
            {
                enemies.Add(i);
            }
        }
        for (int i = 0; i < targetEnemyButtons.Length; i++)
        {
            var slot = targetEnemyButtons[i];
            if (slot == null)
            {
                continue;
            }
            if (i < enemies.Count && activeBattlers[enemies[i]].currentHp >= 1)
            {
                slot.Entity.Show();
                slot.moveName = attackName;
                slot.activeBattlerTarget = enemies[i];
                if (slot.targetName != null)
                {
                    slot.targetName.Text = activeBattlers[enemies[i]].characterName + " " + Number(i + 1);
                }
            }
            else
            {
                slot.Entity.Hide();
            }
        }
        if (!Mobile)
        {
            var objects = new[] { objTargetMenuButton0, objTargetMenuButton1, objTargetMenuButton2, objTargetMenuButton3, objTargetMenuButton4, objTargetMenuButton5 };
            var buttons = new[] { targetEnemyMenuButton0, targetEnemyMenuButton1, targetEnemyMenuButton2, targetEnemyMenuButton3, targetEnemyMenuButton4, targetEnemyMenuButton5 };
            for (int i = 0; i < objects.Length; i++)
            {
                if (IsOpen(objects[i]))
                {
                    Focus(buttons[i]);
                    break;
                }
            }
        }
    }

    /// <summary>Tries to flee: impossible in some battles, otherwise it succeeds at retreatRate percent
    /// and a failure costs the turn.</summary>
    public void Retreat()
    {
        if (noRetreat)
        {
            Banner("Retreat is impossible!");
            return;
        }
        if (Host.Random.Range(0, 100) < retreatRate)
        {
            retreating = true;
            StartSequence(EndBattleCo());
            return;
        }
        NextTurn();
        Banner("Retreat failed!");
    }

    /// <summary>The banner gives the command menu back when it goes, but not over a list that is
    /// open in its place, nor while a party member's action plays out: the menu would offer a
    /// second action in the same turn.</summary>
    internal void CommandMenuBack()
    {
        bool memberActing = turnAction?.IsRunning == true && Current?.character == true;
        if (!IsOpen(targetEnemyMenu) && !IsOpen(skillMenu) && !memberActing)
        {
            battleMenu?.Show();
        }
    }

    /// <summary>Closes the party-member choice of items and heal skills.</summary>
    public void CloseItemCharChoice() => targetCharacterMenu?.Hide();
}
