/*
 * Checks how a trigger placed in the world starts a dialog and what it passes on to the runner,
 * the shop, the inn and the bags. w.Trigger configures the component before activating it, and by
 * default its area stands in front of the lead character, so a confirm opens it. That opening
 * release does not advance the text: the default two lines need three confirms from opening to
 * close, and a single line needs two. Messages about items found or given are read only after a
 * further wait.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;

namespace Emberwake.Tests.Dialog;

public sealed class DialogTriggerTests
{
    /// <summary>
    /// Not readonly, because tests that need particular bag contents replace the world; they must
    /// do so before calling w.Trigger, which puts the trigger into the current one.
    /// </summary>
    private DialogWorld w = new();

    /// <summary>
    /// Only the name is filled in, yet Sword lands in the equipment bag and B in the item bag, so a
    /// trigger's item needs no more than a name the catalogue knows.
    /// </summary>
    private static Item Named(string name) => new() { itemName = name };

    [Fact]
    public void A_press_opens_the_dialog_stops_the_lead_and_records_the_trigger_and_its_choices()
    {
        var yes = w.Host.CreateEntity("Yes");
        var t = w.Trigger(d =>
        {
            d.lines = ["//Pip", "Hello!", "Bye!"];
            d.choiceA = yes;
            d.ChoiceAText = "Sure";
            d.ChoiceBText = "Nope";
        });
        Assert.False(w.BoxShown);

        w.Confirm();

        Assert.True(w.BoxShown);
        Assert.Equal("Hello!", w.Text);
        Assert.Equal("Pip", w.Name);
        Assert.False(w.Player.canMove);
        Assert.Same(t.Entity, w.Runner.dialogObject);
        Assert.Same(yes, w.Runner.choiceA);
        Assert.Equal("Sure", w.Runner.choiceALabel!.Text);
        Assert.Equal("Nope", w.Runner.choiceBLabel!.Text);
        Assert.False(w.Menu.touchConfirmButton!.ShownSelf);
    }

    /// <summary>
    /// The character ends up looking the opposite way to the lead: a lead facing up (0, 1) makes it
    /// face down.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "down")]
    [InlineData(0, -1, "up")]
    [InlineData(-1, 0, "right")]
    [InlineData(1, 0, "left")]
    public void A_character_turns_to_face_the_lead_and_stays_turned(float x, float y, string turned)
    {
        var sprites = new Dictionary<string, Sprite>();
        foreach (var d in new[] { "up", "down", "left", "right" })
        {
            sprites[d] = DialogWorld.Picture(d);
        }
        SpriteRenderer? figure = null;
        // The area sits round the lead character so it is touched whichever way it faces.
        w.Trigger(
            d =>
            {
                figure = d.Entity.Add<SpriteRenderer>();
                d.Entity.Get<Emberwake.Host.Physics.BoxCollider>()!.Size = new(4, 4);
                d.headSpriteRenderer = d.bodySpriteRenderer = figure;
                (d.bodyUp, d.bodyDown, d.bodyLeft, d.bodyRight) = (sprites["up"], sprites["down"], sprites["left"], sprites["right"]);
            },
            at: System.Numerics.Vector3.Zero);
        w.Face(x, y);

        w.Confirm();
        w.Confirm();
        w.Confirm();

        Assert.False(w.BoxShown);
        Assert.Same(sprites[turned], figure!.Sprite);
    }

    [Fact]
    public void While_a_shop_it_opened_is_up_a_press_opens_nothing_but_the_character_still_turns()
    {
        var look = DialogWorld.Picture("up");
        SpriteRenderer? figure = null;
        w.Trigger(d =>
        {
            figure = d.Entity.Add<SpriteRenderer>();
            d.headSpriteRenderer = d.bodySpriteRenderer = figure;
            d.bodyUp = look;
        });
        // This flag is what a dialog that ends in a shop leaves set. It blocks the opening only;
        // turning happens anyway, and as the lead faces down the character gets bodyUp.
        w.Runner.dontOpenDialogAgain = true;

        w.Confirm();

        Assert.False(w.BoxShown);
        Assert.Same(look, figure!.Sprite);
    }

    [Fact]
    public void No_dialog_opens_during_a_battle_or_with_the_party_menu_open()
    {
        w.Trigger();
        w.Game.battleActive = true;
        w.Confirm();
        Assert.False(w.BoxShown);

        w.Game.battleActive = false;
        w.Menu.menu = w.Host.CreateEntity("Menu Panel");
        w.Confirm();
        Assert.False(w.BoxShown);

        w.Menu.menu.Hide();
        w.Confirm();
        Assert.True(w.BoxShown);
    }

    /// <summary>
    /// With activateOnButtonPress also set, the automatic opening is spent after the first visit;
    /// without it both visits open the box, giving 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void An_entering_trigger_opens_by_itself_once_per_entry_or_once_in_all(bool activateOnButtonPress, int opened)
    {
        int count = 0;
        // The lead must be away before the trigger exists, or the area would be touched from the
        // start and the first StepIn would be no entry.
        w.StepOut();
        w.Trigger(d =>
        {
            d.activateOnEnter = true;
            d.activateOnButtonPress = activateOnButtonPress;
            d.lines = ["Hi!"];
        });
        for (int visit = 0; visit < 2; visit++)
        {
            w.StepIn();
            if (w.BoxShown)
            {
                count++;
                Assert.Equal("Hi!", w.Text);
                w.Confirm();
            }
            w.StepOut();
        }

        Assert.Equal(opened, count);
        Assert.Null(w.Runner.dialogObject);
    }

    [Fact]
    public void A_trigger_that_waits_only_starts_its_wait_on_the_first_press()
    {
        w.Trigger(d =>
        {
            d.waitBeforeActivatingDialog = true;
            d.waitTime = 1;
        });
        // The first press starts the one-second wait without opening the box; the box is up after
        // a press made once that time has passed.
        w.Confirm();
        Assert.False(w.BoxShown);

        w.H.RunSeconds(1);
        w.Confirm();

        Assert.True(w.BoxShown);
    }

    [Fact]
    public void An_awake_trigger_that_waits_opens_by_itself_once_the_wait_is_over()
    {
        var t = w.Trigger(d =>
        {
            d.activateOnAwake = true;
            d.waitBeforeActivatingDialog = true;
            d.waitTime = 0.5f;
        });
        // Building the trigger runs only two frames, less than the half second it waits. The flag
        // is cleared on opening, so the dialog does not start by itself again.
        Assert.False(w.BoxShown);
        w.H.RunSeconds(0.6);

        Assert.True(w.BoxShown);
        Assert.False(t.activateOnAwake);
    }

    [Fact]
    public void A_gift_goes_into_the_bag_of_its_kind_and_is_announced_at_the_end()
    {
        var t = w.Trigger(d =>
        {
            d.receiveItem = true;
            d.itemToReceive = Named("Sword");
            d.lines = ["Take it."];
        });

        w.Confirm();
        w.Confirm();
        w.H.RunSeconds(0.6);

        Assert.Equal("Sword", w.Game.equipItemsHeld[0]);
        Assert.Equal("", w.Game.itemsHeld[0]);
        Assert.False(t.receiveItem);
        Assert.Equal("You found a Sword!", w.FoundText);
    }

    [Fact]
    public void A_gift_that_does_not_fit_stays_with_the_character_until_there_is_room()
    {
        // Two slots, both taken, leave no room for B; receiveItem then stays true and the bag is
        // untouched.
        w = new DialogWorld(items: ["A", "A"]);
        var t = w.Trigger(d =>
        {
            d.receiveItem = true;
            d.itemToReceive = Named("B");
            d.lines = ["Take it."];
        });

        w.Confirm();
        w.Confirm();
        Assert.Equal("You found a B.\nBut your item bag is full!", w.ShopMessage);
        Assert.True(t.receiveItem);
        Assert.Equal(["A", "A"], w.Game.itemsHeld);

        w.Game.itemsHeld[1] = "";
        // The wait gives the first message time to run out, and emptying the text makes sure that
        // the later "You found a B!" comes from the second talk.
        w.H.RunSeconds(3);
        w.Menu.gotItemMessageText!.Text = "";
        w.Confirm();
        w.Confirm();
        w.H.RunSeconds(0.6);
        Assert.Equal(["A", "B"], w.Game.itemsHeld);
        Assert.False(t.receiveItem);
        Assert.Equal("You found a B!", w.FoundText);
    }

    [Fact]
    public void Taking_an_item_empties_every_copy_in_both_bags_and_gold_is_given_once()
    {
        // Both copies of A go in one talk, leaving one B, which moves from slot 1 to slot 0.
        w = new DialogWorld(items: ["A", "B", "A", "", ""]);
        var t = w.Trigger(d =>
        {
            d.giveItem = true;
            d.itemToGive = Named("A");
            d.receiveGold = true;
            d.goldAmount = 25;
        });

        w.Confirm();
        w.Confirm();
        w.Confirm();
        w.H.RunSeconds(0.6);

        // Taking refreshes the item list, which closes up the bag.
        Assert.Equal(["B", "", "", "", ""], w.Game.itemsHeld);
        Assert.Equal(25, w.Game.currentGold);
        Assert.False(t.giveItem);
        Assert.Equal("You gave A!", w.FoundText);

        w.H.RunSeconds(3);
        w.Confirm();
        w.Confirm();
        w.Confirm();
        Assert.Equal(25, w.Game.currentGold);
    }

    [Fact]
    public void The_end_names_the_item_the_trigger_took_even_when_the_shop_moved_on_meanwhile()
    {
        w = new DialogWorld(items: ["A", "", "", "", ""]);
        w.Trigger(d =>
        {
            d.giveItem = true;
            d.itemToGive = Named("A");
        });

        w.Confirm();
        // The shop's selection changes while the box is open. The ending must use the item the
        // trigger handed over, not this one, so it still names A.
        w.Shop.selectedItem = w.Game.GetItemDetails("Sword");
        w.Confirm();
        w.Confirm();
        w.H.RunSeconds(0.6);

        Assert.Equal("You gave A!", w.FoundText);
    }

    [Fact]
    public void Taking_an_item_the_party_lacks_keeps_the_request_for_the_next_talk()
    {
        var t = w.Trigger(d =>
        {
            d.giveItem = true;
            d.itemToGive = Named("Shield");
        });

        w.Confirm();

        // The request survives because no Shield was there to remove; giveItem is cleared after an
        // item has really been taken.
        Assert.True(t.giveItem);
        Assert.True(w.Runner.handOver.itemGiven);
    }

    [Fact]
    public void A_shopkeeper_stocks_the_shop_and_after_the_lines_the_shop_opens_and_keeps_triggers_shut()
    {
        w.Trigger(d =>
        {
            d.isShop = true;
            d.ItemsForSale = ["A", "Sword"];
            d.finalMessage = ["Come again!"];
            d.lines = ["Buy something!"];
            d.questToMark = "Quest";
            d.markComplete = true;
        });

        w.Confirm();
        Assert.True(w.Runner.handOver.isShop);
        Assert.Equal(["Come again!"], w.Shop.sayGoodBye);
        // The shop gets a list of fixed length: the two wares come first, and the entry after them
        // is an empty name.
        Assert.Equal(DialogStarter.ShopEntries, w.Shop.itemsForSale.Length);
        Assert.Equal(["A", "Sword", ""], w.Shop.itemsForSale[..3]);
        Assert.False(w.Runner.dontOpenDialogAgain);

        w.Confirm();

        Assert.True(w.Runner.dontOpenDialogAgain);
        Assert.True(w.Quests.CheckIfComplete("Quest"));
    }

    [Fact]
    public void A_joining_character_hands_its_slot_and_object_to_the_runner()
    {
        var t = w.Trigger(d =>
        {
            d.addNewPartyMember = true;
            d.partyMemberToAdd = 2;
            d.destroyAfterJoining = true;
            d.eventToMark = "Met";
            d.markEventComplete = true;
            d.lines = ["I'm in."];
        });

        // The first confirm opens the single line and the second ends it, which shows slot 2,
        // removes the trigger's entity and marks the event.
        w.Confirm();
        w.Confirm();
        w.H.RunFrame();

        Assert.True(w.Game.characterSlots[2].ShownSelf);
        Assert.True(t.Entity.IsDestroyed);
        Assert.True(w.Events.CheckIfComplete("Met"));
    }

    [Fact]
    public void An_innkeeper_hands_over_its_price_and_goodbye()
    {
        // The inn is created before the press because the trigger puts its finalMessage on it as
        // sayGoodBye.
        var inn = w.Host.CreateEntity("Inn").Add<Inn>();
        w.Trigger(d =>
        {
            d.isInn = true;
            d.innPrice = 20;
            d.finalMessage = ["Sleep well."];
        });

        w.Confirm();

        Assert.True(w.Runner.handOver.isInn);
        Assert.Equal(20, w.Runner.handOver.innPrice);
        Assert.Equal(["Sleep well."], inn.sayGoodBye);
    }

    [Fact]
    public void The_content_check_reports_markers_that_end_a_list_and_portraits_outside_the_list()
    {
        // The entity is never activated, so CheckContent works on the bare settings. It reports
        // three things: portrait 3 with a list of one, a name marker with no line after it, and a
        // shop without goodbye lines.
        var e = new Entity(w.Host, "Bad");
        var d = e.Add<DialogStarter>();
        d.portraits = [DialogWorld.Picture("p")];
        d.lines = ["**3", "Hi", "//Anna"];
        d.isShop = true;
        var problems = new List<string>();

        d.CheckContent(problems.Add);

        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("'**3'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("'//Anna'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("goodbye", StringComparison.Ordinal));
    }
}
