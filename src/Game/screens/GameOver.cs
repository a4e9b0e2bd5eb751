using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Screens;

/// <summary>The game-over screen that a lost battle loads: its music, and a way back into the game.</summary>
public sealed class GameOver : Component
{
    public Button? loadButton;
    public int gameOverMusic = 8;
    public string mainMenuScene = "";
    public string loadGameScene = "";

    /// <summary>Also removes the lead character, so the scene that is loaded next places a fresh
    /// one at its "Player Start". For a game whose way back leads straight into an area.</summary>
    public bool freshLeadCharacter;

    protected override void OnCreate()
    {
        if (!ControlManager.Mobile)
        {
            GameMenu.instance?.Focus(loadButton);
        }
        AudioManager.instance?.PlayBGM(gameOverMusic);
    }

    public void QuitToMain()
    {
        if (GameManager.instance != null)
        {
            Host.Destroy(GameManager.instance.Entity);
            GameManager.instance = null;
        }
        if (freshLeadCharacter && PlayerController.instance != null)
        {
            Host.Destroy(PlayerController.instance.Entity);
            PlayerController.instance = null;
        }
        Host.LoadScene(mainMenuScene);
    }

    public void LoadLastSave() => Host.LoadScene(loadGameScene);
}

/// <summary>Fades the screen in from black when its scene starts.</summary>
public sealed class FadeInOnStart : Component
{
    protected override void OnStart() => ScreenFade.instance?.FadeFromBlack();
}
