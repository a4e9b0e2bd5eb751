/*
 * Holds one party member's stats, gear and skills, and raises them as experience comes in. On
 * creation the cost table is generated unless manualEXP keeps the authored one; AddExp then
 * consults it through NextLevelExp to decide on a level-up. GameManager saves and restores the
 * level, stats, gear and skills, but not the table or growth settings. CheckContent reports
 * authored tables that are too short, which the growth code tolerates at run time.
 */
using Emberwake.Game.Content;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Core;

/// <summary>A party member's lasting record and the rules by which the member grows.</summary>
public sealed class CharacterStatus : Component, IContentCheck
{
    /// <summary>
    /// Also forms the save keys ("Player_" plus this name), so a rename orphans saved values and
    /// two members sharing a name overwrite each other.
    /// </summary>
    public string characterName = "";
    public int level = 1;
    public int maxLevel;
    public int currentHP;
    public int maxHP;
    public int currentSP;
    public int maxSP;
    public int currentEXP;
    [Names(NameKind.Skill)]
    public string[] skills = [];
    public int firstNextLevelEXP;
    public float multiplicationFactor = 1.06f;
    public bool manualEXP;
    /// <summary>
    /// Entry L is the cost of leaving level L, so the last one needed is at maxLevel - 1.
    /// </summary>
    public int[] eXPToNextLevel = [];
    public bool manualHpBonus;
    public int[] HpLevelBonus = [];
    public bool manualSpBonus;
    public int[] SpLevelBonus = [];

    /// <summary>Entry L: the skill learned on reaching level L; null or missing for none.</summary>
    [Names(NameKind.Skill)]
    public string?[] skillLevelBonus = [];
    public int agility;
    public int strength;
    public int defence;
    public int offenseStrength;
    public int defenseStrength;
    [Names(NameKind.Item)]
    public string equippedOffenseItem = "";
    [Names(NameKind.Item)]
    public string equippedDefenseItem = "";
    public Sprite? characterIamge;
    public bool poisoned;
    public bool silenced;

    protected override void OnCreate()
    {
        if (!manualEXP)
        {
            BuildExpTable();
        }
    }

    /// <summary>Entry i = floor(entry i−1 × factor + 10), in single precision.</summary>
    internal void BuildExpTable()
    {
        eXPToNextLevel = new int[Math.Max(0, maxLevel)];
        if (eXPToNextLevel.Length > 1)
        {
            eXPToNextLevel[1] = firstNextLevelEXP;
        }
        for (int i = 2; i < eXPToNextLevel.Length; i++)
        {
            // Single precision affects the result: from 100 with factor 1.06 the product lands
            // just under 106, so the next entry is 115, not 116.
            float product = eXPToNextLevel[i - 1] * multiplicationFactor;
            float sum = product + 10f;
            eXPToNextLevel[i] = (int)MathF.Floor(sum);
        }
    }

    /// <summary>The experience the next level needs; none at the highest level, nor when the table is
    /// too short for this level ("no level-up yet"; the content check reports it).</summary>
    public int? NextLevelExp => level < maxLevel && level >= 0 && level < eXPToNextLevel.Length ? eXPToNextLevel[level] : null;

    public bool ReachedNextLevel => NextLevelExp is int need && currentEXP >= need;

    /// <summary>Adds experience and performs at most one level-up.</summary>
    public void AddExp(int expToAdd)
    {
        currentEXP = Saturating.Add(currentEXP, expToAdd);
        if (ReachedNextLevel)
        {
            // Read before level changes, because the cost belongs to the level being left.
            int need = eXPToNextLevel[level];
            level += 1;
            // The surplus carries over; if it already covers the next level too, that level-up
            // waits for another call.
            currentEXP -= need;
            if (level % 2 == 0)
            {
                strength += 1;
                agility += 1;
            }
            else
            {
                defence += 1;
            }
            if (manualHpBonus)
            {
                // Bonus tables are indexed by the level just reached, unlike the cost table.
                maxHP += Entry(HpLevelBonus, level);
            }
            else
            {
                float grown = maxHP * 1.05f;
                // The fraction is dropped: 90 grows to 94, while 19 stays 19.
                maxHP = (int)MathF.Floor(grown);
            }
            // Refills to the new maximum, so this must follow the growth above.
            currentHP = maxHP;
            if (manualSpBonus)
            {
                maxSP += Entry(SpLevelBonus, level);
            }
            else
            {
                float grown = maxSP * 1.2f;
                maxSP = (int)MathF.Floor(grown);
            }
            currentSP = maxSP;
            if (level < skillLevelBonus.Length && skillLevelBonus[level] is string skill)
            {
                skills = [.. skills, skill];
            }
        }
        // Checked on every call, level-up or not, so a member at the top level never accumulates
        // experience.
        if (level >= maxLevel)
        {
            currentEXP = 0;
        }
    }

    /// <summary>
    /// An index outside the table gives a bonus of 0 instead of throwing.
    /// </summary>
    private static int Entry(int[] table, int index) => index >= 0 && index < table.Length ? table[index] : 0;

    public void CheckContent(Action<string> report)
    {
        if (maxLevel < 1)
        {
            report($"{characterName}: maxLevel must be at least 1");
        }
        if (manualEXP && eXPToNextLevel.Length < maxLevel)
        {
            report($"{characterName}: the authored EXP table has {eXPToNextLevel.Length} entries, but maxLevel {maxLevel} needs {maxLevel}");
        }
        // One entry more than the EXP table, since index maxLevel itself is read; an empty table
        // is accepted as teaching no skills.
        if (skillLevelBonus.Length > 0 && skillLevelBonus.Length < maxLevel + 1)
        {
            report($"{characterName}: skillLevelBonus has {skillLevelBonus.Length} entries, but maxLevel {maxLevel} needs {maxLevel + 1} (levels 2 to {maxLevel})");
        }
        if (manualHpBonus && HpLevelBonus.Length < maxLevel + 1)
        {
            report($"{characterName}: HpLevelBonus has {HpLevelBonus.Length} entries, but maxLevel {maxLevel} needs {maxLevel + 1}");
        }
        if (manualSpBonus && SpLevelBonus.Length < maxLevel + 1)
        {
            report($"{characterName}: SpLevelBonus has {SpLevelBonus.Length} entries, but maxLevel {maxLevel} needs {maxLevel + 1}");
        }
    }
}
