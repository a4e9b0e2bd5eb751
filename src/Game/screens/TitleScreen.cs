using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Storage;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;
using static Emberwake.Game.Core.OpenWindows;

namespace Emberwake.Game.Screens;

/// <summary>
/// The title screen: a blinking press-start text, then the main menu — a new game at a chosen
/// difficulty, continue from the save game, delete it, or leave.
/// </summary>
public sealed class TitleScreen : Component
{
    [Names(NameKind.Music)]
    public int music;
    [Names(NameKind.Scene)]
    public string newGameScene = "";
    public Entity? continueButton;
    public Entity? mainMenu;
    public Entity? difficultySettings;
    public Label? pressStartText;
    public Entity? pressStart;
    public Button? newGameBtn;
    public Button? continueBtn;
    public Button? normalBtn;
    public FocusKeeper? es;
    [Names(NameKind.Scene)]
    public string loadGameScene = "";

    /// <summary>The delete button; pressable only while a save game exists.</summary>
    public Button? deleteBtn;

    /// <summary>Asks before the save game is deleted; takes the main menu's place.</summary>
    public Entity? deletePrompt;
    public Button? noDeleteBtn;

    /// <summary>Tells the player what became of a save game that could not be read in full.</summary>
    public Entity? saveNotice;
    public Label? saveNoticeText;

    private bool SaveExists => Host.Preferences.HasKey("Current_Scene");

    /// <summary>What the title says about the store, or nothing when all is well.</summary>
    public static string? StoreNotice(IPreferenceStore store, StoreLoadResult read)
    {
        if (store.IsReadOnly)
        {
            return "Another copy of Emberwake is running. This one will not save the game.";
        }
        return read switch
        {
            StoreLoadResult.PartlyRead => "Part of the save game could not be read. The rest was loaded, and a copy of the file was kept.",
            StoreLoadResult.BackupRead => "The save game could not be read, so the one before it was loaded. The unreadable file was kept aside.",
            StoreLoadResult.Unreadable => "The save game could not be read. It was kept aside, and a new game can be started.",
            _ => null,
        };
    }

    private void ShowStoreNotice()
    {
        var text = StoreNotice(Host.Preferences, Host.Preferences.TakeLoadResult());
        if (text != null && saveNoticeText != null)
        {
            saveNoticeText.Text = text;
        }
        saveNotice?.SetShown(text != null);
    }

    protected override void OnCreate()
    {
        ShowStoreNotice();
        Host.Display.SetResolution(1280, 720, true);
        Host.Display.PointerVisible = false;
        StartSequence(PressStartCo());
        ScreenFade.instance?.fadeScreenObject?.Hide();
        AudioManager.instance?.PlayBGM(music);
        if (GameManager.instance != null)
        {
            GameManager.instance.cutSceneActive = true;
        }
    }

    protected override void OnFrame()
    {
        // A new game or a continue pressed this frame has already shown the touch controls for the
        // scene it loads; hiding them again here would leave touch play without them.
        if (Host.PendingScene != null)
        {
            return;
        }
        if (PlayerController.instance != null)
        {
            PlayerController.instance.canMove = false;
        }
        GameMenu.instance?.SetTouchControls(false);
        if ((GameInput.ConfirmDown(Host, touch: false) || Host.Input.ButtonDown(GameInput.Submit)) && !IsOpen(mainMenu))
        {
            PlayButtonSound(0);
            if (!IsOpen(difficultySettings) && !IsOpen(deletePrompt))
            {
                ShowMainMenu();
            }
        }
        if (GameInput.CancelDown(Host))
        {
            if (IsOpen(difficultySettings))
            {
                PlayButtonSound(3);
                CloseDifficultySettings();
            }
            else if (IsOpen(deletePrompt))
            {
                PlayButtonSound(3);
                CloseDeletePrompt();
            }
        }
    }

    // The game state's own step frees the lead character whenever no activity holds it, and the
    // order of the two steps is not fixed: the title has the last word.
    protected override void OnLateFrame()
    {
        if (PlayerController.instance != null && Host.PendingScene == null)
        {
            PlayerController.instance.canMove = false;
        }
    }


    public void ShowMainMenu()
    {
        bool save = SaveExists;
        if (deleteBtn != null)
        {
            deleteBtn.Interactable = save;
        }
        if (ControlManager.Mobile)
        {
            pressStart?.Hide();
            mainMenu?.Show();
            if (save)
            {
                continueButton?.Show();
            }
            else if (continueBtn != null)
            {
                continueBtn.Interactable = false;
            }
            return;
        }
        continueButton?.Show();
        if (continueBtn != null)
        {
            continueBtn.Interactable = false;
        }
        var target = continueBtn;
        if (!save)
        {
            if (newGameBtn != null)
            {
                newGameBtn.Interactable = false;
            }
            target = newGameBtn;
        }
        Focus(target);
        StartSequence(WaitForButton());
    }

    /// <summary>The confirm press that opened the menu must not also press the button it focused.</summary>
    public IEnumerator<Wait> WaitForButton()
    {
        yield return Wait.Seconds(0.1f);
        if (newGameBtn != null)
        {
            newGameBtn.Interactable = true;
        }
        if (continueBtn != null && SaveExists)
        {
            continueBtn.Interactable = true;
        }
        yield return Wait.Seconds(0.1f);
        pressStart?.Hide();
        mainMenu?.Show();
    }

    /// <summary>Blinks the press-start text, half a second on and half off.</summary>
    public IEnumerator<Wait> PressStartCo()
    {
        while (pressStartText != null)
        {
            var c = pressStartText.Color;
            // Any alpha other than fully shown counts as hidden, so the blink never stalls.
            pressStartText.Color = c with { A = c.A == 1f ? 0f : 1f };
            yield return Wait.Seconds(0.5f);
        }
    }

