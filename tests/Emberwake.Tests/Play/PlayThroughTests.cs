using System.Numerics;
using Emberwake.Game.Battle;
using Emberwake.Game.Core;
using Emberwake.Game.Dialog;
using Emberwake.Game.Field;
using Emberwake.Game.Menu;
using Emberwake.Game.Screens;
using Emberwake.Host.Input;
using Emberwake.Host.Objects;
using Emberwake.Host.Ui;
using Emberwake.Tests.Support;
using Emberwake.Tools.BattleSim;
using Xunit.Abstractions;

namespace Emberwake.Tests.Play;

/// <summary>
/// A bot plays the whole adventure with the real content: from the title through every step of the
/// main quest to the last battle, the homecoming, the credits and back to the title. It walks a
/// route of waypoints with the direction keys, talks with confirm, pushes the blocks, pulls the
/// levers, and fights every battle it meets with the battle's own buttons.
/// </summary>
public sealed class PlayThroughTests(ITestOutputHelper output)
{
    [Fact]
    public void The_adventure_is_played_from_the_title_to_the_credits_and_back()
    {
        var bot = new Bot(output);
        bot.NewGame();
        new Route(bot).Play();

        // Every step of the main quest is marked, in order, and the last battle was won.
        string[] main = ["The Cold Hearth", "Chase off the Grey Wolf", "The Warden's Lantern", "Open the Hollow Gate",
            "The Windward Climb", "Quench the Cinder Drake", "Homecoming"];
        Assert.Equal(main, bot.completedQuests);
        Assert.True(bot.lastBattleWon);
        Assert.Equal("Credits", bot.Scene);

        // The credits roll to their end and hand over to the title; the finished game is gone.
        var finished = GameManager.instance!.Entity;
        bot.RunUntil(() => bot.Scene == "Title", 120, "the credits end in the title");
        bot.S.Headless.RunFrames(3);
        Assert.True(finished.IsDestroyed);
        Assert.NotNull(bot.S.Host.FindFirst<TitleScreen>());
        Assert.Empty(bot.S.Headless.CapturedLog.Errors);
        output.WriteLine($"battles {bot.battles}, game time {bot.S.Host.Time.Now / 60:0.0} min");
    }
}

/// <summary>Moves, talks and fights through the headless game.</summary>
internal sealed class Bot
{
    public readonly GameSession S;
    private readonly ITestOutputHelper output;
    private readonly PartyPolicy policy = new();
    public int battles;
    public bool lastBattleWon;

    /// <summary>While set, a lost battle is no failure: the bot reloads the last save and tries again.</summary>
    public bool allowDefeat;
    public bool lost;
    public readonly List<string> completedQuests = [];

    public Bot(ITestOutputHelper output, string scene = "Title")
    {
        this.output = output;
        S = new GameSession(scene);
    }

    public string Scene => S.Host.ActiveSceneName;

    private GameManager Gm => GameManager.instance!;

    public Vector3 Pos => S.PlayerPosition;

    public void Log(string text) => output.WriteLine($"[{S.Host.Time.Now,7:0.0}s {Scene}] {text}");

    public void NewGame()
    {
        S.Tap(Key.Enter);
        S.Headless.RunSeconds(0.3);
        Press("New Game Button");
        Press("Normal Button");
        Assert.Equal("Village", Scene);
        Assert.True(Gm.normal);
        WaitFree();
    }

    public void Press(string buttonName)
    {
        var button = S.Host.FindByName(buttonName)?.Get<Button>();
        Assert.True(button != null, $"no button '{buttonName}' in {Scene}");
        button!.Press();
        S.Headless.RunFrames(2);
    }

    public void RunUntil(Func<bool> condition, double seconds, string what)
    {
        Assert.True(S.Headless.RunUntil(condition, seconds), $"{Scene} at {Pos}: {what}");
    }

