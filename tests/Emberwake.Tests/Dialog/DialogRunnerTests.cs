/*
 * Drives the dialog runner through a small simulated world and checks what the player would see
 * and what an ended dialog leaves behind. Tests start a dialog with ShowDialog, ShowDialogAuto or
 * a goodbye call, then send confirms that run frames, because lines advance on the release of a
 * press. Gifts, joining members and markings wait for the end, so they are put on handOver or
 * requested by call before the last confirm.
 */
using Emberwake.Host.Input;

namespace Emberwake.Tests.Dialog;

public sealed class DialogRunnerTests
{
    private readonly DialogWorld w = new();

    /// <summary>
    /// A name marker is read before portrait markers, so in the second row "//Anna" after "**1" is
    /// shown as ordinary text and the name stays empty. Of two portrait markers the last wins, each
    /// "//" inside a name is dropped ("//Bo//b" gives "Bob"), and without a portrait list "**1" is
    /// itself a line. A portrait of -1 means that none may be visible.
    /// </summary>
    [Theory]
    [InlineData(new[] { "//Anna", "**2", "Hello" }, true, "Hello", "Anna", 2)]
    [InlineData(new[] { "**1", "//Anna", "Hi" }, true, "//Anna", "", 1)]
    [InlineData(new[] { "**1", "**2", "Hi" }, true, "Hi", "", 2)]
    [InlineData(new[] { "//Bo//b", "Hi" }, true, "Hi", "Bob", -1)]
    [InlineData(new[] { "**", "Hi" }, true, "Hi", "", -1)]
    [InlineData(new[] { "**1", "Hi" }, false, "**1", "", -1)]
    public void Marker_lines_set_the_name_and_the_portrait_and_are_not_shown(string[] lines, bool withPortraits, string text, string name, int portrait)
    {
        w.Runner.ShowDialogAuto(withPortraits ? w.Portraits : null, lines, isPerson: true);

        Assert.Equal(text, w.Text);
        Assert.Equal(name, w.Name);
        var image = w.Runner.portrait!;
        if (portrait >= 0)
        {
            Assert.Same(w.Portraits[portrait], image.Sprite);
            Assert.Equal(1f, image.Color.A);
        }
        else
        {
            Assert.Equal(0f, image.Color.A);
        }
    }

    [Fact]
    public void Names_and_portraits_carry_into_the_next_dialog_and_the_name_plate_follows_is_person()
    {
        w.Runner.ShowDialogAuto(w.Portraits, ["//Anna", "**0", "Hi"], isPerson: true);
        w.Confirm();
        Assert.False(w.BoxShown);

        // Neither argument resets what is kept: a null list leaves the old sprite, and isPerson
        // false hides the plate while its text stays "Anna".
        w.Runner.ShowDialogAuto(null, ["Again"], isPerson: false);

        Assert.Equal("Anna", w.Name);
        Assert.Same(w.Portraits[0], w.Runner.portrait!.Sprite);
        Assert.False(w.Runner.nameBox!.ShownSelf);
        Assert.True(w.BoxShown);
    }

    [Fact]
    public void A_dialog_opened_by_a_press_ignores_that_release_and_an_automatic_one_advances_on_the_first()
    {
        // The first confirm leaves "One" standing because ShowDialog expects the release of the
        // press that opened it; the second moves on to "Two".
        w.Runner.ShowDialog(null, ["One", "Two", "Three"], isPerson: true);
        Assert.True(w.Game.dialogActive);
        w.Confirm();
        Assert.Equal("One", w.Text);
        w.Confirm();
        Assert.Equal("Two", w.Text);

        w.Runner.ShowDialogAuto(null, ["One", "Two"], isPerson: true);
        w.Confirm();
        Assert.Equal("Two", w.Text);
    }

    [Fact]
    public void The_release_of_a_press_that_began_before_the_box_opened_does_not_skip_a_line()
    {
        // Enter goes down a frame before the box opens and comes up after it. That release belongs
        // to an earlier press, so "First" must stay even though ShowDialogAuto normally advances
        // on the first release.
        w.H.Device.Hold(Key.Enter);
        w.H.RunFrame();
        w.Runner.ShowDialogAuto(null, ["First", "Second"], isPerson: true);
        w.H.Device.Release(Key.Enter);
        w.H.RunFrames(2);

        Assert.Equal("First", w.Text);
        w.Confirm();
        Assert.Equal("Second", w.Text);
    }

    [Fact]
    public void Reading_past_the_last_line_closes_the_box_and_every_step_rearms_the_triggers()
    {
        w.Runner.ShowDialogAuto(null, ["One", "Two"], isPerson: true);
        w.Runner.dontOpenDialogAgain = true;
        w.Confirm();
        Assert.False(w.Runner.dontOpenDialogAgain);
        w.Confirm();

        Assert.False(w.BoxShown);
        Assert.False(w.Game.dialogActive);
    }

