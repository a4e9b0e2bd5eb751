/*
 * Routes a press on a skill entry by the kind of skill. In battle an attack skill goes through
 * PressAttackSkill, which checks and takes the SP and opens the enemy list, while a heal or cure
 * is stored on the battle manager for the member choice. With the main menu open, a heal or cure
 * brings up the menu's own member choice. ReadHilightedButton must have filled the fields first,
 * since Press looks nothing up.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.BattleCommands;

/// <summary>An entry of a skill list. The enemy target list greys out every entry but the chosen one.</summary>
public sealed class SelectSkill : Component
{
    /// <summary>
    /// Index into the battle manager's activeBattlers, copied from currentTurn on highlight.
    /// </summary>
    public int usingChar;
    public string skill = "";
    public int skillPower;
    public string description = "";
    public int skillCost;
    public bool usableInMenu;
    public bool healStatusEffects;
    public Label? nameText;
    public Label? costText;
    public Label? descriptionText;

    /// <summary>An attack skill goes to the enemy target list (battle only); a heal or cure skill to a
    /// party-member choice. The kind was copied onto the button when it gained focus.</summary>
    public void Press()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        // Either flag is enough: a pure cure, with usableInMenu false and healStatusEffects true,
        // still goes to a party member.
        bool helping = usableInMenu || healStatusEffects;
        var bm = BattleManager.instance;
        var menu = GameMenu.instance;
        if (gm.battleActive && bm != null)
        {
            // The chosen skill stays pressable under its target list; a second press would take its SP again.
            if (OpenWindows.IsOpen(bm.targetEnemyMenu))
            {
                return;
            }
            if (!helping)
            {
                PressAttackSkill(gm, bm, menu);
                return;
            }
            // No SP is taken at this point; the cost is stored along with the skill.
            bm.OpenItemCharChoice();
            bm.selectedSkillChar = usingChar;
            bm.selectedSkillCost = skillCost;
            bm.selectedSkillPower = skillPower;
            bm.selectedSkill = skill;
            bm.healStatusEffect = healStatusEffects;
            bm.targetEnemyMenu?.Hide();
        }
        // Outside battle an attack skill ends here without effect.
        if (!helping || menu == null)
        {
            return;
        }
        // All slots are hidden first, so none is left over from an earlier choice when the loop
        // below shows one per player.
        foreach (var slot in menu.skillCharacterSlots)
        {
            slot?.Hide();
        }
        foreach (var choice in menu.skillCharChoice)
        {
            choice?.Entity.Hide();
        }
        menu.selectedSkillPower = skillPower;
        menu.selectedSkillCost = skillCost;
        menu.selectedSkillHealStatusEffects = healStatusEffects;
        if (!gm.gameMenuOpen)
        {
            return;
        }
        Host.Log.Info("usableInMenu: " + usableInMenu);
        foreach (var entry in menu.skillButtons)
        {
            ListEntries.SetInteractable(entry?.Entity.Get<Button>(), false);
        }
        for (int i = 0; i < menu.playerStats.Count; i++)
        {
            menu.UpdateMainStats();
            menu.skillSelected = true;
            menu.skillCharacterSlotsMenu?.Show();
            // Players beyond the number of slots are passed over, because At gives null for them.
            ListEntries.At(menu.skillCharacterSlots, i)?.Show();
            ListEntries.At(menu.skillCharChoice, i)?.Entity.Show();
        }
        menu.Focus(ListEntries.At(menu.skillCharChoice, 0));
    }

    private void PressAttackSkill(GameManager gm, BattleManager bm, GameMenu? menu)
    {
        if (bm.currentTurn < 0 || bm.currentTurn >= bm.activeBattlers.Count)
        {
            return;
        }
        var user = bm.activeBattlers[bm.currentTurn];
        // Equal SP is enough: a cost of 5 passes with 5 SP and leaves 0, while with 4 the skill
        // list closes and the focus returns to the attack button.
        if (user.currentSP < skillCost)
        {
            if (bm.battlePrompts != null)
            {
                ListEntries.SetText(bm.battlePrompts.notificationText, "Not Enough SP!");
                bm.battlePrompts.Activate();
            }
            bm.skillMenu?.Hide();
            menu?.Focus(bm.attackButton);
            return;
        }
        bm.OpenTargetEnemyMenu(skill);
        if (gm.infiniteSP)
        {
            // Nothing is taken in this mode, so the recorded cost must be 0 as well.
            bm.skillCost = 0;
            return;
        }
        user.currentSP -= skillCost;
        // With 12 SP and a cost of 5 the battler drops to 7 and 5 is recorded here, until
        // BattleTargetButton.Press sets it back to 0 when an enemy is chosen.
        bm.skillCost = skillCost;
    }
}