    /// <summary>Lets fades, dialogs and battles run out until the lead may walk again.</summary>
    public void WaitFree(double seconds = 30)
    {
        double end = S.Host.Time.Now + seconds;
        while (S.Host.Time.Now < end)
        {
            if (Busy())
            {
                continue;
            }
            if (PlayerController.instance is { canMove: true } && GameManager.instance is { fadingBetweenAreas: false })
            {
                S.Headless.RunFrames(2);
                if (!Busy() && PlayerController.instance.canMove)
                {
                    return;
                }
            }
            S.Headless.RunFrame();
        }
        var g = GameManager.instance;
        Assert.Fail($"{Scene} at {Pos}: the lead never got free (shop {g?.shopActive}, menu {g?.gameMenuOpen}, inn {g?.innActive}, dialog {g?.dialogActive}, fading {g?.fadingBetweenAreas}, can move {PlayerController.instance?.canMove})");
    }

    /// <summary>Handles one frame of whatever holds the game up: a battle or a dialog. True if it did.</summary>
    private bool Busy()
    {
        if (GameManager.instance is { battleActive: true })
        {
            S.Headless.Device.ReleaseAll();
            Fight();
            return true;
        }
        if (DialogManager.instance is { IsOpen: true })
        {
            S.Headless.Device.ReleaseAll();
            S.Tap(Key.Enter);
            S.Headless.RunSeconds(0.1);
            return true;
        }
        return false;
    }

    /// <summary>Fights the battle that has begun to its end, with the party policy.</summary>
    public void Fight()
    {
        var bm = BattleManager.instance!;
        var rewards = RewardScreen.instance!;
        battles++;
        int turn = 0;
        bool waiting = false;
        policy.NewBattle();
        double end = S.Host.Time.Now + 600;
        string foes = "";
        while (GameManager.instance is { battleActive: true } && S.Host.Time.Now < end)
        {
            if (foes.Length == 0 && bm.activeBattlers.Count > 0)
            {
                foes = string.Join(", ", bm.activeBattlers.Where(b => !b.character).Select(b => b.characterName));
            }
            if (rewards.rewardScreen!.IsShown)
            {
                lastBattleWon = true;
                S.Headless.RunSeconds(0.3);
                rewards.closeButton?.Press();
            }
            // A turn begins each time the engine starts waiting for one.
            if (bm.waitForTurn && !waiting)
            {
                turn++;
            }
            waiting = bm.waitForTurn;
            policy.Act(bm, turn);
            S.Headless.RunFrame();
            if (Scene == "Game Over")
            {
                Assert.True(allowDefeat, $"the party fell against {foes}");
                lost = true;
                Log($"the party fell against {foes}");
                return;
            }
        }
        Assert.False(GameManager.instance is { battleActive: true }, $"the battle against {foes} never ended: " + BattleState(bm));
        var party = GameManager.instance!.characterStatus.Where(m => m.Entity.ShownSelf).Select(m => $"{m.characterName} L{m.level} {m.currentHP}/{m.maxHP}");
        Log($"battle {battles} against {foes}: won in {turn} turns; {string.Join(", ", party)}");
    }

    private string BattleState(BattleManager bm)
    {
        static string Open(Entity? e) => e == null ? "-" : e.IsShown ? "open" : "shut";
        var who = bm.currentTurn >= 0 && bm.currentTurn < bm.activeBattlers.Count ? bm.activeBattlers[bm.currentTurn] : null;
        return $"turn {bm.currentTurn} ({who?.characterName} {who?.currentHp}hp), waiting {bm.waitForTurn}, over {bm.battleOver}, commands {Open(bm.battleMenu)}, "
            + $"targets {Open(bm.targetEnemyMenu)}, skills {Open(bm.skillMenu)}, items {Open(bm.itemMenu)}, members {Open(bm.targetCharacterMenu)}, "
            + $"attack interactable {bm.attackButton?.Interactable}, rewards {Open(RewardScreen.instance?.rewardScreen)}, "
            + string.Join("; ", bm.activeBattlers.Select(b => $"{b.characterName} {b.currentHp}/{b.maxHP}"))
            + "; zones: " + string.Join(", ", S.Host.FindAll<BattleStarter>(includeHidden: true).Select(z => $"{z.Entity.Name} shown {z.Entity.IsShown}"))
            + $"; menu {GameMenu.instance?.menu?.IsShown}, fading {Gm.fadingBetweenAreas}";
    }

