/*
 * Lets a party member use heal and cure skills from the menu and shows the members' figures.
 * OpenSkills offers the members, ShowSkills records the chosen one as caster and fills the skill
 * buttons, and UseSkill applies the selected skill to a target. The selectedSkill fields carry the
 * choice between these steps, so caster, power, cost and kind must be in place before UseSkill
 * runs. Party index ties it together: buttons, labels and playerStats share it. StatusChar serves
 * both windows.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.BattleCommands;
using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Menu;

// The skills window (members, a member's skills, the target of a heal or cure skill) and the
// status window.
public sealed partial class GameMenu
{
    public Entity[] charSkillsButtons = [];
    public SelectSkill[] skillButtons = [];
    public Label? skillDescription;
    /// <summary>
    /// Index of the caster in playerStats, set by ShowSkills and checked again by UseSkill, as the
    /// party list may have a different length by then.
    /// </summary>
    public int selectedSkillChar;
    public int selectedSkillPower;
    public int selectedSkillCost;
    /// <summary>
    /// Picks the branch in UseSkill: true cures poison and silence and ignores the power, false
    /// restores HP.
    /// </summary>
    public bool selectedSkillHealStatusEffects;
    public Button[] skillCharChoice = [];
    public Label[] statusStr = [];
    public Label[] statusDef = [];
    public Label[] statusAgility = [];
    public Label[] statusWpnEqpd = [];
    public Label[] statusWpnPwr = [];
    public Label[] statusArmrEqpd = [];
    public Label[] statusArmrPwr = [];

    public void OpenSkills()
    {
        // Hidden first because the loop below reaches only as far as the party; a button beyond it
        // would otherwise stay visible.
        foreach (var b in charSkillsButtons)
        {
            b?.Hide();
        }
        skillsWindow?.Show();
        if (GameManager.instance != null)
        {
            GameManager.instance.skillsMenu = true;
        }
        UpdateMainStats();
        if (ControlManager.Mobile)
        {
            ClearFocus();
        }
        else
        {
            Focus(selectP1Skill);
        }
        StatusChar();
        for (int i = 0; i < playerStats.Count; i++)
        {
            if (ListEntries.At(charSkillsButtons, i) is not { } member)
            {
                continue;
            }
            // The button follows the visibility of the member's own entity, so a hidden member
            // cannot be picked here.
            member.SetShown(playerStats[i].Entity.IsShown);
            ListEntries.SetText(member.GetInChildren<Label>(), playerStats[i].characterName);
        }
    }

    /// <summary>A member button of the skills window: lists that member's skills with their costs.</summary>
    public void ShowSkills(int charNumber)
    {
        if (charNumber < 0 || charNumber >= playerStats.Count)
        {
            return;
        }
        skillsMenu?.Show();
        selectedSkillChar = charNumber;
        // The member buttons are locked while a skill list is up.
        for (int i = 0; i < playerStats.Count; i++)
        {
            ListEntries.SetInteractable(ListEntries.At(charSkillsButtons, i)?.Get<Button>(), false);
        }
        var member = playerStats[charNumber];
        // Without a battle manager the table is empty: skills are still listed by name, but no
        // cost is looked up.
        var table = BattleManager.instance?.skillList ?? [];
        for (int i = 0; i < skillButtons.Length; i++)
        {
            var entry = skillButtons[i];
            if (entry == null)
            {
                continue;
            }
            // Surplus buttons are hidden: with 2 skills and 6 buttons, indexes 2 to 5 disappear.
            if (i >= member.skills.Length)
            {
                entry.Entity.Hide();
                continue;
            }
            entry.Entity.Show();
            ListEntries.SetInteractable(entry.Entity.Get<Button>(), true);
            entry.skill = member.skills[i] ?? "";
            ListEntries.SetText(entry.nameText, entry.skill);
            entry.usingChar = charNumber;
            // The search does not stop at a match, so if two rows share a name the later one sets
            // the cost.
            foreach (var s in table)
            {
                if (s != null && s.skillName == entry.skill)
                {
                    entry.skillCost = s.skillCost;
                    ListEntries.SetText(entry.costText, Number(s.skillCost));
                }
            }
        }
        Focus(FirstSkillButton);
    }

    /// <summary>A member button of the skill target choice: the chosen heal or cure skill on that member.
    /// The choice stays open, so the skill can be used again while the SP lasts.</summary>
    public void UseSkill(int buttonValue)
    {
        // The parameter hides the menu's buttonValue field; here it is the target's party index,
        // not a bag slot.
        if (selectedSkillChar < 0 || selectedSkillChar >= playerStats.Count || buttonValue < 0 || buttonValue >= playerStats.Count)
        {
            return;
        }
        var caster = playerStats[selectedSkillChar];
        var target = playerStats[buttonValue];
        // A caster who is down or short of SP changes nothing, and the figures are not redrawn.
        if (caster.currentSP < selectedSkillCost || caster.currentHP <= 0)
        {
            return;
        }
        bool infiniteSP = GameManager.instance?.infiniteSP ?? false;
        if (!selectedSkillHealStatusEffects)
        {
            // SP is spent only when HP is restored: a target at 0 HP is not revived, and one at
            // full HP costs nothing.
            if (target.currentHP > 0 && target.currentHP < target.maxHP)
            {
                // Capped at the maximum: 90 HP plus power 30 with a maximum of 100 gives 100, at
                // the full cost.
                target.currentHP = Math.Min(target.currentHP + selectedSkillPower, target.maxHP);
                if (!infiniteSP)
                {
                    caster.currentSP -= selectedSkillCost;
                }
            }
            UpdateMainStats();
            return;
        }
        // Either ailment is enough, and both are cleared for a single cost. A target with neither
        // costs no SP.
        if (target.poisoned || target.silenced)
        {
            target.poisoned = false;
            target.silenced = false;
            if (!infiniteSP)
            {
                caster.currentSP -= selectedSkillCost;
            }
            UpdateMainStats();
        }
    }

    public void OpenStatus()
    {
        statusWindow?.Show();
        if (GameManager.instance != null)
        {
            GameManager.instance.statsMenu = true;
        }
        UpdateMainStats();
        StatusChar();
    }

    /// <summary>Each member's own strength, defence and agility, and the worn pieces with their strengths.</summary>
    public void StatusChar()
    {
        for (int i = 0; i < playerStats.Count; i++)
        {
            var m = playerStats[i];
            if (!m.Entity.IsShown)
            {
                // Only the first three slots are hidden for an absent member; later indexes are
                // just skipped.
                if (i <= 2)
                {
                    ListEntries.At(statusMenuCharacterSlots, i)?.Hide();
                }
                continue;
            }
            ListEntries.At(statusMenuCharacterSlots, i)?.Show();
            ListEntries.SetText(ListEntries.At(statusStr, i), Number(m.strength));
            ListEntries.SetText(ListEntries.At(statusDef, i), Number(m.defence));
            ListEntries.SetText(ListEntries.At(statusAgility, i), Number(m.agility));
            // With nothing worn the label keeps its text, while the strength below is written
            // regardless.
            if (m.equippedOffenseItem.Length > 0)
            {
                ListEntries.SetText(ListEntries.At(statusWpnEqpd, i), m.equippedOffenseItem);
            }
            ListEntries.SetText(ListEntries.At(statusWpnPwr, i), Number(m.offenseStrength));
            if (m.equippedDefenseItem.Length > 0)
            {
                ListEntries.SetText(ListEntries.At(statusArmrEqpd, i), m.equippedDefenseItem);
            }
            ListEntries.SetText(ListEntries.At(statusArmrPwr, i), Number(m.defenseStrength));
        }
    }
}
