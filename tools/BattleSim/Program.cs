/*
 * Estimates how hard each area's battles are by playing them without a display and printing one
 * row per group, level and difficulty. The top-level code reads the options and walks the planned
 * areas; Sim.GroupsOf loads an area to collect its groups, and Sim.Run averages many calls to
 * Sim.One. Each call to One builds its own host, sets up the party and bag, starts the battle and
 * steps frames while a PartyPolicy gives the commands. The manager instances are read only after
 * the scene has loaded, and every host is shut down once its results are taken.
 */
using System.Diagnostics;
using System.Globalization;
using Emberwake.Game.Battle;
using Emberwake.Game.Content;
using Emberwake.Game.Core;
using Emberwake.Host;
using Emberwake.Host.Objects;
using Emberwake.Tools.BattleSim;

// Plays many battles with the game's own rules, headless, for every encounter group of every area
// (read from the areas themselves) at the party level and gear planned for that area, and prints
// win rates and turns. See content/README.md for the curve it checks.
//   dotnet run -c Release --project tools/BattleSim -- [--battles N] [--difficulty easy|normal|hard|all] [--area NAME] [--plain]
// --plain fights with the plain attack alone, no skills and no items.
int battles = 40;
string difficulty = "all";
string? onlyArea = null;
bool plain = false;
for (int i = 0; i < args.Length; i++)
{
    // The guards require a following value, so an option such as --area given last falls to the
    // default case and ends with exit code 2. ++i consumes the value so it is not read as an
    // option itself.
    switch (args[i])
    {
        case "--battles" when i + 1 < args.Length: battles = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--difficulty" when i + 1 < args.Length: difficulty = args[++i]; break;
        case "--area" when i + 1 < args.Length: onlyArea = args[++i]; break;
        case "--plain": plain = true; break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'");
            return 2;
    }
}
string[] difficulties = difficulty == "all" ? ["easy", "normal", "hard"] : [difficulty];

var clock = Stopwatch.StartNew();
Console.WriteLine($"{"area",-14} {"group",-44} {"lv",3} {"diff",-6} {"win%",5} {"turns",6} {"hp left",8}");
foreach (var plan in Plan.Areas)
{
    if (onlyArea != null && plan.Scene != onlyArea)
    {
        continue;
    }
    foreach (var group in Sim.GroupsOf(plan.Scene))
    {
        // Playing one level either side shows how steep the curve is: an area planned for level 4
        // is played at 3, 4 and 5.
        foreach (int level in new[] { plan.Level - 1, plan.Level, plan.Level + 1 })
        {
            foreach (var d in difficulties)
            {
                var r = Sim.Run(plan, group, level, d, battles, plain);
                Console.WriteLine($"{plan.Scene,-14} {Sim.Name(group),-44} {level,3} {d,-6} {r.WinRate * 100,5:0} {r.Turns,6:0.0} {r.HpLeft * 100,7:0}%");
            }
        }
    }
}
Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:0.0} s");
return 0;

/// <summary>The party planned for an area: its level, who is in it, what each member wears by
/// then (weapon and armour by roster order: Rowan, Mira, Brann) and the bag.</summary>
internal sealed record AreaPlan(string Scene, int Level, int Members, (string Weapon, string Armour)[] Gear, string[] Items);

internal static class Plan
{
    // What the route's chests and rewards give by each area, before anything is bought.
    private static readonly (string, string)[] road = [("Iron Sword", "Leather Vest"), ("Wooden Sword", "Leather Vest"), ("", "Chain Mail")];
    private static readonly (string, string)[] wood = [("Iron Sword", "Leather Vest"), ("Wooden Sword", "Leather Vest"), ("Iron Sword", "Chain Mail")];
    private static readonly (string, string)[] hollow = [("Iron Sword", "Chain Mail"), ("Wooden Sword", "Leather Vest"), ("Iron Sword", "Chain Mail")];
    private static readonly (string, string)[] cliffs = [("Steel Sword", "Chain Mail"), ("Iron Sword", "Scale Mail"), ("Iron Sword", "Dragon Scale")];
    private static readonly (string, string)[] lair = [("Flame Blade", "Chain Mail"), ("Iron Sword", "Scale Mail"), ("Steel Sword", "Dragon Scale")];
    /// <summary>
    /// Each entry fills one bag slot, so an item listed three times can be used three times.
    /// </summary>
    private static readonly string[] few = ["Potion", "Potion", "Potion", "Antidote", "Moonwater"];
    private static readonly string[] more = ["Potion", "Potion", "Potion", "Honey Draught", "Antidote", "Moonwater"];
    private static readonly string[] boss = ["Potion", "Potion", "Potion", "Potion", "Potion", "Honey Draught", "Honey Draught", "Honey Draught", "Moonwater", "Kindling Feather", "Kindling Feather"];

