/*
 * Buys and sells through the shop window and checks gold, bags, prompts and focus. Open builds a
 * session, sets the wares and opens the shop, and the tests then press a tab, an entry and the Yes
 * button in that order. Keys and touch differ: with keys the prompt appears once an entry is
 * chosen, with touch it is up from the start. Sums start from the session's 150 gold unless a test
 * sets its own amount.
 */
using Emberwake.Host.Input;
using Emberwake.Host.Ui;

namespace Emberwake.Tests.Menu;

/// <summary>The shop window with the game's content, opened as the dialog runner opens it.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// The sell tests compare whole bags, so the result has exactly 20 slots with the empty ones at
    /// the end.
    /// </summary>
    private static string[] Bag(params string[] items) => [.. items, .. Enumerable.Repeat("", 20 - items.Length)];

    /// <summary>
    /// The wares must be set before OpenShop. Without any, a Potion, an Iron Sword and an empty
    /// entry are offered. Passing one empty string counts as a ware, which gives a shop whose first
    /// entry is empty.
    /// </summary>
    private static MenuSession Open(bool touch = false, params string[] wares)
    {
        var m = new MenuSession(touch);
        m.Shop.itemsForSale = wares.Length > 0 ? wares : ["Potion", "Iron Sword", ""];
        m.Shop.OpenShop();
        Assert.True(m.Gm.shopActive);
        return m;
    }

    /// <summary>
    /// Needs the buy page to be open, since neither button is reached from the tabs.
    /// </summary>
    private static void Buy(MenuSession m, int entry)
    {
        m.Press(m.Shop.buyItemButtonsB[entry]);
        m.Press(m.Menu.yesButtonBuy);
    }

    [Fact]
    public void The_buy_page_lists_the_wares_with_prices_and_a_purchase_that_the_gold_just_covers_goes_through()
    {
        var m = Open();
        Assert.Equal("Shop Buy Tab", m.Focused);
        // Exactly the price of a Potion, the edge at which a purchase must still succeed and leave
        // 0.
        m.Gm.currentGold = 30;
        m.Press(m.Menu.buyButton);
        Assert.Equal(["Potion - 30g", "Iron Sword - 250g", ""], m.Shop.buyItemButtons[..3].Select(b => b.amountText!.Text));
        Assert.Equal([true, true, false], m.Shop.buyItemButtonsB[..3].Select(b => b.Interactable));
        // With keys the exit is disabled while a page is open, so the way out leads back through
        // cancel.
        Assert.False(m.Menu.exitShopButton!.Interactable);

        m.Press(m.Shop.buyItemButtonsB[0]);
        Assert.Equal(("Buy for 30g?", "Shop Buy Yes"), (m.Shop.buyItemPrice!.Text, m.Focused));
        Assert.False(m.Shop.buyItemButtonsB[1].Interactable);
        m.Press(m.Menu.yesButtonBuy);

        Assert.Equal(0, m.Gm.currentGold);
        // The bag starts with three Potions.
        Assert.Equal(4, m.Gm.itemsHeld.Count(n => n == "Potion"));
        Assert.Equal("0g", m.Shop.goldText!.Text);
        Assert.False(m.Shop.buyPrompt!.IsShown);
        Assert.Equal("Shop Ware 1", m.Focused);
        Assert.True(m.Shop.buyItemButtonsB[1].Interactable);
    }

    /// <summary>
    /// With 10 gold the price of 30 is out of reach. With 999 either price is covered, so the full
    /// bag is the sole reason left: the item bag for the Potion, the equipment bag for the sword.
    /// </summary>
    [Theory]
    [InlineData(0, 10, "Not enough gold!")]
    [InlineData(0, 999, "Your invontory is full!")]
    [InlineData(1, 999, "Your invontory is full!")]
    public void A_purchase_refused_takes_no_gold_and_says_why(int entry, int gold, string message)
    {
        var m = Open();
        m.Gm.currentGold = gold;
        if (gold == 999)
        {
            Array.Fill(m.Gm.itemsHeld, "Moonwater");
            Array.Fill(m.Gm.equipItemsHeld, "Chain Mail");
        }
        m.Press(m.Menu.buyButton);

        Buy(m, entry);

        Assert.Equal(gold, m.Gm.currentGold);
        Assert.Equal(message, m.Shop.promptText!.Text);
        Assert.True(m.Shop.goldprompt!.IsShown);
        Assert.True(m.Menu.yesButtonBuy!.Interactable);
        // The message takes itself down after a while, without a key press, and must be gone by
        // 1.6 seconds.
        m.S.Headless.RunSeconds(1.6);
        Assert.False(m.Shop.goldprompt.IsShown);
    }

    [Fact]
    public void With_touch_the_prompt_is_up_at_once_and_stays_after_a_purchase()
    {
        var m = Open(touch: true);
        m.Press(m.Menu.buyButton);
        Assert.True(m.Shop.buyPrompt!.IsShown);
        Assert.False(m.Shop.noBuyItemButton!.ShownSelf);
        Assert.True(m.Menu.exitShopButton!.Interactable);

        // The sword at 250 is refused and takes nothing. The Potion then costs 30, so 150 becomes
        // 120, which also shows that a refusal does not block the next purchase.
        Buy(m, 1);
        Buy(m, 0);

        Assert.Equal(120, m.Gm.currentGold);
        Assert.True(m.Shop.buyPrompt.IsShown);
    }

    [Theory]
    [InlineData(0, "Select an item!")]
    [InlineData(1, "No items to sell!")]
    [InlineData(2, "No equipment to sell!")]
    public void An_empty_first_entry_says_so_and_pressing_it_hides_the_prompt(int tab, string says)
    {
        var m = Open(true, "");
        // Emptied after the shop opens but before a tab is pressed, which is early enough because
        // the page reads the bag when it opens.
        m.Gm.itemsHeld = Bag();
        m.Gm.equipItemsHeld = Bag();
        var shop = m.Shop;
        var (button, entry, name, prompt) = tab switch
        {
            0 => (m.Menu.buyButton, shop.buyItemButtons[0], shop.buyItemName, shop.buyPrompt),
            1 => (m.Menu.sellItemButton, shop.sellItemButtons[0], shop.sellItemName, shop.sellPrompt),
            _ => (m.Menu.sellEquipItemButton, shop.sellEquipItemButtons[0], shop.sellEquipItemName, shop.sellEquipItemsPrompt),
        };
        m.Press(button);
        Assert.Equal(says, name!.Text);
        // Forces the prompt up, so that finding it hidden afterwards proves the entry's press took
        // it down.
        prompt!.Show();

        entry.Press();

        Assert.False(prompt.IsShown);
    }

    [Fact]
    public void Selling_the_last_copy_empties_the_details_and_closes_the_gap()
    {
        var m = Open();
        m.Gm.itemsHeld = Bag("Moonwater", "Potion");
        m.Press(m.Menu.sellItemButton);
        Assert.Equal(["Moonwater - 40g", "Potion - 15g", ""], m.Shop.sellItemButtons[..3].Select(b => b.amountText!.Text));

        m.Press(m.Menu.sellItemButtons[0]);
        Assert.Equal(("Sell for 40g?", "Shop Sell Yes"), (m.Shop.sellItemPrice!.Text, m.Focused));
        m.Menu.yesButtonSell!.Press();
        // The second press must sell nothing, as no item is selected after the last Moonwater has
        // gone. The gold is then 150 + 40 = 190, not 205 with the Potion sold as well.
        m.Menu.yesButtonSell.Press();

        Assert.Equal(190, m.Gm.currentGold);
        Assert.Equal(Bag("Potion"), m.Gm.itemsHeld);
        Assert.Equal(["Potion - 15g", ""], m.Shop.sellItemButtons[..2].Select(b => b.amountText!.Text));
        Assert.Equal(("", "", null), (m.Shop.sellItemName!.Text, m.Shop.sellItemPrice.Text, m.Shop.selectedItem));
        Assert.True(m.Shop.sellPrompt!.IsShown);
    }

    [Fact]
    public void Selling_equipment_compacts_the_equipment_list()
    {
        var m = Open();
        m.Gm.equipItemsHeld = Bag("Iron Sword", "Chain Mail");
        m.Press(m.Menu.sellEquipItemButton);
        Assert.False(m.Shop.sellEquipItemsPrompt!.IsShown);

        m.Press(m.Menu.sellEquipItemButtons[0]);
        m.Menu.yesButtonSellEqipItem!.Press();

        // An Iron Sword sells for 125, so 150 becomes 275.
        Assert.Equal(275, m.Gm.currentGold);
        Assert.Equal(Bag("Chain Mail"), m.Gm.equipItemsHeld);
        Assert.Equal("Chain Mail - 150g", m.Shop.sellEquipItemButtons[0].amountText!.Text);
        Assert.False(m.Shop.sellEquipItemButtons[1].Entity.Get<Button>()!.Interactable);
    }

    [Fact]
    public void Cancel_backs_out_prompt_then_page_and_never_closes_the_shop()
    {
        var m = Open();
        m.Press(m.Menu.buyButton);
        m.Press(m.Shop.buyItemButtonsB[1]);

        // The first cancel drops the prompt and puts the focus on the first ware, though the
        // second was chosen. The next closes the page and moves to Exit, and the third changes
        // nothing.
        m.Tap(Key.Escape);
        Assert.Equal(("Shop Ware 1", true), (m.Focused, m.Shop.buyMenu!.IsShown));
        Assert.True(m.Shop.buyItemButtonsB[1].Interactable);
        Assert.True(m.Audio.sfx[3].IsPlaying);
        m.Tap(Key.Escape);
        Assert.Equal(("Shop Exit", false), (m.Focused, m.Shop.buyMenu.IsShown));
        Assert.True(m.Menu.buyButton!.Interactable);
        m.Tap(Key.Escape);

        Assert.True(m.Shop.shopMenu!.IsShown);
        Assert.False(m.Menu.menu!.IsShown);
        m.Press(m.Menu.exitShopButton);
        Assert.False(m.Shop.shopMenu.IsShown || m.Gm.shopActive);
    }

    [Fact]
    public void A_shop_with_more_wares_than_the_last_one_offers_them_all()
    {
        // Starts with a single ware, so the other entries are disabled. Reopening with three must
        // enable them again and not carry over the old state.
        var m = Open(false, "Potion");
        m.Press(m.Menu.buyButton);
        m.Tap(Key.Escape);
        m.Press(m.Menu.exitShopButton);

        m.Shop.itemsForSale = ["Potion", "Moonwater", "Antidote"];
        m.Shop.OpenShop();
        m.Press(m.Menu.buyButton);

        Assert.Equal([true, true, true, false], m.Shop.buyItemButtonsB[..4].Select(b => b.Interactable));
    }
}
