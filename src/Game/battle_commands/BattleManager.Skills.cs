using Emberwake.Game.BattleCommands;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Battle;

// The skill command: the list of the current battler's skills.
public sealed partial class BattleManager
{
    public Label? skillDescriptionText;

    /// <summary>The heal or cure skill waiting for its target in the party-member choice.</summary>
    public int selectedSkillChar;
    public int selectedSkillCost;
    public int selectedSkillPower;
    public string selectedSkill = "";
    public bool healStatusEffect;

    /// <summary>Lists the current battler's skills with their costs, unless the battler is silenced.</summary>
    /// <summary>Where the skill list stands (canvas x of its left edge): clear of the enemies while
    /// an attack skill aims at them, clear of the party while a heal or cure chooses a member.
    /// Not a number leaves it where the content put it.</summary>
    public float skillWindowX = float.NaN;
    public float skillWindowXForMembers = float.NaN;

    private void PlaceSkillWindow(bool forMembers)
    {
        float x = forMembers ? skillWindowXForMembers : skillWindowX;
        if (!float.IsNaN(x) && skillMenu?.Get<Emberwake.Host.Ui.UiElement>() is { } window)
        {
            window.X = x;
        }
    }

    public void OpenSkillMenu()
    {
        if (Current is not { } current)
        {
            return;
        }
        if (current.silenced)
        {
            Banner(current.characterName + " is silenced and can not use skills");
            return;
        }
        SetSkillButtonsInteractable();
        battleMenu?.Hide();
        PlaceSkillWindow(forMembers: false);
        skillMenu?.Show();
        for (int i = 0; i < skillButtons.Length; i++)
        {
            var entry = skillButtons[i];
            if (entry == null)
            {
                continue;
            }
            if (i >= current.skills.Length)
            {
                entry.Entity.Hide();
                continue;
            }
            entry.Entity.Show();
            entry.skill = current.skills[i] ?? "";
            ListEntries.SetText(entry.nameText, entry.skill);
            foreach (var s in skillList)
            {
                if (s != null && s.skillName == entry.skill)
                {
                    entry.skillCost = s.skillCost;
                    ListEntries.SetText(entry.costText, Number(s.skillCost));
                    entry.description = s.description;
                }
            }
        }
        if (!Mobile)
        {
            Focus(skillButton0);
        }
    }
}
