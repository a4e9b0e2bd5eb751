/*
 * Runs the shop's trading, from the tab bar to the change in gold. OpenShop shows the frame, and
 * each tab's method goes through OpenTab, shows its own page, hides the other two and fills the
 * list. Entry i of a list stands for ware i or bag slot i. SelectBuyItem and SelectSellItem put
 * the choice in selectedItem, which BuyItem and SellItem then act on, so a choice must come before
 * either. The page that is shown decides which labels, list and prompt the sell methods touch, and
 * OnFrame walks back through prompt and page on cancel.
 */
using System.Globalization;
using Emberwake.Game.BattleCommands;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;
using static Emberwake.Game.Core.OpenWindows;

namespace Emberwake.Game.Dialog;

// The shop window: the Buy, Sell and Sell-equipment tabs, their lists, details and prompts, the
// gold, and buying and selling.
public sealed partial class Shop
{
    private static readonly Rgba ActiveTab = new(34 / 255f, 59 / 255f, 84 / 255f, 1);
    /// <summary>
    /// Tint multiplies by this, so the half alpha also makes the Sell tab half as opaque as its own
    /// colours. OpenSellEquipItemsMenu uses the opaque ActiveTab instead.
    /// </summary>
    private static readonly Rgba ActiveSellTab = ActiveTab.WithAlpha(0.5f);

    /// <summary>
    /// Given to entries that hold an item whenever a list is filled; an entry without one keeps the
    /// navigation it had.
    /// </summary>
    private Navigation customNav = Navigation.Automatic;
    public Entity? shopMenu;
    public Entity? buyMenu;
    public Entity? sellMenu;
    public Entity? sellEquipItemsMenu;
    public Entity? buyPrompt;
    public Entity? sellPrompt;
    public Entity? sellEquipItemsPrompt;
    public Entity? noBuyItemButton;
    public Entity? noSellItemButton;
    public Entity? noSellEquipItemButton;
    public Label? goldText;

    /// <summary>Where the notice box shows while the shop is open, clear of the lists and the frame.</summary>
    public Entity? noticePlace;
    /// <summary>
    /// Parallel to itemsForSale and hilightedBuyItemButtons: the same index means the same ware in
    /// all three. A null element is skipped without shifting the rest.
    /// </summary>
    public ItemButton[] buyItemButtons = [];
    /// <summary>
    /// Entry i shows slot i of the sorted itemsHeld, as sellEquipItemButtons does for
    /// equipItemsHeld.
    /// </summary>
    public ItemButton[] sellItemButtons = [];
    public ItemButton[] sellEquipItemButtons = [];
    public Button[] buyItemButtonsB = [];
    public Label? buyItemName;
    public Label? buyItemDescription;
    public Label? buyItemPrice;
    public Label? sellItemName;
    public Label? sellItemDescription;
    public Label? sellItemPrice;
    public Label? sellEquipItemName;
    public Label? sellEquipItemDescription;
    public Label? sellEquipItemPrice;

    /// <summary>Beside each sell question: how many of the chosen item the bag still holds.</summary>
    public Label? sellItemLeft;
    public Label? sellEquipItemLeft;
    public ReadHilightedButton[] hilightedBuyItemButtons = [];
    public ReadHilightedButton[] hilightedSellItemButtons = [];
    public ReadHilightedButton[] hilightedSellEquipItemButtons = [];
    public Image? buyItemSprite;
    public Image? sellItemSprite;
    public Image? sellEquipItemSprite;
    /// <summary>
    /// Filled slots of itemsHeld, recounted at the start of each BuyItem and raised by one on a
    /// purchase. SellItem does not touch it, so don't read it as a live count;
    /// numberOfEquipItemsHeld works the same way.
    /// </summary>
    public int numberOfItemsHeld;
    public int numberOfEquipItemsHeld;

    /// <summary>Entry i belongs to buy entry i; empty strings are empty entries.</summary>
    public string[] itemsForSale = [];
    public string[] sayGoodBye = [];

