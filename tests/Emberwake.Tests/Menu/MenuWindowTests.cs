/*
 * Drives the item, equipment and skills windows through their buttons and checks the texts, focus,
 * enabled buttons and party state that follow. Each test builds its own MenuSession, sets up the
 * bag or the members where the defaults do not suit, and then opens the menu. From there the path
 * runs window, entry, action, member, since each button depends on the choice before it. The
 * expected numbers rest on the session's starting content, such as three Potions, one Iron Sword
 * and Rowan at 120 of 120 HP.
 */
using Emberwake.Host.Ui;

namespace Emberwake.Tests.Menu;

/// <summary>The item, equipment and skills windows of the party menu, with the game's content.</summary>
public sealed class MenuWindowTests
{
    /// <summary>
    /// Pads with empty names to exactly 20 slots, so a whole bag can be compared with one
    /// Assert.Equal. More than 20 names would make the repeat count negative and throw.
    /// </summary>
    private static string[] Bag(params string[] items) => [.. items, .. Enumerable.Repeat("", 20 - items.Length)];

    [Fact]
    public void Opening_the_item_window_closes_gaps_and_enables_exactly_the_occupied_slots()
    {
        var m = new MenuSession();
        m.Gm.itemsHeld = Bag("", "Potion", "", "Moonwater");
        m.OpenMenu();

        m.Press(m.Menu.item);

        var menu = m.Menu;
        Assert.Equal(Bag("Potion", "Moonwater"), m.Gm.itemsHeld);
        // The third slot is checked too, to show that compacting leaves no stale text behind the
        // last item.
        Assert.Equal(["Potion", "Moonwater", ""], menu.itemButtons[..3].Select(b => b.amountText!.Text));
        Assert.Equal(2, menu.itemButtonsB.Count(b => b.Interactable));
        Assert.Equal(("Menu Item Slot 1", "Potion", "Use"), (m.Focused, menu.itemName!.Text, menu.useButtonText!.Text));
        // Slot 1 has the focus and its details are shown, but nothing is chosen yet, so neither
        // action may be enabled. The "or" makes the assertion fail if just one of them is.
        Assert.False(menu.useItemButton!.Interactable || menu.discardItemButton!.Interactable);
        Assert.False(menu.item!.Interactable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Highlighting_an_empty_slot_says_so_and_pressing_it_chooses_nothing(bool equipment)
    {
        var m = new MenuSession();
        m.Gm.itemsHeld = Bag();
        m.Gm.equipItemsHeld = Bag();
        m.OpenMenu();
        var menu = m.Menu;
        // Starts with an item chosen, so that the null check at the end proves the press cleared
        // it and not that it was never set.
        menu.activeItem = m.Gm.existingItems[0];

        m.Press(equipment ? menu.equip : menu.item);
        (equipment ? menu.equipItemButtons : menu.itemButtons)[0].Press();

        var (name, description, picture) = equipment ? (menu.equipItemName, menu.equipItemDescription, menu.equipItemSprite) : (menu.itemName, menu.itemDescription, menu.itemSprite);
        // An alpha of 0 is how an empty slot hides its picture.
        Assert.Equal(("Select an item!", equipment ? "No equipment!" : "No items!", 0f), (name!.Text, description!.Text, picture!.Color.A));
        Assert.Null(menu.activeItem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pressing_an_entry_chooses_it_and_with_keys_greys_out_the_rest(bool touch)
    {
        var m = new MenuSession(touch);
        m.OpenMenu();
        m.Press(m.Menu.item);
        var menu = m.Menu;
        // Without this the focus left by opening the window could pass for the result of the
        // press, and the touch case expects no focus at all.
        menu.ClearFocus();

        menu.itemButtonsB[3].Press();

        Assert.Equal("Antidote", menu.activeItem!.itemName);
        Assert.Equal(3, menu.buttonValue);
        Assert.True(menu.useItemButton!.Interactable && menu.discardItemButton!.Interactable);
        // The starting bag has five occupied slots. Touch leaves all five enabled so another can
        // be tapped, while keys leave just the chosen one.
        Assert.Equal(touch ? 5 : 1, menu.itemButtonsB.Count(b => b.Interactable));
        Assert.Equal(touch ? "" : "Menu Item Use", m.Focused);
    }

    [Fact]
    public void A_potion_heals_the_chosen_member_and_the_list_starts_afresh()
    {
        var m = new MenuSession();
        m.Rowan.currentHP = 40;
        m.OpenMenu();
        m.Press(m.Menu.item);
        m.Press(m.Menu.itemButtonsB[0]);
        m.Press(m.Menu.useItemButton);
        Assert.Equal("Menu Item Choice 1", m.Focused);
        Assert.Equal("Rowan", m.Menu.itemCharChoiceNames[0].Text);
        // Mira has not joined here, so the choice offers one member and hides the other two
        // buttons.
        Assert.Equal([true, false, false], new[] { m.Menu.itemCharChoiceButton1, m.Menu.itemCharChoiceButton2, m.Menu.itemCharChoiceButton3 }.Select(b => b!.IsShown));

        m.Press(m.Menu.selectP1);

        // The Potion restores 50: 40 + 50 = 90, below the maximum of 120, so no cap comes into
        // play.
        Assert.Equal(90, m.Rowan.currentHP);
        Assert.Equal(2, m.Gm.itemsHeld.Count(n => n == "Potion"));
        Assert.Equal("90 / 120", m.Menu.hpTextItem[0].Text);
        Assert.False(m.Menu.itemCharChoiceMenu!.IsShown);
        Assert.Equal("Menu Item Slot 1", m.Focused);
        Assert.True(m.Audio.sfx[2].IsPlaying);
    }

    [Fact]
    public void Using_up_the_last_item_empties_the_details_and_a_use_without_effect_keeps_the_choice_open()
    {
        var m = new MenuSession();
        m.Gm.itemsHeld = Bag("Potion");
        m.OpenMenu();
        m.Press(m.Menu.item);
        m.Press(m.Menu.itemButtonsB[0]);
        m.Press(m.Menu.useItemButton);
        // Rowan is still at full health, so this use has no effect: the Potion must stay in the
        // bag and the choice must stay open.
        m.Press(m.Menu.selectP1);
        Assert.True(m.Menu.itemCharChoiceMenu!.IsShown);
        Assert.Equal(Bag("Potion"), m.Gm.itemsHeld);

        // Wounding Rowan while the choice is open makes the same button work on the second press,
        // without choosing the Potion again.
        m.Rowan.currentHP = 1;
        m.Press(m.Menu.selectP1);

        Assert.Equal(Bag(), m.Gm.itemsHeld);
        // After the last item is used the details are blank, whereas discarding the last one,
        // tested below, shows the "Select an item!" texts.
        Assert.Equal(("", "", 0f), (m.Menu.itemName!.Text, m.Menu.itemDescription!.Text, m.Menu.itemSprite!.Color.A));
        Assert.Null(m.Menu.activeItem);
    }

    [Fact]
    public void Discarding_asks_first_and_throws_away_one()
    {
        var m = new MenuSession();
        m.Gm.itemsHeld = Bag("Moonwater");
        m.OpenMenu();
        m.Press(m.Menu.item);
        m.Press(m.Menu.itemButtonsB[0]);

        m.Press(m.Menu.discardItemButton);
        // The focus starts on No, so a confirm pressed too quickly throws nothing away.
        Assert.Equal(("1x Moonwater", "Menu Discard No"), (m.Menu.discardItemText!.Text, m.Focused));
        m.Press(m.S.Host.FindByName("Menu Discard Yes")!.Get<Button>());

        Assert.Equal(Bag(), m.Gm.itemsHeld);
        Assert.False(m.Menu.discardPrompt!.IsShown);
        Assert.Equal(("Select an item!", "No items!", "Menu Item Slot 1"), (m.Menu.itemName!.Text, m.Menu.itemDescription!.Text, m.Focused));
    }

    [Fact]
    public void Equipping_the_iron_sword_puts_the_old_one_back_and_shows_the_new_one()
    {
        var m = new MenuSession();
        m.OpenMenu();
        m.Press(m.Menu.equip);
        Assert.Equal(("Wooden Sword", "3"), (m.Menu.equipWpnEqpd[0].Text, m.Menu.equipWpnPwr[0].Text));
        m.Press(m.Menu.equipItemButtonsB[0]);
        Assert.Equal("Equip", m.Menu.equipUseButtonText!.Text);
        m.Press(m.Menu.useEquipItemButton);

        m.Press(m.Menu.selectEquipP1);

        Assert.Equal(("Iron Sword", 7), (m.Rowan.equippedOffenseItem, m.Rowan.offenseStrength));
        // The equipment bag held just the Iron Sword. Its slot goes to the Wooden Sword, so the
        // swap needs no free slot.
        Assert.Equal(Bag("Wooden Sword"), m.Gm.equipItemsHeld);
        Assert.Equal(("Iron Sword", "7"), (m.Menu.equipWpnEqpd[0].Text, m.Menu.equipWpnPwr[0].Text));
        // The focus returns to slot 1, and the details follow its new content rather than the
        // sword just equipped.
        Assert.Equal(("Wooden Sword", "Menu Equip Slot 1"), (m.Menu.equipItemName!.Text, m.Focused));
        Assert.False(m.Menu.equipCharChoiceMenu!.IsShown);
    }

    [Fact]
    public void The_skill_list_shows_a_member_s_skills_and_an_attack_skill_does_nothing_here()
    {
        var m = new MenuSession();
        m.OpenMenu(withMira: true);
        m.Press(m.Menu.skills);
        // Unused member buttons are hidden and may carry any label, so they are mapped to an empty
        // text before comparing.
        Assert.Equal(["Rowan", "Mira", ""], m.Menu.charSkillsButtons.Select(b => b.ShownSelf ? b.GetInChildren<Label>()!.Text : ""));

        m.Press(m.Menu.charSkillsButtons[1].Get<Button>());

        var menu = m.Menu;
        Assert.Equal([true, true, false], menu.skillButtons[..3].Select(b => b.Entity.ShownSelf));
        Assert.Equal(("Fire", "3", "Menu Skill 1"), (menu.skillButtons[0].nameText!.Text, menu.skillButtons[0].costText!.Text, m.Focused));
        Assert.Equal("A ball of flame. Strong against flying foes.", menu.skillDescription!.Text);
        Assert.False(menu.selectP1Skill!.Interactable);
        // Fire is an attack skill: pressing it must not open the target choice, unlike the Heal
        // and Cure skills below.
        menu.skillButtons[0].Entity.Get<Button>()!.Press();
        Assert.False(menu.skillCharacterSlotsMenu!.IsShown);
    }

    /// <summary>
    /// Either skill costs 4 SP, taken from Mira's 40 when it has an effect. Heal gives 40 HP, so 60
    /// becomes 100. A member at full health or at 0 HP gets nothing and costs nothing, as does Cure
    /// on a member who is not silenced. With infinite SP the healing happens and the 40 SP stay.
    /// </summary>
    [Theory]
    [InlineData("Heal", 60, false, false, 100, 36)]
    [InlineData("Heal", 120, false, false, 120, 40)]
    [InlineData("Heal", 0, false, false, 0, 40)]
    [InlineData("Heal", 60, false, true, 100, 40)]
    [InlineData("Cure", 120, true, false, 120, 36)]
    [InlineData("Cure", 120, false, false, 120, 40)]
    public void A_heal_or_cure_skill_helps_a_member_and_the_choice_stays_for_the_next(string skill, int hp, bool silenced, bool infiniteSP, int hpAfter, int spAfter)
    {
        var m = new MenuSession();
        // The tested skill takes index 1 behind Fire, which the presses and the disabled-button
        // check below rely on. It has to be in place before the list is opened.
        m.Mira.skills = ["Fire", skill];
        (m.Rowan.currentHP, m.Rowan.silenced) = (hp, silenced);
        m.Gm.infiniteSP = infiniteSP;
        m.OpenMenu(withMira: true);
        m.Press(m.Menu.skills);
        m.Press(m.Menu.charSkillsButtons[1].Get<Button>());
        m.Press(m.Menu.skillButtons[1].Entity.Get<Button>());
        Assert.Equal(("Menu Skill Target 1", true), (m.Focused, m.Menu.skillSelected));
        Assert.False(m.Menu.skillButtons[0].Entity.Get<Button>()!.Interactable);

        m.Press(m.Menu.skillCharChoice[0]);

        // The silenced flag is expected to be false in each row: Cure clears it in the one row
        // that sets it.
        Assert.Equal((hpAfter, false, spAfter), (m.Rowan.currentHP, m.Rowan.silenced, m.Mira.currentSP));
        Assert.Equal($"{hpAfter} / 120", m.Menu.hpTextSkill[0].Text);
        Assert.True(m.Menu.skillCharacterSlotsMenu!.IsShown);
    }
}
