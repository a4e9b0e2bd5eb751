/*
 * Checks what the message log records, how much it keeps, and how its window opens, scrolls and
 * closes. Dialog and battle code add lines to the host's log, and the window shows a range of them
 * by index. Scroll counts lines back from the newest, so 0 is the bottom. While the window is open
 * it takes the keys, and whatever lies behind it, a dialog or the party menu, must be unchanged
 * when it closes.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Menu;
using Emberwake.Game.Options;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Options;

public sealed class MessageLogTests
{
    private static GameSession Village()
    {
        var game = new GameSession();
        game.Headless.RunSeconds(2);
        return game;
    }

    [Fact]
    public void DialogLinesAreLoggedInOrderWithTheirSpeakers()
    {
        var game = Village();
        var dialog = DialogManager.instance!;
        // Lines may have been logged before the test starts, so they are counted here and skipped
        // below.
        int before = game.Host.Messages.Count;
        // An entry starting with two slashes names the speaker of the lines after it. It is not
        // logged and takes no key press, so three presses finish these five entries.
        dialog.ShowDialogAuto(null, ["//Anna", "Hello there.", "Lovely day.", "//Bram", "Is it?"], true);
        game.Tap(Key.Enter);
        game.Tap(Key.Enter);
        game.Tap(Key.Enter);
        Assert.False(dialog.IsOpen);
        dialog.ShowDialogAuto(null, ["A sign: keep out."], false);
        game.Tap(Key.Enter);

        var lines = game.Host.Messages.Lines.Skip(before).ToArray();
        Assert.Equal(
            [
                new LoggedMessage(MessageKind.Dialog, "Anna", "Hello there."),
                new LoggedMessage(MessageKind.Dialog, "Anna", "Lovely day."),
                new LoggedMessage(MessageKind.Dialog, "Bram", "Is it?"),
                new LoggedMessage(MessageKind.Dialog, "", "A sign: keep out."),
            ],
            lines);
    }

    [Fact]
    public void TheLogKeepsTheLastTwoHundredLines()
    {
        var log = new MessageLog();
        for (int i = 1; i <= 250; i++)
        {
            log.Add(MessageKind.Dialog, "", "line " + i);
        }
        log.Add(MessageKind.Dialog, "Nobody", "   ");
        Assert.Equal(MessageLog.Capacity, log.Count);
        Assert.Equal("line 51", log.Lines.First().Text);
        Assert.Equal("line 250", log.Lines.Last().Text);
    }

    [Fact]
    public void BattleMessagesAreLoggedAndTheLogOutlivesTheInterfaceScreen()
    {
        var game = Village();
        Assert.True(DeveloperBattle.Begin(game.Host, game.Content, "slimes", out _));
        var bm = BattleManager.instance!;
        // The battle needs time to reach its menu. RunUntil gives up after 20 seconds, and the
        // assertion then fails.
        Assert.True(game.Headless.RunUntil(() => bm.battleMenu is { IsShown: true }, 20));
        // The text has to be set before Activate, as that is the call which logs it.
        bm.battlePrompts!.notificationText!.Text = "Not Enough SP!";
        bm.battlePrompts.Activate();
        Assert.Equal(new LoggedMessage(MessageKind.Battle, "", "Not Enough SP!"), game.Host.Messages.Lines.Last());

        // The credits' end destroys the interface screen; the log is the program's, not the screen's.
        int count = game.Host.Messages.Count;
        game.Host.Destroy(GameMenu.instance!.Entity.Root);
        game.Headless.RunFrame();
        Assert.Equal(count, game.Host.Messages.Count);
    }

    [Fact]
    public void TheLogOpensFromTheDialogBoxHoldsTheDialogStillAndScrolls()
    {
        var game = Village();
        var dialog = DialogManager.instance!;
        // Enough lines to overfill the window, so that there is something to scroll to.
        for (int i = 1; i <= 30; i++)
        {
            game.Host.Messages.Add(MessageKind.Dialog, "Elder", "Old news number " + i + ".");
        }
        dialog.ShowDialogAuto(null, ["First line.", "Second line."], false);
        game.Tap(Key.L);
        var log = MessageLogWindow.instance!;
        Assert.True(log.IsOpen);
        // Last is an index and is inclusive, so at the bottom it equals the count minus one.
        Assert.Equal(game.Host.Messages.Count - 1, log.Shown.Last);
        Assert.True(log.Shown.First > 0, "older lines lie above the window");

        // Confirm reaches the log's screen, not the dialog behind it.
        game.Tap(Key.Enter);
        Assert.True(dialog.IsOpen);
        Assert.Equal("First line.", dialog.dialogText!.Text);

        var newest = log.Shown;
        game.Tap(Key.Up);
        Assert.Equal(1, log.Scroll);
        Assert.Equal(newest.Last - 1, log.Shown.Last);
        game.Tap(Key.Down);
        // The second press is already at the newest line and must leave Scroll at 0 rather than
        // take it below.
        game.Tap(Key.Down);
        Assert.Equal(0, log.Scroll);

        game.Tap(Key.Escape);
        Assert.False(log.IsOpen);
        Assert.True(dialog.IsOpen);
        // Confirm reaches the dialog again and moves it on by one line, so the press made while
        // the log was open was not saved up.
        game.Tap(Key.Enter);
        Assert.Equal("Second line.", dialog.dialogText.Text);
    }

    [Fact]
    public void ScrolledBackToTheOldestLineTheWindowStaysFullFromTheTop()
    {
        var game = Village();
        for (int i = 1; i <= 12; i++)
        {
            game.Host.Messages.Add(MessageKind.Dialog, "Elder", "Old news number " + i + ".");
        }
        game.Tap(Key.L);
        var log = MessageLogWindow.instance!;
        Assert.True(log.IsOpen);
        var window = log.Window!;
        var up = window.FindChild("Message Log Up")!.Get<Button>()!.Rect;
        var down = window.FindChild("Message Log Down")!.Get<Button>()!.Rect;
        Assert.True(up.X < down.X, "the up button comes first");

        // Five steps more than there are lines, so the scroll surely runs into its upper limit.
        for (int i = 0; i < game.Host.Messages.Count + 5; i++)
        {
            log.ScrollBy(1);
        }
        Assert.Equal(0, log.Shown.First);
        // The limit is reached when the oldest line is at the top, not when it is the last one
        // visible, so Up must not raise it further.
        int most = log.Scroll;
        game.Tap(Key.Up);
        Assert.Equal(most, log.Scroll);

        var shown = new List<Label>();
        window.GetAllInChildren(shown, includeHidden: false);
        // Children may come in any order, so the rows are picked by name and sorted from top to
        // bottom.
        var lines = shown.Where(l => l.Entity.Name == "Line").OrderBy(l => l.Y).ToList();
        // Both ends of the range are inclusive, hence the plus one.
        Assert.Equal(log.Shown.Last - log.Shown.First + 1, lines.Count);
        Assert.True(lines.Count > 1, $"scrolled to the oldest line, {lines.Count} of 12 lines are shown");
        float top = lines[0].Y, bottom = lines[^1].Y + lines[^1].Height;
        float step = lines[1].Y - lines[0].Y;
        var frame = window.FindChild("Message Log Window")!.Get<Panel>()!.Rect;
        // The oldest line leads at the window's top and the rest reach down to its foot.
        Assert.True(top < 100, $"the first line starts at {top}");
        // Allows a gap of 80 plus one row at the foot. A larger one would mean that another line
        // had fitted.
        Assert.True(frame.Height - bottom < 80 + step, $"the lines end at {bottom} of {frame.Height}");
        Assert.Equal(game.Host.Messages.Lines.First().Text, lines[0].Text);
    }

    [Fact]
    public void TheLogOpensFromThePartyMenuAndCancelReturnsToIt()
    {
        var game = Village();
        game.Tap(Key.M);
        var menu = GameMenu.instance!;
        var logButton = game.Host.FindByName("Menu Log")!.Get<Emberwake.Host.Ui.Button>()!;
        menu.Focus(logButton);
        game.Tap(Key.Enter);
        Assert.True(MessageLogWindow.instance!.IsOpen);
        game.Tap(Key.Escape);
        Assert.False(MessageLogWindow.instance.IsOpen);
        Assert.True(menu.menu!.IsShown);
        // The focus goes back to the button that opened the log and not to the menu's first entry.
        Assert.Same(logButton, game.Host.Ui.Focused);
    }

    [Fact]
    public void TheLogKeyDoesNothingOnTheTitle()
    {
        var game = new GameSession("Title");
        game.Headless.RunSeconds(0.5);
        game.Tap(Key.L);
        // The window object exists on the title as well, so the key finds something to open and
        // must still leave it closed.
        Assert.False(MessageLogWindow.instance!.IsOpen);
    }
}
