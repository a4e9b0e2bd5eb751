/*
 * Checks when closing the window asks a question first and when it quits at once. Playing brings a
 * session into an area and Close sends a close request through the next frame. The question
 * appears while there is unsaved progress, and not on the title or right after a save.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Options;
using Emberwake.Host.Input;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Options;

public sealed class CloseQuestionTests
{
    /// <summary>
    /// Ten frames bring the game into the area. The assertion stops a test that would otherwise ask
    /// its question outside play.
    /// </summary>
    private static GameSession Playing()
    {
        var game = new GameSession();
        game.Headless.RunFrames(10);
        Assert.True(GameManager.instance!.InArea);
        return game;
    }

    /// <summary>
    /// The request is answered during a frame, so without running one nothing would have changed
    /// yet.
    /// </summary>
    private static void Close(GameSession game)
    {
        game.Headless.Display.RequestClose();
        game.Headless.RunFrame();
    }

    [Fact]
    public void ClosingDuringPlayAsksOnNoAndNoKeepsPlaying()
    {
        var game = Playing();
        Close(game);
        var q = CloseQuestion.instance!;
        Assert.True(q.IsOpen);
        Assert.False(game.Host.Display.QuitRequested);
        // No has the focus, so a stray confirm keeps the game running.
        Assert.Same(q.No, game.Host.Ui.Focused);
        // The question is modal: the party menu key does not reach the menu behind it.
        game.Tap(Key.M);
        Assert.True(q.IsOpen);
        Assert.False(GameManager.instance!.gameMenuOpen);
        game.Tap(Key.Escape);
        Assert.False(q.IsOpen);
        Assert.Null(game.Host.Ui.Modal);
        // Leaves time for a late quit, or for the earlier menu key to take effect after the
        // question is gone.
        game.Headless.RunFrames(30);
        Assert.False(game.Host.Display.QuitRequested);
        Assert.False(GameManager.instance!.gameMenuOpen);

        Close(game);
        Assert.True(q.IsOpen);
        game.Headless.Device.Click(q.No!.Rect.Center);
        game.Headless.RunFrames(2);
        Assert.False(q.IsOpen);
        Assert.False(game.Host.Display.QuitRequested);

        Close(game);
        game.Headless.Device.Click(q.Yes!.Rect.Center);
        game.Headless.RunFrames(2);
        Assert.True(game.Host.Display.QuitRequested);
    }

    [Fact]
    public void WithNothingUnsavedTheWindowClosesAtOnce()
    {
        var title = new GameSession("Title");
        title.Headless.RunFrames(5);
        Close(title);
        Assert.True(title.Host.Display.QuitRequested);

        var game = Playing();
        Assert.True(GameManager.instance!.WriteSaveGame());
        Close(game);
        Assert.False(CloseQuestion.instance!.IsOpen);
        Assert.True(game.Host.Display.QuitRequested);
    }

    [Fact]
    public void MovingOnAfterASaveAsksAgain()
    {
        var game = Playing();
        Assert.True(GameManager.instance!.WriteSaveGame());
        // Any change after the save makes the state unsaved again, here 5 gold.
        GameManager.instance.currentGold += 5;
        Close(game);
        Assert.True(CloseQuestion.instance!.IsOpen);
        Assert.False(game.Host.Display.QuitRequested);
    }
}