    /// <summary>Each button's own colours, kept so a tab can be tinted and whitened again.</summary>
    private readonly Dictionary<Button, (Rgba Normal, Rgba Focused, Rgba Pressed, Rgba Disabled)> tabColours = [];

    /// <summary>
    /// On mobile the tabs stay usable while a page is open, and closing a prompt from its own
    /// button or after a purchase leaves it showing. Elsewhere the tabs are locked and the prompts
    /// are hidden.
    /// </summary>
    private static bool Mobile => ControlManager.Mobile;


    /// <summary>
    /// The invariant culture keeps prices and gold written the same way whatever the player's
    /// system language.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static GameMenu? Menu => GameMenu.instance;

    /// <summary>
    /// Shows the frame and its tabs but opens no page. itemsForSale has to be set before the Buy
    /// tab is opened, because ListBuyItems reads it then.
    /// </summary>
    public void OpenShop()
    {
        shopMenu?.Show();
        Menu?.SetTouchControls(false);
        // A tab left tinted by the last visit would look chosen with no page open.
        WhitenTabs();
        if (!Mobile)
        {
            Menu?.Focus(Menu.buyButton);
        }
        if (GameManager.instance is { } gm)
        {
            gm.shopActive = true;
        }
        ShowGold();
    }

    public void CloseShop()
    {
        var dialog = DialogManager.instance;
        if (dialog != null)
        {
            // Cleared before SayGoodBye below, so the flag is already false when the closing lines
            // start.
            dialog.handOver.isShop = false;
        }
        shopMenu?.Hide();
        if (GameManager.instance is { } gm)
        {
            gm.shopActive = false;
        }
        // OpenShop does not hide pages, so one left showing here would still be showing at the
        // next visit.
        buyMenu?.Hide();
        sellMenu?.Hide();
        sellEquipItemsMenu?.Hide();
        if (dialog != null)
        {
            dialog.SayGoodBye(sayGoodBye, true);
            dialog.dontOpenDialogAgain = true;
        }
    }

    public void OpenBuyMenu()
    {
        OpenTab(Menu?.buyButton, ActiveTab, noBuyItemButton, ListEntries.At(buyItemButtons, 0));
        buyMenu?.Show();
        // At most one page may be shown: SelectSellItem, SellItem and ShowLeft look at the open
        // pages to choose their labels and lists.
        sellMenu?.Hide();
        sellEquipItemsMenu?.Hide();
        if (Mobile)
        {
            // On mobile the prompt comes with the page instead of waiting for a choice, and
            // CloseBuyPrompt leaves it in place.
            buyPrompt?.Show();
        }
        Menu?.Focus(Menu.buyMenuItem0);
        ListBuyItems();
    }

    public void OpenSellMenu()
    {
        OpenTab(Menu?.sellItemButton, ActiveSellTab, noSellItemButton, ListEntries.At(sellItemButtons, 0));
        sellMenu?.Show();
        buyMenu?.Hide();
        sellEquipItemsMenu?.Hide();
        if (Mobile)
        {
            sellPrompt?.Show();
        }
        Menu?.Focus(Menu.sellMenuItem0);
        ShowSellItems();
    }

    public void OpenSellEquipItemsMenu()
    {
        OpenTab(Menu?.sellEquipItemButton, ActiveTab, noSellEquipItemButton, ListEntries.At(sellItemButtons, 0));
        sellEquipItemsMenu?.Show();
        buyMenu?.Hide();
        sellMenu?.Hide();
        Menu?.Focus(Menu.sellMenuEquipItem0);
        ShowSellEquipItems();
    }

    /// <summary>The steps every tab takes before its page shows. The press of the first entry acts
    /// on the page that was shown before.</summary>
    private void OpenTab(Button? tab, Rgba tint, Entity? cancelButton, ItemButton? firstEntry)
    {
        // On mobile the player can go straight from one tab to another, so the previous tab's tint
        // has to be taken off here.
        WhitenTabs();
        Tint(tab, tint);
        if (!Mobile)
        {
            // Locks the tabs while a page is open; the cancel step in OnFrame that closes the page
            // unlocks them.
            SetTabsInteractable(false);
        }
        else
        {
            cancelButton?.Hide();
        }
        firstEntry?.Press();
    }

