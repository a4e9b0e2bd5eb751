/*
 * Walks the party menu to a given place and checks where cancel, the touch back button, Close,
 * Load and Quit lead from there. GoTo presses the buttons a player would, and Where turns the
 * resulting panels and focus into one string, so a whole menu state fits in an InlineData row. The
 * two navigation theories share these helpers and differ in the way back: the cancel key goes one
 * step, the touch button leaves a bag window altogether. The remaining tests check opening and
 * refreshing, the member display, and what saving, loading and quitting change outside the menu.
 */
using Emberwake.Game.Core;
using Emberwake.Host.Input;
using Emberwake.Host.Ui;

namespace Emberwake.Tests.Menu;

/// <summary>
/// Runs against the game's static managers, which are read through their instance fields after a
/// MenuSession has been built.
/// </summary>
public sealed class PartyMenuTests
{
    /// <summary>
    /// The places GoTo can reach. A new value needs a case there, since the switch has no default
    /// and would silently stay on the main panel.
    /// </summary>
    public enum Place
    {
        MainPanel,
        Status,
        SkillMembers,
        SkillList,
        SkillTargets,
        ItemBrowsing,
        ItemChosen,
        ItemChoice,
        ItemDiscard,
        EquipChosen,
        EquipChoice,
        LoadPrompt,
        QuitPrompt,
    }

    /// <summary>Goes where a player would, by pressing the buttons on the way.</summary>
    private static void GoTo(MenuSession m, Place place)
    {
        var menu = m.Menu;
        // Mira has to be in the party, because the skill places open the second member's list.
        m.OpenMenu(withMira: true);
        switch (place)
        {
            case Place.Status:
                m.Press(menu.status);
                break;
            // The three skill places share one path and leave it at different depths: members,
            // then list, then targets.
            case Place.SkillMembers or Place.SkillList or Place.SkillTargets:
                m.Press(menu.skills);
                if (place == Place.SkillMembers)
                {
                    break;
                }
                m.Press(menu.charSkillsButtons[1].Get<Button>());
                if (place == Place.SkillTargets)
                {
                    // Mira's first skill is an attack and opens no target choice, so the second
                    // one is pressed.
                    m.Press(menu.skillButtons[1].Entity.Get<Button>());
                }
                break;
            case Place.ItemBrowsing or Place.ItemChosen or Place.ItemChoice or Place.ItemDiscard:
                m.Press(menu.item);
                if (place != Place.ItemBrowsing)
                {
                    // An item must be chosen before Use or Discard is enabled, so the three deeper
                    // item places pass through here first.
                    m.Press(menu.itemButtonsB[0]);
                }
                if (place == Place.ItemChoice)
                {
                    m.Press(menu.useItemButton);
                }
                if (place == Place.ItemDiscard)
                {
                    m.Press(menu.discardItemButton);
                }
                break;
            case Place.EquipChosen or Place.EquipChoice:
                m.Press(menu.equip);
                m.Press(menu.equipItemButtonsB[0]);
                if (place == Place.EquipChoice)
                {
                    m.Press(menu.useEquipItemButton);
                }
                break;
            case Place.LoadPrompt:
                // The load button is disabled until a save exists, so a fresh session reaches this
                // prompt through the method and not by a press.
                menu.OpenLoadPrompt();
                break;
            case Place.QuitPrompt:
                m.Press(menu.quit);
                break;
        }
    }

    /// <summary>The open panels, from the outermost in, with the focused button.</summary>
    private static string Where(MenuSession m)
    {
        var menu = m.Menu;
        // The order of this array sets the order of the names in the result, so the expected
        // strings depend on it. With the skill list open the result starts "main > skills > skill
        // list". With the menu closed the part before " @ " is empty.
        var open = new (string Name, Emberwake.Host.Objects.Entity? Panel)[]
        {
            ("main", menu.menu), ("status", menu.statusWindow), ("skills", menu.skillsWindow), ("skill list", menu.skillsMenu),
            ("skill targets", menu.skillCharacterSlotsMenu), ("items", menu.itemWindow), ("item choice", menu.itemCharChoiceMenu),
            ("equipment", menu.equipWindow), ("equip choice", menu.equipCharChoiceMenu), ("discard", menu.discardPrompt),
            ("load", menu.loadPrompt), ("quit", menu.quitPrompt),
        }.Where(p => p.Panel!.IsShown).Select(p => p.Name);
        return string.Join(" > ", open) + " @ " + m.Focused;
    }

