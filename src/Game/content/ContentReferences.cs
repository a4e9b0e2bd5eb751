using System.Collections.Concurrent;
using System.Reflection;
using Emberwake.Game.Battle;
using Type = System.Type;
using Emberwake.Game.Core;
using Emberwake.Game.Field;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Content;

/// <summary>What a text or number field of content names.</summary>
public enum NameKind
{
    /// <summary>A scene of game.yaml.</summary>
    Scene,

    /// <summary>An item of the catalogue, by its itemName.</summary>
    Item,

    /// <summary>A move of the battle engine's skill table, by its skillName.</summary>
    Skill,

    Quest,
    Event,
    Chest,

    /// <summary>A battler template of the battle engine's enemy templates.</summary>
    Enemy,

    /// <summary>A named encounter of the developer battle.</summary>
    BattleGroup,

    /// <summary>An index into the audio player's music.</summary>
    Music,

    /// <summary>An index into the audio player's sound effects.</summary>
    Sound,
}

/// <summary>Marks a field (or an operation's argument that buttons give) whose text or number
/// names something that content defines elsewhere, so the content check can tell a typo from a name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class NamesAttribute : Attribute
{
    public NamesAttribute(NameKind kind)
    {
        Kind = kind;
    }

    public NameKind Kind { get; }
}

/// <summary>Where each built value and object came from; recorded only while checking.</summary>
internal sealed class ValueOrigins
{
    private readonly Dictionary<object, Dictionary<string, (CompiledValue Value, Origin? Fallback)>> fields = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Entity, Origin> entities = new(ReferenceEqualityComparer.Instance);

    public void Field(object target, string member, CompiledValue value, Origin? fallback)
    {
        if (!ReferenceCheck.Tracks(target.GetType(), member))
        {
            return;
        }
        if (!fields.TryGetValue(target, out var byName))
        {
            fields[target] = byName = new Dictionary<string, (CompiledValue, Origin?)>(StringComparer.Ordinal);
        }
        byName[member] = (value, fallback);
    }

    /// <summary>Arguments of button actions that name something.</summary>
    public List<(NameKind Kind, object Value, string Owner, Origin At)> Arguments { get; } = [];

    public void Entity(Entity e, Origin origin) => entities[e] = origin;

    public Origin? Of(Entity e) => entities.TryGetValue(e, out var o) ? o : null;

    public Origin? Of(object target, string member, int index = -1)
    {
        if (!fields.TryGetValue(target, out var byName) || !byName.TryGetValue(member, out var f))
        {
            return null;
        }
        var items = f.Value.Items;
        return (index >= 0 && items != null && index < items.Count ? items[index].At : null) ?? f.Value.At ?? f.Fallback;
    }
}

/// <summary>
/// One pass over every built object of the content: each field marked with what it names is
/// looked up among the names content defines, and every transition is followed to its arrival
/// point and back.
/// </summary>
internal sealed class ReferenceCheck
{
    private static readonly ConcurrentDictionary<Type, (Member Member, NameKind? Kind)[]> plans = new();
    private static readonly ConcurrentDictionary<Type, HashSet<string>> tracked = new();

    private readonly ContentLibrary library;
    private readonly ValueOrigins origins;
    private readonly Dictionary<NameKind, HashSet<string>> names = [];
    private readonly Dictionary<NameKind, int> counts = [];

    private readonly Func<string, Entity?> builtTemplate;

    public ReferenceCheck(ContentLibrary library, ValueOrigins origins, IEnumerable<string> scenes, Func<string, Entity?> builtTemplate)
    {
        this.library = library;
        this.origins = origins;
        this.builtTemplate = builtTemplate;
        names[NameKind.Scene] = new HashSet<string>(scenes, StringComparer.Ordinal);
    }

