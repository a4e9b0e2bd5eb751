using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Host.Timing;

namespace Emberwake.Game.Battle;

// The end of a battle: victory or retreat hands the field back; defeat loads the game-over scene.
public sealed partial class BattleManager
{
    /// <summary>Victory or a successful retreat: music, fade, values written back, field handed back.</summary>
    public IEnumerator<Wait> EndBattleCo()
    {
        if (battleOver)
        {
            yield break;
        }
        battleOver = true;
        turnAction?.Stop();
        ResetBattleScene();
        yield return Wait.Seconds(0.5f);
        var audio = AudioManager.instance;
        audio?.PlayBGM(victoryMusicIntro);
        while (audio != null && victoryMusicIntro >= 0 && victoryMusicIntro < audio.bgm.Length
            && audio.bgm[victoryMusicIntro] != null && audio.bgm[victoryMusicIntro].IsPlaying)
        {
            yield return Wait.NextFrame;
        }
        audio?.PlayBGM(victoryMusic);
        yield return Wait.Seconds(0.5f);
        ScreenFade.instance?.FadeToBlack();
        yield return Wait.Seconds(1.5f);
        if (unbeatable)
        {
            foreach (var b in activeBattlers)
            {
                b.currentHp = 1;
            }
        }
        foreach (var b in activeBattlers)
        {
            if (b.character)
            {
                foreach (var record in GameManager.instance?.characterStatus ?? [])
                {
                    if (record != null && record.characterName == b.characterName)
                    {
                        record.currentHP = b.currentHp;
                        record.currentSP = b.currentSP;
                        record.poisoned = b.poisoned;
                        record.silenced = b.silenced;
                    }
                }
            }
            Host.Destroy(b.Entity);
        }
        ScreenFade.instance?.FadeFromBlack();
        battleScene?.Hide();
        playerStats.Clear();
        activeBattlers.Clear();
        currentTurn = 0;
        if (retreating || RewardScreen.instance == null)
        {
            retreating = false;
            HandFieldBack();
            yield break;
        }
        if (Mobile)
        {
            touchBackButton?.Hide();
        }
        RewardScreen.instance.OpenRewardScreen(rewardXP, rewardGold, rewardItems, rewardEquipItems);
    }

    /// <summary>After a retreat: the field is free again at once, with its music and touch controls.</summary>
    private void HandFieldBack()
    {
        if (GameManager.instance != null)
        {
            GameManager.instance.battleActive = false;
        }
        var camera = Host.FindFirst<CameraController>();
        if (camera != null)
        {
            AudioManager.instance?.PlayBGM(camera.musicToPlay);
        }
        if (Mobile)
        {
            touchBackButton?.Hide();
            GameMenu.instance?.SetTouchControls(true);
        }
    }

    private static void Unmark(bool[]? marks)
    {
        if (marks != null)
        {
            Array.Fill(marks, false);
        }
    }

    /// <summary>Defeat: the progress marks in memory are cleared, the battle is cleared away and the game-over scene loaded.</summary>
    public IEnumerator<Wait> GameOverCo()
    {
        if (battleOver)
        {
            yield break;
        }
        battleOver = true;
        turnAction?.Stop();
        // Only the marks in memory: the saved game keeps its own until it is loaded again.
        Unmark(EventManager.instance?.completedEvents);
        Unmark(ChestManager.instance?.openedChests);
        Unmark(ChestManager.instance?.goldTakenChests);
        Unmark(QuestManager.instance?.completedQuests);
        SetCommandsInteractable(false);
        battleActive = false;
        targetEnemyMenu?.Hide();
        skillMenu?.Hide();
        Indicator(currentTurn)?.Hide();
        ScreenFade.instance?.FadeToBlack();
        yield return Wait.Seconds(1.5f);
        battleScene?.Hide();
        foreach (var b in activeBattlers)
        {
            Host.Destroy(b.Entity);
        }
        activeBattlers.Clear();
        playerStats.Clear();
        currentTurn = 0;
        if (GameManager.instance != null)
        {
            GameManager.instance.battleActive = false;
        }
        if (Host.Scenes.Contains(gameOverScene))
        {
            Host.LoadScene(gameOverScene);
        }
        else
        {
            // Without a game-over scene the area starts again, rather than leaving a black screen.
            Host.Log.Error($"BattleManager: the game-over scene '{gameOverScene}' does not exist; the area is loaded again.");
            ScreenFade.instance?.FadeFromBlack();
            if (Host.ActiveSceneName.Length > 0)
            {
                Host.LoadScene(Host.ActiveSceneName);
            }
        }
    }
}
