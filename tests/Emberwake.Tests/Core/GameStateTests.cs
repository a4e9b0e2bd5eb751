/*
 * Exercises the game state's per-frame movement decision, its gold option and its two item bags.
 * Each test gets a GameManager from GameFixtures, writes its public fields directly, then runs a
 * frame or calls a bag method. Both bags are fixed-length string arrays in which an empty string
 * is a free slot, so the assertions compare whole arrays, trailing blanks included. Several bag
 * methods choose the bag from the shop's or menu's current item and not from the name passed, so
 * those tests set that item first.
 */
using Emberwake.Game.Core;
using Emberwake.Host;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Core;

public sealed class GameStateTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the entities
    /// or log of another.
    /// </summary>
    private readonly HeadlessHost h = new();

    private GameHost Host => h.Host;

    [Theory]
    [InlineData(null, true)]
    [InlineData("cutSceneActive", true)]
    [InlineData("saveMenuActive", true)]
    [InlineData("skillsMenu", true)]
    [InlineData("gameMenuOpen", false)]
    [InlineData("dialogActive", false)]
    [InlineData("fadingBetweenAreas", false)]
    [InlineData("shopActive", false)]
    [InlineData("battleActive", false)]
    [InlineData("innActive", false)]
    [InlineData("itemCharChoiceMenu", false)]
    [InlineData("loadPromt", false)]
    [InlineData("quitPromt", false)]
    [InlineData("itemMenu", false)]
    [InlineData("equipMenu", false)]
    [InlineData("statsMenu", false)]
    public void Activity_flags_decide_whether_the_lead_character_may_move(string? flag, bool canMove)
    {
        var gm = GameFixtures.GameState(Host);
        var player = GameFixtures.Player(Host);
        // The player starts with the opposite of the expected value, so the check passes only if
        // the frame itself wrote canMove.
        player.canMove = !canMove;
        if (flag != null)
        {
            // The flag is found by reflection, so the strings in the rows must match the public
            // field names exactly, odd spellings included; a mismatch gives a null field and the
            // case throws.
            typeof(GameManager).GetField(flag)!.SetValue(gm, true);
        }

        h.RunFrame();

        Assert.Equal(canMove, player.canMove);
        Assert.Equal(canMove, gm.confirmCanMove);
    }

    [Fact]
    public void Infinite_gold_undoes_spending_and_caps_gains_on_the_next_frame()
    {
        var gm = GameFixtures.GameState(Host);
        gm.infiniteGold = true;
        h.RunFrame();
        // The first frame has already raised the gold to 9999, so spending 300 leaves 9699 until
        // the next frame fills it up again.
        gm.currentGold -= 300;
        Assert.Equal(9699, gm.currentGold);
        h.RunFrame();
        Assert.Equal(9999, gm.currentGold);
        // A gain beyond 9999 also lasts only until the next frame, which brings 10500 back down.
        gm.currentGold = 10500;
        h.RunFrame();
        Assert.Equal(9999, gm.currentGold);
    }

    [Fact]
    public void Item_lookup_takes_the_first_exact_match()
    {
        var gm = GameFixtures.GameState(Host);
        var second = GameFixtures.Weapon("A");
        // The duplicate goes behind the fixture's own A. The item flag then tells which of the two
        // the lookup returned.
        gm.existingItems = [.. gm.existingItems, second];

        Assert.True(gm.GetItemDetails("A")!.item);
        // The comparison is case-sensitive, and a name without an entry, the empty one included,
        // gives null and not an exception.
        Assert.Null(gm.GetItemDetails("a"));
        Assert.Null(gm.GetItemDetails(""));
    }

    [Fact]
    public void Has_item_searches_both_bags_to_their_last_slot()
    {
        // Shield sits in the last slot of the second bag, so a search that stops one slot early,
        // or after the first bag, would miss it.
        var gm = GameFixtures.GameState(Host, items: ["A", "A", "A"], equipment: ["Sword", "Sword", "Shield"]);
        Assert.True(gm.HasItem("Shield"));
        Assert.False(gm.HasItem("B"));
        Assert.False(gm.HasItem(""));
        // An empty name is compared like any other: it was not found while each slot was filled,
        // and is found once one slot is blank.
        gm.equipItemsHeld[1] = "";
        Assert.True(gm.HasItem(""));
    }

    [Theory]
    [InlineData("A,,B,,A", "A,B,A,,")]
    [InlineData("A,B", "A,B")]
    [InlineData(",,", ",,")]
    [InlineData(",,,A", "A,,,")]
    public void Compaction_keeps_the_order_and_gathers_the_empty_slots_at_the_end(string before, string after)
    {
        // Splitting on commas turns each gap into an empty slot. "A,,B,,A" becomes five slots with
        // names in 0, 2 and 4; these move to 0, 1 and 2, and two blanks follow.
        var gm = GameFixtures.GameState(Host, items: before.Split(','));
        gm.SortItems();
        Assert.Equal(after.Split(','), gm.itemsHeld);
    }

    [Fact]
    public void Creation_compacts_the_item_bag()
    {
        // SortItems is not called here; the gaps are already gone when the fixture returns.
        var gm = GameFixtures.GameState(Host, items: ["", "A", "", "B"]);
        Assert.Equal(["A", "B", "", ""], gm.itemsHeld);
    }

    [Fact]
    public void Adding_fills_the_first_empty_slot()
    {
        var gm = GameFixtures.GameState(Host, items: ["A", "", "B", "", ""]);
        // The bag is replaced after creation because creation would compact it and remove the
        // leading gap. B must then land in slot 0, in front of A.
        gm.itemsHeld = ["", "A", ""];
        gm.AddRewardItem("B");
        Assert.Equal(["B", "A", ""], gm.itemsHeld);
    }

    [Fact]
    public void Adding_to_a_full_bag_or_an_unknown_name_changes_nothing()
    {
        h.ExpectError("Does Not Exist!!");
        var gm = GameFixtures.GameState(Host, equipment: ["Sword", "Shield"]);
        // A full bag refuses silently, without an error in the log, while the unknown name below
        // does log one.
        gm.EquipItem("Sword");
        Assert.Equal(["Sword", "Shield"], gm.equipItemsHeld);
        Assert.Empty(h.CapturedLog.Errors);

        gm.AddRewardItem("Elixir");
        Assert.Equal(["", "", "", "", ""], gm.itemsHeld);
        Assert.Contains("Elixir Does Not Exist!!", h.CapturedLog.Errors);
    }

    [Fact]
    public void Removing_empties_the_first_matching_slot_and_the_menu_refresh_closes_the_gap()
    {
        h.ExpectError("Couldn't find");
        var gm = GameFixtures.GameState(Host, items: ["A", "B", "A"]);
        var (menu, _) = GameFixtures.Interface(Host);
        // The active item must be a consumable here, since its kind and not the name "A" sends the
        // removal to the item bag.
        menu.activeItem = gm.GetItemDetails("A");

        // Slot 0 is emptied first, giving a blank, B, A; the compaction then gives B, A, blank.
        // The later A in slot 2 survives.
        gm.RemoveItem("A");
        Assert.Equal(["B", "A", ""], gm.itemsHeld);
        gm.RemoveItem("Q");
        Assert.Contains("Couldn't find Q", h.CapturedLog.Errors);
    }

    [Fact]
    public void The_shop_current_item_chooses_the_bag_of_an_add_whatever_the_name()
    {
        var gm = GameFixtures.GameState(Host);
        var (_, shop) = GameFixtures.Interface(Host);

        // With Sword selected, the A lands in the equipment bag. With B selected, the B goes to
        // the item bag. The flagless item matches neither kind, so the last A is added nowhere.
        shop.selectedItem = gm.GetItemDetails("Sword");
        gm.AddItem("A");
        shop.selectedItem = gm.GetItemDetails("B");
        gm.AddItem("B");
        shop.selectedItem = new Emberwake.Game.Core.Item { itemName = "Flagless" };
        gm.AddItem("A");

        Assert.Equal(["B", "", "", "", ""], gm.itemsHeld);
        Assert.Equal(["A", "", "", "", ""], gm.equipItemsHeld);
    }

    [Fact]
    public void The_menu_current_item_chooses_the_bag_of_a_removal()
    {
        // Sword is in both bags on purpose, so the assertions can tell which bag lost it.
        var gm = GameFixtures.GameState(Host, items: ["Sword", "A"], equipment: ["Sword"]);
        var (menu, shop) = GameFixtures.Interface(Host);

        menu.activeItem = gm.GetItemDetails("A");
        gm.RemoveItem("Sword");
        Assert.Equal(["A", ""], gm.itemsHeld);
        Assert.Equal(["Sword"], gm.equipItemsHeld);

        // An item with only the battleStatusModifier flag also directs the removal to the item
        // bag.
        menu.activeItem = new Emberwake.Game.Core.Item { itemName = "Tonic", battleStatusModifier = true };
        gm.RemoveItem("A");
        Assert.Equal(["", ""], gm.itemsHeld);

        // The menu's active item is still the Tonic, so the emptied equipment bag shows that
        // RemoveSoldItem goes by the shop's selection.
        shop.selectedItem = gm.GetItemDetails("Sword");
        gm.RemoveSoldItem("Sword");
        Assert.Equal([""], gm.equipItemsHeld);
    }
}
