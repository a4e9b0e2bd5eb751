/*
 * Checks what SaveData writes to the host's preferences and what LoadData brings back. Game sets
 * up a scene, a bag with a gap and two members, Ana with two skills and Bo with none. The tests
 * then save, change the live state and load, or inspect the stored keys directly. Values are
 * stored under separate keys, with member keys carrying the member's name and bag keys the slot
 * number.
 */
using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Core;

public sealed class SaveGameTests
{
    private readonly HeadlessHost h = new();

    private GameHost Host => h.Host;

    /// <summary>
    /// Loads a scene only if none is active, so a test that needs a certain scene name must load
    /// its own before calling this.
    /// </summary>
    private GameManager Game(out CharacterStatus a, out CharacterStatus b)
    {
        // The game saves only in an area.
        if (Host.ActiveSceneName.Length == 0)
        {
            Host.Scenes.Add(new CodeScene("Field", (_, _) => { }));
            Host.LoadScene("Field");
            h.RunFrame();
        }
        // The equipment bag has six slots against the five of the item bag; the key test relies on
        // that sixth slot.
        var gm = GameFixtures.GameState(Host, equipment: ["Sword", "", "", "", "", ""]);
        // After creation, which compacts the bag: a hole in slot 3.
        gm.itemsHeld = ["A", "B", "A", "", "B"];
        a = GameFixtures.Member(Host, "Ana", setup: m => m.skills = ["Fire", "Heal"]);
        b = GameFixtures.Member(Host, "Bo");
        gm.characterStatus.AddRange([a, b]);
        return gm;
    }

    [Fact]
    public void A_save_writes_every_key_of_the_scheme()
    {
        Host.Scenes.Add(new CodeScene("Meadow", (_, _) => { }));
        Host.LoadScene("Meadow");
        h.RunFrame();
        var gm = Game(out var a, out var b);
        // Bo is hidden so that the active keys show both values, 1 for Ana and 0 for Bo.
        b.Entity.Hide();
        gm.currentGold = 77;
        var p = GameFixtures.Player(Host);
        // Both coordinates have an exact binary form, so they can be compared without a tolerance.
        p.Entity.Position = new Vector3(3.5f, -4.25f, 0);

        gm.SaveData();

        var store = Host.Preferences;
        Assert.Equal("Meadow", store.GetString("Current_Scene"));
        Assert.Equal((3.5f, -4.25f), (store.GetFloat("Player_Position_x"), store.GetFloat("Player_Position_y")));
        Assert.Equal((1, 0), (store.GetInt("Player_Ana_active"), store.GetInt("Player_Bo_active")));
        Assert.Equal(2, store.GetInt("Player_Ana_SkillCount"));
        Assert.Equal(("Fire", "Heal"), (store.GetString("Player_Ana_Skill_0"), store.GetString("Player_Ana_Skill_1")));
        Assert.Equal(0, store.GetInt("Player_Bo_SkillCount"));
        // A member without skills gets a count of 0 and no numbered skill key.
        Assert.False(store.HasKey("Player_Bo_Skill_0"));
        // The gap is stored as an empty string. HasKey is needed to tell that from a key that was
        // never written.
        Assert.True(store.HasKey("ItemInInventory_3"));
        Assert.Equal("", store.GetString("ItemInInventory_3"));
        Assert.Equal("Sword", store.GetString("EquipItemInInventory_0"));
        // In this setup the sixth equipment slot gets no key.
        Assert.False(store.HasKey("EquipItemInInventory_5"));
        Assert.Equal(77, store.GetInt("Gold"));
        Assert.Contains("Saved Player_Ana_Skill_1 + Heal", h.CapturedLog.Infos);
    }

    [Fact]
    public void A_load_restores_what_was_saved_and_keeps_what_the_save_does_not_hold()
    {
        var gm = Game(out var a, out var b);
        var p = GameFixtures.Player(Host);
        p.Entity.Position = new Vector3(1, 2, 0);
        b.Entity.Hide();
        a.level = 4;
        a.currentHP = 61;
        a.agility = 9;
        gm.SaveData();

        // Each saved value is changed so that only a real load can restore it. Level and HP return
        // to 4 and 61, while agility is not part of the save and keeps the 3 set here.
        a.level = 9;
        a.currentHP = 1;
        a.agility = 3;
        a.skills = [];
        b.Entity.Show();
        // Fills the gap, which the load must bring back in place; the bag is not compacted on
        // loading.
        gm.itemsHeld[3] = "A";
        gm.currentGold = 5;
        p.Entity.Position = new Vector3(30, 30, 0);
        gm.LoadData();

        Assert.Equal((4, 61, 3), (a.level, a.currentHP, a.agility));
        Assert.Equal(["Fire", "Heal"], a.skills);
        Assert.False(b.Entity.ShownSelf);
        Assert.Equal(["A", "B", "A", "", "B"], gm.itemsHeld);
        Assert.Equal(new Vector3(1, 2, 0), p.Entity.Position);
    }

    [Fact]
    public void A_save_from_before_a_rename_loads_the_items_by_their_names_of_today()
    {
        var gm = Game(out var a, out _);
        // Entries 0 and 2 are the items now called A and Sword. Putting their former names into
        // the bags and on Ana imitates an older save.
        gm.existingItems[0].formerNames = ["Old A"];
        gm.existingItems[2].formerNames = ["Old Sword"];
        gm.itemsHeld = ["Old A", "B", "", "", ""];
        gm.equipItemsHeld[0] = "Old Sword";
        a.equippedOffenseItem = "Old Sword";
        a.offenseStrength = 4;
        gm.SaveData();

        gm.LoadData();

        Assert.Equal(["A", "B", "", "", ""], gm.itemsHeld);
        Assert.Equal("Sword", gm.equipItemsHeld[0]);
        // The equipped name is translated too, while the strength of 4 is the saved number and is
        // not taken anew from the item.
        Assert.Equal(("Sword", 4), (a.equippedOffenseItem, a.offenseStrength));
    }

    [Fact]
    public void Loading_with_no_save_reads_every_value_as_missing()
    {
        var gm = Game(out var a, out _);
        gm.LoadData();
        // A missing level reads as the lowest level there is, not as level 0.
        Assert.Equal((1, 0, 0), (a.level, a.currentHP, gm.currentGold));
        // A missing active key reads as 0, so the member ends up hidden.
        Assert.False(a.Entity.ShownSelf);
        Assert.Empty(a.skills);
        Assert.All(gm.itemsHeld, s => Assert.Equal("", s));
    }
}
