using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Emberwake.Host.Audio;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>Where a value comes from, for error messages.</summary>
internal readonly record struct Origin(string File, string Place)
{
    public static Origin Of(YamlFile file, YamlNode node) => new(file.DisplayPath, YamlFile.Place(node));
}

/// <summary>
/// The names a reference can point to while one tree or one scene is being built. A nested
/// template looks in its own tree first, then in the trees around it.
/// </summary>
internal sealed class BuildScope
{
    private readonly List<(Entity Entity, Origin Origin)> entities = [];
    private readonly List<Action> fixups;
    private readonly BuildScope? parent;

    public BuildScope(ContentLibrary library)
    {
        Library = library;
        fixups = [];
    }

    private BuildScope(BuildScope parent)
    {
        Library = parent.Library;
        this.parent = parent;
        fixups = parent.fixups;
    }

    public ContentLibrary Library { get; }

    public BuildScope Nested() => new(this);

    public void Add(Entity e, Origin origin)
    {
        for (var s = this; s != null; s = s.parent)
        {
            s.entities.Add((e, origin));
            s.byName = null;
        }
    }

    // Names are looked up while references resolve, once every object exists and has its final name.
    private Dictionary<string, Entity>? byName;

    public void Later(Action fixup) => fixups.Add(fixup);

    /// <summary>The first entity of the scope with that name, in build order.</summary>
    public Entity? Find(string name)
    {
        for (var s = this; s != null; s = s.parent)
        {
            if (s.byName == null)
            {
                s.byName = new Dictionary<string, Entity>(StringComparer.Ordinal);
                foreach (var (e, _) in s.entities)
                {
                    s.byName.TryAdd(e.Name, e);
                }
            }
            if (s.byName.TryGetValue(name, out var found))
            {
                return found;
            }
        }
        return null;
    }

    public IEnumerable<(Entity Entity, Origin Origin)> Entities => entities;

    /// <summary>Resolves every reference; runs once the whole tree exists.</summary>
    public void Resolve()
    {
        for (int i = 0; i < fixups.Count; i++)
        {
            fixups[i]();
        }
        fixups.Clear();
    }
}

/// <summary>A content value ready to be made: plain values once, fresh arrays and records per copy.</summary>
internal sealed class CompiledValue
{
    // Most values are constants: they are kept as they are rather than in a closure, which would
    // cost two more objects for each of the thousands a scene's templates hold.
    private readonly Func<BuildScope, object?>? make;
    private readonly object? constant;

    public CompiledValue(Func<BuildScope, object?> make, bool deferred)
    {
        this.make = make;
        Deferred = deferred;
    }

    private CompiledValue(object? constant)
    {
        this.constant = constant;
    }

    /// <summary>Makes the value (a constant is handed out as it is).</summary>
    public object? Make(BuildScope scope) => make == null ? constant : make(scope);

    /// <summary>The value names other objects, so it can be made only once they all exist.</summary>
    public bool Deferred { get; }

    // The file's name and the place in it, not the file: a value outlives its parsed file, whose tree is large.
    private string? sourcePath;
    private int sourceLine;
    private int sourceColumn;
    private Origin? at;

    /// <summary>Where the value is written, for the checks that run on built objects.</summary>
    public Origin? At
    {
        get => at ?? (sourcePath == null ? null : new Origin(sourcePath, YamlFile.Place(sourceLine, sourceColumn)));
        set => at = value;
    }

    /// <summary>The entries of a list, each with its place.</summary>
    public IReadOnlyList<CompiledValue>? Items { get; init; }

    /// <summary>Keeps the place of the node the value came from, unless it already has one.</summary>
    public void From(YamlFile file, YamlNode node)
    {
        if (at == null && sourcePath == null)
        {
            sourcePath = file.DisplayPath;
            sourceLine = (int)Math.Min(node.Start.Line, int.MaxValue);
            sourceColumn = (int)Math.Min(node.Start.Column, int.MaxValue);
        }
    }

    public static CompiledValue Constant(object? v) => new(v);
}

/// <summary>A settable field or property of a component or record, found by its exact code name.</summary>
internal sealed class Member
{
    private readonly FieldInfo? fieldInfo;
    private readonly PropertyInfo? property;

    internal Member(FieldInfo? field, PropertyInfo? property, bool nullableElements)
    {
        fieldInfo = field;
        this.property = property;
        NullableElements = nullableElements;
    }

