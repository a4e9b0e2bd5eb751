/*
 * Checks the skill and item commands of a battle from the opened list to the passed turn. The
 * constructor fills the skill and item tables and builds the list panels, HeroTurn then starts a
 * fight in which Hero acts first, and each test presses buttons or calls the battle manager as
 * those buttons would. Attack skills go on to the enemy list and are paid for there, while heals,
 * cures and items go through the member choice and end in UseItem. Messages, numbers and the
 * passing of the turn come later, so tests call Run before checking them.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.BattleCommands;
using Emberwake.Game.Core;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Tests.Battle;

public sealed class SkillAndItemCommandTests
{
    private readonly BattleFixture f = new();

    public SkillAndItemCommandTests()
    {
        var bm = f.Battle;
        // Fire has neither healing flag, so it is aimed at enemies; Heal and Cure lead to the
        // member choice instead.
        bm.skillList =
        [
            BattleFixture.Attack(),
            new BattleSkill { skillName = "Fire", skillPower = 16, skillCost = 3, normalAgainst = [Effectiveness.All], description = "A ball of flame." },
            new BattleSkill { skillName = "Heal", heal = true, skillPower = 40, skillCost = 4, description = "Restores 40 HP." },
            new BattleSkill { skillName = "Cure", healStatusEffects = true, skillCost = 2, description = "Cures." },
        ];
        f.Game.existingItems =
        [
            new Item { itemName = "Potion", item = true, affectHP = true, amountToChange = 50, description = "Heals." },
            new Item { itemName = "Phoenix", item = true, affectHP = true, revive = true, amountToChange = 60 },
        ];
        Lists(bm);
    }

    /// <summary>Hero (battler 0, first to act) with 20 SP and the given skills; Ally (battler 1) beside; one Imp.</summary>
    private void HeroTurn(string[]? skills = null, bool ally = true)
    {
        // The order of the default skills fixes the button indices used by the tests: 0 is Fire, 1
        // is Heal and 2 is Cure.
        f.Member("Hero", agility: 9, setup: c => (c.maxSP, c.currentSP, c.skills) = (20, 20, skills ?? ["Fire", "Heal", "Cure"]));
        if (ally)
        {
            f.Member("Ally", agility: 1);
        }
        f.Enemy("Imp");
        f.Start("Imp");
        Assert.Equal(0, f.Battle.currentTurn);
    }

    /// <summary>
    /// Focus comes first because highlighting an entry is what loads the skill's values into it;
    /// pressing alone would act on values not yet filled in.
    /// </summary>
    private void Press(SelectSkill entry)
    {
        f.Menu.Focus(entry.Entity.Get<Button>());
        entry.Press();
    }

    [Fact]
    public void The_skill_list_shows_the_battler_s_skills_with_costs_and_the_focused_one_s_description()
    {
        // Ghost is not in the skill table, so its name is listed but its cost label is left as it
        // was. The "9" written beforehand makes that visible.
        HeroTurn(["Fire", "Heal", "Ghost"]);
        var bm = f.Battle;
        bm.skillButtons[2].costText!.Text = "9";

        bm.OpenSkillMenu();

        Assert.False(bm.battleMenu!.IsShown);
        Assert.Equal([true, true, true, false], bm.skillButtons.Select(b => b.Entity.IsShown));
        Assert.Equal(["Fire", "Heal", "Ghost"], bm.skillButtons[..3].Select(b => b.nameText!.Text));
        Assert.Equal(["3", "4", "9"], bm.skillButtons[..3].Select(b => b.costText!.Text));
        Assert.Same(bm.skillButton0, f.Focused);
        Assert.Equal("A ball of flame.", bm.skillDescriptionText!.Text);

        // Moving the focus to Heal copies its data into the entry, with no press needed.
        f.Menu.Focus(bm.skillButtonsB[1]);
        Assert.True(bm.skillButtons[1].usableInMenu);
        Assert.Equal((40, 0), (bm.skillButtons[1].skillPower, bm.skillButtons[1].usingChar));
    }

    [Fact]
    public void A_silenced_battler_is_told_so_and_the_skill_list_stays_shut()
    {
        HeroTurn();
        f[0].silenced = true;

        f.Battle.OpenSkillMenu();

        Assert.Equal("Hero is silenced and can not use skills", f.Banner);
        Assert.False(f.Battle.skillMenu!.IsShown);
        Assert.True(f.Battle.battleMenu!.IsShown);
    }

    /// <summary>
    /// With a cost of 3, 10 SP drop to 7 and exactly 3 SP are enough. With 2 SP nothing is taken
    /// and no target list opens. With infiniteSP the list opens while both the SP and the pending
    /// cost stay untouched.
    /// </summary>
    [Theory]
    [InlineData(10, false, 7, 3, true)]
    [InlineData(3, false, 0, 3, true)]
    [InlineData(2, false, 2, 0, false)]
    [InlineData(10, true, 10, 0, true)]
    public void An_attack_skill_takes_its_SP_as_it_opens_the_target_list(int sp, bool infiniteSP, int spAfter, int pending, bool aimed)
    {
        HeroTurn();
        f.Game.infiniteSP = infiniteSP;
        f[0].currentSP = sp;
        f.Battle.OpenSkillMenu();

        Press(f.Battle.skillButtons[0]);

        Assert.Equal((spAfter, pending, aimed), (f[0].currentSP, f.Battle.skillCost, f.Battle.targetEnemyMenu!.IsShown));
        if (!aimed)
        {
            Assert.Equal("Not Enough SP!", f.Banner);
            // A refusal closes the skill list and focuses Attack at once, but the battle menu is
            // only checked after the message has had two seconds.
            Assert.False(f.Battle.skillMenu!.IsShown);
            Assert.Same(f.Battle.attackButton, f.Focused);
            f.Run(2);
            Assert.True(f.Battle.battleMenu!.IsShown);
        }
    }

    [Fact]
    public void The_aimed_skill_pressed_again_under_its_target_list_takes_no_second_payment()
    {
        HeroTurn();
        f.Battle.OpenSkillMenu();
        Press(f.Battle.skillButtons[0]);

        // The first press took 3 of 20 SP. A second payment would leave 14 instead of 17.
        f.Battle.skillButtonsB[0].Press();

        Assert.Equal((17, 3), (f[0].currentSP, f.Battle.skillCost));
    }

    [Fact]
    public void A_heal_skill_opens_the_member_choice_with_one_button_per_party_member_and_takes_nothing_yet()
    {
        HeroTurn();
        f.Battle.OpenSkillMenu();

        Press(f.Battle.skillButtons[1]);

        var bm = f.Battle;
        Assert.True(bm.targetCharacterMenu!.IsShown);
        Assert.Equal(["Hero", "Ally"], bm.targetCharacterName[..2].Select(l => l.Text));
        // There are three buttons for two members, so the last one is hidden. The label's parent
        // is the button itself.
        Assert.Equal([true, true, false], bm.targetCharacterName.Select(l => l.Entity.Parent!.IsShown));
        Assert.Same(bm.targetCharacterButton1, f.Focused);
        // The choice is remembered on the battle manager, where UseItem finds it once a member is
        // picked. healStatusEffect tells a cure from a heal.
        Assert.Equal(("Heal", 4, 40, false), (bm.selectedSkill, bm.selectedSkillCost, bm.selectedSkillPower, bm.healStatusEffect));
        Assert.Equal(20, f[0].currentSP);
    }

    /// <summary>
    /// The state Ally is put in before the skill is used. Full and Clean set the same values and
    /// differ only in the skill they are paired with.
    /// </summary>
    public enum Target
    {
        Hurt,
        Full,
        Silenced,
        Clean,
        Down,
    }

    /// <summary>
    /// Heal takes 30 to 70 for 4 SP. On a full or fallen member it costs nothing, yet the turn
    /// still passes. With 3 SP it is refused and the choice stays open. Cure costs 2 SP when there
    /// is something to cure; otherwise it is refused and the turn is kept.
    /// </summary>
    [Theory]
    [InlineData(1, Target.Hurt, 20, 16, 70, true)]
    [InlineData(1, Target.Full, 20, 20, 100, true)]
    [InlineData(1, Target.Down, 20, 20, 0, true)]
    [InlineData(1, Target.Hurt, 3, 3, 30, false)]
    [InlineData(2, Target.Silenced, 20, 18, 100, true)]
    [InlineData(2, Target.Clean, 20, 20, 100, false)]
    [InlineData(2, Target.Down, 20, 20, 0, false)]
    public void A_heal_or_cure_skill_on_a_member_pays_only_when_it_helps(int skill, Target target, int sp, int spAfter, int hpAfter, bool turnPasses)
    {
        HeroTurn();
        // This flag does not waive the cost on the member path: the rows still expect 16 and 18
        // SP.
        f.Game.infiniteSP = true;
        var ally = f[1];
        (ally.currentHp, ally.silenced) = target switch
        {
            Target.Hurt => (30, false),
            Target.Silenced => (100, true),
            Target.Down => (0, false),
            _ => (100, false),
        };
        f[0].currentSP = sp;
        f.Battle.OpenSkillMenu();
        Press(f.Battle.skillButtons[skill]);

        // UseItem serves skills as well as items, and its argument is the index of the member,
        // here Ally.
        f.Battle.UseItem(1);

        // The last value can only be true in the Silenced row, where it shows whether the cure
        // worked.
        Assert.Equal((spAfter, hpAfter, false), (f[0].currentSP, ally.currentHp, ally.silenced && target == Target.Silenced));
        Assert.Equal(!turnPasses, f.Battle.targetCharacterMenu!.IsShown);
        f.Run(1.05);
        if (turnPasses)
        {
            Assert.Equal("Hero used " + (skill == 1 ? "Heal" : "Cure") + " on Ally", f.Banner);
            // The number shown is the skill's power, not the HP gained, so 40 appears for a full
            // or fallen Ally too.
            Assert.Equal(skill == 1 ? ["40"] : [], f.Numbers());
        }
        f.Run(1);
        // A turn passed to a fallen Ally goes on to the Imp.
        Assert.Equal(!turnPasses ? 0 : target == Target.Down ? 2 : 1, f.Battle.currentTurn);
    }

    [Fact]
    public void With_no_items_the_list_shows_disabled_slots_and_the_first_highlight_says_so()
    {
        HeroTurn();
        f.Game.itemsHeld = ["", "", "", ""];
        // A highlight left over from an earlier list; ShowItems has to set it back to 0.
        f.Battle.buttonValue = 3;

        f.Battle.ShowItems();

        var bm = f.Battle;
        Assert.All(bm.itemButtonsB, b => Assert.False(b.Interactable));
        Assert.False(bm.attackButton!.Interactable || bm.retreatButton!.Interactable);
        Assert.Same(bm.itemButton0, f.Focused);
        // The picture is hidden by an alpha of 0.
        Assert.Equal(("No items!", "", 0f), (bm.battleItemName!.Text, bm.battleItemDescription!.Text, bm.itemSprite!.Color.A));
        Assert.Equal(0, bm.buttonValue);

        // With no item chosen, the call returns without opening the member choice.
        bm.OpenItemCharChoice();
        Assert.False(bm.targetCharacterMenu!.IsShown);
    }

    [Fact]
    public void A_revive_item_stands_a_fallen_member_up_shows_its_amount_and_passes_the_turn()
    {
        HeroTurn();
        // The gap between the two items is deliberate: ShowItems closes it, so Phoenix appears in
        // slot 1 rather than slot 2.
        f.Game.itemsHeld = ["Potion", "", "Phoenix", ""];
        var ally = f[1];
        // A sprite object of its own lets the later Same check prove that the standing picture was
        // put back.
        ally.aliveSprite = new Sprite(f.Host.Assets.LoadTexture("art/ui/panel.png"), new RectF(0, 0, 16, 16));
        ally.currentHp = 0;
        // Lets the battle register the 0 HP as a defeat before the item is used.
        f.Battle.UpdateBattle();
        var bm = f.Battle;

        bm.ShowItems();
        Assert.Equal(["Potion", "Phoenix", "", ""], bm.itemButtons.Select(b => b.amountText!.Text));
        Assert.Equal([true, true, false, false], bm.itemButtonsB.Select(b => b.Interactable));
        bm.itemButtonsB[1].Press();
        Assert.Same(bm.useItemButton, f.Focused);
        Assert.Equal("Phoenix", bm.activeItem!.itemName);
        bm.useItemButton!.Press();
        // While a member is being chosen, only the entry of the chosen item stays enabled.
        Assert.Equal([false, true, false, false], bm.itemButtonsB.Select(b => b.Interactable));
        bm.UseItem(1);

        Assert.Equal(60, ally.currentHp);
        Assert.Same(ally.aliveSprite, ally.spriteRenderer!.Sprite);
        Assert.Equal(["Potion", "", "", ""], f.Game.itemsHeld);
        Assert.False(bm.itemMenu!.IsShown || bm.battleMenu!.IsShown || bm.targetCharacterMenu!.IsShown);
        f.Run(1.05);
        Assert.Equal(["60"], f.Numbers());
        Assert.Equal("Hero used Phoenix", f.Banner);
        f.Run(1);
        // The next turn goes to Ally, who would have been skipped if still defeated.
        Assert.Equal(1, bm.currentTurn);
    }

    [Fact]
    public void An_item_without_effect_stays_and_leaves_the_list_and_the_choice_open()
    {
        HeroTurn();
        f.Game.itemsHeld = ["Potion", "", "", ""];
        var bm = f.Battle;
        bm.ShowItems();
        // No entry is pressed first: opening the list highlights the first item, which already
        // makes Potion the active one. Ally has full HP, so it can do nothing.
        bm.useItemButton!.Press();

        bm.UseItem(1);

        Assert.Equal(["Potion", "", "", ""], f.Game.itemsHeld);
        Assert.True(bm.itemMenu!.IsShown && bm.targetCharacterMenu!.IsShown);
        Assert.False(bm.battleMenu!.IsShown);
        Assert.True(f.Audio.sfx[3].IsPlaying);
        // Long enough for a delayed pass of the turn to show.
        f.Run(3);
        Assert.Equal(0, bm.currentTurn);
    }

    [Fact]
    public void An_item_that_ran_out_since_it_was_chosen_gives_nothing()
    {
        HeroTurn();
        f.Game.itemsHeld = ["Potion", "", "", ""];
        var bm = f.Battle;
        bm.ShowItems();
        f[1].currentHp = 10;
        // Potion remains the active item while the bag no longer holds it, so UseItem has to look
        // in the bag again.
        f.Game.itemsHeld[0] = "";
        // Shown directly, without going through OpenItemCharChoice, to reach UseItem in just this
        // state.
        bm.targetCharacterMenu!.Show();

        bm.UseItem(1);

        Assert.Equal(10, f[1].currentHp);
        Assert.False(bm.usable);
    }

    /// <summary>A skill list of four, an item list of four with its details and use button, and a
    /// member choice of three, in place of the fixture's empty panels.</summary>
    private static void Lists(BattleManager bm)
    {
        // The panels become siblings of the battle menu, so the fixture must have set that menu
        // before this runs.
        var ui = bm.battleMenu!.Parent!;
        var skills = Hidden(ui, "Skill List");
        bm.skillMenu = skills;
        bm.skillButtons = new SelectSkill[4];
        bm.skillButtonsB = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            var e = skills.AddChild("Skill Entry " + i);
            var s = e.Add<SelectSkill>();
            s.nameText = e.AddChild("Name").Add<Label>();
            s.costText = e.AddChild("Cost").Add<Label>();
            e.Add<ReadHilightedButton>().buttonValue = i;
            bm.skillButtonsB[i] = e.Add<Button>();
            // The clicks are wired by hand here, so pressing a button in a test runs the same
            // method as the entry's own Press.
            bm.skillButtonsB[i].OnClick.Add(s.Press);
            bm.skillButtons[i] = s;
        }
        bm.skillButton0 = bm.skillButtonsB[0];
        bm.skillDescriptionText = skills.AddChild("Description").Add<Label>();

        var items = Hidden(ui, "Item List");
        bm.itemMenu = items;
        bm.itemButtons = new ItemButton[4];
        bm.itemButtonsB = new Button[4];
        bm.hilightedBattleItem = new ReadHilightedButton[4];
        for (int i = 0; i < 4; i++)
        {
            var e = items.AddChild("Item " + i);
            bm.itemButtons[i] = e.Add<ItemButton>();
            bm.itemButtons[i].amountText = e.AddChild("Caption").Add<Label>();
            bm.hilightedBattleItem[i] = e.Add<ReadHilightedButton>();
            bm.itemButtonsB[i] = e.Add<Button>();
            bm.itemButtonsB[i].OnClick.Add(bm.itemButtons[i].Press);
        }
        bm.itemButton0 = bm.itemButtonsB[0];
        bm.useItemButton = items.AddChild("Use").Add<Button>();
        bm.useItemButton.OnClick.Add(bm.OpenItemCharChoice);
        bm.battleUseButtonText = bm.useItemButton.Entity.AddChild("Caption").Add<Label>();
        bm.battleItemName = items.AddChild("Name").Add<Label>();
        bm.battleItemDescription = items.AddChild("Description").Add<Label>();
        bm.itemSprite = items.AddChild("Picture").Add<Image>();

        var choice = Hidden(ui, "Member Choice List");
        bm.targetCharacterMenu = choice;
        bm.targetCharacterName = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            var b = choice.AddChild("Member " + i).Add<Button>();
            bm.targetCharacterName[i] = b.Entity.AddChild("Name").Add<Label>();
            // A for loop has a single i shared by all its lambdas. Without this copy each button
            // would call UseItem(3).
            int member = i;
            b.OnClick.Add(() => bm.UseItem(member));
            // Only the first button is kept, as the one that takes the focus when the choice
            // opens.
            if (i == 0)
            {
                bm.targetCharacterButton1 = b;
            }
        }
    }

    /// <summary>
    /// The panel is hidden from the start, so a later IsShown proves that the battle opened it.
    /// </summary>
    private static Entity Hidden(Entity parent, string name)
    {
        var e = parent.AddChild(name);
        e.Hide();
        return e;
    }
}