    /// <summary>
    /// Cancel from a chosen item, its member choice or its discard prompt ends in the same place:
    /// the item list with nothing chosen and the focus on slot 1. From the skill targets the focus
    /// goes to the first skill, although the second had been chosen. Closing the menu itself leaves
    /// the focus on Menu Items.
    /// </summary>
    [Theory]
    [InlineData(Place.MainPanel, " @ Menu Items")]
    [InlineData(Place.Status, "main @ Menu Items")]
    [InlineData(Place.SkillMembers, "main @ Menu Items")]
    [InlineData(Place.SkillList, "main > skills @ Menu Skills Member 1")]
    [InlineData(Place.SkillTargets, "main > skills > skill list @ Menu Skill 1")]
    [InlineData(Place.ItemBrowsing, "main @ Menu Items")]
    [InlineData(Place.ItemChosen, "main > items @ Menu Item Slot 1")]
    [InlineData(Place.ItemChoice, "main > items @ Menu Item Slot 1")]
    [InlineData(Place.ItemDiscard, "main > items @ Menu Item Slot 1")]
    [InlineData(Place.EquipChosen, "main > equipment @ Menu Equip Slot 1")]
    [InlineData(Place.EquipChoice, "main > equipment @ Menu Equip Slot 1")]
    [InlineData(Place.LoadPrompt, "main @ Menu Items")]
    [InlineData(Place.QuitPrompt, "main @ Menu Items")]
    public void The_cancel_key_goes_back_one_step(Place place, string after)
    {
        var m = new MenuSession();
        GoTo(m, place);

        m.Tap(Key.Escape);

        Assert.Equal(after, Where(m));
        var menu = m.Menu;
        Assert.True(m.Audio.sfx[menu.cancelButtonSound].IsPlaying);
        bool inBagWindow = menu.itemWindow!.IsShown || menu.equipWindow!.IsShown;
        // An open item or equipment window keeps the main buttons disabled. The skills window does
        // not, so they are enabled even when cancel lands there.
        Assert.Equal(!inBagWindow, menu.item!.Interactable);
        // Back in the item list no item is chosen, so Use must be off. With the window closed the
        // button's state does not matter.
        Assert.False(menu.useItemButton!.Interactable && menu.itemWindow.IsShown);
        // Choosing a skill disables the others, and stepping back from the targets must enable
        // them again. Where no skill is shown the check passes on an empty sequence.
        Assert.All(menu.skillButtons.Where(b => b.Entity.IsShown), b => Assert.True(b.Entity.Get<Button>()!.Interactable));
        // Cancel on the main panel is the one case that closes the menu and ends its hold on the
        // game.
        Assert.Equal(place != Place.MainPanel, m.Gm.gameMenuOpen);
    }

    /// <summary>
    /// A bag window closes in one go, even from its member choice or discard prompt, while the
    /// skills window still goes back panel by panel.
    /// </summary>
    [Theory]
    [InlineData(Place.MainPanel, "")]
    [InlineData(Place.SkillList, "main > skills")]
    [InlineData(Place.SkillTargets, "main > skills > skill list")]
    [InlineData(Place.ItemChosen, "main")]
    [InlineData(Place.ItemChoice, "main")]
    [InlineData(Place.ItemDiscard, "main")]
    [InlineData(Place.EquipChoice, "main")]
    [InlineData(Place.QuitPrompt, "main")]
    public void The_touch_back_button_leaves_a_bag_window_at_once(Place place, string after)
    {
        var m = new MenuSession(touch: true);
        GoTo(m, place);

        m.Menu.BackButton();

        // Cuts off the focus, as the touch rows compare panels alone.
        Assert.Equal(after, Where(m).Split(" @ ")[0]);
        Assert.True(m.Menu.item!.Interactable);
        if (place == Place.SkillTargets)
        {
            // Here the first skill stays disabled after the step back, unlike with the cancel key,
            // which enables the list again.
            Assert.False(m.Menu.skillButtons[0].Entity.Get<Button>()!.Interactable);
        }
        // The back button is shown as long as some panel of the menu is still open.
        Assert.Equal(place == Place.MainPanel, !m.Menu.touchBackButton!.IsShown);
        if (place is Place.ItemChoice or Place.ItemDiscard or Place.EquipChoice)
        {
            // Nothing left open inside the closed window comes back with it.
            bool items = place != Place.EquipChoice;
            m.Press(items ? m.Menu.item : m.Menu.equip);
            Assert.Equal(items ? "main > items" : "main > equipment", Where(m).Split(" @ ")[0]);
        }
    }

    [Fact]
    public void Close_pressed_over_the_skills_window_takes_the_window_with_it()
    {
        var m = new MenuSession(touch: true);
        GoTo(m, Place.SkillTargets);

        m.Press(m.Menu.close);

        Assert.Equal("", Where(m).Split(" @ ")[0]);
        // Both the chosen skill and the member buttons must be reset by Close, or the window would
        // reopen in the middle of a choice.
        Assert.False(m.Menu.skillSelected);
        m.OpenMenu();
        m.Press(m.Menu.skills);
        Assert.Equal("main > skills", Where(m).Split(" @ ")[0]);
        Assert.True(m.Menu.selectP1Skill!.Interactable);
    }