    /// <summary>
    /// Built anew on each read, so it follows the current menu. Without a menu the elements are
    /// null, which Tint passes over.
    /// </summary>
    private Button?[] Tabs => [Menu?.buyButton, Menu?.sellItemButton, Menu?.sellEquipItemButton];

    private void SetTabsInteractable(bool interactable)
    {
        foreach (var tab in Tabs)
        {
            ListEntries.SetInteractable(tab, interactable);
        }
        // The exit button is locked with the tabs, so it has to be unlocked again before OnFrame
        // moves the focus to it.
        ListEntries.SetInteractable(Menu?.exitShopButton, interactable);
    }

    private void WhitenTabs()
    {
        foreach (var tab in Tabs)
        {
            Tint(tab, Rgba.White);
        }
    }

    /// <summary>Tints a tab over every look it has, as a tint colours the button's picture.</summary>
    private void Tint(Button? tab, Rgba tint)
    {
        if (tab == null)
        {
            return;
        }
        // The button's own colours are stored at its first tint, before anything is overwritten,
        // and each later tint starts from them. Starting from the current colours would pile tints
        // up: alpha 1 tinted twice by ActiveSellTab would end at 0.25 instead of 0.5, and white
        // could not bring it back.
        if (!tabColours.TryGetValue(tab, out var own))
        {
            own = (tab.NormalColor, tab.FocusedColor, tab.PressedColor, tab.DisabledColor);
            tabColours[tab] = own;
        }
        tab.NormalColor = own.Normal * tint;
        tab.FocusedColor = own.Focused * tint;
        tab.PressedColor = own.Pressed * tint;
        tab.DisabledColor = own.Disabled * tint;
    }

    /// <summary>
    /// Shows "0g" when there is no game manager. Call it after each change to the gold, as the
    /// label does not follow the value by itself.
    /// </summary>
    private void ShowGold() => ListEntries.SetText(goldText, Number(GameManager.instance?.currentGold ?? 0) + "g");

