/*
 * Gives out a chest's item or gold when confirm is pressed while the lead stands in its trigger.
 * The trigger callbacks switch canActivate, which OnFrame checks before it tries the item through
 * TryOpenWith and then settles the gold in TakeGold, so the gold step knows whether the item was
 * left behind. isClosed stops further tries on this component, while ChestManager is told the
 * outcome under chestID. Messages go through Announce, which fills the menu's label and starts the
 * timed sequence that shows it.
 */
using System.Globalization;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Field;

/// <summary>
/// A treasure chest: opened with confirm while the lead character stands at it, it gives its item
/// or gold once and stays open for the rest of the game. A full bag leaves it closed to try again;
/// its gold, which always fits, is given on the first try and never twice.
/// </summary>
public sealed class Chest : Component, ITriggerListener
{
    public ChestObjectActivator? openObject;
    public ChestObjectActivator? closedObject;
    public Entity? open;
    public Entity? closed;
    [Names(NameKind.Chest)]
    public string chestID = "";
    [Names(NameKind.Sound)]
    public int openSound = 5;
    [Names(NameKind.Sound)]
    public int collectSound = 7;
    public int numberOfItemsHeld;
    public int numberOfEquipItemsHeld;
    public bool item;
    public Item? addItem;
    public bool gold;
    public int addGoldAmount;
    private bool isClosed = true;
    private bool canActivate;

    /// <summary>This visit's chest gave its gold (the registry remembers it across visits).</summary>
    private bool goldTaken;

    internal bool IsClosed => isClosed;

    protected override void OnCreate()
    {
        if (openObject != null)
        {
            openObject.chestToCheck = chestID;
            openObject.activeIfComplete = true;
        }
        if (closedObject != null)
        {
            // activeIfComplete stays as it was set on this activator; the one for the open picture
            // is forced to true above.
            closedObject.chestToCheck = chestID;
        }
    }

    public void OnTriggerEnter(Collider self, Collider other)
    {
        if (self.IsTrigger && other.Entity.Tag == "Player")
        {
            canActivate = true;
            if (DialogManager.instance != null)
            {
                DialogManager.instance.dontOpenDialogAgain = false;
            }
        }
    }

    public void OnTriggerExit(Collider self, Collider other)
    {
        if (self.IsTrigger && other.Entity.Tag == "Player")
        {
            canActivate = false;
        }
    }

    protected override void OnFrame()
    {
        bool confirm = GameInput.ConfirmDown(Host, touch: false) || GameInput.ConfirmTouchHeldOrReleased(Host);
        if (!confirm || !canActivate || !isClosed || OpenWindows.IsOpen(open) || SomethingElseIsUp())
        {
            return;
        }
        var gm = GameManager.instance;
        if (gm == null)
        {
            return;
        }
        var entry = CatalogueItems.Entry(addItem);
        if (item && Shop.instance != null)
        {
            Shop.instance.selectedItem = entry;
        }
        // Both counts are taken before anything is added. A count equal to the bag's length means
        // full: 20 of 20 leaves no room, 19 of 20 still takes one.
        numberOfItemsHeld = CatalogueItems.Filled(gm.itemsHeld);
        numberOfEquipItemsHeld = CatalogueItems.Filled(gm.equipItemsHeld);
        if (item && entry != null)
        {
            if (entry.item)
            {
                TryOpenWith(gm, entry, numberOfItemsHeld < gm.itemsHeld.Length, "item");
            }
            if (entry.offense || entry.defense)
            {
                TryOpenWith(gm, entry, numberOfEquipItemsHeld < gm.equipItemsHeld.Length, "equipment");
            }
        }
        if (gold)
        {
            // Evaluated after the item attempt, so isClosed still being true means the item went
            // into no bag. Without a catalogue entry there is no item to wait for, and the gold
            // alone opens the chest.
            TakeGold(gm, itemLeft: item && entry != null && isClosed);
        }
    }

    /// <summary>The gold always fits. When the item did not, the chest gives the gold once and stays
    /// closed until the item can be taken.</summary>
    private void TakeGold(GameManager gm, bool itemLeft)
    {
        var registry = ChestManager.instance;
        // Without a registry the first test is null != true, which holds, so goldTaken alone stops
        // a second payment. With 50 gold and a full bag, the first confirm pays 50 and leaves the
        // chest closed; later ones skip this block, and once the item fits the call goes on to the
        // opening steps below.
        if (registry?.GoldTaken(chestID) != true && !goldTaken)
        {
            goldTaken = true;
            Announce("You found " + addGoldAmount.ToString(CultureInfo.InvariantCulture) + " Gold!");
            gm.currentGold = Saturating.Gold(gm.currentGold, addGoldAmount);
            AudioManager.instance?.PlaySFX(openSound);
        }
        if (itemLeft)
        {
            registry?.MarkGoldTaken(chestID);
            return;
        }
        isClosed = false;
        ShowOpen();
        registry?.MarkChestOpened(chestID);
    }

    /// <summary>
    /// A null Windows matches neither pattern, so it does not hold the chest back.
    /// </summary>
    private static bool SomethingElseIsUp() => GameManager.Windows is { FieldPanelShown: true } or { Battle: true };

    private void TryOpenWith(GameManager gm, Item entry, bool hasRoom, string bag)
    {
        if (!hasRoom)
        {
            if (Shop.instance is { } shop)
            {
                if (shop.promptText != null)
                {
                    shop.promptText.Text = "You found a " + entry.itemName + ".\nBut your " + bag + " bag is full!";
                }
                // The prompt sequence runs on the shop, not on the chest. isClosed is left alone,
                // so the next confirm tries again.
                shop.StartSequence(shop.PromptCo());
            }
            return;
        }
        // Must be cleared before OnFrame reaches its gold step, which reads it to tell whether the
        // item was taken.
        isClosed = false;
        Announce("You found a " + entry.itemName + "!");
        ShowOpen();
        gm.AddItem(entry.itemName);
        AudioManager.instance?.PlaySFX(openSound);
        ChestManager.instance?.MarkChestOpened(chestID);
    }

    private void Announce(string text)
    {
        if (GameMenu.instance?.gotItemMessageText is { } label)
        {
            label.Text = text;
        }
        StartSequence(gotItemMessageCo());
    }

    private void ShowOpen()
    {
        open?.Show();
        closed?.Hide();
    }

    /// <summary>The found-item box after 0.5 s, with the collect sound, for 2.5 s.</summary>
    public IEnumerator<Wait> gotItemMessageCo()
    {
        yield return Wait.Seconds(0.5f);
        AudioManager.instance?.PlaySFX(collectSound);
        GameMenu.instance?.gotItemMessage?.Show();
        yield return Wait.Seconds(2.5f);
        GameMenu.instance?.gotItemMessage?.Hide();
    }
}