    /// <summary>Learns the names that the built objects define: the catalogue, the skill table,
    /// the registries, the enemy templates, the audio player's lists.</summary>
    public void Learn(Entity root)
    {
        foreach (var e in root.SelfAndDescendants())
        {
            foreach (var c in e.Components)
            {
                switch (c)
                {
                    case GameManager gm:
                        Define(NameKind.Item, gm.existingItems.Select(i => i?.itemName));
                        break;
                    case BattleManager bm:
                        Define(NameKind.Skill, bm.skillList.Select(s => s?.skillName));
                        // A battle group names its enemies as their battlers call themselves.
                        Define(NameKind.Enemy, bm.enemyTemplates.Select(t => t == null ? null : builtTemplate(t.Name)?.Get<BattleCharacter>()?.characterName));
                        break;
                    case QuestManager qm:
                        Define(NameKind.Quest, qm.quests);
                        break;
                    case EventManager em:
                        Define(NameKind.Event, em.events);
                        break;
                    case ChestManager cm:
                        Define(NameKind.Chest, cm.chests);
                        break;
                    case DeveloperBattle db:
                        Define(NameKind.BattleGroup, db.encounters.Select(x => x?.name));
                        break;
                    case AudioManager am:
                        counts[NameKind.Sound] = Math.Max(counts.GetValueOrDefault(NameKind.Sound), am.sfx.Length);
                        counts[NameKind.Music] = Math.Max(counts.GetValueOrDefault(NameKind.Music), am.bgm.Length);
                        break;
                }
            }
        }
    }

    private void Define(NameKind kind, IEnumerable<string?> defined)
    {
        if (!names.TryGetValue(kind, out var set))
        {
            names[kind] = set = new HashSet<string>(StringComparer.Ordinal);
        }
        foreach (var n in defined)
        {
            if (!string.IsNullOrEmpty(n))
            {
                set.Add(n);
            }
        }
    }

    /// <summary>Checks every marked field of every component of the tree.</summary>
    public void Check(Entity root, Origin fallback)
    {
        foreach (var e in root.SelfAndDescendants())
        {
            var at = origins.Of(e) ?? fallback;
            foreach (var c in e.Components)
            {
                Walk(c, c.GetType().Name, at, 0);
            }
        }
    }

    private void Walk(object target, string owner, Origin at, int depth)
    {
        if (depth > 8)
        {
            return;
        }
        foreach (var (member, kind) in Plan(target.GetType()))
        {
            object? value;
            try
            {
                value = member.Get(target);
            }
            catch (TargetInvocationException)
            {
                continue;
            }
            if (value == null)
            {
                continue;
            }
            string field = $"{owner}.{member.Name}";
            if (kind is not NameKind k)
            {
                int i = 0;
                foreach (var record in value is System.Collections.IEnumerable list ? list.Cast<object?>() : [value])
                {
                    if (record != null)
                    {
                        Walk(record, $"{field}{(value is System.Collections.IEnumerable ? $"[{i}]" : "")}", origins.Of(target, member.Name, i) ?? at, depth + 1);
                    }
                    i++;
                }
                continue;
            }
            switch (value)
            {
                case string s:
                    CheckName(k, s, field, origins.Of(target, member.Name) ?? at);
                    break;
                case int n:
                    CheckNumber(k, n, field, origins.Of(target, member.Name) ?? at);
                    break;
                case System.Collections.IEnumerable list:
                    int index = 0;
                    foreach (var item in list)
                    {
                        var place = origins.Of(target, member.Name, index) ?? at;
                        if (item is string s)
                        {
                            CheckName(k, s, $"{field}[{index}]", place);
                        }
                        else if (item is int n)
                        {
                            CheckNumber(k, n, $"{field}[{index}]", place);
                        }
                        index++;
                    }
                    break;
            }
        }
    }

    /// <summary>Checks the arguments of button actions that name something.</summary>
    public void CheckArguments()
    {
        foreach (var (kind, value, owner, at) in origins.Arguments)
        {
            if (value is string s)
            {
                CheckName(kind, s, owner, at);
            }
            else if (value is int n)
            {
                CheckNumber(kind, n, owner, at);
            }
        }
    }

    private void CheckName(NameKind kind, string name, string field, Origin at)
    {
        if (string.IsNullOrEmpty(name) || !names.TryGetValue(kind, out var known) || known.Contains(name))
        {
            return;
        }
        library.Errors.Add(at.File, at.Place, $"{field}: there is no {Describe(kind)} '{name}'{Binder.Suggestion(known, name)}");
    }