    /// <summary>Walks to a place (the lead's position), along x first unless told, fighting what it meets.</summary>
    public void WalkTo(float x, float y, bool yFirst = false, float tolerance = 0.15f)
    {
        string start = Scene;
        double best = double.MaxValue, bestAt = S.Host.Time.Now;
        while (true)
        {
            if (Busy())
            {
                bestAt = S.Host.Time.Now;
                continue;
            }
            if (Scene != start)
            {
                return;
            }
            var p = Pos;
            float dx = x - p.X, dy = y - p.Y;
            bool xDone = MathF.Abs(dx) <= tolerance, yDone = MathF.Abs(dy) <= tolerance;
            if (xDone && yDone)
            {
                S.Headless.Device.ReleaseAll();
                S.Headless.RunFrame();
                return;
            }
            bool alongX = yFirst ? yDone : !xDone;
            Key key = alongX ? (dx > 0 ? Key.Right : Key.Left) : (dy > 0 ? Key.Up : Key.Down);
            foreach (var k in new[] { Key.Right, Key.Left, Key.Up, Key.Down })
            {
                if (k != key)
                {
                    S.Headless.Device.Release(k);
                }
            }
            S.Headless.Device.Hold(key);
            S.Headless.RunFrame();
            double d = Math.Abs(dx) + Math.Abs(dy);
            if (d < best - 0.01)
            {
                best = d;
                bestAt = S.Host.Time.Now;
            }
            Assert.True(S.Host.Time.Now - bestAt < 3, $"{Scene}: stuck at {Pos} on the way to ({x}, {y})");
        }
    }

    /// <summary>Walks through a list of places.</summary>
    public void Path(params (float X, float Y)[] points)
    {
        foreach (var (x, y) in points)
        {
            WalkTo(x, y);
        }
    }

    /// <summary>Holds a direction until the area changes, then waits for the arrival.</summary>
    public void Through(Key key, string scene)
    {
        double end = S.Host.Time.Now + 10;
        while (Scene != scene)
        {
            if (!Busy())
            {
                S.Headless.Device.Hold(key);
                S.Headless.RunFrame();
            }
            Assert.True(S.Host.Time.Now < end, $"{Scene} at {Pos}: walking {key} never led to {scene}");
        }
        S.Headless.Device.ReleaseAll();
        S.Headless.RunFrames(3);
        WaitFree();
        Log($"arrived at {Pos}");
    }

    /// <summary>Turns to a side with a short step and presses confirm; a battle that jumps out on
    /// that step is fought first, and the press made again.</summary>
    private void TurnAndConfirm(Key face)
    {
        for (int tries = 0; tries < 5; tries++)
        {
            while (Busy())
            {
            }
            S.Hold(face, 0.05);
            if (GameManager.instance is { battleActive: true })
            {
                continue;
            }
            S.Tap(Key.Enter);
            if (GameManager.instance is { battleActive: true })
            {
                continue;
            }
            return;
        }
    }

    /// <summary>Turns to a side (a short step), then presses confirm and reads the dialog to its end.</summary>
    public void Interact(Key face)
    {
        var at = Pos;
        TurnAndConfirm(face);
        S.Headless.RunSeconds(0.2);
        WaitFree();
        // Back to where it stood, so the next leg starts from a known place.
        WalkTo(at.X, at.Y, yFirst: true);
    }

    /// <summary>Leans on a block, stepping back after each push, until it has gone where it should.</summary>
    public void Push(string block, Key direction, Func<Vector3, bool> done)
    {
        var e = S.Host.FindByName(block);
        Assert.True(e != null, $"no block '{block}' in {Scene}");
        Key back = direction switch { Key.Up => Key.Down, Key.Down => Key.Up, Key.Left => Key.Right, _ => Key.Left };
        for (int i = 0; i < 30 && !done(e!.Position); i++)
        {
            S.Hold(direction, 0.4);
            S.Hold(back, 0.05);
        }
        Assert.True(done(e!.Position), $"{block} stopped at {e.Position}");
        Log($"{block} pushed to {e.Position}");
    }

