/*
 * Drives the lead through talks, a lever, a chest and the villagers' strolls in the demo areas,
 * mostly with key presses, and reads the outcome from the managers' shared instances. One theory
 * plays nothing: it collects the names that an area's components refer to and looks them up in the
 * item list and the chest, event and quest registries. The stroll tests wait for the opening
 * cutscene to end before they measure movement.
 */
using System.Numerics;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Input;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>Talks, opens and pulls things in the demo areas with the real content.</summary>
public sealed class DialogPlayTests
{
    private static void Confirm(GameSession s)
    {
        s.Headless.Device.Tap(Key.Enter);
        s.Headless.RunFrames(3);
    }

    [Fact]
    public void A_new_game_starts_with_the_intro_once_and_a_later_visit_leaves_the_lead_where_it_is()
    {
        var s = new GameSession();
        // The intro has hidden itself by now, so the search must include hidden entities.
        var intro = s.Host.FindAll<CommonEvents>(includeHidden: true).Single(c => c.Entity.Name == "Village Intro");

        Assert.True(EventManager.instance!.CheckIfComplete("Village Intro"));
        Assert.False(intro.Entity.ShownSelf);
        // No frame is run after the constructor, so the session is handed over with the intro
        // already done and the lead placed.
        Assert.Equal(new Vector3(20.5f, -15.5f, 0), s.PlayerPosition);
        Assert.True(s.Player.facingDown);

        // Ten units to the right of the start: if the intro ran again and placed the lead, X would
        // be back at 20.5.
        s.Player.Entity.Position = new Vector3(30.5f, -15.5f, 0);
        s.Host.LoadScene("Village");
        s.Headless.RunFrames(3);
        Assert.Equal(new Vector3(30.5f, -15.5f, 0), s.PlayerPosition);
    }

    [Fact]
    public void Walking_up_to_Mira_and_talking_to_the_end_brings_her_into_the_party()
    {
        var s = new GameSession();
        var gm = GameManager.instance!;
        Assert.False(gm.characterSlots[1].ShownSelf);

        Assert.True(s.HoldUntil(Key.Down, () => s.PlayerPosition.Y <= -23.4f, 5));
        Assert.True(s.HoldUntil(Key.Right, () => s.PlayerPosition.X >= 24.4f, 5));
        // A tap turns the lead up towards Mira, so that the confirm key reaches her.
        s.Headless.Device.Tap(Key.Up);
        s.Headless.RunFrames(2);
        Confirm(s);

        var runner = DialogManager.instance!;
        Assert.True(runner.dialogBox!.IsShown);
        Assert.Equal("Mira", runner.nameText!.Text);
        Assert.Equal(1f, runner.portrait!.Color.A);
        Assert.False(s.Player.canMove);
        int steps = 0;
        // The count rises only while the box is still shown, because that is tested first: after
        // the fourth confirm closes it, steps stays at 4. The limit stops a talk that never ends.
        while (runner.dialogBox.IsShown && steps++ < 10)
        {
            Confirm(s);
        }

        Assert.Equal(4, steps);
        Assert.True(gm.characterSlots[1].ShownSelf);
        Assert.Null(s.Host.FindByName("Mira Waiting"));
        Assert.True(EventManager.instance!.CheckIfComplete("Mira Joined"));
        Assert.True(s.Player.canMove);
    }

    [Fact]
    public void The_well_lever_brings_up_a_chest_with_fifty_gold()
    {
        var s = new GameSession();
        var gm = GameManager.instance!;
        int gold = gm.currentGold;
        s.Hold(Key.Up, 1);
        Assert.Null(s.Host.FindByName("Well Chest"));

        // The first confirm pulls the lever and the second opens the chest, both from the same
        // spot.
        Confirm(s);
        Assert.NotNull(s.Host.FindByName("Well Chest"));
        Confirm(s);
        // The gold and the message are checked only after the chest has had 0.6 seconds to open.
        s.Headless.RunSeconds(0.6);

        Assert.Equal(gold + 50, gm.currentGold);
        Assert.Equal("You found 50 Gold!", GameMenu.instance!.gotItemMessageText!.Text);
        Assert.True(GameMenu.instance.gotItemMessage!.IsShown);
        Assert.True(ChestManager.instance!.CheckIfOpened("Well Chest"));
    }