    [Fact]
    public void After_the_last_line_the_choices_stay_up_until_one_is_picked()
    {
        var asker = w.Host.CreateEntity("Asker");
        var yes = w.Host.CreateEntity("Yes");
        var no = w.Host.CreateEntity("No");
        yes.Hide();
        no.Hide();
        w.Runner.choiceA = yes;
        w.Runner.choiceB = no;
        w.Runner.dialogObject = asker;
        w.Runner.ShowDialogAuto(null, ["Well?"], isPerson: true);

        // Touch confirms do not submit the focused button, so the second one proves that a release
        // alone neither closes the box nor picks a choice.
        w.TouchConfirm();
        w.TouchConfirm();
        Assert.True(w.ChoicesShown);
        Assert.True(w.BoxShown);
        Assert.Same(w.Runner.choiceButton, w.Host.Ui.Focused);

        // Choice 0 stands for choiceA and 1 for choiceB, so only the second entity appears. The
        // asking entity is hidden, and both choices are cleared so that the next dialog does not
        // offer them.
        w.Runner.SelectDialogChoice(1);

        Assert.True(no.ShownSelf);
        Assert.False(yes.ShownSelf);
        Assert.False(asker.ShownSelf);
        Assert.False(w.BoxShown);
        Assert.False(w.ChoicesShown);
        Assert.Null(w.Runner.choiceA);
        Assert.Null(w.Runner.choiceB);
        Assert.False(w.Game.dialogActive);
    }

    [Fact]
    public void The_keyboard_confirm_picks_the_focused_first_choice()
    {
        var yes = w.Host.CreateEntity("Yes");
        yes.Hide();
        w.Runner.choiceA = yes;
        w.Runner.ShowDialogAuto(null, ["Well?"], isPerson: true);
        w.Confirm();
        Assert.True(w.ChoicesShown);

        w.Confirm();

        Assert.True(yes.ShownSelf);
        Assert.False(w.BoxShown);
    }

    [Fact]
    public void An_empty_dialog_opens_nothing_and_ends_at_once()
    {
        // No frame runs before the assertions, so the end is handled inside ShowDialog itself.
        // isShop leaves the triggers shut, and the join request is used up after showing slot 2.
        w.Runner.handOver.isShop = true;
        w.Runner.handOver.addNewPartyMember = true;
        w.Runner.handOver.partyMemberToAdd = 2;
        w.Runner.ShowDialog(null, [], isPerson: true);

        Assert.False(w.BoxShown);
        Assert.False(w.Game.dialogActive);
        Assert.True(w.Runner.dontOpenDialogAgain);
        Assert.True(w.Game.characterSlots[2].ShownSelf);
        Assert.False(w.Runner.handOver.addNewPartyMember);
    }

    /// <summary>
    /// The world has slots 0 to 2, so 3 and -1 match none. Such a number shows no new slot, yet the
    /// field character is still removed and the request cleared.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void A_joining_member_shows_its_slot_and_the_field_character_goes(int slot, bool mira)
    {
        var npc = w.Host.CreateEntity("Mira on the field");
        w.Runner.handOver.addNewPartyMember = true;
        w.Runner.handOver.partyMemberToAdd = slot;
        w.Runner.handOver.addedPartyMember = true;
        w.Runner.handOver.NPC = npc;
        w.Runner.ShowDialogAuto(null, ["Let's go!"], isPerson: true);
        w.Confirm();
        w.H.RunFrame();

        Assert.Equal(mira, w.Game.characterSlots[1].ShownSelf);
        Assert.False(w.Game.characterSlots[2].ShownSelf);
        Assert.True(npc.IsDestroyed);
        Assert.False(w.Runner.handOver.addNewPartyMember);
    }