    /// <summary>Talks to a shopkeeper and buys what the gold allows: (item, its place in the wares, how many).</summary>
    public void Shop(Key face, params (string Item, int Ware, int Count)[] wants)
    {
        TurnAndConfirm(face);
        double end = S.Host.Time.Now + 20;
        while (S.Host.FindByName("Shop Buy Tab") is not { IsShown: true } && S.Host.Time.Now < end)
        {
            S.Tap(Key.Enter);
            S.Headless.RunSeconds(0.1);
        }
        Press("Shop Buy Tab");
        foreach (var (item, ware, count) in wants)
        {
            for (int i = 0; i < count; i++)
            {
                int price = Gm.existingItems.First(x => x.itemName == item).price;
                if (Gm.currentGold < price)
                {
                    break;
                }
                Press($"Shop Ware {ware}");
                Press("Shop Buy Yes");
                if (S.Host.FindByName("Shop Buy No") is { IsShown: true })
                {
                    Press("Shop Buy No");
                }
            }
        }
        // Back out of the wares with cancel, as a player does, then leave.
        for (int i = 0; i < 10 && S.Host.FindByName("Shop Exit")?.Get<Button>() is { Interactable: false }; i++)
        {
            S.Tap(Key.Escape);
            S.Headless.RunSeconds(0.2);
        }
        Press("Shop Exit");
        Assert.False(Gm.shopActive, "the shop closes");
        WaitFree();
        Log("bought: " + string.Join(", ", Gm.itemsHeld.Where(i => i.Length > 0)) + $"; {Gm.currentGold}g left");
    }

    /// <summary>Saves the game at a save crystal.</summary>
    public void SaveAt(Key face)
    {
        TurnAndConfirm(face);
        RunUntil(() => S.Host.FindByName("Save Menu Button") is { IsShown: true }, 5, "the save menu opens");
        Press("Save Menu Button");
        Press("Save Menu Yes Button");
        S.Headless.RunSeconds(1);
        if (S.Host.FindByName("Save Menu Close Button") is { IsShown: true })
        {
            Press("Save Menu Close Button");
        }
        WaitFree();
        Log("saved");
    }

    /// <summary>From the game-over screen, loads the last save and waits for the lead.</summary>
    public void Reload(string scene)
    {
        RunUntil(() => S.Host.FindByName("Reload Button") is { IsShown: true }, 10, "game over offers the reload");
        S.Headless.RunSeconds(1);
        Press("Reload Button");
        RunUntil(() => Scene == scene, 10, "the save is loaded");
        lost = false;
        WaitFree();
        Log($"reloaded at {Pos}");
    }

    /// <summary>Talks to an innkeeper and stays the night.</summary>
    public void RestAt(Key face)
    {
        TurnAndConfirm(face);
        double end = S.Host.Time.Now + 20;
        while (S.Host.FindByName("Inn Stay Button") is not { IsShown: true } && S.Host.Time.Now < end)
        {
            S.Tap(Key.Enter);
            S.Headless.RunSeconds(0.1);
        }
        Assert.True(S.Host.FindByName("Inn Stay Button") is { IsShown: true }, $"{Scene} at {Pos}: no rest offered (dialog open {DialogManager.instance?.IsOpen}, battle {Gm.battleActive}, can move {PlayerController.instance?.canMove})");
        Rest();
    }

    public void Rest()
    {
        Press("Inn Stay Button");
        Press("Inn Yes Button");
        S.Headless.RunSeconds(3);
        if (S.Host.FindByName("Inn Exit Button") is { IsShown: true })
        {
            Press("Inn Exit Button");
        }
        WaitFree();
        Log("rested: " + string.Join(", ", Gm.characterStatus.Where(m => m.Entity.ShownSelf).Select(m => $"{m.characterName} {m.currentHP}/{m.maxHP}")));
    }

