/*
 * Checks that direction keys cannot take the cursor out of an open bag window of the party menu.
 * The theory opens the item or equipment window by keys, then after each further key climbs from
 * the focused control through its parents to find the window. Escape must make the main buttons
 * usable again.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>The party menu's windows keep the cursor while they are open, whatever key is pressed.</summary>
public sealed class MenuWindowFocusPlayTests
{
    /// <summary>
    /// The window counts as inside itself, and a null entity gives false.
    /// </summary>
    private static bool Inside(Entity? e, Entity window)
    {
        for (; e != null; e = e.Parent)
        {
            if (e == window)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The Down taps choose the main button before Enter: none opens the items, one the equipment;
    /// bag names the window expected.
    /// </summary>
    [Theory]
    [InlineData(0, "items")]
    [InlineData(1, "equipment")]
    public void A_bag_window_keeps_the_cursor_from_the_main_buttons(int downs, string bag)
    {
        var s = new GameSession("Village");
        Assert.True(s.Headless.RunUntil(() => !ScreenFade.instance!.fading && !GameManager.instance!.cutSceneActive, 10));
        var menu = GameMenu.instance!;
        var window = bag == "items" ? menu.itemWindow! : menu.equipWindow!;

        s.Headless.Device.Tap(Key.M);
        s.Headless.RunFrames(3);
        for (int i = 0; i < downs; i++)
        {
            s.Headless.Device.Tap(Key.Down);
            s.Headless.RunFrames(3);
        }
        s.Headless.Device.Tap(Key.Enter);
        s.Headless.RunFrames(3);
        Assert.True(window.IsShown);

        // The focus is checked after every key, so a cursor that slips out and comes back still
        // fails.
        foreach (var k in new[] { Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Left, Key.Up, Key.Left, Key.Right })
        {
            s.Headless.Device.Tap(k);
            s.Headless.RunFrames(3);
            var focused = s.Host.Ui.Focused;
            Assert.True(focused != null && Inside(focused.Entity, window), $"after {k} the cursor is on {focused?.Entity.Name ?? "nothing"}");
        }
        // A single main button of these three left interactable fails this.
        Assert.False(menu.journal!.Interactable || menu.log!.Interactable || menu.options!.Interactable);

        // Back on the main panel every button can be chosen again.
        s.Headless.Device.Tap(Key.Escape);
        s.Headless.RunFrames(3);
        Assert.True(menu.journal.Interactable && menu.log.Interactable && menu.options.Interactable);
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }
}