    [Theory]
    [InlineData("Village")]
    [InlineData("FieldPath")]
    [InlineData("House")]
    public void Every_name_the_area_gives_is_known_to_the_catalogue_and_the_registries(string scene)
    {
        var s = new GameSession(scene);
        var gm = GameManager.instance!;
        var items = gm.existingItems.Select(i => i.itemName).ToHashSet();
        var chests = ChestManager.instance!.chests.ToHashSet();
        var events = EventManager.instance!.events.ToHashSet();
        var quests = QuestManager.instance!.quests.ToHashSet();
        var missing = new List<string>();
        // An empty or null name means that nothing is referred to and is skipped. Misses are
        // gathered instead of asserted, so that one run reports them all.
        void Need(HashSet<string> known, string? name, string what)
        {
            if (!string.IsNullOrEmpty(name) && !known.Contains(name))
            {
                missing.Add($"{what} '{name}'");
            }
        }

        // Hidden entities are included here and below, since some appear only after an event or a
        // chest and their names must be valid too.
        foreach (var d in s.Host.FindAll<DialogStarter>(includeHidden: true))
        {
            // The item counts only while its flag is set; otherwise null is passed and Need skips
            // it.
            Need(items, d.receiveItem ? d.itemToReceive?.itemName : null, "gift");
            Need(items, d.giveItem ? d.itemToGive?.itemName : null, "taken item");
            foreach (var forSale in d.ItemsForSale)
            {
                Need(items, forSale, "item for sale");
            }
            Need(events, d.eventToMark, "event");
            Need(quests, d.questToMark, "quest");
            Assert.NotEmpty(d.lines);
        }
        foreach (var c in s.Host.FindAll<Chest>(includeHidden: true))
        {
            Need(chests, c.chestID, "chest");
            Need(items, c.item ? c.addItem?.itemName : null, "chest item");
        }
        foreach (var a in s.Host.FindAll<ChestObjectActivator>(includeHidden: true))
        {
            Need(chests, a.chestToCheck, "chest");
        }
        foreach (var a in s.Host.FindAll<EventObjectActivator>(includeHidden: true))
        {
            Need(events, a.eventToCheck, "event");
        }
        foreach (var m in s.Host.FindAll<CompleteEvent>(includeHidden: true))
        {
            Need(events, m.eventToMark, "event");
        }
        foreach (var c in s.Host.FindAll<CommonEvents>(includeHidden: true))
        {
            Need(events, c.eventToMark, "event");
        }

        Assert.Empty(missing);
        Assert.DoesNotContain(s.Headless.CapturedLog.Errors, e => e.Contains("does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void Townsfolk_breathe_Pip_strolls_her_path_and_everyone_stands_still_while_spoken_to()
    {
        var s = new GameSession();
        Assert.True(s.Headless.RunUntil(() => !GameManager.instance!.cutSceneActive, 5));
        var guard = s.Host.FindAll<Townsfolk>().Single(t => t.figure!.Entity.Name == "Guard Figure");
        var guardAt = guard.Entity.Position;
        // Holds the distinct heights of the figure over 150 frames. Two are enough to show
        // movement, while the villager's own position must not change.
        var heights = new HashSet<float>();
        for (int i = 0; i < 150; i++)
        {
            s.Headless.RunFrame();
            heights.Add(guard.figure!.Entity.LocalPosition.Y);
        }
        Assert.True(heights.Count >= 2, "an idle villager breathes");
        Assert.Equal(guardAt, guard.Entity.Position);

        var pip = s.Host.FindAll<Townsfolk>().Single(t => t.figure!.Entity.Name == "Girl Figure");
        var start = pip.Entity.Position;
        Assert.True(s.Headless.RunUntil(() => pip.IsWalking, 5), "Pip sets off along her path");
        // Makes sure that she is well away from her start, so that the hold below catches her on
        // the path.
        Assert.True(s.Headless.RunUntil(() => Vector3.Distance(pip.Entity.Position, start) > 0.5f, 3));

        // A talk holds her where she is, and she walks on after it.
        GameManager.instance!.dialogActive = true;
        // Taken before any frame runs with the flag set, so she may not take even one more step.
        var held = pip.Entity.Position;
        s.Headless.RunSeconds(1.5);
        Assert.Equal(held, pip.Entity.Position);
        GameManager.instance.dialogActive = false;
        Assert.True(s.Headless.RunUntil(() => pip.Entity.Position != held, 5));

        // The lead close by stops her too.
        s.Player.Entity.Position = pip.Entity.Position + new Vector3(0, -1.2f, 0);
        // Two frames let her notice the lead before her position is recorded.
        s.Headless.RunFrames(2);
        held = pip.Entity.Position;
        s.Headless.RunSeconds(1);
        Assert.Equal(held, pip.Entity.Position);

        // Away again, she finishes her round back at the start.
        s.Player.Entity.Position = new Vector3(30.5f, -15.5f, 0);
        // Compared exactly, so the round has to end on the very point where it began.
        Assert.True(s.Headless.RunUntil(() => pip.Entity.Position == start, 20));
    }

    [Fact]
    public void Pip_strolls_on_while_the_lead_looks_away_and_stands_still_while_it_walks_up_to_talk()
    {
        var s = new GameSession();
        Assert.True(s.Headless.RunUntil(() => !GameManager.instance!.cutSceneActive, 5));
        var pip = s.Host.FindAll<Townsfolk>().Single(t => t.figure!.Entity.Name == "Girl Figure");
        var talks = new List<DialogStarter>();
        // The talk areas are looked up among her children; any of them may be the one the lead
        // reaches.
        pip.Entity.GetAllInChildren(talks);
        Assert.True(s.Headless.RunUntil(() => pip.IsWalking, 5), "Pip sets off along her path");

        // Within sight but out of reach, facing away, the lead does not stop her.
        s.Player.Entity.Position = pip.Entity.Position + new Vector3(3.2f, 0, 0);
        // The lead stands to her right, so a tap to the right turns it away from her.
        s.Headless.Device.Tap(Key.Right);
        var seen = pip.Entity.Position;
        Assert.True(s.Headless.RunUntil(() => pip.Entity.Position != seen, 5), "the lead looking away does not hold her");

        // Turned towards her, it does, while it walks up and when the talk opens.
        s.Player.Entity.Position = pip.Entity.Position + new Vector3(pip.noticeDistance - 0.2f, 0, 0);
        s.Headless.Device.Tap(Key.Left);
        s.Headless.RunFrames(2);
        Assert.True(s.Player.facingLeft);
        var held = pip.Entity.Position;
        s.Headless.RunSeconds(3);
        Assert.Equal(held, pip.Entity.Position);
        s.Headless.Device.Hold(Key.Left);
        // The key stays down until one of her talk areas can be activated, and is then released by
        // hand.
        Assert.True(s.Headless.RunUntil(() => talks.Any(t => t.CanActivate && t.Entity.IsShown), 3), "the lead reaches her talk area");
        s.Headless.Device.Release(Key.Left);
        // She must also keep still while the lead stands in reach without talking, or the confirm
        // below could miss her.
        s.Headless.RunSeconds(3);
        Assert.Equal(held, pip.Entity.Position);
        Confirm(s);
        Assert.True(GameManager.instance!.dialogActive);
        Assert.Equal(held, pip.Entity.Position);
    }
}
