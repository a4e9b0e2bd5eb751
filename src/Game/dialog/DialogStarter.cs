/*
 * Starts dialogs from characters and spots on the field and prepares what each dialog gives, takes
 * or opens. Trigger events set canActivate, then OnFrame opens automatically or on a confirm
 * press. Both paths go through Prepare, which changes bags and gold at once and returns a
 * DialogHandOver for what waits until the dialog ends. The runner gets it together with the lines,
 * and RequestMarkings adds the markings afterwards. Several public flags are cleared once used, so
 * they hold the trigger's remaining state as well as its content. CatalogueItems supplies the item
 * lookup and bag helpers.
 */
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Dialog;

/// <summary>
/// A dialog trigger on a talking character or a spot that speaks by itself. It is ready while the
/// lead character's interaction area is inside its trigger area and opens its dialog on a confirm
/// press or automatically. Before opening it hands its gifts, the taken item, the gold, a joining
/// party member, a shop or an inn and its markings to the dialog runner.
/// </summary>
public sealed class DialogStarter : Component, ITriggerListener, IContentCheck
{
    /// <summary>The shop window lists this many entries, so a stock is padded to it.</summary>
    public const int ShopEntries = 40;

    public int numberOfItemsHeld;
    public int numberOfEquipItemsHeld;
    public SpriteRenderer? headSpriteRenderer;
    public SpriteRenderer? bodySpriteRenderer;
    public Sprite? headUp;
    public Sprite? headDown;
    public Sprite? headLeft;
    public Sprite? headRight;
    public Sprite? bodyUp;
    public Sprite? bodyDown;
    public Sprite? bodyLeft;
    public Sprite? bodyRight;
    public Sprite[] portraits = [];
    public string[] lines = [];
    public string ChoiceAText = "";
    public Entity? choiceA;
    public string ChoiceBText = "";
    public Entity? choiceB;
    /// <summary>
    /// Goodbye lines for the inn or shop, handed over in Prepare; this trigger's own dialog does
    /// not show them.
    /// </summary>
    public string[] finalMessage = [];
    private bool canActivate;
    /// <summary>
    /// Fires once, and only when the lead character is in the area; Prepare clears it whichever way
    /// the dialog opens.
    /// </summary>
    public bool activateOnAwake;
    public bool activateOnButtonPress;
    public bool activateOnEnter;
    public bool waitBeforeActivatingDialog;
    public float waitTime;
    public bool displayName = true;
    public bool addNewPartyMember;
    public int partyMemberToAdd;
    public bool destroyAfterJoining;
    public bool isInn;
    public int innPrice;
    public bool isShop;
    [Names(NameKind.Item)]
    public string[] ItemsForSale = new string[ShopEntries];
    public bool receiveItem;
    public Item? itemToReceive;
    /// <summary>
    /// Here the player is the giver: itemToGive is removed from the player's bags.
    /// </summary>
    public bool giveItem;
    public Item? itemToGive;
    public bool receiveGold;
    public int goldAmount;
    [Names(NameKind.Quest)]
    public string questToMark = "";
    public bool markComplete;
    [Names(NameKind.Event)]
    public string eventToMark = "";
    public bool markEventComplete;

    /// <summary>
    /// True while waitCo runs, because OnFrame can ask for the wait again on each frame until it
    /// ends.
    /// </summary>
    private bool waiting;

    internal bool CanActivate => canActivate;

    protected override void OnCreate()
    {
        if (ItemsForSale.Length < ShopEntries)
        {
            var padded = new string[ShopEntries];
            ItemsForSale.CopyTo(padded, 0);
            ItemsForSale = padded;
        }
        // Runs for full-length lists too: a new string array holds nulls, and so may the content.
        // A stock of 3 names ends with entries 3 to 39 as "".
        for (int i = 0; i < ItemsForSale.Length; i++)
        {
            ItemsForSale[i] ??= "";
        }
    }

    public void OnTriggerEnter(Collider self, Collider other)
    {
        // Contacts of a collider that is not a trigger do not count, so touching a solid part of
        // the character never makes it ready.
        if (self.IsTrigger && other.Entity.Tag == "Facing Collider")
        {
            canActivate = true;
        }
    }