    /// <summary>Puts a piece from the equipment bag on a party member through the party menu.</summary>
    public void Equip(string item, int member)
    {
        var menu = GameMenu.instance!;
        for (int tries = 0; tries < 5 && !Gm.gameMenuOpen; tries++)
        {
            WaitFree();
            S.Tap(Key.M);
            S.Headless.RunSeconds(0.3);
        }
        Assert.True(Gm.gameMenuOpen, $"{Scene}: the party menu does not open");
        Press("Menu Equipment");
        int slot = Array.IndexOf(Gm.equipItemsHeld, item);
        Assert.True(slot >= 0, $"no {item} to equip");
        menu.equipItemButtonsB[slot].Press();
        Press("Menu Equip Use");
        Press($"Menu Equip Choice {member + 1}");
        for (int i = 0; i < 6 && Gm.gameMenuOpen; i++)
        {
            S.Tap(Key.Escape);
            S.Headless.RunSeconds(0.2);
        }
        var m = Gm.characterStatus[member];
        Log($"{m.characterName} wears {m.equippedOffenseItem} and {m.equippedDefenseItem}");
        WaitFree();
    }

    /// <summary>Paces between two places of an encounter zone until the lead reaches a level, as a
    /// player exploring would; the level curve of the content guide is met this way.</summary>
    public void Grind(float x0, float x1, float y, int level, Action? rest = null)
    {
        var lead = Gm.characterStatus[0];
        int before = battles;
        for (int leg = 0; lead.level < level && battles - before < 30; leg++)
        {
            int fought = battles;
            WalkTo(leg % 2 == 0 ? x1 : x0, y);
            // A careful player goes back to rest when someone is down or badly hurt.
            if (rest != null && battles != fought && Gm.characterStatus.Any(m => m.Entity.ShownSelf && m.currentHP < m.maxHP / 2))
            {
                rest();
                WalkTo(x0, y);
            }
        }
        Assert.True(lead.level >= level, $"{Scene}: still level {lead.level} after {battles - before} battles");
        Log($"reached level {lead.level} after {battles - before} battles here");
    }

    public void Quest(string name)
    {
        Assert.True(QuestManager.instance!.CheckIfComplete(name), $"{Scene} at {Pos}: the quest '{name}' is not complete");
        completedQuests.Add(name);
        Log($"quest: {name}");
    }
}

/// <summary>The way through the adventure, area by area. Places are the lead's position: its feet
/// stand 0.65 below it, so (c + 0.5, 0.15 - r) puts the feet in the middle of cell c, r.</summary>
internal sealed class Route(Bot bot)
{
    private void To(float c, float r) => bot.WalkTo(c + 0.5f, 0.15f - r);

    public void Play()
    {
        Village();
        FieldPath();
        Wood();
        Hollow();
        Deep();
        Cliffs();
        Lair();
        Homecoming();
    }

    private void Village()
    {
        // Rowan wears the iron sword he starts with; the wooden one goes to Mira once she joins.
        bot.Equip("Iron Sword", 0);
        To(17, 16);
        To(17, 9);
        To(4, 9);
        bot.Through(Key.Up, "ElderHouse");
        bot.WalkTo(11.5f, -6.0f);
        bot.Interact(Key.Up);
        bot.Quest("The Cold Hearth");
        bot.WalkTo(14.2f, -7.85f);
        bot.Interact(Key.Right);
        To(10, 10);
        bot.Through(Key.Down, "Village");
        To(17, 9);
        To(17, 16);
        To(20, 16);
        bot.WalkTo(20.5f, -23.4f);
        bot.WalkTo(24.4f, -23.4f);
        bot.Interact(Key.Up);
        Assert.True(EventManager.instance!.CheckIfComplete("Mira Joined"));
        bot.Equip("Wooden Sword", 1);
        bot.Equip("Leather Vest", 1);
        bot.WalkTo(20.5f, -23.4f);
        To(20, 16);
        To(38, 16);
        bot.Through(Key.Right, "FieldPath");
    }

