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
        }
    }

    public void Later(Action fixup) => fixups.Add(fixup);

    /// <summary>The first entity of the scope with that name, in build order.</summary>
    public Entity? Find(string name)
    {
        for (var s = this; s != null; s = s.parent)
        {
            foreach (var (e, _) in s.entities)
            {
                if (e.Name == name)
                {
                    return e;
                }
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
    public CompiledValue(Func<BuildScope, object?> make, bool deferred)
    {
        Make = make;
        Deferred = deferred;
    }

    public Func<BuildScope, object?> Make { get; }

    /// <summary>The value names other objects, so it can be made only once they all exist.</summary>
    public bool Deferred { get; }

    public static CompiledValue Constant(object? v) => new(_ => v, false);
}

/// <summary>A settable field or property of a component or record, found by its exact code name.</summary>
internal sealed class Member
{
    private readonly FieldInfo? fieldInfo;
    private readonly PropertyInfo? property;

    private Member(FieldInfo? field, PropertyInfo? property)
    {
        fieldInfo = field;
        this.property = property;
    }

    public Type Type => fieldInfo?.FieldType ?? property!.PropertyType;

    public string Name => fieldInfo?.Name ?? property!.Name;

    /// <summary>For an array or list of text: its entries may be missing (written ~).</summary>
    public bool NullableElements
    {
        get
        {
            var ctx = new NullabilityInfoContext();
            var info = fieldInfo != null ? ctx.Create(fieldInfo) : ctx.Create(property!);
            var element = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
            return element?.ReadState == NullabilityState.Nullable;
        }
    }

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

    private static readonly Dictionary<(Type, string), Member?> cache = [];

    public static Member? Find(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var m))
            {
                return m;
            }
            var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (f != null && !f.IsInitOnly)
            {
                m = new Member(f, null);
            }
            else
            {
                var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
                if (p != null && p.GetIndexParameters().Length == 0
                    && (p.CanWrite && p.SetMethod!.IsPublic || (!p.CanWrite && typeof(System.Collections.IList).IsAssignableFrom(p.PropertyType))))
                {
                    m = new Member(null, p);
                }
            }
            cache[(type, name)] = m;
            return m;
        }
    }

    /// <summary>Every bindable name of the type, for suggestions.</summary>
    public static IEnumerable<string> Names(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanWrite).Select(p => p.Name));
}

/// <summary>Turns YAML nodes into values of the types that components and records declare.</summary>
internal sealed class Binder
{
    private readonly ContentLibrary library;

    public Binder(ContentLibrary library)
    {
        this.library = library;
    }

    private ContentErrors Errors => library.Errors;

    private void Error(YamlFile file, YamlNode node, string message) => Errors.Add(file.DisplayPath, YamlFile.Place(node), message);