    public void OnTriggerExit(Collider self, Collider other)
    {
        if (!self.IsTrigger || other.Entity.Tag != "Facing Collider")
        {
            return;
        }
        canActivate = false;
        // Leaving arms the trigger for the next entry, since OpenAutomatically clears
        // activateOnEnter when it fires. Without that pair of steps the dialog would either reopen
        // as soon as it closed or speak on one visit only. A trigger that began with just
        // activateOnAwake also repeats this way.
        if (!activateOnButtonPress)
        {
            activateOnEnter = true;
        }
    }

    protected override void OnFrame()
    {
        var runner = DialogManager.instance;
        if (runner == null)
        {
            return;
        }
        bool blocked = GameManager.Windows.FieldPanelShown;
        if ((activateOnAwake || activateOnEnter) && canActivate && !blocked)
        {
            OpenAutomatically(runner);
            // Read again because the dialog may just have opened: a confirm press in this same
            // frame must not run OpenOnPress on top of it.
            blocked = runner.IsOpen;
        }
        bool pressed = GameInput.ConfirmDown(Host, touch: !runner.IsOpen);
        // Comparing with true lets a missing GameManager count as no battle.
        if (pressed && canActivate && !blocked && GameManager.instance?.battleActive != true)
        {
            OpenOnPress(runner);
        }
    }

    private void OpenAutomatically(DialogManager runner)
    {
        StopPlayer();
        activateOnEnter = false;
        if (runner.dontOpenDialogAgain)
        {
            return;
        }
        // The wait gives nothing and opens nothing. activateOnAwake is still set at this point, so
        // a later frame comes back here and opens the dialog once waitCo has cleared the wait.
        if (waitBeforeActivatingDialog)
        {
            StartWait();
            return;
        }
        runner.ShowDialogAuto(Portraits, lines, displayName, Prepare());
        RequestMarkings(runner);
    }

    private void OpenOnPress(DialogManager runner)
    {
        StopPlayer();
        TurnToPlayer();
        if (runner.dontOpenDialogAgain)
        {
            return;
        }
        if (waitBeforeActivatingDialog)
        {
            StartWait();
            return;
        }
        var handOver = Prepare();
        // The runner reads these after the last line: if either is set it offers the choice
        // instead of ending. It sets both to null once a choice is made, so they are assigned at
        // each opening.
        runner.choiceA = choiceA;
        runner.choiceB = choiceB;
        if (runner.choiceALabel != null)
        {
            runner.choiceALabel.Text = ChoiceAText;
        }
        if (runner.choiceBLabel != null)
        {
            runner.choiceBLabel.Text = ChoiceBText;
        }
        // Picking a choice hides this entity before the chosen one is shown, so the chosen one can
        // take its place.
        runner.dialogObject = Entity;
        runner.ShowDialog(Portraits, lines, displayName, handOver);
        // Comes after ShowDialog, which has made the new hand-over the runner's current one. If
        // the lines were empty, that dialog has already ended, and the marking waits there until
        // TakePendingMarkings moves it to the next hand-over.
        RequestMarkings(runner);
    }

    /// <summary>
    /// With null or an empty list the runner does not treat "**" lines as markers and shows them as
    /// text; CheckLines follows the same rule.
    /// </summary>
    private Sprite[]? Portraits => portraits is { Length: > 0 } ? portraits : null;

    /// <summary>
    /// Called ahead of the early returns, so canMove is also cleared when a wait begins or the
    /// runner refuses to open.
    /// </summary>
    private static void StopPlayer()
    {
        if (PlayerController.instance != null)
        {
            PlayerController.instance.canMove = false;
        }
    }

    /// <summary>Faces the lead character; the sprites stay turned after the dialog.</summary>
    private void TurnToPlayer()
    {
        var p = PlayerController.instance;
        if (headSpriteRenderer == null || bodySpriteRenderer == null || p == null)
        {
            return;
        }
        // The character takes the opposite direction: a lead character facing up stands below, so
        // this one must look down.
        if (p.facingUp)
        {
            Turn(headDown, bodyDown);
        }
        else if (p.facingDown)
        {
            Turn(headUp, bodyUp);
        }
        else if (p.facingLeft)
        {
            Turn(headRight, bodyRight);
        }
        else if (p.facingRight)
        {
            Turn(headLeft, bodyLeft);
        }
    }