    /// <summary>
    /// Each row gives scene, level, number of members, gear and bag. Gear is matched to members by
    /// position and may cover more of them than take part, as in FieldPath with two members and
    /// three sets. Rows are played and printed in this order.
    /// </summary>
    public static readonly AreaPlan[] Areas =
    [
        new("FieldPath", 2, 2, road, few),
        new("WhisperingWood", 4, 3, wood, few),
        new("SaltmarshShore", 5, 3, wood, more),
        new("HollowCave", 5, 3, hollow, more),
        new("HollowDeep", 6, 3, hollow, more),
        new("WindwardCliffs", 8, 3, cliffs, more),
        new("CinderLair", 9, 3, lair, boss),
    ];
}

/// <summary>
/// WinRate and HpLeft are shares from 0 to 1. Turns is averaged over all battles, HpLeft only over
/// those won.
/// </summary>
internal sealed record Result(float WinRate, float Turns, float HpLeft);

internal static class Sim
{
    /// <summary>
    /// Leaves out blank enemy slots. The result is both the printed label and part of the key that
    /// finds repeated groups in GroupsOf, so groups with the same enemies but different XP stay
    /// separate.
    /// </summary>
    public static string Name(BattleType g) => string.Join(" ", g.enemies.Where(e => e.Length > 0));

    /// <summary>Every encounter group of an area's zones, in the order the map lists them.</summary>
    public static List<BattleType> GroupsOf(string scene)
    {
        var headless = new HeadlessHost(frameTime: 1f / 30f);
        var content = GameContent.Load(headless.Host);
        // A planned scene that the manifest does not list yields no groups, so the area prints no
        // rows.
        if (!content.Manifest.Scenes.ContainsKey(scene))
        {
            return [];
        }
        headless.Host.LoadScene(scene);
        headless.RunFrames(3);
        // Zones of an area often share their groups: each group is played once.
        var groups = headless.Host.FindAll<BattleStarter>(includeHidden: true).SelectMany(z => z.randomBattles)
            .GroupBy(g => Name(g) + "/" + g.rewardXP.ToString(CultureInfo.InvariantCulture)).Select(g => g.First()).ToList();
        // The groups were already copied to a list above, so nothing is searched for after the
        // host has shut down.
        headless.Host.Shutdown();
        return groups;
    }

    public static Result Run(AreaPlan plan, BattleType group, int level, string difficulty, int battles, bool plain)
    {
        int wins = 0;
        double turns = 0, hpLeft = 0;
        for (int n = 0; n < battles; n++)
        {
            // Battle n always uses seed 1000 + n, so every row is played over the same run of
            // seeds and rows can be compared.
            var (won, t, hp) = One(plan, group, level, difficulty, 1000 + n, plain);
            wins += won ? 1 : 0;
            turns += t;
            hpLeft += won ? hp : 0;
        }
        // Wins alone divide the HP total, and no wins gives 0 instead of a division by zero. With
        // 40 battles, 30 wins and an HP total of 15, the rate is 0.75 and the HP left 0.5.
        return new Result(wins / (float)battles, (float)(turns / battles), wins == 0 ? 0 : (float)(hpLeft / wins));
    }

