/*
 * Plays the party menu and a battle's command menus through tapped keys, then checks the game's
 * own state: hit points, bags, equipment and shown text. Each test starts its own GameSession in
 * the village and waits until the game is ready for input before the first tap. The key sequences
 * are relative to where the cursor stands, so one tap more or less shifts all that follow.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Menu;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Tests.Support;

namespace Emberwake.Tests.Play;

/// <summary>The party menu and the battle's skill and item commands played with the keys alone.</summary>
public sealed class MenuPlayTests
{
    /// <summary>
    /// Runs three frames after each tap, so the menu can react to one key before the next is sent.
    /// </summary>
    private static void Keys(GameSession s, params Key[] keys)
    {
        foreach (var k in keys)
        {
            s.Headless.Device.Tap(k);
            s.Headless.RunFrames(3);
        }
    }

    [Fact]
    public void In_the_village_the_menu_heals_Rowan_with_a_potion_and_equips_the_iron_sword()
    {
        var s = new GameSession("Village");
        Assert.True(s.Headless.RunUntil(() => !ScreenFade.instance!.fading && !GameManager.instance!.cutSceneActive, 10));
        var gm = GameManager.instance!;
        var rowan = gm.characterStatus[0];
        // Leaves room to heal: 50 plus the potion's 50 gives the 100 checked below.
        rowan.currentHP = 50;

        // Menu, Items, the first potion, Use, Rowan.
        Keys(s, Key.M, Key.Enter, Key.Enter, Key.Enter, Key.Enter);
        Assert.Equal(100, rowan.currentHP);
        Assert.Equal(2, gm.itemsHeld.Count(n => n == "Potion"));

        // Back to the main panel, down to Equipment, the iron sword, Equip, Rowan.
        Keys(s, Key.Escape, Key.Down, Key.Enter, Key.Enter, Key.Enter, Key.Enter);
        Assert.Equal(("Iron Sword", 7), (rowan.equippedOffenseItem, rowan.offenseStrength));
        Assert.Contains("Wooden Sword", gm.equipItemsHeld);
        Assert.Equal("Iron Sword", GameMenu.instance!.equipWpnEqpd[0].Text);

        Keys(s, Key.Escape, Key.Escape);
        Assert.False(GameMenu.instance.menu!.IsShown);
        var before = s.PlayerPosition;
        s.Hold(Key.Down, 0.3);
        Assert.True(s.PlayerPosition.Y < before.Y - 0.5f, "the lead character walks again");
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void In_a_battle_Mira_casts_fire_and_Brann_gives_Rowan_a_potion()
    {
        var s = new GameSession("Village", random: new SeededRandom(5));
        Assert.True(DeveloperBattle.Begin(s.Host, s.Content, "slimes", out _));
        var bm = BattleManager.instance!;
        // True only when the named battler's turn has come and the command menu has the cursor on
        // a usable attack button, the place from which the Right and Down taps below are counted.
        // It reads the manager anew on each call, so RunUntil can poll it.
        bool Choosing(string name) => bm.battleActive && bm.waitForTurn && bm.activeBattlers[bm.currentTurn].characterName == name
            && s.Host.Ui.Focused == bm.attackButton && bm.battleMenu!.IsShown && bm.attackButton!.Interactable;

        Assert.True(s.Headless.RunUntil(() => Choosing("Mira"), 10));
        var mira = bm.activeBattlers[1];
        // Skill, Fire, the first slime.
        Keys(s, Key.Right, Key.Enter);
        Assert.True(bm.skillMenu!.IsShown);
        Assert.Equal("A ball of flame. Strong against flying foes.", bm.skillDescriptionText!.Text);
        Keys(s, Key.Enter, Key.Enter);
        Assert.Equal(37, mira.currentSP);

        Assert.True(s.Headless.RunUntil(() => Choosing("Brann"), 10));
        var rowan = bm.activeBattlers[0];
        // Wounds the battler in the fight, not the character's status: 40 plus 50 gives the 90
        // checked below.
        rowan.currentHp = 40;
        // Item, the first potion, Use, Rowan.
        Keys(s, Key.Down, Key.Enter);
        Assert.Equal("Potion", bm.battleItemName!.Text);
        Keys(s, Key.Enter, Key.Enter, Key.Enter);
        Assert.Equal(90, rowan.currentHp);
        Assert.Equal(2, GameManager.instance!.itemsHeld.Count(n => n == "Potion"));

        // The notice is waited for, not read at once; then the turn must leave index 2, Brann's
        // place, so using an item spends his turn.
        Assert.True(s.Headless.RunUntil(() => bm.battlePrompts!.notificationText!.Text == "Brann used Potion", 2));
        Assert.True(s.Headless.RunUntil(() => bm.currentTurn != 2, 3));
        Assert.Empty(s.Headless.CapturedLog.Errors);
    }
}