    /// <summary>Compiles the fields of one mapping onto a component or record type; keys listed in
    /// <paramref name="skip"/> belong to the caller.</summary>
    public List<(Member Member, CompiledValue Value)> CompileFields(YamlFile file, YamlMappingNode map, Type type, params string[] skip)
    {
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
            var member = Member.Find(type, key.Value);
            if (member == null)
            {
                Error(file, k, $"{type.Name} has no field '{key.Value}'{Suggest(type, key.Value)}");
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

    private static string Suggest(Type type, string wrong)
    {
        var best = Member.Names(type)
            .Select(n => (Name: n, Distance: Distance(n.ToLowerInvariant(), wrong.ToLowerInvariant())))
            .Where(x => x.Distance <= Math.Max(2, wrong.Length / 4))
            .OrderBy(x => x.Distance)
            .FirstOrDefault();
        return best.Name == null ? "" : $" (did you mean '{best.Name}'?)";
    }

    private static int Distance(string a, string b)
    {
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

    public static void Apply(object target, List<(Member Member, CompiledValue Value)> fields, BuildScope scope)
    {
        foreach (var (member, value) in fields)
        {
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
        if (node is YamlMappingNode inc && inc.Children.Count == 1 && inc.Children.Keys.First() is YamlScalarNode { Value: "include" })
        {
            return CompileInclude(file, inc, type, nullableElements);
        }
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            type = nullable;
        }
        if (type == typeof(string))
        {
            return Scalar(file, node, out var s) ? CompiledValue.Constant(s ?? "") : null;
        }
        if (type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long) || type == typeof(bool))
        {
            return Primitive(file, node, type);
        }
        if (type.IsEnum)
        {
            return Enum(file, node, type);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            return VectorValue(file, node, type);
        }
        if (type == typeof(Rgba))
        {
            return ColorValue(file, node);
        }
        if (type == typeof(RectF))
        {
            var f = Floats(file, node, 4, 4);
            return f == null ? null : CompiledValue.Constant(new RectF(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Sprite))
        {
            return Reference(file, node, n => library.Sprite(file, n));
        }
        if (type == typeof(TextureAsset))
        {
            return Reference(file, node, n => Scalar(file, n, out var p) && !string.IsNullOrEmpty(p) ? library.Texture(file, n, p!) : null);
        }
        if (type == typeof(AudioClip))
        {
            return Reference(file, node, n => Scalar(file, n, out var p) && !string.IsNullOrEmpty(p) ? library.Clip(file, n, p!) : null);
        }
        if (type == typeof(Template))
        {
            return Reference(file, node, n => Scalar(file, n, out var p) && !string.IsNullOrEmpty(p) ? library.TemplateNamed(file, n, p!) : null);
        }
        if (type == typeof(AnimationSet))
        {
            return Reference(file, node, n => Scalar(file, n, out var p) && !string.IsNullOrEmpty(p) ? library.AnimationSetNamed(file, n, p!) : null);
        }
        if (type == typeof(Action))
        {
            return library.Clicks.Compile(file, node);
        }
        if (type == typeof(Entity) || typeof(Component).IsAssignableFrom(type))
        {
            return ObjectReference(file, node, type);
        }
        if (type.IsArray)
        {
            return Sequence(file, node, type.GetElementType()!, nullableElements, items =>
            {
                var a = Array.CreateInstance(type.GetElementType()!, items.Count);
                for (int i = 0; i < items.Count; i++)
                {
                    a.SetValue(items[i], i);
                }
                return a;
            });
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            return Sequence(file, node, elem, nullableElements, items =>
            {
                var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                foreach (var i in items)
                {
                    list.Add(i);
                }
                return list;
            });
        }
        if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
        {
            return Record(file, node, type);
        }
        Error(file, node, $"values of type {type.Name} cannot be written in content");
        return null;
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
        return Compile(other, other.Root, type, nullableElements);
    }

    public bool Scalar(YamlFile file, YamlNode node, out string? value)
    {
        if (node is YamlScalarNode s)
        {
            value = s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is "~" or "null" or "") ? null : s.Value;
            return true;
        }
        Error(file, node, "expected a single value here");
        value = null;
        return false;
    }

    private CompiledValue? Primitive(YamlFile file, YamlNode node, Type type)
    {
        if (!Scalar(file, node, out var s))
        {
            return null;
        }
        s ??= "";
        object? v = null;
        if (type == typeof(bool))
        {
            v = s switch { "true" or "True" => true, "false" or "False" => false, _ => null };
        }
        else if (type == typeof(int) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
        {
            v = i;
        }
        else if (type == typeof(long) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
        {
            v = l;
        }
        else if (type == typeof(float) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
        {
            v = f;
        }
        else if (type == typeof(double) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
        {
            v = d;
        }
        if (v == null)
        {
            string what = type == typeof(bool) ? "true or false" : type == typeof(int) || type == typeof(long) ? "a whole number" : "a number";
            Error(file, node, $"'{s}' is not {what}");
            return null;
        }
        return CompiledValue.Constant(v);
    }

    private CompiledValue? Enum(YamlFile file, YamlNode node, Type type)
    {
        if (!Scalar(file, node, out var s) || s == null)
        {
            if (s == null && node is YamlScalarNode)
            {
                Error(file, node, $"expected one of {string.Join(", ", System.Enum.GetNames(type))}");
            }
            return null;
        }
        if (System.Enum.TryParse(type, s, ignoreCase: false, out var v) && System.Enum.IsDefined(type, v!))
        {
            return CompiledValue.Constant(v);
        }
        Error(file, node, $"'{s}' is not one of {string.Join(", ", System.Enum.GetNames(type))}");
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
            if (seq.Children[i] is not YamlScalarNode s || !float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
            {
                Error(file, seq.Children[i], "expected a number");
                return null;
            }
        }
        return result;
    }

    private CompiledValue? VectorValue(YamlFile file, YamlNode node, Type type)
    {
        int n = type == typeof(Vector2) ? 2 : 3;
        var f = Floats(file, node, 2, n);
        if (f == null)
        {
            return null;
        }
        return CompiledValue.Constant(n == 2 ? new Vector2(f[0], f[1]) : new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0));
    }

    private CompiledValue? ColorValue(YamlFile file, YamlNode node)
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

    private CompiledValue? Reference(YamlFile file, YamlNode node, Func<YamlNode, object?> resolve)
    {
        if (node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain, Value: "~" or "null" or "" })
        {
            return CompiledValue.Constant(null);
        }
        var v = resolve(node);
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
        if (node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain, Value: "~" or "null" or "" })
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
                items.Add(CompiledValue.Constant(null));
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
        }, deferred);
    }

    private CompiledValue? Record(YamlFile file, YamlNode node, Type type)
    {
        if (node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain, Value: "~" or "null" or "" })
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
            foreach (var (m, v) in fields)
            {
                m.Set(o, v.Make(scope));
            }
            return o;
        }, deferred);
    }
}