    /// <summary>
    /// Given outranks received when both are set. A full bag replaces the found box with the shop
    /// prompt, which is up as soon as the dialog ends, whereas the found box is checked 0.55
    /// seconds later and must be gone after another 2.5.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "You found a Sword!", "")]
    [InlineData(false, true, false, "You gave Sword!", "")]
    [InlineData(true, true, false, "You gave Sword!", "")]
    [InlineData(true, false, true, "", "You found a Sword.\nBut your equipment bag is full!")]
    public void The_end_of_a_dialog_announces_gifts_and_full_bags(bool received, bool given, bool full, string found, string prompt)
    {
        w.Runner.handOver.item = w.Game.GetItemDetails("Sword");
        w.Runner.handOver.itemRecieved = received;
        w.Runner.handOver.itemGiven = given;
        w.Runner.handOver.fullInventory = full;
        w.Runner.ShowDialogAuto(null, ["Here."], isPerson: true);
        w.Confirm();

        Assert.Equal(prompt, w.ShopMessage);
        Assert.Equal(full, w.ShopMessageShown);
        w.H.RunSeconds(0.55);
        Assert.Equal(found, w.FoundText);
        Assert.Equal(found.Length > 0, w.FoundShown);
        w.H.RunSeconds(2.5);
        Assert.False(w.FoundShown);

        // Nothing is left over for the next ending.
        w.Menu.gotItemMessageText!.Text = "";
        // No hand-over field is set again, so a found box here would mean that the first ending
        // had left its flags standing.
        w.Runner.ShowDialogAuto(null, ["Bye."], isPerson: true);
        w.Confirm();
        w.H.RunSeconds(0.6);
        Assert.False(w.FoundShown);
    }

    [Fact]
    public void A_full_item_bag_is_named_as_the_item_bag()
    {
        w.Runner.handOver.item = w.Game.GetItemDetails("A");
        w.Runner.handOver.itemRecieved = true;
        w.Runner.handOver.fullInventory = true;
        w.Runner.ShowDialogAuto(null, ["Here."], isPerson: true);
        w.Confirm();

        Assert.Equal("You found a A.\nBut your item bag is full!", w.ShopMessage);
    }

    [Fact]
    public void Markings_requested_for_the_end_happen_when_the_dialog_ends()
    {
        w.Runner.ShowDialogAuto(null, ["Done."], isPerson: true);
        w.Runner.ShouldActivateQuestAtEnd("Quest", markComplete: true);
        w.Runner.ActivateEventAtEnd("Met", markEventComplete: true);
        Assert.False(w.Quests.CheckIfComplete("Quest"));

        w.Confirm();

        Assert.True(w.Quests.CheckIfComplete("Quest"));
        Assert.True(w.Events.CheckIfComplete("Met"));

        w.Runner.ShowDialogAuto(null, ["Undone."], isPerson: true);
        w.Runner.ShouldActivateQuestAtEnd("Quest", markComplete: false);
        // The empty name takes the place of the request above, so ending this dialog marks
        // nothing: "Quest" stays complete and no error is logged.
        w.Runner.ShouldActivateQuestAtEnd("", markComplete: false);
        w.Confirm();
        Assert.True(w.Quests.CheckIfComplete("Quest"));
        Assert.Empty(w.H.CapturedLog.Errors);
    }

    [Theory]
    [InlineData("shop", false, true)]
    [InlineData("inn", true, true)]
    [InlineData("inn", false, false)]
    public void Goodbye_lines_keep_triggers_shut_and_ignore_the_first_release_unless_after_a_stay(string place, bool stay, bool ignoresFirst)
    {
        // The marker sets the name and is not shown, but finalMessage keeps all three lines. After
        // one confirm the text is still "Come again!" when the release is ignored, and "Bye!" when
        // it counts.
        string[] lines = ["//Tobin", "Come again!", "Bye!"];
        if (place == "shop")
        {
            w.Runner.SayGoodBye(lines, isPerson: true);
        }
        else
        {
            // The inn passes "not stayed": after a night the first release already advances.
            w.Runner.SayGoodByeInn(lines, isPerson: true, stay);
        }

        Assert.True(w.BoxShown);
        Assert.True(w.Game.dialogActive);
        Assert.True(w.Runner.dontOpenDialogAgain);
        Assert.Equal("Tobin", w.Name);
        Assert.Equal(lines, w.Runner.finalMessage);
        Assert.False(w.Menu.touchController!.ShownSelf);
        w.Confirm();
        Assert.Equal(ignoresFirst ? "Come again!" : "Bye!", w.Text);
    }

    [Fact]
    public void Empty_goodbye_lines_open_no_box()
    {
        w.Runner.SayGoodBye([], isPerson: true);

        Assert.False(w.BoxShown);
        Assert.False(w.Game.dialogActive);
    }

    [Fact]
    public void A_bad_portrait_number_hides_the_portrait_and_is_logged()
    {
        // The list has entries 0 to 2. A 7 is logged with its number, the portrait is left
        // transparent, and reading goes on with the next line.
        w.H.ExpectError("is not an entry of the portrait list");
        w.Runner.ShowDialogAuto(w.Portraits, ["**7", "Hi"], isPerson: true);

        Assert.Equal("Hi", w.Text);
        Assert.Equal(0f, w.Runner.portrait!.Color.A);
        Assert.Contains(w.H.CapturedLog.Errors, e => e.Contains("'7'", StringComparison.Ordinal));
    }
}