    private void FieldPath()
    {
        To(9, 16);
        bot.WalkTo(9.5f, -8.85f);
        bot.Grind(3.5f, 8.5f, -8.85f, 2);
        bot.WalkTo(9.5f, -9.35f);
        bot.WalkTo(27.5f, -9.35f);
        bot.WalkTo(27.5f, -20.35f);
        bot.WalkTo(33.5f, -20.35f);
        bot.WalkTo(33.5f, -14.0f);
        bot.Interact(Key.Up);
        Assert.True(EventManager.instance!.CheckIfComplete("Brann Joined"));
        bot.WalkTo(42.5f, -14.0f);
        bot.Quest("Chase off the Grey Wolf");
        bot.Equip("Chain Mail", 2);
        bot.WalkTo(44.5f, -14.85f, yFirst: true);
        bot.Push("Upper Block", Key.Up, p => p.Y >= -13.6f);
        bot.WalkTo(42.5f, -13.85f);
        bot.WalkTo(47.5f, -13.85f);
        bot.Through(Key.Right, "WhisperingWood");
    }

    private void Wood()
    {
        bot.Grind(5.5f, 22.5f, -12.85f, 4);
        To(26, 13);
        bot.Push("Stone Upper", Key.Up, p => p.Y >= -11.6f);
        To(26, 12);
        To(27, 12);
        bot.Push("Stone Lower", Key.Down, p => p.Y <= -14.4f);
        To(27, 13);
        To(36, 13);
        bot.Interact(Key.Down);
        bot.Equip("Iron Sword", 2);
        bot.WalkTo(31.5f, -10.75f, yFirst: true);
        bot.Interact(Key.Up);
        Assert.True(EventManager.instance!.CheckIfComplete("Wood Gate Opened"));
        To(33, 12);
        To(33, 8);
        bot.Through(Key.Up, "WardenHut");
        bot.WalkTo(12.5f, -6.0f);
        bot.Interact(Key.Up);
        bot.Quest("The Warden's Lantern");
        bot.RestAt(Key.Up);
        To(10, 10);
        bot.Through(Key.Down, "WhisperingWood");
        To(33, 13);
        To(27, 13);
        To(27, 12);
        To(24, 12);
        bot.WalkTo(19.0f, -11.85f);
        bot.WalkTo(19.0f, -1.6f);
        bot.Through(Key.Up, "HollowCave");
    }

    private void Hollow()
    {
        bot.WalkTo(15.0f, -11.85f);
        bot.WalkTo(15.0f, -9.85f);
        bot.Grind(6.5f, 18.5f, -9.85f, 5);
        bot.WalkTo(6.5f, -9.85f);
        bot.WalkTo(6.5f, -4.85f);
        bot.Interact(Key.Up);
        bot.Equip("Chain Mail", 0);
        bot.WalkTo(6.5f, -9.85f);
        bot.WalkTo(15.0f, -11.85f);
        To(21, 12);
        To(21, 4);
        To(26, 4);
        bot.Through(Key.Up, "HollowDeep");
    }

    private void Deep()
    {
        bot.WalkTo(26.5f, -12.85f);
        bot.Grind(17.5f, 26.5f, -12.85f, 7, () =>
        {
            bot.WalkTo(23.5f, -12.85f);
            bot.WalkTo(23.5f, -6.5f);
            bot.RestAt(Key.Up);
            bot.WalkTo(23.5f, -12.85f);
        });
        bot.WalkTo(23.5f, -12.85f);
        bot.WalkTo(23.5f, -6.5f);
        bot.RestAt(Key.Up);
        bot.WalkTo(27.0f, -6.5f);
        bot.WalkTo(27.0f, -9.85f);
        To(15, 10);
        bot.Push("Deep Stone 1", Key.Up, p => p.Y >= -8.6f);
        To(15, 9);
        To(14, 9);
        bot.Push("Deep Stone 2", Key.Down, p => p.Y <= -11.4f);
        To(14, 10);
        To(13, 10);
        bot.Push("Deep Stone 3", Key.Left, p => p.X <= 10.6f);
        To(11, 10);
        To(11, 9);
        To(9, 9);
        bot.WalkTo(8.5f, -6.75f);
        bot.Interact(Key.Up);
        bot.Quest("Open the Hollow Gate");
        bot.WalkTo(4.5f, -7.5f);
        bot.WalkTo(4.45f, -13.85f);
        bot.Interact(Key.Left);
        bot.Equip("Steel Sword", 0);
        bot.Equip("Iron Sword", 1);
        bot.WalkTo(8.55f, -14.85f, yFirst: true);
        bot.Interact(Key.Right);
        bot.Interact(Key.Left);
        bot.Equip("Scale Mail", 1);
        bot.WalkTo(8.55f, -12.85f);
        bot.WalkTo(4.5f, -12.85f);
        bot.WalkTo(4.5f, -3.85f);
        bot.Through(Key.Up, "WindwardCliffs");
    }