    public Type Type => fieldInfo?.FieldType ?? property!.PropertyType;

    public string Name => fieldInfo?.Name ?? property!.Name;

    public MemberInfo Info => (MemberInfo?)fieldInfo ?? property!;

    /// <summary>For an array or list of text: its entries may be missing (written ~).</summary>
    public bool NullableElements { get; }

    /// <summary>A read-only list property: items are added to the list the object already has.</summary>
    public bool AddsToList => property != null && !property.CanWrite;

    public object? Get(object target) => fieldInfo != null ? fieldInfo.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (fieldInfo != null)
        {
            fieldInfo.SetValue(target, value);
        }
        else if (property!.CanWrite)
        {
            property.SetValue(target, value);
        }
        else if (property.GetValue(target) is System.Collections.IList list && value is System.Collections.IEnumerable items)
        {
            foreach (var item in items)
            {
                list.Add(item);
            }
        }
    }

    public static Member? Find(Type type, string name) => TypeBinding.Of(type).Find(name);

    /// <summary>Every bindable name of the type, for suggestions.</summary>
    public static IReadOnlyList<string> Names(Type type) => TypeBinding.Of(type).Names;
}

/// <summary>
/// What binding needs to know of one type, found by reflection once per type and shared by every
/// host: its settable members by name, how a value of it is read, how a record of it is made.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> all = new();

    // Reading nullability is costly to set up and the context is not thread-safe: one, under a lock.
    private static readonly NullabilityInfoContext nullability = new();

    private readonly Dictionary<string, Member> members = new(StringComparer.Ordinal);

    private TypeBinding(Type type)
    {
        Type = type;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!f.IsInitOnly)
            {
                members.TryAdd(f.Name, new Member(f, null, NullableElements(f)));
            }
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length == 0 && !members.ContainsKey(p.Name)
                && ((p.CanWrite && p.SetMethod!.IsPublic) || (!p.CanWrite && typeof(System.Collections.IList).IsAssignableFrom(p.PropertyType))))
            {
                members.TryAdd(p.Name, new Member(null, p, NullableElements(p)));
            }
        }
        Names = [.. members.Keys];
        Reader = Binder.ReaderFor(type);
    }

    public Type Type { get; }

    public IReadOnlyList<string> Names { get; }

    /// <summary>How content writes a value of this type.</summary>
    public Binder.ValueReader Reader { get; }

    public IEnumerable<Member> Members => members.Values;

    public static TypeBinding Of(Type type) => all.GetOrAdd(type, t => new TypeBinding(t));

    public Member? Find(string name) => members.GetValueOrDefault(name);

    private static bool NullableElements(MemberInfo m)
    {
        var t = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
        if (!t.IsArray && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return false;
        }
        lock (nullability)
        {
            var info = m is FieldInfo fi ? nullability.Create(fi) : nullability.Create((PropertyInfo)m);
            var element = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
            return element?.ReadState == NullabilityState.Nullable;
        }
    }
}

/// <summary>
/// Turns YAML nodes into values of the types that components and records declare, through one
/// table of readers keyed by type (and one for generic types). A value that cannot be read is a
/// located error and is left out, so the field keeps its default.
/// </summary>
internal sealed class Binder
{
    /// <summary>Reads one node as a value of the type; null (with an error) when it cannot be.</summary>
    internal delegate CompiledValue? ValueReader(Binder binder, YamlFile file, YamlNode node, Type type, bool nullableElements);

