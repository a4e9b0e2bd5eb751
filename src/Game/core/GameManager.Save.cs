using System.Globalization;
using System.Numerics;
using Emberwake.Game.Field;

namespace Emberwake.Game.Core;

// The save game: the scene, the lead character's place, the roster, both bags and the gold, under
// keys made by plain concatenation. Booleans are stored as 1 and 0.
public sealed partial class GameManager
{
    public void SaveData()
    {
        var store = Host.Preferences;
        store.SetString("Current_Scene", Host.ActiveSceneName);
        var p = PlayerController.instance?.Entity.Position ?? Vector3.Zero;
        store.SetFloat("Player_Position_x", p.X);
        store.SetFloat("Player_Position_y", p.Y);
        store.SetFloat("Player_Position_z", p.Z);
        foreach (var m in characterStatus)
        {
            if (m == null)
            {
                continue;
            }
            string key = "Player_" + m.characterName;
            store.SetInt(key + "_active", m.Entity.ShownSelf ? 1 : 0);
            store.SetInt(key + "_Level", m.level);
            store.SetInt(key + "_CurrentExp", m.currentEXP);
            store.SetInt(key + "_CurrentHP", m.currentHP);
            store.SetInt(key + "_MaxHP", m.maxHP);
            store.SetInt(key + "_CurrentMP", m.currentSP);
            store.SetInt(key + "_MaxMP", m.maxSP);
            store.SetInt(key + "_Strength", m.strength);
            store.SetInt(key + "_Defence", m.defence);
            store.SetInt(key + "_WpnPwr", m.offenseStrength);
            store.SetInt(key + "_ArmrPwr", m.defenseStrength);
            store.SetString(key + "_EquippedWpn", m.equippedOffenseItem);
            store.SetString(key + "_EquippedArmr", m.equippedDefenseItem);
            store.SetInt(key + "_SkillCount", m.skills.Length);
            for (int j = 0; j < m.skills.Length; j++)
            {
                string skillKey = key + "_Skill_" + j.ToString(CultureInfo.InvariantCulture);
                store.SetString(skillKey, m.skills[j] ?? "");
                Host.Log.Info("Saved " + skillKey + " + " + m.skills[j]);
            }
        }
        for (int j = 0; j < itemsHeld.Length; j++)
        {
            string n = j.ToString(CultureInfo.InvariantCulture);
            store.SetString("ItemInInventory_" + n, itemsHeld[j] ?? "");
            store.SetString("EquipItemInInventory_" + n, j < equipItemsHeld.Length ? equipItemsHeld[j] ?? "" : "");
        }
        store.SetInt("Gold", currentGold);
    }

    public void LoadData()
    {
        var store = Host.Preferences;
        if (PlayerController.instance != null)
        {
            PlayerController.instance.Entity.Position = new Vector3(
                store.GetFloat("Player_Position_x"), store.GetFloat("Player_Position_y"), store.GetFloat("Player_Position_z"));
        }
        foreach (var m in characterStatus)
        {
            if (m == null)
            {
                continue;
            }
            string key = "Player_" + m.characterName;
            m.Entity.SetShown(store.GetInt(key + "_active") != 0);
            m.level = store.GetInt(key + "_Level");
            m.currentEXP = store.GetInt(key + "_CurrentExp");
            m.currentHP = store.GetInt(key + "_CurrentHP");
            m.maxHP = store.GetInt(key + "_MaxHP");
            m.currentSP = store.GetInt(key + "_CurrentMP");
            m.maxSP = store.GetInt(key + "_MaxMP");
            m.strength = store.GetInt(key + "_Strength");
            m.defence = store.GetInt(key + "_Defence");
            m.offenseStrength = store.GetInt(key + "_WpnPwr");
            m.defenseStrength = store.GetInt(key + "_ArmrPwr");
            m.equippedOffenseItem = store.GetString(key + "_EquippedWpn");
            m.equippedDefenseItem = store.GetString(key + "_EquippedArmr");
            // A stored count that cannot be an array length reads as none.
            int count = Math.Max(0, store.GetInt(key + "_SkillCount"));
            var skills = new string[Math.Min(count, 4096)];
            for (int j = 0; j < skills.Length; j++)
            {
                string skillKey = key + "_Skill_" + j.ToString(CultureInfo.InvariantCulture);
                skills[j] = store.GetString(skillKey);
                Host.Log.Info("Loaded " + skillKey + " + " + skills[j]);
            }
            m.skills = skills;
        }
        for (int j = 0; j < itemsHeld.Length; j++)
        {
            string n = j.ToString(CultureInfo.InvariantCulture);
            itemsHeld[j] = store.GetString("ItemInInventory_" + n);
            if (j < equipItemsHeld.Length)
            {
                equipItemsHeld[j] = store.GetString("EquipItemInInventory_" + n);
            }
        }
        currentGold = store.GetInt("Gold");
        RenameFormerItems();
    }
}