    private static (bool Won, int Turns, float HpLeft) One(AreaPlan plan, BattleType group, int level, string difficulty, int seed, bool plain)
    {
        var headless = new HeadlessHost(frameTime: 1f / 20f, seed: seed);
        var host = headless.Host;
        var content = GameContent.Load(host);
        // A small scene built from two templates takes the place of a real area; a template the
        // library does not have is skipped.
        host.Scenes.Add(new CodeScene("Arena", (h, roots) =>
        {
            foreach (var name in new[] { "AreaCamera", "MainObjects" })
            {
                if (content.Library.GetTemplate(name) is { } t)
                {
                    roots.Add(t.Build(h));
                }
            }
        }));
        host.LoadScene("Arena");
        headless.RunFrames(3);
        var gm = GameManager.instance!;
        gm.easy = difficulty == "easy";
        gm.normal = difficulty == "normal";
        gm.hard = difficulty == "hard";
        gm.noEncounters = true;
        for (int i = 0; i < gm.characterSlots.Count; i++)
        {
            // Shows the first plan.Members slots and hides the rest.
            gm.characterSlots[i]?.SetShown(i < plan.Members);
        }
        for (int i = 0; i < gm.characterStatus.Count; i++)
        {
            var m = gm.characterStatus[i];
            while (m.level < level)
            {
                // Adds just what is missing for the next level: with 30 of 100 EXP, 70 is given.
                // The loop relies on this raising m.level, and a member already at or above the
                // level is left as it is.
                m.AddExp(m.eXPToNextLevel[m.level] - m.currentEXP);
            }
            if (i < plan.Gear.Length)
            {
                Equip(gm, m, plan.Gear[i].Weapon, plan.Gear[i].Armour);
            }
        }
        // Empties the bag first so that only the planned items can be used.
        Array.Fill(gm.itemsHeld, "");
        for (int i = 0; i < plan.Items.Length && i < gm.itemsHeld.Length; i++)
        {
            gm.itemsHeld[i] = plan.Items[i];
        }

        var zone = new Entity(host, "Sim Zone").Add<BattleStarter>();
        host.Activate(zone.Entity);
        zone.randomBattles = [group];
        zone.noRetreat = true;
        var bm = BattleManager.instance!;
        zone.StartSequence(zone.StartBattleCo());
        var policy = new PartyPolicy { plainOnly = plain };
        int turnCount = 0;
        bool waiting = false;
        bool sawBattle = false;
        // The limit is 36,000 frames, which at 1/20 s each is 30 minutes of game time. It ends a
        // battle that neither side can finish, and the result is then judged from the HP as it
        // stands.
        for (int frame = 0; frame < 20 * 60 * 30; frame++)
        {
            headless.RunFrame();
            sawBattle |= bm.battleActive;
            // The battle is not yet active while its start sequence runs, so the end test waits
            // until it has been seen active. Without sawBattle the loop could stop on the first
            // frame.
            if (sawBattle && (bm.battleOver || !bm.battleActive))
            {
                break;
            }
            // Counts a turn only when waitForTurn changes from false to true: false, true, true,
            // false, true makes two turns. The policy needs this count to tell a new turn from
            // another frame of the same one.
            if (bm.waitForTurn && !waiting)
            {
                turnCount++;
            }
            waiting = bm.waitForTurn;
            policy.Act(bm, turnCount);
        }
        var partyBattlers = bm.activeBattlers.Where(b => b.character).ToList();
        // All is true for an empty list, so the count test keeps a battle that never filled its
        // battlers from being a win.
        bool won = bm.activeBattlers.Count > 0 && bm.activeBattlers.Where(b => !b.character).All(b => b.currentHp <= 0);
        // The share is taken over the party as a whole, with negative HP counted as 0: 30 of 60
        // and -5 of 40 give 30 / 100 = 0.3.
        float hp = partyBattlers.Count == 0 ? 0 : partyBattlers.Sum(b => Math.Max(0, b.currentHp)) / (float)partyBattlers.Sum(b => b.maxHP);
        host.Shutdown();
        return (won, turnCount, hp);
    }

    /// <summary>
    /// Writes the item's name and strength together so the two agree. A name not found among the
    /// existing items leaves that piece of equipment unchanged.
    /// </summary>
    private static void Equip(GameManager gm, CharacterStatus m, string weapon, string armour)
    {
        var w = gm.existingItems.FirstOrDefault(i => i.itemName == weapon);
        var a = gm.existingItems.FirstOrDefault(i => i.itemName == armour);
        if (w != null)
        {
            m.equippedOffenseItem = w.itemName;
            m.offenseStrength = w.offenseStrength;
        }
        if (a != null)
        {
            m.equippedDefenseItem = a.itemName;
            m.defenseStrength = a.defenseStrength;
        }
    }
}