    private void CheckNumber(NameKind kind, int number, string field, Origin at)
    {
        if (!counts.TryGetValue(kind, out int count) || (number >= 0 && number < count))
        {
            return;
        }
        var list = kind == NameKind.Music ? "AudioManager.bgm" : "AudioManager.sfx";
        library.Errors.Add(at.File, at.Place, $"{field}: {(kind == NameKind.Music ? "music" : "sound effect")} {number} is not in {list}, which has 0 to {count - 1}");
    }

    private static string Describe(NameKind kind) => kind switch
    {
        NameKind.Scene => "scene in game.yaml called",
        NameKind.Item => "item in the catalogue (GameManager.existingItems) called",
        NameKind.Skill => "skill in BattleManager.skillList called",
        NameKind.Quest => "quest in QuestManager.quests called",
        NameKind.Event => "event in EventManager.events called",
        NameKind.Chest => "chest in ChestManager.chests called",
        NameKind.Enemy => "enemy in BattleManager.enemyTemplates (by its characterName) called",
        NameKind.BattleGroup => "battle group in DeveloperBattle.encounters called",
        _ => kind.ToString(),
    };

    /// <summary>Whether the pass reads this member, so its origin is worth keeping.</summary>
    public static bool Tracks(Type type, string member) =>
        tracked.GetOrAdd(type, t => [.. Plan(t).Select(p => p.Member.Name)]).Contains(member) || (type == typeof(TeleportTo) && member == nameof(TeleportTo.scene));

    /// <summary>Per type: the marked fields, and the fields holding records that may have marked fields.</summary>
    private static (Member Member, NameKind? Kind)[] Plan(Type type) => plans.GetOrAdd(type, t =>
    {
        var result = new List<(Member, NameKind?)>();
        foreach (var m in TypeBinding.Of(t).Members)
        {
            if (m.Info.GetCustomAttribute<NamesAttribute>() is { } names)
            {
                result.Add((m, names.Kind));
            }
            else if (IsRecord(m.Type) || (ElementType(m.Type) is { } element && IsRecord(element)))
            {
                result.Add((m, null));
            }
        }
        return [.. result];
    });

    private static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    private static bool IsRecord(Type t) =>
        t.IsClass && t.Assembly == typeof(ReferenceCheck).Assembly && !typeof(Component).IsAssignableFrom(t) && !typeof(Template).IsAssignableFrom(t);

    /// <summary>
    /// Each transition of each area leads to an area of the game, where an arrival point of its
    /// name exists (else the screen stays black), and a transition of that name leads back.
    /// </summary>
    public void CheckTransitions(Dictionary<string, List<Entity>> areas)
    {
        var zones = areas.ToDictionary(a => a.Key, a => a.Value.SelectMany(r => r.SelfAndDescendants()).SelectMany(e => e.Components.OfType<TeleportTo>()).ToList());
        foreach (var (area, list) in zones)
        {
            foreach (var zone in list)
            {
                var at = origins.Of(zone.Entity) ?? new Origin(area, "");
                if (string.IsNullOrEmpty(zone.scene) || !areas.TryGetValue(zone.scene, out var target))
                {
                    continue;
                }
                if (string.IsNullOrEmpty(zone.teleportName))
                {
                    library.Errors.Add(at.File, at.Place, $"the transition '{zone.Entity.Name}' to '{zone.scene}' has no teleportName, so it arrives nowhere");
                    continue;
                }
                var arrivals = target.SelectMany(r => r.SelfAndDescendants())
                    .SelectMany(e => e.Components.OfType<TeleportFrom>().Select(f => f.teleportName))
                    .Concat(zones[zone.scene].Where(z => z.entry != null).Select(z => z.teleportName))
                    .ToHashSet(StringComparer.Ordinal);
                if (!arrivals.Contains(zone.teleportName))
                {
                    library.Errors.Add(at.File, at.Place, $"the transition '{zone.Entity.Name}' leads to '{zone.teleportName}' in '{zone.scene}', which has no arrival point of that name{Binder.Suggestion(arrivals, zone.teleportName)}");
                }
                if (!zones[zone.scene].Any(z => z.teleportName == zone.teleportName && z.scene == area))
                {
                    library.Errors.Add(at.File, at.Place, $"the transition '{zone.Entity.Name}' leads to '{zone.teleportName}' in '{zone.scene}', but no transition of that name there leads back to '{area}'");
                }
            }
        }
    }
}
