/*
 * Plays battles from start to finish on a full game session and checks the shipped battle content
 * for consistency. The battle tests start a named enemy group, step the game frame by frame and
 * act only through key presses, waiting until a member may choose. They then follow the end of the
 * battle back to the field, where HP, gold, music and movement are checked. The content tests read
 * the skill table, enemy templates and encounter groups without starting a fight.
 */
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host.Input;
using Emberwake.Host.Services;
using Emberwake.Tests.Support;
using Element = Emberwake.Game.Battle.Type;

namespace Emberwake.Tests.Battle;

/// <summary>Whole battles with the game's own content in the village, played with the keyboard.</summary>
public sealed class WholeBattleTests
{
    /// <summary>
    /// Fixed draws make each battle run the same way every time.
    /// </summary>
    private readonly ScriptedRandom random = new() { FixedFloat = 1f, FixedInt = 0 };
    private readonly GameSession game;

    public WholeBattleTests()
    {
        game = new GameSession(random: random);
    }

    /// <summary>
    /// Looked up at each use instead of being stored, so the tests follow whichever instance is
    /// current.
    /// </summary>
    private BattleManager Battle => BattleManager.instance!;

    private GameManager State => GameManager.instance!;

    private void StartDeveloperBattle(string group)
    {
        // The problem text becomes the failure message if the group cannot be started.
        Assert.True(DeveloperBattle.Begin(game.Host, game.Content, group, out var problem), problem);
        // Begin returns before the battle is under way, so up to five seconds are allowed for it
        // to become active.
        Assert.True(game.Headless.RunUntil(() => Battle.battleActive, 5));
    }

    /// <summary>
    /// True when a member may give a command. Focus alone is not enough: Attack is disabled during
    /// enemy turns and the menu may be hidden, and a key pressed then would be lost.
    /// </summary>
    private bool MemberChoosing()
    {
        var focused = game.Host.Ui.Focused;
        return Battle.battleActive && focused == Battle.attackButton && focused!.Interactable && focused.Entity.IsShown;
    }

