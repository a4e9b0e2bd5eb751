/*
 * Passes the turn from battler to battler and keeps the displays in step with the figures.
 * NextTurn advances currentTurn, lets UpdateBattle clamp HP, look for a winner and step over the
 * defeated, has UpdateCharacterStatus redraw the bars, and then starts poison damage if the new
 * battler is poisoned. That order matters, because UpdateBattle may still move currentTurn or
 * start EndBattleCo or GameOverCo. The turn is an index into activeBattlers, and UpdateBattle
 * leaves defeated battlers in that list so that the indexes hold.
 */
using System.Globalization;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host.Objects;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Battle;

// The turn cycle, the end-of-turn check and the battle's status displays.
public sealed partial class BattleManager
{
    /// <summary>Ends the current turn and begins the next one.</summary>
    public void NextTurn()
    {
        // The end sequences empty the list, so a call that arrives after them has no battler to
        // pass the turn to.
        if (activeBattlers.Count == 0)
        {
            return;
        }
        skillMenu?.Hide();
        CloseItemCharChoice();
        SetCommandsInteractable(true);
        battleMenu?.Show();
        if (!Mobile)
        {
            Focus(attackButton);
        }
        // Hidden while currentTurn still points at the battler who has just acted; after the
        // increment the wrong marker would be looked up.
        Indicator(currentTurn)?.Hide();
        // With four battlers, turn 3 becomes 4 and wraps to 0; if battler 0 has no HP,
        // UpdateBattle then moves on to 1.
        currentTurn++;
        if (currentTurn >= activeBattlers.Count)
        {
            currentTurn = 0;
        }
        waitForTurn = true;
        UpdateBattle();
        UpdateCharacterStatus();
        if (battleOver)
        {
            // Once the end has begun no one acts again, and no poison step may end it a second time.
            return;
        }
        // Read only after UpdateBattle, which may have moved currentTurn past defeated battlers.
        var next = activeBattlers[currentTurn];
        if (!next.character)
        {
            SetCommandsInteractable(false);
        }
        if (next.poisoned)
        {
            StartSequence(dealPoisonDamageCo());
        }
    }

    private Entity? Indicator(int index) => index >= 0 && index < currentTurnIndicator.Length ? currentTurnIndicator[index] : null;

    /// <summary>The end-of-turn check: clamps HP, marks the defeated, detects the end of the battle
    /// and moves the turn past defeated battlers.</summary>
    public void UpdateBattle()
    {
        if (activeBattlers.Count == 0)
        {
            return;
        }
        // Both start true and one living battler disproves its side, so a side without battlers
        // counts as down.
        bool allPartyDown = true, allEnemiesDown = true;
        foreach (var b in activeBattlers)
        {
            if (b.currentHp < 0)
            {
                b.currentHp = 0;
            }
            if (b.currentHp != 0)
            {
                b.anim?.SetTrigger("Battle_idle");
                if (b.character)
                {
                    if (b.spriteRenderer != null && b.aliveSprite != null)
                    {
                        b.spriteRenderer.Sprite = b.aliveSprite;
                    }
                    allPartyDown = false;
                }
                else
                {
                    allEnemiesDown = false;
                }
            }
            else if (b.character)
            {
                b.anim?.SetTrigger("Defeated");
                b.defeated = true;
                // Poison and silence end with defeat, so EndBattleCo writes them back to the
                // record as cleared.
                b.poisoned = false;
                b.silenced = false;
            }
            else
            {
                b.fadeOut = true;
            }
        }
        if (allEnemiesDown || allPartyDown)
        {
            // With both sides down at once the battle counts as won.
            if (allEnemiesDown || unbeatable)
            {
                // An unbeatable battle comes here even when the party has fallen; EndBattleCo then
                // sets the battlers to 1 HP before writing values back.
                StartSequence(EndBattleCo());
            }
            else
            {
                StartSequence(GameOverCo());
            }
            return;
        }
        currentTurn = Math.Clamp(currentTurn, 0, activeBattlers.Count - 1);
        // Each side still has someone with HP at this point, so the loop must end. With five
        // battlers and numbers 3 and 4 at 0 HP, turn 3 goes to 4 and wraps to 0.
        while (activeBattlers[currentTurn].currentHp == 0)
        {
            currentTurn = (currentTurn + 1) % activeBattlers.Count;
        }
    }