    /// <summary>
    /// Call only after both renderers have been checked for null, as TurnToPlayer does.
    /// </summary>
    private void Turn(Sprite? head, Sprite? body)
    {
        headSpriteRenderer!.Sprite = head;
        bodySpriteRenderer!.Sprite = body;
    }

    private void StartWait()
    {
        // The flag stays set until the wait ends; one wait is enough.
        if (!waiting)
        {
            waiting = true;
            StartSequence(waitCo());
        }
    }

    public IEnumerator<Wait> waitCo()
    {
        yield return Wait.Seconds(waitTime);
        // Cleared for good, so only the first opening is delayed; later ones start at once.
        waitBeforeActivatingDialog = false;
        waiting = false;
    }

    /// <summary>Gives what is given now and writes down what the end of the dialog is to do.</summary>
    private DialogHandOver Prepare()
    {
        activateOnAwake = false;
        GameMenu.instance?.SetTouchControls(false);
        var handOver = new DialogHandOver();
        var gm = GameManager.instance;
        var shop = Shop.instance;
        if (receiveItem)
        {
            var gift = CatalogueItems.Entry(itemToReceive);
            handOver.item = gift;
            if (shop != null)
            {
                shop.selectedItem = gift;
            }
            handOver.itemRecieved = true;
            // Both counts are taken before anything is added, so the room checks below compare the
            // bags as they were when the dialog opened.
            numberOfItemsHeld = gm == null ? 0 : CatalogueItems.Filled(gm.itemsHeld);
            numberOfEquipItemsHeld = gm == null ? 0 : CatalogueItems.Filled(gm.equipItemsHeld);
            if (gift != null && gm != null)
            {
                if (gift.item)
                {
                    Give(handOver, gm, gift, numberOfItemsHeld < gm.itemsHeld.Length);
                }
                if (gift.offense || gift.defense)
                {
                    Give(handOver, gm, gift, numberOfEquipItemsHeld < gm.equipItemsHeld.Length);
                }
            }
        }
        if (giveItem)
        {
            var taken = CatalogueItems.Entry(itemToGive);
            // Replaces a gift set above, so when both happen the end messages name the taken item.
            handOver.item = taken;
            if (shop != null)
            {
                shop.selectedItem = taken;
            }
            handOver.itemGiven = true;
            if (taken != null && gm != null)
            {
                // The single | is deliberate in effect: || would skip the equipment bag once the
                // item bag had a match.
                bool found = CatalogueItems.EmptyAll(gm.itemsHeld, taken.name) | CatalogueItems.EmptyAll(gm.equipItemsHeld, taken.name);
                if (found)
                {
                    // Cleared only when a slot really held the item, so a talk without it leaves
                    // the request standing for the next one.
                    giveItem = false;
                    GameMenu.instance?.ShowItems();
                    GameMenu.instance?.ShowEquipItems();
                }
            }
        }
        if (receiveGold && gm != null)
        {
            gm.currentGold = Saturating.Gold(gm.currentGold, goldAmount);
            // Stops a second talk from paying again; without a GameManager nothing was paid and
            // the flag stays.
            receiveGold = false;
        }
        if (addNewPartyMember)
        {
            handOver.addNewPartyMember = true;
            handOver.partyMemberToAdd = partyMemberToAdd;
            handOver.NPC = Entity;
            // Despite its name this only decides whether the runner destroys this entity at the
            // end; the joining itself follows addNewPartyMember.
            handOver.addedPartyMember = destroyAfterJoining;
        }
        if (isInn)
        {
            handOver.isInn = true;
            handOver.innPrice = innPrice;
            if (Inn.instance != null)
            {
                Inn.instance.sayGoodBye = finalMessage;
            }
        }
        if (isShop)
        {
            handOver.isShop = true;
            if (shop != null)
            {
                // The shop gets the array itself, not a copy, already padded by OnCreate.
                shop.itemsForSale = ItemsForSale;
                shop.sayGoodBye = finalMessage;
            }
        }
        return handOver;
    }

