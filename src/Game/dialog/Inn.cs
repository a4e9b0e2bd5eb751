/*
 * Runs a night at the inn from the window to the goodbye. The dialog runner calls OpenInn when a
 * dialog with isInn ends; OpenInnPrompt then asks, and Stay either starts StayCo or reports too
 * little gold. Leaving with or without a stay goes through CloseInn, which releases the game flags
 * and hands the goodbye lines back to the runner. The price lives in the runner's current
 * hand-over, while DialogStarter sets sayGoodBye before the dialog opens.
 */
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;
using Emberwake.Host.Ui;

namespace Emberwake.Game.Dialog;

/// <summary>
/// The inn window: Stay asks, takes the price of a night (the dialog runner's innPrice), fades out
/// and back with every member's HP and SP restored, and ends with the innkeeper's goodbye lines.
/// </summary>
public sealed partial class Inn : Component
{
    public static Inn? instance;

    public Entity? innMenu;
    public Entity? innPrompt;
    public Label? goldText;
    public Label? innPromtText;
    public Label? goldPrompt;
    public Entity? prompt;
    /// <summary>
    /// Set from Stay until CloseInn has run, which uses it to tell a finished night from a plain
    /// exit.
    /// </summary>
    private bool stay;
    public string[] sayGoodBye = [];

    /// <summary>
    /// Looked up at each use, so the question, the gold check and the charge all depend on the
    /// runner keeping the same hand-over; without a runner it is 0.
    /// </summary>
    private static int Price => DialogManager.instance?.handOver.innPrice ?? 0;

    protected override void OnCreate() => instance = this;

    protected override void OnFrame()
    {
        if (!GameInput.CancelDown(Host))
        {
            return;
        }
        // Tested before CloseInnPrompt hides the prompt, or the sound would never play. Cancel
        // leaves the inn window itself open.
        if (OpenWindows.IsOpen(innPrompt))
        {
            AudioManager.instance?.PlaySFX(3);
        }
        if (OpenWindows.IsOpen(innMenu))
        {
            GameMenu.instance?.Focus(GameMenu.instance.exitInnButton);
            CloseInnPrompt();
        }
    }

    public void OpenInn()
    {
        GameMenu.instance?.SetTouchControls(false);
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.gameMenuOpen = true;
        }
        innMenu?.Show();
        if (!ControlManager.Mobile)
        {
            GameMenu.instance?.Focus(GameMenu.instance.stayButton);
        }
        if (gm != null)
        {
            gm.innActive = true;
        }
        SetText(goldText, (gm?.currentGold ?? 0) + "g");
    }

    public void OpenInnPrompt()
    {
        innPrompt?.Show();
        if (!ControlManager.Mobile)
        {
            GameMenu.instance?.Focus(GameMenu.instance.noInnButton);
        }
        SetText(innPromtText, "Do you want to stay for " + Price + "g?");
    }

    public void CloseInnPrompt()
    {
        innPrompt?.Hide();
        if (!ControlManager.Mobile)
        {
            GameMenu.instance?.Focus(GameMenu.instance.stayButton);
        }
    }

    public void Stay()
    {
        stay = true;
        CloseInnPrompt();
        // Exactly enough is enough: 50g pays for a 50g night and leaves 0. A missing GameManager
        // takes the refusal branch.
        if (GameManager.instance is { } gm && gm.currentGold >= Price)
        {
            StartSequence(StayCo());
        }
        else
        {
            SetText(goldPrompt, "Not enough gold!");
            StartSequence(PromtCo());
            // The night did not happen, so a later exit must not count as one.
            stay = false;
        }
    }

    public IEnumerator<Wait> PromtCo()
    {
        prompt?.Show();
        yield return Wait.Seconds(1.5f);
        prompt?.Hide();
    }

    /// <summary>
    /// Does not check the gold itself; Stay must do so first. Healing and payment happen together
    /// before the first wait, and the game flags stay set through all 3.5 seconds of waiting.
    /// </summary>
    public IEnumerator<Wait> StayCo()
    {
        var gm = GameManager.instance;
        if (gm != null)
        {
            // Poison and silence stay: a night's rest restores HP and SP only.
            foreach (var m in gm.characterStatus)
            {
                if (m != null)
                {
                    m.currentHP = m.maxHP;
                    m.currentSP = m.maxSP;
                }
            }
        }
        innMenu?.Hide();
        if (gm != null)
        {
            gm.currentGold -= Price;
        }
        ScreenFade.instance?.FadeToBlack();
        yield return Wait.Seconds(1.5f);
        AudioManager.instance?.PlaySFX(6);
        yield return Wait.Seconds(1f);
        ScreenFade.instance?.FadeFromBlack();
        GameMenu.instance?.ShowNotice("The party rested. HP and SP restored.", 2.5f);
        yield return Wait.Seconds(1f);
        if (GameManager.instance != null)
        {
            GameManager.instance.gameMenuOpen = false;
            GameManager.instance.innActive = false;
        }
        CloseInn();
    }

    public void CloseInn()
    {
        // Must come before the goodbye: that box ends through the same hand-over, and with isInn
        // still set its end would open the inn again.
        if (DialogManager.instance != null)
        {
            DialogManager.instance.handOver.isInn = false;
        }
        innMenu?.Hide();
        if (GameManager.instance != null)
        {
            GameManager.instance.innActive = false;
            GameManager.instance.gameMenuOpen = false;
        }
        // After a stay the first confirm release already moves the goodbye on; after Exit the
        // release of that very press must not.
        DialogManager.instance?.SayGoodByeInn(sayGoodBye, true, !stay);
        // Reset only after the call above has read it; left true, the next plain exit would be
        // treated as a stay.
        stay = false;
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}
