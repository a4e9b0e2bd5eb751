/*
 * Checks that progress survives saving, loading, quitting and damaged or unwritable storage. Most
 * tests bring an area to a playable state with Ready, change the state held by the static
 * managers, save, and load again through the Loading scene. Picture turns that state into lines of
 * text, so two moments can be compared as lists. Most sessions use the default preferences; the
 * storage tests at the end open file stores in a temporary folder, which Dispose closes and
 * removes. Manager instances are read again after a load where a test needs the current ones.
 */
using System.Globalization;
using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Game.Screens;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>What the player earned stays earned: saves, loads, chests, equipment and quitting,
/// played through the real content.</summary>
public sealed class KeepingPlayTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's files. Only the
    /// path is built here; a test that needs no files never creates the folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "emberwake-keeping-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects what FileStore opens, so that a test may leave its stores open, as the test with a
    /// second copy does on purpose.
    /// </summary>
    private readonly List<FilePreferenceStore> stores = [];

    /// <summary>
    /// The stores are closed before the folder is deleted, since an open store may still hold or
    /// write its file there.
    /// </summary>
    public void Dispose()
    {
        stores.ForEach(s => s.Dispose());
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// One log for the stores of a test, apart from the session's own captured log, so storage
    /// errors can be counted by themselves.
    /// </summary>
    private readonly CapturedLog storeLog = new();

    private FilePreferenceStore FileStore(string path)
    {
        var store = new FilePreferenceStore(path, new DebugLog(storeLog));
        stores.Add(store);
        return store;
    }

    private static void Keys(GameSession s, params Key[] keys)
    {
        foreach (var k in keys)
        {
            s.Headless.Device.Tap(k);
            s.Headless.RunFrames(3);
        }
    }

    /// <summary>
    /// The patterns also fail on a null instance, so an area whose managers do not exist yet counts
    /// as not ready. A pending scene has to be gone too, or the test would act in an area about to
    /// be replaced. The session is handed back so the call can wrap its construction.
    /// </summary>
    private static GameSession Ready(GameSession s)
    {
        Assert.True(s.Headless.RunUntil(() => s.Host.PendingScene == null && ScreenFade.instance is { fading: false }
            && GameManager.instance is { cutSceneActive: false }, 10), "the area never became playable");
        return s;
    }

    /// <summary>
    /// Takes the same way as a real load: Loading reads the save and moves on to the area it names.
    /// Waiting for the pending scene to clear makes sure that the arrival is final and not a stop
    /// on the way.
    /// </summary>
    private static void LoadThroughTheLoadingScene(GameSession s, string expected = "Village")
    {
        s.Host.LoadScene("Loading");
        Assert.True(s.Headless.RunUntil(() => s.Host.ActiveSceneName == expected && s.Host.PendingScene == null, 10),
            $"arrived in '{s.Host.ActiveSceneName}' instead of '{expected}'");
        s.Headless.RunFrames(2);
    }

    /// <summary>Every value the save game holds, one line each, so a difference names its field.</summary>
    private static List<string> Picture(bool withPosition = true)
    {
        var gm = GameManager.instance!;
        var lines = new List<string>();
        // Lines follow the order of the roster, and members who have not joined are listed too;
        // the active line tells whether they have.
        foreach (var m in gm.characterStatus)
        {
            string n = m.characterName + ".";
            lines.Add(n + "active=" + m.Entity.ShownSelf);
            lines.Add(n + "level=" + m.level);
            lines.Add(n + "currentEXP=" + m.currentEXP);
            lines.Add(n + "HP=" + m.currentHP + "/" + m.maxHP);
            lines.Add(n + "SP=" + m.currentSP + "/" + m.maxSP);
            lines.Add(n + "strength=" + m.strength);
            lines.Add(n + "defence=" + m.defence);
            lines.Add(n + "weapon=" + m.equippedOffenseItem + "/" + m.offenseStrength);
            lines.Add(n + "armour=" + m.equippedDefenseItem + "/" + m.defenseStrength);
            lines.Add(n + "skills=" + string.Join(",", m.skills));
        }
        // Empty slots stay in the joined text, so an item that comes back in another slot shows up
        // as a difference.
        lines.Add("items=" + string.Join(",", gm.itemsHeld));
        lines.Add("equipment=" + string.Join(",", gm.equipItemsHeld));
        lines.Add("gold=" + gm.currentGold);
        if (withPosition)
        {
            // Three decimals hide tiny rounding differences, and the invariant culture keeps the
            // text the same on any machine.
            lines.Add("position=" + PlayerController.instance!.Entity.Position.ToString("F3", CultureInfo.InvariantCulture));
        }
        lines.Add("chests=" + string.Join(",", ChestManager.instance!.openedChests));
        lines.Add("events=" + string.Join(",", EventManager.instance!.completedEvents));
        lines.Add("quests=" + string.Join(",", QuestManager.instance!.completedQuests));
        return lines;
    }

    [Fact]
    public void A_full_game_state_comes_back_from_a_save_field_by_field()
    {
        var s = Ready(new GameSession("Village"));
        var gm = GameManager.instance!;
        // Names from the content's own tables, so a renamed item does not break the test.
        var consumables = gm.existingItems.Where(i => i.item).Select(i => i.itemName).ToArray();
        var weapons = gm.existingItems.Where(i => i.offense).Select(i => i.itemName).ToArray();
        var armour = gm.existingItems.Where(i => i.defense).Select(i => i.itemName).ToArray();
        var moves = Emberwake.Game.Battle.BattleManager.instance!.skillList.Select(k => k.skillName).ToArray();
        // Lists of two, three and no skills check that the count is stored for each member. One
        // entry stands for one member, so a fourth character in the roster would need a fourth
        // list.
        string[][] skills = [[moves[1], moves[4]], [moves[2], moves[3], moves[5]], []];
        for (int i = 0; i < gm.characterStatus.Count; i++)
        {
            // Adding the index gives each member different numbers, such as level 5, 6 and 7, so
            // values swapped between members cannot go unnoticed. Current HP and SP stay below
            // their maximum, which keeps a load that simply heals from passing.
            var m = gm.characterStatus[i];
            m.Entity.Show();
            (m.level, m.currentEXP, m.maxHP, m.currentHP, m.maxSP, m.currentSP) = (5 + i, 33 + i, 200 + i, 150 + i, 40 + i, 20 + i);
            (m.strength, m.defence) = (11 + i, 12 + i);
            (m.equippedOffenseItem, m.offenseStrength) = (weapons[1], 7 + i);
            (m.equippedDefenseItem, m.defenseStrength) = (armour[1], 3 + i);
            m.skills = skills[i];
        }
        gm.itemsHeld[0] = consumables[1];
        // An empty slot between filled ones checks that the gaps of the bag are kept and not
        // closed up.
        gm.itemsHeld[2] = "";
        gm.itemsHeld[7] = consumables[^1];
        gm.equipItemsHeld[3] = armour[^1];
        gm.currentGold = 4321;
        s.Player.Entity.Position = new Vector3(22.5f, -14.25f, 0);
        Array.Fill(ChestManager.instance!.openedChests, true);
        Array.Fill(EventManager.instance!.completedEvents, true);
        Array.Fill(QuestManager.instance!.completedQuests, true);
        // Taken before the save, from the state in memory, so an error in saving cannot leak into
        // the expected values.
        var saved = Picture();

        Save.instance!.SaveGame();
        // Spoils the live state after the save. If the load skipped one of these fields, the wrong
        // value would remain and its line would differ.
        foreach (var m in gm.characterStatus)
        {
            (m.level, m.currentEXP, m.currentHP, m.currentSP, m.strength, m.offenseStrength) = (2, 0, 1, 1, 1, 1);
            (m.equippedOffenseItem, m.equippedDefenseItem, m.skills) = ("", "", ["Attack"]);
        }
        Array.Fill(gm.itemsHeld, consumables[0]);
        gm.currentGold = 1;
        s.Player.Entity.Position = new Vector3(30, -10, 0);
        Array.Fill(ChestManager.instance.openedChests, false);
        Array.Fill(EventManager.instance.completedEvents, false);
        Array.Fill(QuestManager.instance.completedQuests, false);
        LoadThroughTheLoadingScene(s);

        // The lists are compared in order, so the first differing line names the member and the
        // field that was lost.
        Assert.Equal(saved, Picture());
    }

    [Fact]
    public void The_party_menus_save_writes_everything_so_a_joined_member_and_an_opened_chest_stay_after_a_load()
    {
        var s = Ready(new GameSession("Village"));
        var events = EventManager.instance!;
        events.MarkEventComplete("Mira Joined");
        ChestManager.instance!.MarkChestOpened("Well Chest");
        Keys(s, Key.M);

        // Uses the party menu's own save and not Save directly, to show that this way also stores
        // events and chests.
        GameMenu.instance!.SaveGame();
        Keys(s, Key.Escape);
        // Both marks are taken back in memory after the save, so that finding them set afterwards
        // is owed to the load.
        events.MarkEventIncomplete("Mira Joined");
        ChestManager.instance.MarkQuestIncomplete("Well Chest");
        LoadThroughTheLoadingScene(s);

        Assert.True(EventManager.instance!.CheckIfComplete("Mira Joined"));
        Assert.True(ChestManager.instance!.CheckIfOpened("Well Chest"));
    }

    /// <summary>
    /// Looks the member up at the time of the call, so the checks below see the roster as it is
    /// after the load.
    /// </summary>
    private static CharacterStatus Member(int i) => GameManager.instance!.characterStatus[i];

    /// <summary>
    /// A row holds a label for the failure message, an edit of the stored save, and a check that
    /// runs only after the load. The expected results follow a pattern: numbers out of range go to
    /// the nearest limit, so gold of -5 becomes 0, while unknown names are dropped. The SP values
    /// are stored under keys ending in MP.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>, Func<bool>> NonsenseSaves() => new()
    {
        { "negative gold", st => st.SetInt("Gold", -5), () => GameManager.instance!.currentGold == 0 },
        { "gold beyond the limit", st => st.SetInt("Gold", int.MaxValue), () => GameManager.instance!.currentGold == GameManager.GoldLimit },
        { "level 0", st => st.SetInt("Player_Rowan_Level", 0), () => Member(0).level == 1 },
        { "a level above the highest", st => st.SetInt("Player_Rowan_Level", 99999), () => Member(0).level == Member(0).maxLevel },
        { "no HP keys", st => ((MemoryPreferenceStore)st).SetNothing("Player_Rowan_MaxHP", "Player_Rowan_CurrentHP"), () => Member(0).maxHP > 0 },
        { "HP above the maximum", st => st.SetInt("Player_Rowan_CurrentHP", 99999), () => Member(0).currentHP == Member(0).maxHP },
        { "a maximum SP below 0", st => st.SetInt("Player_Mira_MaxMP", -1), () => Member(1).maxSP > 0 },
        { "negative SP", st => st.SetInt("Player_Mira_CurrentMP", -40), () => Member(1).currentSP == 0 },
        { "4096 skills", st => st.SetInt("Player_Rowan_SkillCount", 4096), () => Member(0).skills.SequenceEqual(["Power Strike"]) },
        { "an unknown skill", st => st.SetString("Player_Mira_Skill_1", "Moonfall of Ages"), () => Member(1).skills.SequenceEqual(["Fire"]) },
        { "an unknown item", st => st.SetString("ItemInInventory_0", "Excalibur"), () => GameManager.instance!.itemsHeld[0] == "" },
        { "an unknown weapon", st => st.SetString("Player_Rowan_EquippedWpn", "Ghost Blade"), () => Member(0) is { equippedOffenseItem: "", offenseStrength: 0 } },
        { "a strength below 0", st => st.SetInt("Player_Rowan_Strength", int.MinValue), () => Member(0).strength == 0 },
    };

    [Theory]
    [MemberData(nameof(NonsenseSaves))]
    public void A_save_holding_nonsense_loads_as_the_nearest_sound_state(string what, Action<IPreferenceStore> corrupt, Func<bool> sound)
    {
        var s = Ready(new GameSession("Village"));
        // Announced before the load, because repairing a broken value is expected to be reported
        // with this text.
        s.Headless.ExpectError("Save game: ");
        Save.instance!.SaveGame();
        // The edit lands on a complete, valid save, so a failure can be traced to the one thing
        // that the row changed.
        corrupt(s.Host.Preferences);

        LoadThroughTheLoadingScene(s);

        Assert.True(sound(), what + ":\n" + string.Join("\n", Picture()));
        // Whatever was broken, the whole party must keep these bounds, so a repair of one field
        // cannot leave another out of step, such as HP above a changed maximum.
        Assert.All(GameManager.instance!.characterStatus, m =>
        {
            Assert.InRange(m.level, 1, m.maxLevel);
            Assert.True(m.maxHP > 0 && m.maxSP > 0);
            Assert.InRange(m.currentHP, 0, m.maxHP);
            Assert.InRange(m.currentSP, 0, m.maxSP);
        });
    }

    /// <summary>
    /// The names cover a path, two screens, the loading scene itself and an empty name. Loading is
    /// the one that could loop, since it would lead back to itself.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("Title")]
    [InlineData("Game Over")]
    [InlineData("Loading")]
    [InlineData("")]
    public void A_save_naming_a_scene_that_is_not_an_area_leads_to_the_title_not_into_a_loop(string scene)
    {
        var s = Ready(new GameSession("Village"));
        s.Headless.ExpectError("cannot be loaded");
        Save.instance!.SaveGame();
        // Only the scene name is replaced; the rest of the save stays valid, so the name alone
        // must cause the turn to the title.
        s.Host.Preferences.SetString("Current_Scene", scene);

        LoadThroughTheLoadingScene(s, expected: "Title");

        Assert.Contains(s.Headless.CapturedLog.Errors, e => e.Contains("cannot be loaded"));
    }

    [Theory]
    [InlineData("Game Over")]
    [InlineData("Title")]
    public void The_party_menu_and_saving_belong_to_the_areas_not_to_the_screens(string screen)
    {
        // Ready is not used here, as it waits for a playable area and these screens are none.
        var s = new GameSession(screen);
        s.Headless.ExpectError("is not an area");
        s.Headless.RunFrames(10);
        // Some screens may have no game manager. Where there is one, the cutscene flag is cleared,
        // so the menu cannot stay shut merely because a cutscene is running.
        if (GameManager.instance is { } gm)
        {
            gm.cutSceneActive = false;
        }

        Keys(s, Key.M);
        // Asks for the menu directly as well as by key, so the refusal must lie in opening the
        // menu and not just in the key handling.
        GameMenu.instance!.OpenGameMenu();
        s.Headless.RunFrames(2);
        Assert.False(GameMenu.instance.menu!.IsShown);

        Save.instance!.SaveGame();
        // The refused save must leave no scene name behind, as that key would make it look as if
        // there were a save to continue.
        Assert.False(s.Host.Preferences.HasKey("Current_Scene"));
        Assert.Equal(Save.FailedText, Save.instance.savingText!.Text);
    }

    [Fact]
    public void Load_stays_off_without_a_save_on_every_way_back_to_the_main_panel()
    {
        var s = Ready(new GameSession("Village"));
        var menu = GameMenu.instance!;
        Keys(s, Key.M);
        // The button is checked again after each return to the main panel, because every way back
        // could switch it on by mistake.
        Assert.False(menu.load!.Interactable);

        // Items, then back; the quit question, then no; the load question cannot even be asked.
        Keys(s, Key.Enter, Key.Escape);
        Assert.True(menu.menu!.IsShown);
        Assert.False(menu.load.Interactable);
        menu.OpenQuitPrompt();
        menu.CloseQuitPrompt();
        Assert.False(menu.load.Interactable);
        Keys(s, Key.Down, Key.Enter, Key.Escape, Key.Escape);
        Assert.False(menu.load.Interactable);

        // Calling Load goes past the disabled button. No scene may be pending afterwards, so the
        // method itself has to refuse without a save.
        menu.Load();
        Assert.Null(s.Host.PendingScene);
        Assert.Equal("Village", s.Host.ActiveSceneName);

        // The first successful save enables the button at once, without closing and reopening the
        // menu.
        menu.SaveGame();
        Assert.True(menu.load.Interactable);
    }

    /// <summary>
    /// Goes through the title with Enter alone, with a short pause before the second press. The
    /// extra second after Ready lets the start settle, so that both new games are pictured at the
    /// same point.
    /// </summary>
    private static void StartNewGame(GameSession s)
    {
        Keys(s, Key.Enter);
        s.Headless.RunSeconds(0.3);
        Keys(s, Key.Enter, Key.Enter);
        Assert.True(s.Headless.RunUntil(() => s.Host.ActiveSceneName == "Village", 5));
        Ready(s);
        s.Headless.RunSeconds(1);
    }

    [Fact]
    public void A_new_game_after_quitting_to_the_title_starts_exactly_as_the_first_one()
    {
        var s = new GameSession("Title");
        StartNewGame(s);
        // Includes the position, so the second game must also start on the same spot.
        var first = Picture();
        var gm = GameManager.instance!;
        // Every change from here on touches something that Picture lists: gold, a bag slot, a
        // party member, a level, a chest, an event and the position. Whatever quitting fails to
        // reset shows up as a differing line.
        gm.currentGold += 500;
        gm.itemsHeld[6] = gm.existingItems.First(i => i.item).itemName;
        gm.characterSlots[2].Show();
        gm.characterStatus[0].level = 7;
        ChestManager.instance!.MarkChestOpened("Well Chest");
        EventManager.instance!.MarkEventComplete("Brann Joined");
        s.Player.Entity.Position += new Vector3(3, 0, 0);

        Keys(s, Key.M);
        GameMenu.instance!.OpenQuitPrompt();
        GameMenu.instance.QuitGame();
        // The new game may start only when the title is active and nothing else is pending, or the
        // Enter presses would go to the wrong scene.
        Assert.True(s.Headless.RunUntil(() => s.Host.ActiveSceneName == "Title" && s.Host.PendingScene == null, 5));
        s.Headless.RunFrames(5);
        StartNewGame(s);

        Assert.Equal(first, Picture());
    }

    [Fact]
    public void A_chest_with_gold_and_an_item_opened_with_a_full_bag_gives_the_gold_once_and_keeps_the_item_for_later()
    {
        var s = Ready(new GameSession("FieldPath"));
        var gm = GameManager.instance!;
        var chest = s.Host.FindAll<Chest>().Single(c => c.chestID == "Field Path Chest");
        chest.gold = true;
        chest.addGoldAmount = 25;
        string found = chest.addItem!.itemName;
        // Fills the bag with an item other than the one in the chest, so the bag is full and
        // finding the chest's item later proves that it came from the chest.
        Array.Fill(gm.itemsHeld, gm.existingItems.First(i => i.item && i.itemName != found).itemName);
        int gold = gm.currentGold;
        // Puts the player one unit below the chest; the short press on Up then turns the player
        // towards it so that Enter reaches it.
        s.Player.Entity.Position = chest.Entity.Position + new Vector3(0, -1, 0);
        s.Hold(Key.Up, 0.15);

        Keys(s, Key.Enter);
        Assert.Equal(gold + 25, gm.currentGold);
        Assert.DoesNotContain(found, gm.itemsHeld);
        // The gold is paid but the item has no room, so the chest must stay closed and unmarked,
        // or the item would be lost.
        Assert.True(chest.IsClosed);
        Assert.False(ChestManager.instance!.CheckIfOpened("Field Path Chest"));
        s.Headless.RunSeconds(3.5);
        // A second try with the bag still full must not pay again: the gold stays at the starting
        // sum plus 25.
        Keys(s, Key.Enter);
        Assert.Equal(gold + 25, gm.currentGold);

        // One free slot is enough. The third try hands over the item, adds no gold and only now
        // marks the chest as opened.
        gm.itemsHeld[4] = "";
        s.Headless.RunSeconds(3.5);
        Keys(s, Key.Enter);
        Assert.Contains(found, gm.itemsHeld);
        Assert.Equal(gold + 25, gm.currentGold);
        Assert.True(ChestManager.instance.CheckIfOpened("Field Path Chest"));
    }

    [Fact]
    public void Equipping_from_the_menu_with_a_full_equipment_bag_keeps_the_old_piece()
    {
        var s = Ready(new GameSession("Village"));
        var gm = GameManager.instance!;
        var rowan = gm.characterStatus[0];
        var old = rowan.equippedOffenseItem;
        Assert.NotEqual("", old);
        var better = gm.existingItems.First(i => i.offense && i.itemName != old).itemName;
        // Fills every slot with armour, then puts the better weapon in slot 0. The bag has no free
        // slot, so the old weapon only fits where the new one came from.
        Array.Fill(gm.equipItemsHeld, gm.existingItems.First(i => i.defense).itemName);
        gm.equipItemsHeld[0] = better;

        // Menu, Equipment, the iron sword, Equip, Rowan.
        Keys(s, Key.M, Key.Down, Key.Enter, Key.Enter, Key.Enter, Key.Enter);

        Assert.Equal(better, rowan.equippedOffenseItem);
        Assert.Contains(old, gm.equipItemsHeld);
        // No slot is empty afterwards: one piece went out and one came in, so the count is
        // unchanged.
        Assert.All(gm.equipItemsHeld, n => Assert.NotEqual("", n));
    }

    [Fact]
    public void A_save_to_an_unwritable_folder_fails_once_says_so_and_keeps_no_false_save()
    {
        // A plain file stands where the path needs a folder, so the store cannot create its file
        // there. This fails whatever rights the user running the tests has.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "not a folder"), "");
        var store = FileStore(Path.Combine(folder, "not a folder", "preferences.json"));
        var s = Ready(new GameSession("Village", preferences: store));

        Save.instance!.SaveGame();
        var indicator = Save.instance.savingText!;
        Assert.Equal(Save.FailedText, indicator.Text);
        // One frame passes before the indicator's rectangle is read, then the width of the words
        // is measured against it.
        s.Headless.RunFrames(1);
        Assert.True(Emberwake.Host.Ui.TextLayout.Width(indicator.Text, indicator.FontSize) <= indicator.Rect.Width,
            $"the words do not fit the indicator: {Emberwake.Host.Ui.TextLayout.Width(indicator.Text, indicator.FontSize)} > {indicator.Rect.Width}");
        s.Headless.RunSeconds(1);
        // More than a second of frames has run since the failed save, so a store that retried each
        // frame would have logged more than one error.
        Assert.Single(storeLog.Errors, e => e.Contains("could not be written"));
        // The failed values must not linger in memory either; otherwise Load would offer a save
        // that is gone after a restart.
        Assert.False(store.HasKey("Current_Scene"));

        Keys(s, Key.M);
        GameMenu.instance!.SaveGame();
        Assert.Equal("The game could not be saved.", GameMenu.instance.gotItemMessageText!.Text);
        Assert.False(GameMenu.instance.load!.Interactable);
    }

    [Fact]
    public void An_unreadable_save_with_a_good_backup_is_continued_from_the_backup_and_the_title_says_so()
    {
        var path = Path.Combine(folder, "preferences.json");
        var first = FileStore(path);
        first.SetString("Current_Scene", "Village");
        first.SetInt("Gold", 777);
        first.Flush();
        // The second flush turns the file with 777 into the backup and writes 778 as the current
        // one. The current file is then cut off in the middle, so 777 is the newest value that can
        // still be read.
        first.SetInt("Gold", 778);
        first.Flush();
        // The first store has to be closed, or the next one on the same path would count as a
        // second copy of the game.
        first.Dispose();
        File.WriteAllText(path, "{\"format\":\"emberwake-preferences\",\"values\":{\"Gold\":");

        var s = new GameSession("Title", preferences: FileStore(path));
        var title = s.Host.FindFirst<TitleScreen>()!;

        Assert.True(title.saveNotice!.IsShown);
        Assert.Contains("the one before it was loaded", title.saveNoticeText!.Text);
        Assert.Equal(777, s.Host.Preferences.GetInt("Gold"));
        // Loading the title again in the same session must not repeat the notice.
        s.Host.LoadScene("Title");
        s.Headless.RunFrames(2);
        Assert.False(s.Host.FindFirst<TitleScreen>()!.saveNotice!.IsShown, "the notice is told once");
    }

    [Fact]
    public void A_second_copy_of_the_game_says_on_the_title_that_it_will_not_save_and_leaves_the_first_copys_save_alone()
    {
        var path = Path.Combine(folder, "preferences.json");
        // This store stays open on purpose: it plays the first running copy while the session
        // below opens the same path.
        var first = FileStore(path);
        first.SetString("Current_Scene", "Village");
        first.SetInt("Gold", 55);
        first.Flush();

        var s = new GameSession("Title", preferences: FileStore(path));
        var title = s.Host.FindFirst<TitleScreen>()!;
        Assert.True(title.saveNotice!.IsShown);
        Assert.Contains("Another copy of Emberwake is running", title.saveNoticeText!.Text);

        // Deleting everything is the harshest change the second copy can make. The frames give it
        // time to reach the disk if it were going to.
        s.Host.Preferences.DeleteAll();
        s.Headless.RunFrames(3);
        // Reads through a fresh store, so the 55 comes from the file and not from the memory of
        // either copy.
        Assert.Equal(55, FileStore(path).GetInt("Gold"));
        Assert.Contains(storeLog.Errors, e => e.Contains("another copy of the game is using"));
    }
}

internal static class StoreEdits
{
    /// <summary>Removes keys, as a save written by a damaged copy of the game might lack them.</summary>
    public static void SetNothing(this MemoryPreferenceStore store, params string[] keys)
    {
        // ToList copies the entries before the store is emptied. Left as a lazy query, it would
        // run after DeleteAll and find nothing to put back.
        var keep = store.Values.Where(kv => !keys.Contains(kv.Key)).ToList();
        store.DeleteAll();
        foreach (var (k, v) in keep)
        {
            // Writes each value back under its own type, so that the missing keys are the only
            // change. Whatever is neither Int nor Float is treated as text.
            switch (v.Type)
            {
                case PreferenceType.Int:
                    store.SetInt(k, v.Int);
                    break;
                case PreferenceType.Float:
                    store.SetFloat(k, v.Float);
                    break;
                default:
                    store.SetString(k, v.Text!);
                    break;
            }
        }
    }
}
