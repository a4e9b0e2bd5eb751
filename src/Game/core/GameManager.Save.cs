using System.Globalization;
using System.Numerics;
using Emberwake.Game.Field;

namespace Emberwake.Game.Core;

// The save game: the scene, the lead character's place, the roster, both bags and the gold, under
// keys made by plain concatenation. Booleans are stored as 1 and 0.
public sealed partial class GameManager
{
    /// <summary>The active scene is an area of the adventure, where the game can be saved.</summary>
    public bool InArea => Host.Scenes.Find(Host.ActiveSceneName) is { IsArea: true } && Host.PendingScene == null;

    /// <summary>
    /// Writes the whole save game as one picture — the game state and all three registries — and
    /// puts it on disk at once. False, with the store left as it was, when the active scene is not
    /// an area or the write failed.
    /// </summary>
    public bool WriteSaveGame()
    {
        if (!InArea)
        {
            Host.Log.Error($"Save game: not saved, because '{Host.ActiveSceneName}' is not an area.");
            return false;
        }
        SaveData();
        QuestManager.instance?.SaveQuestData();
        ChestManager.instance?.SaveChestData();
        EventManager.instance?.SaveEventData();
        Host.Preferences.Flush();
        bool written = !Host.Preferences.LastWriteFailed;
        if (written)
        {
            savedState = PlayState();
        }
        return written;
    }

    private string? savedState;

    /// <summary>Where the game stands, roughly: enough to tell that the player has moved on since
    /// the save was written.</summary>
    private string PlayState()
    {
        var p = PlayerController.instance?.Entity.Position ?? Vector3.Zero;
        return string.Create(CultureInfo.InvariantCulture,
            $"{Host.ActiveSceneName}|{MathF.Round(p.X, 2)}|{MathF.Round(p.Y, 2)}|{battleActive}|{currentGold}|{string.Join(',', itemsHeld)}|{string.Join(',', equipItemsHeld)}");
    }

    /// <summary>A game is being played in an area or a battle and has moved on since its last save
    /// (or was never saved).</summary>
    public bool HasUnsavedProgress =>
        (InArea || battleActive) && PlayState() != savedState;

    public void SaveData()
    {
        // A save made on a screen would bring the player back to that screen.
        if (!InArea)
        {
            return;
        }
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

    /// <summary>
    /// Reads the save game back. Every value is checked on the way in: a file that holds nonsense
    /// loads as the nearest sound state (levels within the member's range, HP and SP within their
    /// maxima, gold within its limit, only names the catalogue and the skill table know).
    /// </summary>
    public void LoadData()
    {
        var store = Host.Preferences;
        var former = FormerItemNames();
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
            m.level = Within(key + "_Level", store.GetInt(key + "_Level"), 1, Math.Max(1, m.maxLevel));
            m.currentEXP = Within(key + "_CurrentExp", store.GetInt(key + "_CurrentExp"), 0, int.MaxValue);
            m.maxHP = Maximum(key + "_MaxHP", store.GetInt(key + "_MaxHP"), m.maxHP);
            m.currentHP = Within(key + "_CurrentHP", store.GetInt(key + "_CurrentHP"), 0, m.maxHP);
            m.maxSP = Maximum(key + "_MaxMP", store.GetInt(key + "_MaxMP"), m.maxSP);
            m.currentSP = Within(key + "_CurrentMP", store.GetInt(key + "_CurrentMP"), 0, m.maxSP);
            m.strength = Within(key + "_Strength", store.GetInt(key + "_Strength"), 0, int.MaxValue);
            m.defence = Within(key + "_Defence", store.GetInt(key + "_Defence"), 0, int.MaxValue);
            m.offenseStrength = Within(key + "_WpnPwr", store.GetInt(key + "_WpnPwr"), 0, int.MaxValue);
            m.defenseStrength = Within(key + "_ArmrPwr", store.GetInt(key + "_ArmrPwr"), 0, int.MaxValue);
            m.equippedOffenseItem = KnownItem(key + "_EquippedWpn", store.GetString(key + "_EquippedWpn"), former);
            if (m.equippedOffenseItem.Length == 0)
            {
                m.offenseStrength = 0;
            }
            m.equippedDefenseItem = KnownItem(key + "_EquippedArmr", store.GetString(key + "_EquippedArmr"), former);
            if (m.equippedDefenseItem.Length == 0)
            {
                m.defenseStrength = 0;
            }
            m.skills = LoadSkills(store, key);
        }
        for (int j = 0; j < itemsHeld.Length; j++)
        {
            string n = j.ToString(CultureInfo.InvariantCulture);
            itemsHeld[j] = KnownItem("ItemInInventory_" + n, store.GetString("ItemInInventory_" + n), former);
            if (j < equipItemsHeld.Length)
            {
                equipItemsHeld[j] = KnownItem("EquipItemInInventory_" + n, store.GetString("EquipItemInInventory_" + n), former);
            }
        }
        currentGold = Within("Gold", store.GetInt("Gold"), 0, GoldLimit);
    }

    /// <summary>The skill table bounds the count when the battle engine is there; without it, a
    /// generous cap keeps a stored count from making thousands of entries.</summary>
    private const int SkillCap = 64;

    private string[] LoadSkills(Host.Storage.IPreferenceStore store, string key)
    {
        var table = Battle.BattleManager.instance?.skillList;
        bool checkNames = table is { Length: > 0 };
        int count = Within(key + "_SkillCount", store.GetInt(key + "_SkillCount"), 0, checkNames ? table!.Length : SkillCap);
        var skills = new List<string>(count);
        for (int j = 0; j < count; j++)
        {
            string skillKey = key + "_Skill_" + j.ToString(CultureInfo.InvariantCulture);
            string name = store.GetString(skillKey);
            Host.Log.Info("Loaded " + skillKey + " + " + name);
            if (checkNames && !table!.Any(t => t != null && t.skillName == name))
            {
                Host.Log.Error($"Save game: {skillKey} names the skill '{name}', which does not exist; it was dropped.");
                continue;
            }
            skills.Add(name);
        }
        return [.. skills];
    }

    private int Within(string key, int value, int min, int max)
    {
        int sound = Math.Clamp(value, min, max);
        if (sound != value)
        {
            Host.Log.Info($"Save game: {key} was {value}, loaded as {sound}.");
        }
        return sound;
    }

    /// <summary>A maximum of 0 or below cannot be: the member keeps the one it has (at least 1).</summary>
    private int Maximum(string key, int value, int current)
    {
        if (value > 0)
        {
            return value;
        }
        int sound = Math.Max(1, current);
        Host.Log.Info($"Save game: {key} was {value}, loaded as {sound}.");
        return sound;
    }

    /// <summary>An item name the catalogue knows (a former name reads as today's name), or the
    /// empty string (an empty slot) with a log line.</summary>
    private string KnownItem(string key, string name, Dictionary<string, string> former)
    {
        if (former.TryGetValue(name, out var now))
        {
            return now;
        }
        if (name.Length == 0 || existingItems.Any(i => i != null && i.itemName == name))
        {
            return name;
        }
        Host.Log.Error($"Save game: {key} names the item '{name}', which the catalogue does not know; it was dropped.");
        return "";
    }
}