    private static readonly Dictionary<Type, ValueReader> readers = new()
    {
        [typeof(string)] = (b, f, n, _, _) => b.Scalar(f, n, out var s) ? CompiledValue.Constant(s ?? "") : null,
        [typeof(bool)] = (b, f, n, _, _) => b.Bool(f, n, out var v) ? CompiledValue.Constant(v) : null,
        [typeof(int)] = NumberReader<int>(),
        [typeof(long)] = NumberReader<long>(),
        [typeof(float)] = NumberReader<float>(),
        [typeof(double)] = NumberReader<double>(),
        [typeof(Vector2)] = (b, f, n, _, _) => b.Floats(f, n, 2, 2) is { } v ? CompiledValue.Constant(new Vector2(v[0], v[1])) : null,
        [typeof(Vector3)] = (b, f, n, _, _) => b.Floats(f, n, 2, 3) is { } v ? CompiledValue.Constant(new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0)) : null,
        [typeof(RectF)] = (b, f, n, _, _) => b.Floats(f, n, 4, 4) is { } v ? CompiledValue.Constant(new RectF(v[0], v[1], v[2], v[3])) : null,
        [typeof(Rgba)] = (b, f, n, _, _) => b.Color(f, n),
        [typeof(Sprite)] = (b, f, n, _, _) => b.Reference(f, n, () => b.library.Sprite(f, n)),
        [typeof(TextureAsset)] = PathReader((b, f, n, p) => b.library.Texture(f, n, p)),
        [typeof(AudioClip)] = PathReader((b, f, n, p) => b.library.Clip(f, n, p)),
        [typeof(Template)] = PathReader((b, f, n, p) => b.library.TemplateNamed(f, n, p)),
        [typeof(AnimationSet)] = PathReader((b, f, n, p) => b.library.AnimationSetNamed(f, n, p)),
        [typeof(Action)] = (b, f, n, _, _) => b.library.Clicks.Compile(f, n),
        [typeof(Entity)] = (b, f, n, t, _) => b.ObjectReference(f, n, t),
    };

    private static readonly Dictionary<Type, ValueReader> genericReaders = new()
    {
        [typeof(Nullable<>)] = (b, f, n, t, ne) => b.Compile(f, n, Nullable.GetUnderlyingType(t)!, ne),
        [typeof(List<>)] = (b, f, n, t, ne) => b.Sequence(f, n, t.GetGenericArguments()[0], ne, items =>
        {
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            foreach (var i in items)
            {
                list.Add(i);
            }
            return list;
        }),
    };

    private readonly ContentLibrary library;

    public Binder(ContentLibrary library)
    {
        this.library = library;
    }

    private ContentErrors Errors => library.Errors;

    private void Error(YamlFile file, YamlNode node, string message) => Errors.Add(file.DisplayPath, YamlFile.Place(node), message);

    /// <summary>The reader for a type: from the tables, else by its kind (choice, array,
    /// object reference, record). Found once per type.</summary>
    internal static ValueReader ReaderFor(Type type)
    {
        if (readers.TryGetValue(type, out var r))
        {
            return r;
        }
        if (type.IsGenericType && genericReaders.TryGetValue(type.GetGenericTypeDefinition(), out r))
        {
            return r;
        }
        if (type.IsEnum)
        {
            return (b, f, n, t, _) => b.Enum(f, n, t);
        }
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            return (b, f, n, _, ne) => b.Sequence(f, n, element, ne, items =>
            {
                var a = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++)
                {
                    a.SetValue(items[i], i);
                }
                return a;
            });
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            return (b, f, n, t, _) => b.ObjectReference(f, n, t);
        }
        if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
        {
            return (b, f, n, t, _) => b.Record(f, n, t);
        }
        return (b, f, n, t, _) =>
        {
            b.Error(f, n, $"values of type {t.Name} cannot be written in content");
            return null;
        };
    }

    /// <summary>A plain ~, null or nothing: the value is left empty.</summary>
    public static bool IsEmpty(YamlNode node) =>
        node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain, Value: "~" or "null" or "" or null };

    /// <summary>Compiles the fields of one mapping onto a component or record type; keys listed in
    /// <paramref name="skip"/> belong to the caller.</summary>
    public List<(Member Member, CompiledValue Value)> CompileFields(YamlFile file, YamlMappingNode map, Type type, params string[] skip)
    {
        var binding = TypeBinding.Of(type);
        var result = new List<(Member, CompiledValue)>();
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode key || key.Value == null)
            {
                Error(file, k, "a field name must be plain text");
                continue;
            }
            if (Array.IndexOf(skip, key.Value) >= 0)
            {
                continue;
            }
            var member = binding.Find(key.Value);
            if (member == null)
            {
                Error(file, k, $"{type.Name} has no field '{key.Value}'{Suggestion(binding.Names, key.Value)}");
                continue;
            }
            var value = Compile(file, v, member.Type, member.NullableElements);
            if (value != null)
            {
                result.Add((member, value));
            }
        }
        return result;
    }

    /// <summary>" (did you mean 'x'?)" for the closest of the names, or nothing when none is close.</summary>
    public static string Suggestion(IEnumerable<string> names, string wrong)
    {
        var best = Closest(names, wrong);
        return best == null ? "" : $" (did you mean '{best}'?)";
    }

    public static string? Closest(IEnumerable<string> names, string wrong)
    {
        var w = wrong.ToLowerInvariant();
        return names
            .Select(n => (Name: n, Distance: Distance(n.ToLowerInvariant(), w)))
            .Where(x => x.Distance <= Math.Max(2, wrong.Length / 4))
            .OrderBy(x => x.Distance)
            .FirstOrDefault().Name;
    }

    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 8)
        {
            return int.MaxValue;
        }
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }
        for (int j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            }
        }
        return d[a.Length, b.Length];
    }

    public static void Apply(object target, List<(Member Member, CompiledValue Value)> fields, BuildScope scope, Origin? origin = null)
    {
        var origins = scope.Library.Origins;
        foreach (var (member, value) in fields)
        {
            origins?.Field(target, member.Name, value, origin);
            if (value.Deferred)
            {
                scope.Later(() => member.Set(target, value.Make(scope)));
            }
            else
            {
                member.Set(target, value.Make(scope));
            }
        }
    }

    /// <summary>Compiles a node to a value of the type; null (with an error) when it cannot be.</summary>
    public CompiledValue? Compile(YamlFile file, YamlNode node, Type type, bool nullableElements = false)
    {
        var value = node is YamlMappingNode inc && inc.Children.Count == 1 && inc.Children.Keys.First() is YamlScalarNode { Value: "include" }
            ? CompileInclude(file, inc, type, nullableElements)
            : TypeBinding.Of(type).Reader(this, file, node, type, nullableElements);
        value?.From(file, node);
        return value;
    }

    private CompiledValue? CompileInclude(YamlFile file, YamlMappingNode node, Type type, bool nullableElements)
    {
        var pathNode = node.Children.Values.First();
        if (!Scalar(file, pathNode, out var rel) || string.IsNullOrEmpty(rel))
        {
            Error(file, pathNode, "include needs the path of a YAML file");
            return null;
        }
        var other = library.LoadYaml(file, pathNode, rel!);
        if (other?.Root == null)
        {
            return null;
        }
        return library.Including(file, pathNode, other, () => Compile(other, other.Root, type, nullableElements));
    }

    public bool Scalar(YamlFile file, YamlNode node, out string? value)
    {
        if (node is YamlScalarNode s)
        {
            value = IsEmpty(s) ? null : s.Value;
            return true;
        }
        Error(file, node, "expected a single value here");
        value = null;
        return false;
    }

    /// <summary>true or false (also True and False); anything else is an error.</summary>
    public bool Bool(YamlFile file, YamlNode node, out bool value)
    {
        value = false;
        if (!Scalar(file, node, out var s))
        {
            return false;
        }
        switch (s)
        {
            case "true" or "True":
                value = true;
                return true;
            case "false" or "False":
                return true;
            default:
                Error(file, node, $"'{s}' is not true or false");
                return false;
        }
    }

    /// <summary>A number of the type, written in the invariant culture; finite when it has a fraction.</summary>
    public bool Number<T>(YamlFile file, YamlNode node, out T value)
        where T : INumber<T>
    {
        value = T.Zero;
        if (!Scalar(file, node, out var s))
        {
            return false;
        }
        bool whole = typeof(T) == typeof(int) || typeof(T) == typeof(long);
        if (T.TryParse(s ?? "", whole ? NumberStyles.Integer : NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && T.IsFinite(v))
        {
            value = v;
            return true;
        }
        Error(file, node, $"'{s}' is not {(whole ? "a whole number" : "a number")}");
        return false;
    }

    private static ValueReader NumberReader<T>()
        where T : INumber<T> =>
        (b, f, n, _, _) => b.Number<T>(f, n, out var v) ? CompiledValue.Constant(v) : null;

    /// <summary>A value named by one path or name; empty leaves it empty.</summary>
    private static ValueReader PathReader(Func<Binder, YamlFile, YamlNode, string, object?> resolve) =>
        (b, f, n, _, _) => b.Reference(f, n, () => b.Scalar(f, n, out var p) && !string.IsNullOrEmpty(p) ? resolve(b, f, n, p!) : null);

    private CompiledValue? Enum(YamlFile file, YamlNode node, Type type)
    {
        if (!Scalar(file, node, out var s))
        {
            return null;
        }
        if (s != null && System.Enum.TryParse(type, s, ignoreCase: false, out var v) && System.Enum.IsDefined(type, v!))
        {
            return CompiledValue.Constant(v);
        }
        var names = string.Join(", ", System.Enum.GetNames(type));
        Error(file, node, s == null ? $"expected one of {names}" : $"'{s}' is not one of {names}");
        return null;
    }

    public float[]? Floats(YamlFile file, YamlNode node, int min, int max)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
        {
            Error(file, node, min == max ? $"expected a list of {min} numbers" : $"expected a list of {min} to {max} numbers");
            return null;
        }
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (seq.Children[i] is not YamlScalarNode || !Number(file, seq.Children[i], out result[i]))
            {
                if (seq.Children[i] is not YamlScalarNode)
                {
                    Error(file, seq.Children[i], "expected a number");
                }
                return null;
            }
        }
        return result;
    }

    private CompiledValue? Color(YamlFile file, YamlNode node)
    {
        if (node is YamlScalarNode s)
        {
            if (s.Value != null && Rgba.TryParseHex(s.Value, out var c))
            {
                return CompiledValue.Constant(c);
            }
            Error(file, node, $"'{s.Value}' is not a colour (write #RRGGBB, #RRGGBBAA or [r, g, b, a])");
            return null;
        }
        var f = Floats(file, node, 3, 4);
        return f == null ? null : CompiledValue.Constant(new Rgba(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1));
    }

    private CompiledValue? Reference(YamlFile file, YamlNode node, Func<object?> resolve)
    {
        if (IsEmpty(node))
        {
            return CompiledValue.Constant(null);
        }
        var v = resolve();
        return v == null ? null : CompiledValue.Constant(v);
    }

    private CompiledValue? ObjectReference(YamlFile file, YamlNode node, Type type)
    {
        if (!Scalar(file, node, out var name))
        {
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            return CompiledValue.Constant(null);
        }
        var origin = Origin.Of(file, node);
        return new CompiledValue(scope => ResolveObject(scope, name!, type, origin), deferred: true);
    }

    private object? ResolveObject(BuildScope scope, string name, Type type, Origin origin)
    {
        var e = scope.Find(name);
        if (e == null)
        {
            Errors.Add(origin.File, origin.Place, $"there is no object named '{name}' here");
            return null;
        }
        if (type == typeof(Entity))
        {
            return e;
        }
        var c = e.Get(type);
        if (c == null)
        {
            Errors.Add(origin.File, origin.Place, $"the object '{name}' has no {type.Name}");
        }
        return c;
    }

    private CompiledValue? Sequence(YamlFile file, YamlNode node, Type elementType, bool nullableElements, Func<List<object?>, object> build)
    {
        if (IsEmpty(node))
        {
            return new CompiledValue(_ => build([]), false);
        }
        if (node is not YamlSequenceNode seq)
        {
            Error(file, node, "expected a list");
            return null;
        }
        var items = new List<CompiledValue>();
        foreach (var child in seq.Children)
        {
            if (nullableElements && elementType == typeof(string) && child is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain, Value: "~" or "null" })
            {
                var empty = new CompiledValue(_ => null, false);
                empty.From(file, child);
                items.Add(empty);
                continue;
            }
            if (IsEmpty(child) && !elementType.IsValueType)
            {
                // Code walks these lists without expecting holes; only lists declared with nullable entries have them.
                Error(file, child, "an entry of this list is empty; leave it out or give its value");
                continue;
            }
            var c = Compile(file, child, elementType);
            if (c != null)
            {
                items.Add(c);
            }
        }
        bool deferred = items.Any(i => i.Deferred);
        return new CompiledValue(scope =>
        {
            var values = new List<object?>(items.Count);
            foreach (var i in items)
            {
                values.Add(i.Make(scope));
            }
            return build(values);
        }, deferred)
        { Items = items };
    }

    private CompiledValue? Record(YamlFile file, YamlNode node, Type type)
    {
        if (IsEmpty(node))
        {
            return CompiledValue.Constant(null);
        }
        if (node is not YamlMappingNode map)
        {
            Error(file, node, $"expected the fields of a {type.Name}");
            return null;
        }
        var fields = CompileFields(file, map, type);
        bool deferred = fields.Any(f => f.Value.Deferred);
        return new CompiledValue(scope =>
        {
            var o = Activator.CreateInstance(type)!;
            var origins = library.Origins;
            foreach (var (m, v) in fields)
            {
                origins?.Field(o, m.Name, v, null);
                m.Set(o, v.Make(scope));
            }
            return o;
        }, deferred);
    }
}