    public void OpenDifficultySettings()
    {
        mainMenu?.Hide();
        difficultySettings?.Show();
        if (!ControlManager.Mobile)
        {
            Focus(normalBtn);
        }
    }

    /// <summary>Back from the difficulty choice to the main menu.</summary>
    public void CloseDifficultySettings()
    {
        difficultySettings?.Hide();
        mainMenu?.Show();
        if (!ControlManager.Mobile)
        {
            Focus(newGameBtn);
        }
    }

    public void NewGame(int difficulty)
    {
        var gm = GameManager.instance;
        if (gm != null && difficulty is >= 0 and <= 2)
        {
            gm.easy = difficulty == 0;
            gm.normal = difficulty == 1;
            gm.hard = difficulty == 2;
        }
        ScreenFade.instance?.fadeScreenObject?.Show();
        if (ControlManager.Mobile)
        {
            GameMenu.instance?.SetTouchControls(true);
        }
        if (PlayerController.instance != null)
        {
            PlayerController.instance.canMove = true;
        }
        // Stays set until the opening scene of the new game lets the party menu open.
        if (gm != null)
        {
            gm.cutSceneActive = true;
        }
        Host.LoadScene(newGameScene);
    }

    public void Continue()
    {
        ScreenFade.instance?.fadeScreenObject?.Show();
        if (ControlManager.Mobile)
        {
            GameMenu.instance?.SetTouchControls(true);
        }
        if (GameManager.instance != null)
        {
            GameManager.instance.cutSceneActive = false;
        }
        Host.LoadScene(loadGameScene);
    }

    public void OpenDeletePrompt()
    {
        mainMenu?.Hide();
        deletePrompt?.Show();
        if (!ControlManager.Mobile)
        {
            Focus(noDeleteBtn);
        }
    }

    public void CloseDeletePrompt()
    {
        deletePrompt?.Hide();
        mainMenu?.Show();
        if (!ControlManager.Mobile)
        {
            Focus(SaveExists ? deleteBtn : newGameBtn);
        }
    }

    /// <summary>Deletes every key of the store; the menu that is shown stops offering continue at once.</summary>
    public void DeletePrefs()
    {
        Host.Preferences.DeleteAll();
        if (continueBtn != null)
        {
            continueBtn.Interactable = false;
        }
        if (deleteBtn != null)
        {
            deleteBtn.Interactable = false;
        }
        if (IsOpen(deletePrompt))
        {
            CloseDeletePrompt();
        }
        else if (!ControlManager.Mobile && Host.Ui.Focused is { Interactable: false })
        {
            Focus(newGameBtn);
        }
    }

    public void Exit() => Host.Display.Quit();

    public void PlayButtonSound([Names(NameKind.Sound)] int buttonSound) => AudioManager.instance?.PlaySFX(buttonSound);

    private void Focus(Button? button)
    {
        if (es != null)
        {
            es.Focus(button);
        }
        else
        {
            Host.Ui.Focus(button);
        }
    }
}

/// <summary>
/// The loading scene: after a short wait it loads the area named in the save game and reads the
/// saved state into the persistent objects, which the area then starts with.
/// </summary>
public sealed class LoadingScene : Component
{
    public float waitToLoad;

    /// <summary>Where a missing or broken save game leads instead: the title, with a fresh game state.</summary>
    [Names(NameKind.Scene)]
    public string titleScene = "";

    protected override void OnFrame()
    {
        if (waitToLoad <= 0)
        {
            return;
        }
        waitToLoad -= Host.Time.DeltaTime;
        if (waitToLoad > 0)
        {
            return;
        }
        var store = Host.Preferences;
        string scene = store.GetString("Current_Scene");
        // Only an area of the game's own list: a save pointing at a screen (or anywhere else) would loop.
        if (!store.HasKey("Current_Scene") || Host.Scenes.Find(scene) is not { IsArea: true } || scene == Host.ActiveSceneName)
        {
            Host.Log.Error(store.HasKey("Current_Scene")
                ? $"LoadingScene: the saved scene '{scene}' cannot be loaded; going back to the title."
                : "LoadingScene: there is no save game; going back to the title.");
            // Reading a save that is not there would leave the party at 0 HP with empty bags.
            PersistentObjects.Destroy(GameManager.instance);
            Host.LoadScene(titleScene);
            return;
        }
        Host.LoadScene(scene);
        GameManager.instance?.LoadData();
        // The old area's bounds would pull the restored position back until the new area's camera sets its own.
        PlayerController.instance?.SetBounds(new(float.NegativeInfinity), new(float.PositiveInfinity));
        QuestManager.instance?.LoadQuestData();
        ChestManager.instance?.LoadChestData();
        EventManager.instance?.LoadEventData();
    }
}

/// <summary>Dims a button's caption while the button cannot be pressed, so the player sees it at a glance.</summary>
public sealed class DimWhenDisabled : Component
{
    /// <summary>The button whose state is shown; the parent's when not set.</summary>
    public Button? button;
    public float dimmedAlpha = 0.4f;
    private Label? label;

    protected override void OnCreate()
    {
        label = Entity.Get<Label>();
        button ??= Entity.Parent?.Get<Button>();
    }

    protected override void OnLateFrame()
    {
        if (label != null && button != null)
        {
            float a = button.Interactable ? 1f : dimmedAlpha;
            if (label.Color.A != a)
            {
                label.Color = label.Color with { A = a };
            }
        }
    }
}
