/*
 * Plays short scenes on the real content and checks the one-line notice box that GameMenu owns. A
 * test gets a playable village from Village, acts through key taps or by calling the shop, inn and
 * menu objects directly, then reads the box. Says covers the notice's whole life: it appears with
 * the exact text, takes no focus and goes away by itself. Three tests also compare screen
 * rectangles, so that the notice covers neither the dialog, the shop's parts nor the members'
 * names. The managers are reached through static instances, so a session must exist before a test
 * touches them.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Menu;
using Emberwake.Host.Input;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>The short lines that tell the player what just happened, on the real content.</summary>
public sealed class FeedbackPlayTests
{
    /// <summary>
    /// Runs three frames after each tap, so the game handles one key before the next arrives.
    /// Tapping the whole list at once would lose the step-by-step walk through the menus.
    /// </summary>
    private static void Keys(GameSession s, params Key[] keys)
    {
        foreach (var k in keys)
        {
            s.Headless.Device.Tap(k);
            s.Headless.RunFrames(3);
        }
    }

    private static GameSession Village()
    {
        // The fade-in and any opening cutscene must be over before a test acts. The wait is
        // asserted, so a village that never becomes playable fails here and not later with a
        // misleading message.
        var s = new GameSession("Village");
        Assert.True(s.Headless.RunUntil(() => !ScreenFade.instance!.fading && !GameManager.instance!.cutSceneActive, 10));
        return s;
    }

    /// <summary>Runs until the box shows the line, within the time; the box never holds the focus.</summary>
    private static void Says(GameSession s, string line, double within = 3)
    {
        // Shown state and text are tested in the same frame, because the label alone could still
        // hold the words of an earlier notice.
        var box = GameMenu.instance!.gotItemMessage!;
        var text = GameMenu.instance.gotItemMessageText!;
        Assert.True(s.Headless.RunUntil(() => box.IsShown && text.Text == line, within), $"the box said '{text.Text}' (shown: {box.IsShown})");
        // Having no focused element passes as well; the check fails only when the focused element
        // sits directly under the box.
        Assert.False(s.Host.Ui.Focused is { } f && f.Entity.Parent == box);
        // Waiting for the box to close also keeps two calls in a row apart: the second one starts
        // with no notice on screen.
        Assert.True(s.Headless.RunUntil(() => !box.IsShown, 4), "the line goes by itself");
    }

    [Fact]
    public void Mira_joining_the_party_is_said()
    {
        var s = Village();
        Assert.True(s.HoldUntil(Key.Down, () => s.PlayerPosition.Y <= -23.4f, 5));
        Assert.True(s.HoldUntil(Key.Right, () => s.PlayerPosition.X >= 24.4f, 5));
        s.Headless.Device.Tap(Key.Up);
        s.Headless.RunFrames(2);
        var runner = DialogManager.instance!;
        Keys(s, Key.Enter);
        // The number of lines in the talk is not fixed here. Enter is pressed until the dialog box
        // closes, at most ten times, so a dialog that never ends makes the test fail in Says and
        // not hang.
        for (int steps = 0; runner.dialogBox!.IsShown && steps < 10; steps++)
        {
            Keys(s, Key.Enter);
        }
        Says(s, "Mira joined the party!");
    }

    [Fact]
    public void A_potion_for_a_member_at_full_HP_in_the_menu_says_why()
    {
        var s = Village();
        // Menu, Items, the first potion, Use, Rowan.
        Keys(s, Key.M, Key.Enter, Key.Enter, Key.Enter, Key.Enter);
        // The bag still holds three potions after the Use, so the refused potion was not spent.
        Assert.Equal(3, GameManager.instance!.itemsHeld.Count(n => n == "Potion"));
        Says(s, "Rowan is already at full HP.");
    }

    [Fact]
    public void A_night_at_the_inn_says_that_HP_and_SP_are_restored()
    {
        var s = Village();
        DialogManager.instance!.handOver.innPrice = 10;
        // HP starts at 5, so the comparison with maxHP at the end can only hold if the stay really
        // healed.
        GameManager.instance!.characterStatus[0].currentHP = 5;
        Inn.instance!.OpenInn();
        Inn.instance.sayGoodBye = ["//Nell", "**", "Sleep well, and mind the road."];
        Inn.instance.Stay();
        // The innkeeper's goodbye comes while the line is still up: the two never overlap.
        var box = GameMenu.instance!.gotItemMessage!;
        var dialog = DialogManager.instance!.dialogBox!;
        // Both boxes must be up in the same frame, otherwise the rectangles below would be
        // compared at a moment when no overlap could happen.
        Assert.True(s.Headless.RunUntil(() => box.IsShown && dialog.IsShown, 5));
        s.Headless.RunFrame();
        var a = box.Get<Emberwake.Host.Ui.Panel>()!.Rect;
        var b = dialog.Get<Emberwake.Host.Ui.Panel>()!.Rect;
        // Two rectangles overlap only when their spans cross on both axes. Edges that merely touch
        // pass, because the comparisons are strict.
        Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom, $"notice {a} over dialog {b}");
        Assert.Equal("The party rested. HP and SP restored.", GameMenu.instance.gotItemMessageText!.Text);
        Assert.Equal(GameManager.instance.characterStatus[0].maxHP, GameManager.instance.characterStatus[0].currentHP);
    }

    [Fact]
    public void Buying_and_selling_say_what_changed_hands()
    {
        var s = Village();
        var shop = Shop.instance!;
        shop.itemsForSale = ["Potion"];
        shop.OpenShop();
        shop.OpenBuyMenu();
        shop.buyItemButtons[0].Press();
        shop.BuyItem();
        Says(s, "Bought Potion for 30g.");

        shop.OpenSellMenu();
        shop.sellItemButtons[0].Press();
        // Three potions from the start plus the one just bought make four.
        Assert.Equal("4 left", shop.sellItemLeft!.Text);
        shop.SellItem();
        Says(s, "Sold Potion for 15g.");

        // The question stays for the next sale; its own label counts down and the list loses the entry.
        Assert.True(shop.sellPrompt!.IsShown);
        Assert.Equal("3 left", shop.sellItemLeft.Text);
        // Counts buttons and not units: each potion takes an entry of its own, so one sale turns
        // four entries into three.
        Assert.Equal(3, shop.sellItemButtons.Count(b => b.amountText!.Text.StartsWith("Potion", StringComparison.Ordinal)));
        // The three remaining potions are sold without pressing an entry again, which shows that
        // the selection survives each sale until the count reaches zero.
        shop.SellItem();
        shop.SellItem();
        shop.SellItem();
        Assert.Equal("None left", shop.sellItemLeft.Text);
        Assert.DoesNotContain(shop.sellItemButtons, b => b.amountText!.Text.StartsWith("Potion", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shops_notices_stay_inside_its_frame_and_clear_of_its_parts()
    {
        var s = Village();
        var shop = Shop.instance!;
        var menu = GameMenu.instance!;
        shop.itemsForSale = ["Potion", "Iron Sword"];
        shop.OpenShop();
        var frame = shop.shopMenu!.Get<Panel>()!.Rect;
        // The window's frame line is drawn this deep on every side.
        const float border = 15;
        // Moves the top left corner in by 15 and takes 30 off the width and the height, so the
        // frame line is left out on all four sides.
        var inside = new Emberwake.Host.Drawing.RectF(frame.X + border, frame.Y + border, frame.Width - (2 * border), frame.Height - (2 * border));
        // Both pages run through the same checks. Which branch acts depends on whether the buy
        // page is showing, so opening one page has to hide the other.
        foreach (var page in new Action[] { shop.OpenBuyMenu, shop.OpenSellMenu })
        {
            page();
            s.Headless.RunFrames(2);
            if (shop.buyMenu!.IsShown)
            {
                shop.buyItemButtons[0].Press();
                shop.BuyItem();
            }
            else
            {
                shop.sellItemButtons[0].Press();
                shop.SellItem();
            }
            Assert.True(s.Headless.RunUntil(() => menu.gotItemMessage!.IsShown, 2));
            s.Headless.RunFrames(2);
            var box = menu.gotItemMessage!.Get<Panel>()!.Rect;
            Assert.True(box.X >= inside.X && box.Y >= inside.Y && box.Right <= inside.Right && box.Bottom <= inside.Bottom,
                $"'{menu.gotItemMessageText!.Text}' at {box} reaches the frame of the shop {frame}");
            // Looks two levels deep, at the shown children of the shop menu and their shown
            // children. Only what the player reads or presses is kept: buttons, labels with text,
            // the two prompts and the gold box. The place reserved for the notice is left out,
            // since the notice belongs there.
            var parts = shop.shopMenu.Children.Where(c => c.IsShown && c != shop.noticePlace).SelectMany(c => new[] { c }.Concat(c.Children))
                .Where(c => c.IsShown && (c.Get<Button>() != null || c.Get<Label>() is { Text.Length: > 0 } || c == shop.buyPrompt || c == shop.sellPrompt || c.Name.Contains("Gold Box")))
                .Select(c => (c.Name, Rect: c.Get<UiElement>()!.Rect)).ToList();
            // With an empty list the loop below would pass without comparing anything.
            Assert.NotEmpty(parts);
            foreach (var (name, r) in parts)
            {
                Assert.False(box.X < r.Right && r.X < box.Right && box.Y < r.Bottom && r.Y < box.Bottom, $"the notice {box} covers {name} {r}");
            }
        }
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void The_saved_notice_in_the_party_menu_covers_no_member_s_name()
    {
        var s = Village();
        var gm = GameManager.instance!;
        // Shows every slot first, so that the menu lists the full party and the notice has all the
        // names to avoid.
        foreach (var slot in gm.characterSlots)
        {
            slot.Show();
        }
        Keys(s, Key.M);
        var menu = GameMenu.instance!;
        menu.SaveGame();
        Assert.True(s.Headless.RunUntil(() => menu.gotItemMessage!.IsShown, 2));
        Assert.Equal("Game saved.", menu.gotItemMessageText!.Text);
        var box = menu.gotItemMessage!.Get<Emberwake.Host.Ui.Panel>()!.Rect;
        var names = s.Host.FindAll<Emberwake.Host.Ui.Label>()
            .Where(l => l.Entity.Name.StartsWith("Menu Member", StringComparison.Ordinal) && l.Text.Length > 0)
            .ToList();
        // Pins the three name labels, so a renamed entity cannot empty the list and let the
        // overlap check pass unnoticed.
        Assert.Equal(3, names.Count(l => l.Entity.Name.EndsWith(" Name", StringComparison.Ordinal)));
        static bool Overlap(Emberwake.Host.Drawing.RectF a, Emberwake.Host.Drawing.RectF b) =>
            a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
        Assert.All(names, l => Assert.False(Overlap(l.Rect, box), $"{l.Entity.Name} '{l.Text}' lies under the notice"));
    }
}