    /// <summary>Refreshes the party status panel and the enemies' own bars and icons.</summary>
    public void UpdateCharacterStatus()
    {
        // Slot i shows battler i, which works because BattleStart adds the party before the
        // enemies. Slots past the party meet an enemy or the end of the list and are hidden.
        for (int i = 0; i < characterName.Length; i++)
        {
            var slot = At(CharacterSlot, i);
            if (i >= activeBattlers.Count || !activeBattlers[i].character)
            {
                slot?.Hide();
                continue;
            }
            var b = activeBattlers[i];
            slot?.Show();
            var nameLabel = characterName[i];
            if (nameLabel != null)
            {
                nameLabel.Entity.Show();
                nameLabel.Text = b.characterName;
            }
            SetText(At(characterHP, i), Number(Math.Max(0, b.currentHp)) + "/" + Number(b.maxHP));
            SetBar(At(HPSlider, i), b.currentHp, b.maxHP);
            SetText(At(characterSP, i), Number(b.currentSP) + "/" + Number(b.maxSP));
            SetBar(At(SPSlider, i), b.currentSP, b.maxSP);
            if (At(portrait, i) is { } image)
            {
                image.Sprite = b.portrait;
            }
            // The level is not copied to the battler, so it comes from the record at the same
            // index.
            if (i < playerStats.Count)
            {
                SetText(At(characterLevel, i), "Lv " + Number(playerStats[i].level));
            }
            At(poison, i)?.SetShown(b.poisoned);
            At(silence, i)?.SetShown(b.silenced);
            ShowBySign(b.strengtModifier, At(strUp, i), At(strDwn, i));
            ShowBySign(b.defenseModifier, At(defUp, i), At(defDwn, i));
        }
        foreach (var b in activeBattlers)
        {
            if (b.character)
            {
                continue;
            }
            SetBar(b.HPBar, b.currentHp, b.maxHP);
            b.poisonUi?.SetShown(b.poisoned);
            b.silenceUi?.SetShown(b.silenced);
            ShowBySign(b.strengtModifier, b.strUp, b.strDwn);
            ShowBySign(b.defenseModifier, b.defUp, b.defDwn);
        }
    }

    /// <summary>
    /// A panel array shorter than characterName yields null, which the callers skip; i must not be
    /// negative.
    /// </summary>
    private static T? At<T>(T[] array, int i)
        where T : class => i < array.Length ? array[i] : null;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Emberwake.Host.Ui.Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private static void SetBar(Emberwake.Host.Ui.Slider? bar, int value, int max)
    {
        if (bar != null)
        {
            bar.MaxValue = max;
            bar.Value = value;
        }
    }

    /// <summary>
    /// A modifier of 2 shows only the up icon, -1 only the down icon, and 0 hides both.
    /// </summary>
    private static void ShowBySign(int modifier, Entity? up, Entity? down)
    {
        up?.SetShown(modifier > 0);
        down?.SetShown(modifier < 0);
    }

    /// <summary>Switches from the battle intro to the battle music when the intro ends.</summary>
    public IEnumerator<Wait> waitForSound()
    {
        var audio = AudioManager.instance;
        // A missing audio manager, an index outside bgm or an empty entry ends the wait at once,
        // and the battle music is requested without delay.
        while (audio != null && battleMusicIntro >= 0 && battleMusicIntro < audio.bgm.Length
            && audio.bgm[battleMusicIntro] != null && audio.bgm[battleMusicIntro].IsPlaying)
        {
            yield return Wait.NextFrame;
        }
        audio?.PlayBGM(battleMusic);
    }

    /// <summary>Bound to the battle's buttons by the content.</summary>
    public void PlayButtonSound([Names(NameKind.Sound)] int buttonSound) => AudioManager.instance?.PlaySFX(buttonSound);
}