    /// <summary>One entry per ware: name and price; empty entries are disabled.</summary>
    private void ListBuyItems()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        for (int i = 0; i < buyItemButtons.Length; i++)
        {
            var entry = buyItemButtons[i];
            if (entry == null)
            {
                continue;
            }
            // Set even for an empty entry, so the number is the place in itemsForSale and not a
            // count of stocked wares.
            entry.buttonValue = i;
            if (ListEntries.At(hilightedBuyItemButtons, i) is { } reader)
            {
                reader.buttonValue = i;
            }
            var button = entry.Entity.Get<Button>();
            var details = Ware(gm, i);
            // Another shop may have stocked fewer wares and left this entry disabled.
            ListEntries.SetInteractable(button, details != null);
            if (details != null && button != null)
            {
                button.Navigation = customNav;
            }
            // A ware named Potion with price 50 reads "Potion - 50g"; an empty entry gets an empty
            // text so no earlier ware's name remains.
            ListEntries.SetText(entry.amountText, details != null ? details.itemName + " - " + Number(details.price) + "g" : "");
        }
    }

    /// <summary>The catalogue entry of ware i, or none for an empty or unknown entry.</summary>
    private Item? Ware(GameManager gm, int i)
    {
        string name = ListEntries.At(itemsForSale, i);
        return name.Length > 0 ? ListEntries.Details(gm, name) : null;
    }

    private void ShowSellItems() => ListSellItems(sellItemButtons, hilightedSellItemButtons, sortEquipment: false);

    private void ShowSellEquipItems() => ListSellItems(sellEquipItemButtons, hilightedSellEquipItemButtons, sortEquipment: true);

    /// <summary>
    /// Fills either sell list. The bag is sorted first and read afterwards, because entry i takes
    /// whatever then lies in slot i; sorting later would leave the labels and button values
    /// pointing at the wrong slots.
    /// </summary>
    private void ListSellItems(ItemButton[] entries, ReadHilightedButton[] readers, bool sortEquipment)
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        if (sortEquipment)
        {
            gm.SortEquipItems();
        }
        else
        {
            gm.SortItems();
        }
        var bag = sortEquipment ? gm.equipItemsHeld : gm.itemsHeld;
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (entry == null)
            {
                continue;
            }
            var button = entry.Entity.Get<Button>();
            // Turned on first so that an entry disabled while its slot was empty comes back once
            // the slot is filled; the else branch below turns it off again.
            ListEntries.SetInteractable(button, true);
            entry.buttonValue = i;
            if (ListEntries.At(readers, i) is { } reader)
            {
                reader.buttonValue = i;
            }
            string name = ListEntries.At(bag, i);
            var details = name.Length > 0 ? ListEntries.Details(gm, name) : null;
            if (details != null)
            {
                if (button != null)
                {
                    button.Navigation = customNav;
                }
                ListEntries.SetText(entry.amountText, details.itemName + " - " + Number(details.sellPrice) + "g");
            }
            else
            {
                ListEntries.SetInteractable(button, false);
                ListEntries.SetText(entry.amountText, "");
            }
        }
    }

    /// <summary>
    /// Stores the ware that BuyItem will charge for. Null clears the choice, and a confirm after
    /// that buys nothing.
    /// </summary>
    public void SelectBuyItem(Item? buyItem)
    {
        selectedItem = buyItem;
        if (buyItem == null)
        {
            ListEntries.SetText(buyItemName, "");
            ListEntries.SetText(buyItemDescription, "");
            ListEntries.SetText(buyItemPrice, "");
            return;
        }
        ListEntries.SetText(buyItemName, buyItem.itemName);
        ListEntries.SetText(buyItemDescription, buyItem.description);
        ListEntries.SetText(buyItemPrice, "Buy for " + Number(buyItem.price) + "g?");
        ListEntries.SetOpacity(buyItemSprite, 1);
        ListEntries.ShowPicture(buyItemSprite, buyItem);
    }

    /// <summary>Fills the details of whichever sell page is shown; nothing empties them.</summary>
    public void SelectSellItem(Item? newItem)
    {
        // With neither sell page shown nothing happens here, and selectedItem keeps its earlier
        // value.
        if (IsOpen(sellMenu))
        {
            SellDetails(newItem, sellItemName, sellItemDescription, sellItemPrice, sellItemSprite);
        }
        if (IsOpen(sellEquipItemsMenu))
        {
            SellDetails(newItem, sellEquipItemName, sellEquipItemDescription, sellEquipItemPrice, sellEquipItemSprite);
        }
    }

    private void SellDetails(Item? newItem, Label? name, Label? description, Label? price, Image? picture)
    {
        selectedItem = newItem;
        if (newItem == null)
        {
            ListEntries.SetText(name, "");
            ListEntries.SetText(description, "");
            ListEntries.SetText(price, "");
            // Leaves before ShowLeft, which needs an item, so the count label is not changed.
            // SellItem relies on this and writes the count itself after clearing the choice.
            return;
        }
        ListEntries.SetText(name, newItem.itemName);
        ListEntries.SetText(description, newItem.description);
        ListEntries.SetText(price, "Sell for " + Number(newItem.sellPrice) + "g?");
        ShowLeft(newItem);
        ListEntries.SetOpacity(picture, 1);
        ListEntries.ShowPicture(picture, newItem);
    }

    /// <summary>The buy prompt's yes: one of the ware, if the gold covers it and its bag has room.</summary>
    public void BuyItem()
    {
        Host.Log.Info("BuyItem()");
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        // The bags are arrays with empty names for free slots, so room is judged by filled slots
        // against the length: 3 names in 5 slots leave room, 5 in 5 do not. Another unit of a ware
        // already held needs a free slot too.
        numberOfItemsHeld = gm.itemsHeld.Count(n => !string.IsNullOrEmpty(n));
        numberOfEquipItemsHeld = gm.equipItemsHeld.Count(n => !string.IsNullOrEmpty(n));
        var confirm = Menu?.buyItemButton;
        ListEntries.SetInteractable(confirm, false);
        var ware = selectedItem;
        if (ware != null)
        {
            // A price equal to the gold is accepted: 50 gold buys a ware at 50 and leaves 0.
            if (gm.currentGold < ware.price)
            {
                Message("Not enough gold!");
            }
            else
            {
                // The ware's flags choose the bag that is checked for room: item means itemsHeld,
                // while defense or offense means equipItemsHeld.
                if (ware.item)
                {
                    if (numberOfItemsHeld < gm.itemsHeld.Length)
                    {
                        gm.currentGold -= ware.price;
                        gm.AddItem(ware.itemName);
                        numberOfItemsHeld++;
                        Menu?.ShowNotice("Bought " + ware.itemName + " for " + Number(ware.price) + "g.");
                    }
                    else
                    {
                        Message("Your invontory is full!");
                    }
                }
                if (ware.defense || ware.offense)
                {
                    if (numberOfEquipItemsHeld < gm.equipItemsHeld.Length)
                    {
                        gm.currentGold -= ware.price;
                        gm.AddItem(ware.itemName);
                        numberOfEquipItemsHeld++;
                        Menu?.ShowNotice("Bought " + ware.itemName + " for " + Number(ware.price) + "g.");
                    }
                    else
                    {
                        Message("Your invontory is full!");
                    }
                }
            }
        }
        // A refused purchase adds nothing, so nothing else would give the confirm button back.
        ListEntries.SetInteractable(confirm, true);
        ShowGold();
        if (!Mobile)
        {
            CloseBuyPrompt();
        }
        // CloseBuyPrompt already does this on desktop; on mobile it is skipped, so this call is
        // the one that enables the wares.
        EnableWares();
    }

    /// <summary>
    /// Goes by whether itemsForSale has a name at the entry's place. Labels, button values and
    /// navigation stay as ListBuyItems left them.
    /// </summary>
    private void EnableWares()
    {
        for (int i = 0; i < buyItemButtons.Length; i++)
        {
            ListEntries.SetInteractable(buyItemButtons[i]?.Entity.Get<Button>(), ListEntries.At(itemsForSale, i).Length > 0);
        }
    }

    public void CloseBuyPrompt()
    {
        if (!Mobile)
        {
            buyPrompt?.Hide();
        }
        // Focus goes back to the first ware, not to the one that was chosen.
        Menu?.Focus(Menu.buyMenuItem0);
        EnableWares();
    }

    /// <summary>Either sell prompt's yes: sells one of the chosen item; the prompt stays for the next.</summary>
    public void SellItem()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        // Kept in a local because SelectSellItem(null) below clears selectedItem, while ShowLeft
        // still needs the item after that.
        var sold = selectedItem;
        if (sold != null)
        {
            // The sum is left to Saturating.Gold, since a plain addition could wrap round to a
            // negative number near the top of the int range.
            gm.currentGold = Saturating.Gold(gm.currentGold, sold.sellPrice);
            gm.RemoveSoldItem(sold.itemName);
            Menu?.ShowNotice("Sold " + sold.itemName + " for " + Number(sold.sellPrice) + "g.");
        }
        ShowGold();
        // The sale changes the bag, so the open list is sorted and numbered again; otherwise its
        // entries could name slots that now hold something else.
        if (IsOpen(sellMenu))
        {
            ShowSellItems();
        }
        if (IsOpen(sellEquipItemsMenu))
        {
            ShowSellEquipItems();
        }
        // Once the last one is gone the choice is dropped, so another yes sells nothing.
        if (sold != null && !gm.HasItem(sold.itemName))
        {
            SelectSellItem(null);
        }
        if (sold != null)
        {
            // Must follow the clearing above, which leaves the count alone. With two held, the
            // first sale shows "1 left" and the second empties the details and shows "None left".
            ShowLeft(sold);
        }
    }

    /// <summary>
    /// Counts the slots whose name equals the item's. The item's kind picks the bag, but the open
    /// page picks the label; with no game manager the count is 0 and reads "None left".
    /// </summary>
    private void ShowLeft(Item item)
    {
        var gm = GameManager.instance;
        var bag = item.item ? gm?.itemsHeld : gm?.equipItemsHeld;
        int left = bag?.Count(n => n == item.itemName) ?? 0;
        string text = left > 0 ? Number(left) + " left" : "None left";
        ListEntries.SetText(IsOpen(sellEquipItemsMenu) ? sellEquipItemLeft : sellItemLeft, text);
    }

    /// <summary>
    /// The open page tells which prompt is meant. On mobile the prompt stays and only the focus
    /// moves to the first entry.
    /// </summary>
    public void CloseSellPromt()
    {
        if (IsOpen(sellMenu))
        {
            if (!Mobile)
            {
                sellPrompt?.Hide();
            }
            Menu?.Focus(Menu.sellMenuItem0);
        }
        if (IsOpen(sellEquipItemsMenu))
        {
            if (!Mobile)
            {
                sellEquipItemsPrompt?.Hide();
            }
            Menu?.Focus(Menu.sellMenuEquipItem0);
        }
    }

    private void Message(string text)
    {
        // The text goes in first, because PromptCo only shows and hides the box.
        ListEntries.SetText(promptText, text);
        StartSequence(PromptCo());
    }

    /// <summary>Cancel goes back one step: prompt, page, then the exit button. It never closes the shop.</summary>
    protected override void OnFrame()
    {
        if (!GameInput.CancelDown(Host))
        {
            return;
        }
        // Only the sound depends on the shop being open; the steps below run on any cancel press
        // and test the prompts for themselves.
        if (IsOpen(shopMenu))
        {
            AudioManager.instance?.PlaySFX(3);
        }
        // The prompts are tested before the pages, and the else-if chain lets one press take one
        // step: with a prompt open, the page behind it stays.
        if (IsOpen(buyPrompt))
        {
            buyPrompt!.Hide();
            Menu?.Focus(Menu.buyMenuItem0);
            for (int i = 0; i < buyItemButtons.Length; i++)
            {
                if (buyItemButtons[i] is not { } entry)
                {
                    continue;
                }
                // Besides enabling the stocked wares as EnableWares does, this sets each entry's
                // number and navigation again.
                entry.buttonValue = i;
                var button = entry.Entity.Get<Button>();
                bool stocked = ListEntries.At(itemsForSale, i).Length > 0;
                ListEntries.SetInteractable(button, stocked);
                if (stocked && button != null)
                {
                    button.Navigation = customNav;
                }
            }
        }
        else if (IsOpen(sellPrompt))
        {
            sellPrompt!.Hide();
            Menu?.Focus(Menu.sellMenuItem0);
        }
        else if (IsOpen(sellEquipItemsPrompt))
        {
            sellEquipItemsPrompt!.Hide();
            Menu?.Focus(Menu.sellMenuEquipItem0);
        }
        else
        {
            buyMenu?.Hide();
            sellMenu?.Hide();
            sellEquipItemsMenu?.Hide();
            WhitenTabs();
            // Undoes the lock from OpenTab, and has to come before the focus moves to the exit
            // button below.
            SetTabsInteractable(true);
        }
        // Tested after the steps above, so the press that closes a page also moves the focus to
        // the exit button. A press that closed only a prompt finds its page still open and leaves
        // the focus on the list.
        if (IsOpen(shopMenu) && !IsOpen(buyMenu) && !IsOpen(sellMenu) && !IsOpen(sellEquipItemsMenu))
        {
            Menu?.Focus(Menu.exitShopButton);
        }
    }
}
