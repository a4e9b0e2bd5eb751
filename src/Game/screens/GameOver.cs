using Emberwake.Game.Battle;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Screens;

/// <summary>The game-over screen that a lost battle loads: reload the last save or go back to the title.</summary>
public sealed class GameOver : Component
{
    public Button? loadButton;

    /// <summary>The return button; focused instead of the reload button when there is no save.</summary>
    public Button? titleButton;

    /// <summary>What the reload button says while there is no save game to load.</summary>
    public string noSaveText = "No saved game to load";

    [Names(NameKind.Music)]
    public int gameOverMusic = 8;
    [Names(NameKind.Scene)]
    public string mainMenuScene = "";
    [Names(NameKind.Scene)]
    public string loadGameScene = "";

    protected override void OnCreate()
    {
        // Without a save the reload stays in view but says so and cannot be pressed, and the
        // focus rests on the way that works.
        bool saved = Host.Preferences.HasKey("Current_Scene");
        if (!saved && loadButton != null)
        {
            loadButton.Interactable = false;
            if (loadButton.Entity.GetInChildren<Label>() is { } label)
            {
                label.Text = noSaveText;
            }
        }
        if (!ControlManager.Mobile)
        {
            GameMenu.instance?.Focus(saved || titleButton == null ? loadButton : titleButton);
        }
        AudioManager.instance?.PlayBGM(gameOverMusic);
    }

    /// <summary>The title's loader then makes a fresh game state, so a new game starts from the template.</summary>
    public void QuitToMain()
    {
        PersistentObjects.Destroy(GameManager.instance);
        Host.LoadScene(mainMenuScene);
    }

    public void LoadLastSave()
    {
        // Without a save game there is nothing to reload: reading one would wipe the party.
        if (!Host.Preferences.HasKey("Current_Scene"))
        {
            QuitToMain();
            return;
        }
        // The battle hid the touch controls; the area needs them back, as after a continue.
        if (ControlManager.Mobile)
        {
            GameMenu.instance?.SetTouchControls(true);
        }
        Host.LoadScene(loadGameScene);
    }
}

/// <summary>Fades the screen in from black when its scene starts.</summary>
public sealed class FadeInOnStart : Component
{
    protected override void OnStart() => ScreenFade.instance?.FadeFromBlack();
}

/// <summary>
/// The credits: their music, and an end sequence that fades out, loads the next scene and ends the
/// persistent game objects so that a later game starts fresh.
/// </summary>
public sealed class Credits : Component
{
    public Entity? credits;
    public Label? creditsText;
    [Names(NameKind.Scene)]
    public string nextScene = "";
    public Entity? creditsCanvas;
    [Names(NameKind.Music)]
    public int creditsMusic = 9;

    // One end only: a second run would destroy the objects that the next scene has just created.
    private bool ending;

    protected override void OnCreate()
    {
        GameMenu.instance?.SetTouchControls(false);
        AudioManager.instance?.PlayBGM(creditsMusic);
    }

    protected override void OnFrame()
    {
        if (GameInput.ConfirmDown(Host))
        {
            EndCredits();
        }
    }

    public void EndCredits()
    {
        if (ending)
        {
            return;
        }
        ending = true;
        StartSequence(EndCreditsCo());
    }

    public IEnumerator<Wait> EndCreditsCo()
    {
        credits?.Show();
        yield return Wait.Seconds(1.5f);
        ScreenFade.instance?.FadeToBlack();
        yield return Wait.Seconds(1f);
        if (creditsText != null)
        {
            creditsText.Color = new Rgba(0, 0, 0, 0);
        }
        ScreenFade.instance?.FadeFromBlack();
        yield return Wait.Seconds(1f);

        // The rest of this sequence runs in the next scene.
        Host.KeepAcrossScenes(Entity);
        Host.LoadScene(nextScene);
        AudioManager.instance?.StopMusic();
        PersistentObjects.Destroy(GameManager.instance);
        PersistentObjects.Destroy(PlayerController.instance);
        PersistentObjects.Destroy(GameMenu.instance);
        PersistentObjects.Destroy(AudioManager.instance);
        PersistentObjects.Destroy(BattleManager.instance);
        credits?.Hide();
        yield return Wait.Seconds(0.5f);

        if (ScreenFade.instance?.fadeScreenImage is { } image)
        {
            image.Color = image.Color with { A = 0 };
        }
        yield return Wait.Seconds(3f);
        Host.Destroy(creditsCanvas);
    }
}

/// <summary>Scrolls its interface element upwards and ends the credits once it has run through.</summary>
public sealed class CreditsRoll : Component
{
    /// <summary>Canvas pixels per second.</summary>
    public float speed = 40f;

    /// <summary>The element's Y at which the credits end.</summary>
    public float endY;

    public Credits? credits;
    private UiElement? element;

    protected override void OnCreate() => element = Entity.Get<UiElement>();

    protected override void OnFrame()
    {
        if (element == null)
        {
            return;
        }
        element.Y -= speed * Host.Time.DeltaTime;
        if (element.Y <= endY)
        {
            element.Y = endY;
            credits?.EndCredits();
        }
    }
}