    private void Give(DialogHandOver handOver, GameManager gm, Item gift, bool hasRoom)
    {
        if (hasRoom)
        {
            gm.AddItem(gift.itemName);
            // Cleared only after the item went in. With a full bag, say 20 of 20 slots filled, the
            // flag stays set, so the gift is offered again at the next dialog.
            receiveItem = false;
        }
        else
        {
            handOver.fullInventory = true;
        }
    }

    private void RequestMarkings(DialogManager runner)
    {
        runner.ShouldActivateQuestAtEnd(questToMark, markComplete);
        // Events differ from quests here: a false markEventComplete requests no event marking at
        // all, while a false markComplete marks the quest incomplete.
        if (markEventComplete)
        {
            runner.ActivateEventAtEnd(eventToMark, true);
        }
    }

    public void CheckContent(Action<string> report)
    {
        CheckLines(lines, "lines", report);
        CheckLines(finalMessage, "finalMessage", report);
        if (receiveItem && string.IsNullOrEmpty(itemToReceive?.itemName))
        {
            report("receiveItem is set but itemToReceive names no item");
        }
        if (giveItem && string.IsNullOrEmpty(itemToGive?.itemName))
        {
            report("giveItem is set but itemToGive names no item");
        }
        if ((isShop || isInn) && finalMessage.Length == 0)
        {
            report("a shop or an inn needs goodbye lines in finalMessage");
        }
        // True when exactly one is set; TurnToPlayer does nothing unless it has both.
        if ((headSpriteRenderer == null) != (bodySpriteRenderer == null))
        {
            report("set both headSpriteRenderer and bodySpriteRenderer, or neither");
        }
    }

    private void CheckLines(string[] list, string field, Action<string> report)
    {
        for (int i = 0; i < list.Length; i++)
        {
            var line = list[i] ?? "";
            bool name = line.StartsWith("//", StringComparison.Ordinal);
            bool picture = line.StartsWith("**", StringComparison.Ordinal) && portraits.Length > 0;
            // The runner steps past a marker to the line after it, so one at the end would leave
            // an empty box.
            if ((name || picture) && i == list.Length - 1)
            {
                report($"{field}: the last line '{line}' is a marker; a line to show must follow it");
            }
            if (picture)
            {
                var n = line.Replace("**", "", StringComparison.Ordinal);
                // A bare "**" is valid and hides the portrait. Numbers count from 0, so with 2
                // portraits "**1" passes and "**2" is reported.
                if (n.Length > 0 && (!int.TryParse(n, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int k) || k < 0 || k >= portraits.Length))
                {
                    report($"{field}: '{line}' is not a portrait of the {portraits.Length} in portraits");
                }
            }
        }
    }
}

/// <summary>Presses on the dialog box's two choice buttons: 0 is choice A, 1 is choice B.</summary>
public sealed class DialogChoiceButton : Component
{
    /// <summary>
    /// Any other number closes the dialog and drops both choices without showing either entity.
    /// </summary>
    public void Press(int buttonValue) => DialogManager.instance?.SelectDialogChoice(buttonValue);
}

/// <summary>Items as content names them: by itemName, looked up in the catalogue.</summary>
internal static class CatalogueItems
{
    /// <summary>The catalogue entry with the item's name; the item itself when the catalogue lacks it.</summary>
    public static Item? Entry(Item? item)
    {
        if (item == null || string.IsNullOrEmpty(item.itemName))
        {
            return item;
        }
        return GameManager.instance?.GetItemDetails(item.itemName) ?? item;
    }

    /// <summary>
    /// Counts used slots wherever they lie, so gaps are free room: "Potion", "", null, "Herb" gives
    /// 2 of 4.
    /// </summary>
    public static int Filled(string[] bag)
    {
        int n = 0;
        foreach (var s in bag)
        {
            if (!string.IsNullOrEmpty(s))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Empties every slot holding the name; true when there was one.</summary>
    public static bool EmptyAll(string[] bag, string name)
    {
        bool found = false;
        for (int i = 0; i < bag.Length; i++)
        {
            if (bag[i] == name)
            {
                // The slot is blanked in place and later entries do not move up: A, B, A becomes
                // "", B, "" when A is taken.
                bag[i] = "";
                found = true;
            }
        }
        return found;
    }
}