    [Fact]
    public void A_battle_is_won_with_the_plain_attack()
    {
        StartDeveloperBattle("slimes");
        Assert.Equal(["Rowan", "Mira", "Brann", "Slime", "Slime"], Battle.activeBattlers.Select(b => b.characterName));
        int gold = State.currentGold;

        // A limit in game time, so a battle that never ends fails the test instead of looping for
        // ever.
        double end = game.Host.Time.Now + 60;
        while (!Battle.battleOver && game.Host.Time.Now < end)
        {
            if (MemberChoosing())
            {
                // The first Enter opens the target list, and the second takes the target focused
                // there and closes it.
                game.Tap(Key.Enter);
                Assert.True(Battle.targetEnemyMenu!.IsShown);
                game.Tap(Key.Enter);
                Assert.False(Battle.targetEnemyMenu.IsShown);
            }
            game.Headless.RunFrame();
        }

        Assert.True(Battle.battleOver);
        Assert.All(Battle.activeBattlers.Where(b => !b.character), b => Assert.Equal(0, b.currentHp));
        // Read now, because the battler list is emptied before the reward screen appears.
        var rowanInBattle = Battle.activeBattlers[0].currentHp;
        var rewards = Emberwake.Game.Battle.RewardScreen.instance!;
        Assert.True(game.Headless.RunUntil(() => rewards.rewardScreen!.IsShown, 15));
        // The game still counts as in battle while the rewards are shown; closing them with Enter
        // ends that and the gold is then checked.
        Assert.True(State.battleActive);
        Assert.Empty(Battle.activeBattlers);
        Assert.False(Battle.battleScene!.IsShown);
        Assert.Equal(rowanInBattle, State.characterStatus[0].currentHP);
        Assert.True(rowanInBattle < 120);

        game.Tap(Key.Enter);
        Assert.True(game.Headless.RunUntil(() => !State.battleActive, 1));
        Assert.Equal(gold + 10, State.currentGold);
        Assert.Empty(game.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void A_battle_is_retreated_from_and_the_field_comes_back()
    {
        StartDeveloperBattle("forest");
        // Enemies may act first, so the keys wait until a member can choose.
        Assert.True(game.Headless.RunUntil(MemberChoosing, 20));

        // Down and then Right lead from Attack to Retreat in the button grid.
        game.Tap(Key.Down);
        game.Tap(Key.Right);
        Assert.Same(Battle.retreatButton, game.Host.Ui.Focused);
        game.Tap(Key.Enter);

        Assert.True(Battle.battleOver);
        Assert.True(game.Headless.RunUntil(() => !State.battleActive, 15));
        Assert.Empty(Battle.activeBattlers);
        var camera = game.Host.FindFirst<CameraController>()!;
        // The track to expect comes from the field's camera, which names the music of the scene.
        Assert.True(AudioManager.instance!.bgm[camera.musicToPlay].IsPlaying);
        // One more frame lets the player controller take up the end of the battle before movement
        // is checked.
        game.Headless.RunFrame();
        Assert.True(PlayerController.instance!.canMove);
        Assert.Empty(game.Headless.CapturedLog.Errors);
    }

    [Fact]
    public void The_skill_table_holds_every_move_the_party_and_the_enemies_use()
    {
        var names = Battle.skillList.Select(s => s.skillName).ToHashSet();
        // Level bonuses can hold nulls for levels that teach nothing, and OfType drops them.
        var learned = State.characterStatus.SelectMany(c => c.skills.Concat(c.skillLevelBonus.OfType<string>()));
        Assert.All(learned, s => Assert.Contains(s, names));
        Assert.Contains("Attack", names);
        Assert.All(new[] { "Heal", "Mend", "Sanctuary" }, s => Assert.True(Battle.FindSkill(s)!.heal));
        Assert.All(new[] { "Cure", "Purify" }, s => Assert.True(Battle.FindSkill(s)!.healStatusEffects));

        var t = Battle.skillList;
        Assert.Contains(t, s => s.attackAll);
        Assert.Contains(t, s => s.strengthModifier && s.skillPower > 0);
        Assert.Contains(t, s => s.strengthModifier && s.skillPower < 0);
        Assert.Contains(t, s => s.defenseModifier && s.skillPower > 0);
        Assert.Contains(t, s => s.defenseModifier && s.skillPower < 0);
        Assert.Contains(t, s => s.canPoison);
        Assert.Contains(t, s => s.canSilence);
        // None and All are entries in the effectiveness lists just like single elements, so the
        // table must use both for the rules behind them to be exercised.
        foreach (var entry in new[] { Effectiveness.None, Effectiveness.All })
        {
            Assert.Contains(t, s => s.strongAgainst.Contains(entry));
            Assert.Contains(t, s => s.weakAgainst.Contains(entry) || s.normalAgainst.Contains(entry));
        }
        // Healing and curing skills may go without an effect; all others need one.
        Assert.All(t.Where(s => !s.heal && !s.healStatusEffects), s => Assert.NotNull(s.effect));
    }

    [Fact]
    public void Every_enemy_has_difficulty_values_poses_and_moves_and_the_groups_name_real_enemies()
    {
        // Each template is built into a real entity, so the checks see the finished components and
        // not the raw data.
        var enemies = Battle.enemyTemplates.Select(t => t.Build(game.Host).Get<BattleCharacter>()!).ToList();
        Assert.True(enemies.Count >= 8);
        // Sorting the distinct types makes this an exact check: each of the five must occur, and
        // no other may.
        Assert.Equal([Element.Normal, Element.Fire, Element.Water, Element.Ground, Element.Flying], enemies.Select(e => e.type).Distinct().Order());
        foreach (var e in enemies)
        {
            // Maximum HP must rise strictly with difficulty, while strength and defense may stay
            // level between steps.
            Assert.True(e.maxHpEasy < e.maxHpNormal && e.maxHpNormal < e.maxHpHard, e.characterName);
            Assert.True(e.strengthEasy <= e.strengthNormal && e.strengthNormal <= e.strengthHard, e.characterName);
            Assert.True(e.defenseEasy <= e.defenseNormal && e.defenseNormal <= e.defenseHard, e.characterName);
            Assert.NotEmpty(e.skills);
            var poses = e.Entity.Get<Emberwake.Host.Drawing.Animator>()!.Set!;
            // The trigger names must be exactly these four; a missing or an extra pose fails the
            // check.
            Assert.Equal(["Attack", "Battle_idle", "Defeated", "Take_Damage"], poses.Triggers.Keys.Order());
        }
        var groups = game.Content.Library.GetTemplate(DeveloperBattle.TemplateName)!.Build(game.Host).Get<DeveloperBattle>()!.encounters;
        var known = enemies.Select(e => e.characterName).ToHashSet();
        // Empty entries in a group are left out, and every other name must match an enemy built
        // above.
        Assert.All(groups.SelectMany(g => g.group.enemies).Where(n => n.Length > 0), n => Assert.Contains(n, known));
    }
}