    private void Cliffs()
    {
        bot.WalkTo(10.5f, -21.5f);
        To(10, 16);
        bot.Grind(11.5f, 22.5f, -15.85f, 8, () =>
        {
            To(10, 16);
            bot.WalkTo(10.5f, -20.85f);
            bot.WalkTo(5.5f, -20.85f);
            bot.RestAt(Key.Up);
            bot.WalkTo(10.5f, -20.85f);
            To(10, 16);
        });
        bot.WalkTo(25.3f, -16.85f);
        bot.Interact(Key.Right);
        bot.Equip("Dragon Scale", 2);
        To(10, 17);
        To(10, 10);
        To(12, 10);
        To(12, 4);
        bot.WalkTo(16.5f, -3.85f);
        bot.Shop(Key.Up, ("Honey Draught", 2, 3), ("Kindling Feather", 5, 2), ("Potion", 1, 3), ("Moonwater", 4, 1));
        bot.WalkTo(22.0f, -3.85f);
        bot.RestAt(Key.Down);
        bot.WalkTo(26.0f, -3.85f);
        bot.SaveAt(Key.Right);
    }

    private void Lair()
    {
        // The last battle can be lost; as a player would, the bot then loads the save by the lair
        // and goes in again.
        bot.allowDefeat = true;
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            To(24, 4);
            bot.Through(Key.Up, "CinderLair");
            LastBattle();
            if (!bot.lost)
            {
                break;
            }
            bot.Reload("WindwardCliffs");
        }
        bot.allowDefeat = false;
        Assert.False(bot.lost, "the last battle was lost three times");
        bot.Quest("Quench the Cinder Drake");
        Assert.True(bot.lastBattleWon);
    }

    private void LastBattle()
    {
        if (!bot.completedQuests.Contains("The Windward Climb"))
        {
            bot.Quest("The Windward Climb");
        }
        bot.WalkTo(12.0f, -9.85f);
        bot.WalkTo(5.45f, -7.85f);
        bot.Interact(Key.Left);
        bot.Equip("Flame Blade", 0);
        bot.Equip("Steel Sword", 2);
        bot.Log("bag: " + string.Join(", ", GameManager.instance!.itemsHeld.Where(i => i.Length > 0)) + $"; {GameManager.instance.currentGold}g");
        bot.lastBattleWon = false;
        bot.WalkTo(11.5f, -6.5f);
    }

    private void Homecoming()
    {
        bot.RunUntil(() => bot.Scene == "Village", 10, "the party goes home after the last battle");
        bot.Log("home");
        double end = bot.S.Host.Time.Now + 120;
        while (bot.Scene != "Credits" && bot.S.Host.Time.Now < end)
        {
            if (Emberwake.Game.Dialog.DialogManager.instance is { IsOpen: true })
            {
                bot.S.Tap(Key.Enter);
                bot.S.Headless.RunSeconds(0.1);
            }
            else
            {
                bot.S.Headless.RunFrame();
            }
            if (QuestManager.instance is { } q && q.CheckIfComplete("Homecoming") && !bot.completedQuests.Contains("Homecoming"))
            {
                bot.Quest("Homecoming");
            }
        }
        Assert.Equal("Credits", bot.Scene);
    }
}