    [Fact]
    public void The_menu_key_opens_with_a_sound_and_again_only_refreshes_and_cancel_closes_it_once()
    {
        var m = new MenuSession();
        var open = m.Audio.sfx[m.Menu.openMenuButtonSound];
        m.OpenMenu();
        Assert.True(open.IsPlaying);
        Assert.Equal("Menu Items", m.Focused);
        Assert.False(m.S.Player.canMove);
        Assert.False(m.Menu.load!.Interactable);

        // Lets the opening sound run out. If it plays after the next key press, that press must
        // have started it again.
        m.S.Headless.RunSeconds(2);
        // Changes the HP behind the menu's back, so the new text can come from nothing but the
        // refresh by the menu key.
        m.Rowan.currentHP = 77;
        m.Tap(Key.M);
        Assert.False(open.IsPlaying);
        Assert.Equal("77 / 120", m.Menu.hpText[0].Text);

        m.Tap(Key.Escape);
        Assert.False(m.Menu.menu!.IsShown);
        Assert.Empty(m.Menu.playerStats);
        Assert.True(m.S.Player.canMove);

        // On the field, and on every other screen, cancel leaves the focus to that screen.
        var elsewhere = m.Menu.touchMenuButton!.Get<Button>();
        // Stands in for a screen that holds the focus while the menu is closed. A cancel that
        // still ran the menu's code would move it to Menu Items.
        m.Menu.Focus(elsewhere);
        m.Tap(Key.Escape);
        Assert.Same(elsewhere, m.S.Host.Ui.Focused);
    }

    [Fact]
    public void The_member_display_shows_the_party_and_the_gold()
    {
        var m = new MenuSession();
        m.Rowan.currentEXP = 40;
        // A member at the maximum level has no next threshold, so the texts say MAX where Rowan's
        // show 40 of 80.
        m.Mira.level = m.Mira.maxLevel;
        m.Mira.poisoned = true;
        m.OpenMenu(withMira: true);
        m.Press(m.Menu.status);

        var menu = m.Menu;
        Assert.Equal([true, true, false], menu.menuCharacterSlots.Select(s => s.ShownSelf));
        Assert.Equal(["Rowan", "Mira"], menu.nameText[..2].Select(l => l.Text));
        Assert.Equal(("120 / 120", "20 / 20", "1", "40 / 80"), (menu.hpText[0].Text, menu.spText[0].Text, menu.lvlText[0].Text, menu.expText[0].Text));
        Assert.Equal((40f, 80f), (menu.expSlider[0].Value, menu.expSlider[0].MaxValue));
        Assert.Equal("EXP: 40  Next: 80", menu.expTextStatus[0].Text);
        Assert.Equal(("MAX", "EXP: 0  Next: MAX"), (menu.expText[1].Text, menu.expTextStatus[1].Text));
        Assert.Equal([false, true], menu.mainPoisonText[..2].Select(p => p.ShownSelf));
        Assert.Equal("150G", menu.goldText!.Text);
        Assert.Equal(("12", "10", "10", "Wooden Sword", "3"), (menu.statusStr[0].Text, menu.statusDef[0].Text, menu.statusAgility[0].Text, menu.statusWpnEqpd[0].Text, menu.statusWpnPwr[0].Text));
        // Mira wears no armour, which is shown as a dash with power 0 and not as an empty text.
        Assert.Equal(("-", "0"), (menu.statusArmrEqpd[1].Text, menu.statusArmrPwr[1].Text));
    }

    [Fact]
    public void Saving_from_the_menu_makes_loading_possible_and_load_goes_to_the_loading_scene()
    {
        var m = new MenuSession();
        m.OpenMenu();
        m.Press(m.Menu.save);
        // The stored scene key is the sign that a save exists.
        Assert.True(m.S.Host.Preferences.HasKey("Current_Scene"));
        Assert.True(m.Menu.load!.Interactable);

        m.Press(m.Menu.load);
        Assert.Equal("Menu Load No", m.Focused);
        Assert.False(m.Menu.item!.Interactable);
        // Declines once and asks again, which shows that No leaves the load button usable.
        m.Press(m.Menu.no);
        m.Press(m.Menu.load);
        m.Menu.Load();

        Assert.False(m.Menu.menu!.IsShown);
        // The prompt had disabled the main buttons. They have to be enabled again before the scene
        // changes.
        Assert.True(m.Menu.item.Interactable);
        Assert.True(m.AskedToLoad("Loading"));
    }

    [Fact]
    public void Quitting_forgets_the_chest_event_and_quest_marks_before_the_title_loads()
    {
        var m = new MenuSession();
        var quests = QuestManager.instance!;
        var chests = ChestManager.instance!;
        // Sets each mark first, because marks that were false from the start would let the checks
        // below pass without any reset.
        Array.Fill(quests.completedQuests, true);
        Array.Fill(chests.openedChests, true);
        m.OpenMenu();
        m.Press(m.Menu.quit);
        var gm = m.Gm;
        Assert.True(gm.quitPromt);

        m.Menu.QuitGame();

        Assert.All(quests.completedQuests, Assert.False);
        Assert.All(chests.openedChests, Assert.False);
        // Both flags must be down, or the title would start with the game still taken for being in
        // a menu.
        Assert.False(gm.gameMenuOpen || gm.quitPromt);
        Assert.True(m.AskedToLoad("Title"));
    }
}
