using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Physics;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Screens;

/// <summary>
/// The save menu on the interface screen: its save button asks, its yes writes the whole save game
/// (the game state and all three registries) while a short indicator runs.
/// </summary>
public sealed partial class Save : Component
{
    public static Save? instance;

    public Entity? saveMenu;
    public Entity? statesMenu;
    public Entity? savePrompt;
    public Entity? saving;
    public Label? savingText;
    public Button? noButton;

    protected override void OnCreate() => instance = this;

    protected override void OnFrame()
    {
        if (!GameInput.CancelDown(Host) || !OpenWindows.IsOpen(saveMenu) || ControlManager.Mobile)
        {
            return;
        }
        // Cancel in the question answers no, rather than moving the focus behind it.
        if (OpenWindows.IsOpen(savePrompt))
        {
            CloseSavePromt();
            return;
        }
        GameMenu.instance?.Focus(GameMenu.instance.closeButtonSave);
    }

    public void OpenSaveMenu()
    {
        GameMenu.instance?.SetTouchControls(false);
        if (GameManager.instance != null)
        {
            GameManager.instance.gameMenuOpen = true;
        }
        saveMenu?.Show();
        if (GameManager.instance != null)
        {
            GameManager.instance.saveMenuActive = true;
        }
    }

    public void CloseSaveMenu()
    {
        if (ControlManager.Mobile)
        {
            GameMenu.instance?.SetTouchControls(true);
        }
        if (GameManager.instance != null)
        {
            GameManager.instance.gameMenuOpen = false;
        }
        // A question left open would come back with the menu next time.
        savePrompt?.Hide();
        saveMenu?.Hide();
        if (GameManager.instance != null)
        {
            GameManager.instance.saveMenuActive = false;
        }
    }

    public void OpenStatesMenu() => statesMenu?.Show();

    public void OpenSavePromt()
    {
        savePrompt?.Show();
        if (!ControlManager.Mobile)
        {
            GameMenu.instance?.Focus(noButton);
        }
    }

    public void CloseSavePromt()
    {
        savePrompt?.Hide();
        if (!ControlManager.Mobile)
        {
            GameMenu.instance?.Focus(GameMenu.instance.saveButton);
        }
    }

    /// <summary>The text the indicator shows when a save did not reach the disk.</summary>
    public const string FailedText = "Saving failed";

    private bool lastSaveFailed;

    /// <summary>Writes everything, then closes the question and the menu (also when they were not
    /// open, so an autosave frees the lead character and brings the touch controls back). A save
    /// that fails says so in the indicator and leaves the old save as it was.</summary>
    public void SaveGame()
    {
        lastSaveFailed = GameManager.instance?.WriteSaveGame() != true;
        StartSequence(SavingCo());
        CloseSavePromt();
        CloseSaveMenu();
    }

    public IEnumerator<Wait> SavingCo()
    {
        saving?.Show();
        if (lastSaveFailed)
        {
            SetSavingText(FailedText);
            yield return Wait.Seconds(2f);
            saving?.Hide();
            yield break;
        }
        SetSavingText("Saving");
        yield return Wait.Seconds(0.5f);
        SetSavingText("Saving .");
        yield return Wait.Seconds(0.5f);
        SetSavingText("Saving ..");
        yield return Wait.Seconds(0.5f);
        SetSavingText("Saving ...");
        yield return Wait.Seconds(0.5f);
        saving?.Hide();
    }

    private void SetSavingText(string text)
    {
        if (savingText != null)
        {
            savingText.Text = text;
        }
    }
}

/// <summary>A save point: standing in its area and pressing confirm opens the save menu.</summary>
public sealed class SavePoint : Component, ITriggerListener
{
    private bool canOpen;
    private bool closed;

    private static bool MenuShown => OpenWindows.IsOpen(Save.instance?.saveMenu);

    public void OnTriggerEnter(Collider self, Collider other)
    {
        if (other.Entity.Tag == "Player" && !MenuShown)
        {
            canOpen = true;
            closed = true;
        }
    }

    public void OnTriggerExit(Collider self, Collider other)
    {
        if (other.Entity.Tag == "Player")
        {
            canOpen = false;
            closed = false;
        }
    }

    protected override void OnFrame()
    {
        bool confirm = GameInput.ConfirmDown(Host);
        if (confirm && canOpen && PlayerController.instance is { canMove: true } && !MenuShown
            && GameManager.instance is { gameMenuOpen: false } && Save.instance != null)
        {
            canOpen = false;
            Save.instance.OpenSaveMenu();
            if (!ControlManager.Mobile)
            {
                GameMenu.instance?.Focus(GameMenu.instance.saveButton);
            }
        }
        if (!MenuShown && closed)
        {
            canOpen = true;
        }
    }
}

/// <summary>An autosave zone: whatever enters it saves the game.</summary>
public sealed class AutoSave : Component, ITriggerListener
{
    public bool deactivateAfterSave;

    /// <summary>The zone's area; only for drawing it while authoring.</summary>
    public BoxCollider? saveCollider;

    protected override void OnCreate() => saveCollider ??= Entity.Get<BoxCollider>();

    public void OnTriggerEnter(Collider self, Collider other)
    {
        // The lead character's body and its interaction area enter together; a zone on its way out saves once.
        if (Entity.IsDestroyPending)
        {
            return;
        }
        if (Save.instance == null)
        {
            Host.Log.Error($"AutoSave '{Entity.Name}': there is no save menu, so nothing was saved.");
            return;
        }
        Save.instance.SaveGame();
        if (deactivateAfterSave)
        {
            Host.Destroy(Entity);
        }
    }

    public void OnTriggerExit(Collider self, Collider other)
    {
    }
}
