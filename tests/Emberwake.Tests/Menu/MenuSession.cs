using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Menu;
using Emberwake.Host.Input;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Menu;

/// <summary>The real interface in the village, once the opening fade is over, with keys that act at once.</summary>
internal sealed class MenuSession
{
    public MenuSession(bool touch = false)
    {
        Touch = touch;
        S = new GameSession("Village", variant: touch ? "touch" : null);
        Assert.True(S.Headless.RunUntil(() => !ScreenFade.instance!.fading && !GameManager.instance!.cutSceneActive, 10));
    }

    /// <summary>The scene was asked for: it is loading, or, where the content has no such scene yet, the log says so.</summary>
    public bool AskedToLoad(string scene) =>
        S.Host.PendingScene == scene || S.Headless.CapturedLog.Errors.Contains($"Scene '{scene}' does not exist; it was not loaded.");

    public GameSession S { get; }

    public bool Touch { get; }

    public GameMenu Menu => GameMenu.instance!;

    public Shop Shop => Shop.instance!;

    public GameManager Gm => GameManager.instance!;

    public AudioManager Audio => AudioManager.instance!;

    public CharacterStatus Rowan => Gm.characterStatus[0];

    public CharacterStatus Mira => Gm.characterStatus[1];

    public string Focused => S.Host.Ui.Focused?.Entity.Name ?? "";

    /// <summary>A press and the frame after it, so the next tap is a new press.</summary>
    public void Tap(Key key) => S.Tap(key);

    /// <summary>Opens the menu with the menu key, or in touch mode with the on-screen menu button,
    /// with Mira in the party when asked.</summary>
    public void OpenMenu(bool withMira = false)
    {
        if (withMira)
        {
            Mira.Entity.Show();
        }
        if (Touch)
        {
            Menu.touchMenuButton!.Get<Button>()!.Press();
        }
        else
        {
            Tap(Key.M);
        }
        Assert.True(Menu.menu!.IsShown);
    }

    /// <summary>Gives a button focus and presses it, as a player would.</summary>
    public void Press(Button? button)
    {
        Assert.NotNull(button);
        Menu.Focus(button);
        button.Press();
    }
}
