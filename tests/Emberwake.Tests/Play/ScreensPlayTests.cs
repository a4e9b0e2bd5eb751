/*
 * Plays the title, save, continue and game over screens through simulated keys and clicks,
 * stepping frames by hand between inputs. The tests start from a GameSession, drive the real
 * screens, and compare the manager singletons and the player's position with what was chosen or
 * saved. The singletons are reused across scene loads, so a continue has to write saved values
 * over the changed ones. OpenMainMenu and Click bundle an input with the frames it needs before
 * the next step.
 */
using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Screens;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>Starting, saving, continuing and losing, played through the real content.</summary>
public sealed class ScreensPlayTests
{
    /// <summary>Presses start and waits out the main menu's short lock.</summary>
    private static TitleScreen OpenMainMenu(GameSession s)
    {
        s.Tap(Key.Enter);
        s.Headless.RunSeconds(0.3);
        var title = s.Host.FindFirst<TitleScreen>()!;
        Assert.True(title.mainMenu!.IsShown);
        return title;
    }

    [Fact]
    public void A_new_game_from_the_title_starts_in_the_village_at_the_chosen_difficulty()
    {
        var s = new GameSession("Title");
        OpenMainMenu(s);

        // Nothing has been saved in this session, so this Enter takes the new game entry; after a
        // save the focus starts on continue instead. One Down from the difficulty focused at
        // opening must then reach hard.
        s.Tap(Key.Enter);
        s.Tap(Key.Down);
        s.Tap(Key.Enter);

        Assert.Equal("Village", s.Host.ActiveSceneName);
        var gm = GameManager.instance!;
        Assert.Equal((false, false, true), (gm.easy, gm.normal, gm.hard));
        Assert.True(ScreenFade.instance!.fadeScreenObject!.ShownSelf);
        s.Headless.RunSeconds(1);
        Assert.False(gm.cutSceneActive, "the opening scene frees the party menu");
        Assert.Equal(new System.Numerics.Vector3(20.5f, -15.5f, 0), s.PlayerPosition);
        Assert.True(AudioManager.instance!.bgm[1].IsPlaying);
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    private static void Click(GameSession s, Emberwake.Host.Ui.Button? button)
    {
        // Aims at the button's centre as laid out now, then runs two frames so the click takes
        // effect before the caller's next step.
        s.Headless.Device.Click(button!.Rect.Center);
        s.Headless.RunFrames(2);
    }

    [Fact]
    public void In_touch_play_a_new_game_and_a_continue_arrive_with_the_touch_controls_shown()
    {
        var s = new GameSession("Title", "touch");
        var title = s.Host.FindFirst<TitleScreen>()!;
        var menu = Emberwake.Game.Menu.GameMenu.instance!;
        Click(s, title.pressStart!.Get<Emberwake.Host.Ui.Button>());
        Click(s, title.newGameBtn);
        Click(s, s.Host.FindByName("Easy Button")!.Get<Emberwake.Host.Ui.Button>());

        Assert.Equal("Village", s.Host.ActiveSceneName);
        Assert.True(GameManager.instance!.easy);
        Assert.True(menu.touchController!.ShownSelf && menu.touchConfirmButton!.ShownSelf && menu.touchMenuButton!.ShownSelf);

        Save.instance!.SaveGame();
        s.Host.LoadScene("Title");
        s.Headless.RunFrames(2);
        // The same menu object is read before and after the scene loads, so the controls must be
        // hidden on the title and shown again by the continue. The title screen, in contrast, is
        // looked up afresh after its scene is loaded again.
        Assert.False(menu.touchController.ShownSelf);
        title = s.Host.FindFirst<TitleScreen>()!;
        Click(s, title.pressStart!.Get<Emberwake.Host.Ui.Button>());
        Click(s, title.continueBtn);
        // A continue passes through the Loading scene, so arrival has to be waited for, unlike the
        // new game above, which is in the village as soon as its click is handled.
        Assert.True(s.Headless.RunUntil(() => s.Host.ActiveSceneName == "Village", 2));
        Assert.True(menu.touchController.ShownSelf);
    }

    [Fact]
    public void A_game_saved_at_a_save_point_comes_back_through_the_titles_continue()
    {
        var s = new GameSession();
        var gm = GameManager.instance!;
        var start = s.PlayerPosition;
        // Puts a save point within reach of the player, one unit right and 0.2 up, so that Enter
        // opens the save menu without any walking.
        s.Host.Create(s.Content.Library.GetTemplate("SavePoint")!, start + new Vector3(1, 0.2f, 0));
        s.Headless.RunFrames(3);
        gm.currentGold = 90;
        ChestManager.instance!.MarkChestOpened("Field Path Chest");

        s.Tap(Key.Enter);
        Assert.True(Save.instance!.saveMenu!.IsShown);
        // Enter asks for the save, and the prompt opens on No. Left moves to Yes and the second
        // Enter confirms; without the Left the answer would be No and nothing would be saved.
        s.Tap(Key.Enter);
        s.Tap(Key.Left);
        s.Tap(Key.Enter);
        Assert.False(Save.instance.saveMenu.IsShown);
        Assert.Equal("Village", s.Host.Preferences.GetString("Current_Scene"));

        // Things change after the save, then the player goes back to the title.
        gm.currentGold = 3;
        gm.characterStatus[0].currentHP = 1;
        ChestManager.instance.MarkQuestIncomplete("Field Path Chest");
        QuestManager.instance!.completedQuests[1] = true;
        s.Host.LoadScene("Title");
        s.Headless.RunFrames(2);
        var title = OpenMainMenu(s);
        Assert.Same(title.continueBtn, s.Host.Ui.Focused);
        s.Tap(Key.Enter);
        Assert.Equal("Loading", s.Host.ActiveSceneName);

        Assert.True(s.Headless.RunUntil(() => s.Host.ActiveSceneName == "Village", 2));
        s.Headless.RunFrames(2);
        // Gold must go from 3 back to the saved 90 and health from 1 back to 120. Both are read
        // from the gm fetched before the save, so fresh objects alone could not make this pass.
        Assert.Equal((90, 120), (gm.currentGold, gm.characterStatus[0].currentHP));
        Assert.True(ChestManager.instance.CheckIfOpened("Field Path Chest"));
        Assert.False(QuestManager.instance.completedQuests[1]);
        Assert.True(Vector3.Distance(start, s.PlayerPosition) < 0.1f, $"at {s.PlayerPosition}, saved at {start}");
        Assert.False(gm.cutSceneActive);
        // Y grows upwards, so walking down must lower it. This catches a continue that restores
        // the position but leaves the player locked.
        s.Hold(Key.Down, 0.3);
        Assert.True(s.PlayerPosition.Y < start.Y - 0.5f, "the lead character walks again");
    }

    [Fact]
    public void A_lost_battle_leads_to_game_over_whose_reload_brings_back_the_last_save()
    {
        var s = new GameSession("FieldPath", random: new SeededRandom(7));
        var gm = GameManager.instance!;
        var bm = BattleManager.instance!;
        var rowan = gm.characterStatus[0];
        s.Player.Entity.Position = new Vector3(5.5f, -8.5f, 0);
        s.Headless.RunFrames(2);
        Save.instance!.SaveGame();
        var saved = s.PlayerPosition;

        bool found = false;
        // Paces right on even legs and left on odd ones, staying near the start, until an
        // encounter begins. The limit is 20 legs of 0.8, or 16 in all; the fixed seed keeps the
        // encounter rolls repeatable.
        for (int leg = 0; leg < 20 && !found; leg++)
        {
            found = s.HoldUntil(leg % 2 == 0 ? Key.Right : Key.Left, () => gm.battleActive, 0.8);
        }
        Assert.True(found);
        // The game manager's flag ended the walk, but the battle manager has its own, and the
        // battlers are touched only once that one is set too.
        Assert.True(s.Headless.RunUntil(() => bm.battleActive, 3));
        foreach (var member in bm.activeBattlers.Where(b => b.character))
        {
            member.currentHp = 0;
        }
        // Runs the battle's check directly, so the defeat is noticed with the party at zero and
        // the enemies untouched, without playing out a turn.
        bm.UpdateBattle();
        Assert.True(s.Headless.RunUntil(() => s.Host.ActiveSceneName == "Game Over", 5));
        s.Headless.RunFrames(2);
        var screen = s.Host.FindFirst<GameOver>()!;
        Assert.Same(screen.loadButton, s.Host.Ui.Focused);

        s.Tap(Key.Enter);
        Assert.Equal("Loading", s.Host.ActiveSceneName);
        Assert.True(s.Headless.RunUntil(() => s.Host.ActiveSceneName == "FieldPath", 2));
        s.Headless.RunFrames(2);
        // The party was at full health when saved, so the reload must undo the defeat on this same
        // status object.
        Assert.Equal(rowan.maxHP, rowan.currentHP);
        Assert.True(Vector3.Distance(saved, s.PlayerPosition) < 0.1f, $"at {s.PlayerPosition}, saved at {saved}");
        Assert.False(gm.battleActive);
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }
}
