/*
 * Turns the field components and the YAML templates into the text of two JSON files for the map
 * editor, without writing either to disk. Make gathers a member list per class: Members reflects
 * over a component type and asks Describe to turn each member into an editor type and default,
 * while TemplateMembers does the same with a template's values laid over the components' own.
 * Describe also records each enum it meets in the dictionary that is passed down from Make. All
 * classes must therefore be gathered before the enums are written out.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Emberwake.Host.Drawing;
using Emberwake.Host.Objects;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>
/// The map editor's project for the content folder, made from the code: every template of
/// templates/field and every component of the field code as a class whose members are the fields a
/// map object may set, with their types and defaults, and every enum they use. Tiled 1.8 reads the
/// classes as object types; later versions as custom types for objects.
/// </summary>
public static class TiledProjectFile
{
    public const string ProjectFile = "emberwake.tiled-project";
    /// <summary>
    /// Serves both as a key of the result and as the name stored inside the project, so the two
    /// stay in step.
    /// </summary>
    public const string ObjectTypesFile = "objecttypes.json";

    /// <summary>The files to write into the content folder, by name.</summary>
    public static IReadOnlyDictionary<string, string> Make(string contentRoot)
    {
        // Ordinal sorting keeps names and ids the same from run to run, whatever order reflection
        // returns the types in.
        var classes = new SortedDictionary<string, List<MemberDefault>>(StringComparer.Ordinal);
        var enums = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in FieldComponents())
        {
            classes[type.Name] = Members(type, null, enums);
        }
        var templates = Path.Combine(contentRoot, "templates", "field");
        foreach (var file in Directory.EnumerateFiles(templates, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Classes are keyed by bare file name, so a template replaces a component class of the
            // same name, and of two templates with equal names in different folders the later path
            // wins.
            classes[Path.GetFileNameWithoutExtension(file)] = TemplateMembers(file, enums);
        }
        // One counter runs through enums and then classes: with three enums, they take 1 to 3 and
        // the first class gets 4. Adding an enum shifts every id after it.
        int id = 1;
        var types = new JsonArray();
        foreach (var (name, type) in enums)
        {
            types.Add(new JsonObject
            {
                ["id"] = id++,
                ["name"] = name,
                ["storageType"] = "string",
                ["type"] = "enum",
                ["values"] = new JsonArray([.. Enum.GetNames(type).Select(n => (JsonNode)n)]),
                ["valuesAsFlags"] = false,
            });
        }
        var objectTypes = new JsonArray();
        foreach (var (name, members) in classes)
        {
            types.Add(new JsonObject
            {
                ["color"] = Colour(name),
                ["id"] = id++,
                ["members"] = new JsonArray([.. members.Select(m => (JsonNode)m.Json())]),
                ["name"] = name,
                ["type"] = "class",
                ["useAs"] = new JsonArray("object"),
            });
            // The members are turned into JSON a second time because a JsonNode can have only one
            // parent; reusing the nodes already placed in the project would throw.
            objectTypes.Add(new JsonObject
            {
                ["color"] = Colour(name),
                ["name"] = name,
                ["properties"] = new JsonArray([.. members.Select(m => (JsonNode)m.Json())]),
            });
        }
        var project = new JsonObject
        {
            ["automappingRulesFile"] = "",
            ["commands"] = new JsonArray(),
            ["extensionsPath"] = "extensions",
            ["folders"] = new JsonArray("maps"),
            ["objectTypesFile"] = ObjectTypesFile,
            ["propertyTypes"] = types,
        };
        var options = new JsonSerializerOptions { WriteIndented = true };
        // The indented writer uses the platform's line ending, so it is brought to a bare line
        // feed to give the same text everywhere. Line breaks inside values are escaped by JSON and
        // are not touched.
        return new Dictionary<string, string>
        {
            [ProjectFile] = project.ToJsonString(options).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n",
            [ObjectTypesFile] = objectTypes.ToJsonString(options).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n",
        };
    }

    /// <summary>
    /// The namespace must match exactly, so components in a nested namespace are left out. The
    /// public parameterless constructor is required because Members creates an instance to read the
    /// defaults.
    /// </summary>
    private static IEnumerable<Type> FieldComponents() =>
        typeof(TiledProjectFile).Assembly.GetTypes()
            .Where(t => t.IsPublic && t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null
                && t.Namespace == "Emberwake.Game.Field")
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>A template's members are those of its own components, with the values it gives them as defaults.</summary>
    private static List<MemberDefault> TemplateMembers(string file, SortedDictionary<string, Type> enums)
    {
        var result = new List<MemberDefault>();
        var yaml = new YamlStream();
        using (var reader = new StreamReader(file))
        {
            yaml.Load(reader);
        }
        // A template without a list of components still becomes a class, only with no members.
        // Text that is not valid YAML throws from Load instead and ends Make.
        if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlMappingNode root
            || !root.Children.TryGetValue(new YamlScalarNode("components"), out var list) || list is not YamlSequenceNode components)
        {
            return result;
        }
        var found = new List<(Type Type, YamlMappingNode Values)>();
        foreach (var c in components.Children.OfType<YamlMappingNode>())
        {
            // An entry without a type, or whose type names no known component, is passed over
            // silently.
            if (c.Children.TryGetValue(new YamlScalarNode("type"), out var t) && t is YamlScalarNode { Value: { } name } && TypeNamed(name) is { } type)
            {
                found.Add((type, c));
            }
        }
        // A field that two components share is named with its component.
        var counts = found.SelectMany(f => Settable(f.Type).Select(m => m.Name)).GroupBy(n => n, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        // When a type is listed more than once, the first entry supplies the values.
        foreach (var (type, values) in found.DistinctBy(f => f.Type))
        {
            foreach (var m in Members(type, values, enums))
            {
                // If components A and B both have a Speed, the class gets A.Speed and B.Speed; a
                // name found once stays bare.
                result.Add(counts.GetValueOrDefault(m.Name) > 1 ? m with { Name = type.Name + "." + m.Name } : m);
            }
        }
        // Sorted again because the prefixes change names and the members of several components are
        // now mixed.
        return [.. result.OrderBy(m => m.Name, StringComparer.Ordinal)];
    }

    /// <summary>
    /// The game's assembly is searched before the one holding Component, so a game type wins when
    /// both have the name.
    /// </summary>
    private static Type? TypeNamed(string name) =>
        typeof(TiledProjectFile).Assembly.GetTypes().Concat(typeof(Component).Assembly.GetTypes())
            .FirstOrDefault(t => t.Name == name && typeof(Component).IsAssignableFrom(t));

    /// <summary>
    /// Readonly fields, indexers and properties without a public setter are left out, as are the
    /// properties Component itself declares; those of classes in between are kept.
    /// </summary>
    private static IEnumerable<MemberInfo> Settable(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).Cast<MemberInfo>()
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component)));

    private static List<MemberDefault> Members(Type type, YamlMappingNode? values, SortedDictionary<string, Type> enums)
    {
        object? instance = null;
        // Reflection wraps an exception thrown by the constructor in TargetInvocationException,
        // and that case alone is tolerated here.
        try
        {
            instance = Activator.CreateInstance(type);
        }
        catch (TargetInvocationException)
        {
            // Without an instance the members keep their types' own defaults.
        }
        var result = new List<MemberDefault>();
        foreach (var m in Settable(type).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            var memberType = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            object? value = instance == null ? null : m is FieldInfo fi ? fi.GetValue(instance) : ((PropertyInfo)m).GetValue(instance);
            // Keys are matched by the member's exact name, case included; a key in other casing
            // leaves the default in place.
            string? given = values != null && values.Children.TryGetValue(new YamlScalarNode(m.Name), out var v) ? Flow(v) : null;
            result.Add(Describe(m.Name, memberType, value, given, enums));
        }
        return result;
    }

    private static MemberDefault Describe(string name, Type type, object? value, string? given, SortedDictionary<string, Type> enums)
    {
        // A nullable member is described as its underlying type, so an int? holding null shows as
        // 0.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t.IsEnum)
        {
            // Enums are keyed by simple name, and the member refers to its enum by that same name.
            enums[t.Name] = t;
            var names = Enum.GetNames(t);
            // The template's text counts only if it is exactly one of the names. Otherwise the
            // instance's value is used, and with no value the first name: for Low and High, a
            // given "high" falls back to the default.
            string chosen = given != null && names.Contains(given, StringComparer.Ordinal) ? given : value?.ToString() ?? names.FirstOrDefault() ?? "";
            return new MemberDefault(name, "string", chosen, t.Name);
        }
        if (t == typeof(bool))
        {
            // Any given text other than these two spellings yields false, even where the
            // component's own default is true.
            return new MemberDefault(name, "bool", given != null ? given is "true" or "True" : value is true, null);
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
        {
            // Text that is not a whole number, such as "12.5", falls back to the component's
            // value. The result is held as a long whatever the member's width.
            return new MemberDefault(name, "int", given != null && long.TryParse(given, CultureInfo.InvariantCulture, out long l) ? l : Convert.ToInt64(value ?? 0, CultureInfo.InvariantCulture), null);
        }
        if (t == typeof(float) || t == typeof(double))
        {
            double d = given != null && double.TryParse(given, CultureInfo.InvariantCulture, out double g) ? g : Convert.ToDouble(value ?? 0.0, CultureInfo.InvariantCulture);
            // Rounding removes the digits that widening a float adds: 0.1f becomes 0.10000000149
            // as a double and is written as 0.1.
            return new MemberDefault(name, "float", Math.Round(d, 5), null);
        }
        if (t == typeof(Rgba))
        {
            var c = value is Rgba r ? r : Rgba.White;
            // Channels are clamped to 0..1 before scaling so each fills exactly two digits: 0.5
            // gives 127.5, rounds to 128 and is written "80". Alpha comes first in the joined
            // string.
            string Hex(float x) => ((int)MathF.Round(Math.Clamp(x, 0, 1) * 255)).ToString("x2", CultureInfo.InvariantCulture);
            return new MemberDefault(name, "color", "#" + Hex(c.A) + Hex(c.R) + Hex(c.G) + Hex(c.B), null);
        }
        if (typeof(Entity).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            // Object properties refer to map objects by id, and 0 means none is chosen.
            return new MemberDefault(name, "object", 0, null);
        }
        // Everything else (text, pictures, sounds, lists and records) is written as text, read as YAML.
        string text = given ?? (value switch
        {
            string str => str,
            Vector2 p => string.Create(CultureInfo.InvariantCulture, $"[{p.X}, {p.Y}]"),
            Vector3 p => string.Create(CultureInfo.InvariantCulture, $"[{p.X}, {p.Y}, {p.Z}]"),
            _ => "",
        });
        // A default that is neither text nor a vector is left empty here; a Vector2 of 1.5 and 2
        // becomes "[1.5, 2]", with a point as decimal sign in any culture.
        return new MemberDefault(name, "string", text, null);
    }

    /// <summary>A value of the template in one line, as a map property would give it.</summary>
    private static string? Flow(YamlNode node) => node switch
    {
        YamlScalarNode s => s.Value,
        YamlSequenceNode list => "[" + string.Join(", ", list.Children.Select(Flow)) + "]",
        YamlMappingNode map => "{" + string.Join(", ", map.Children.Select(p => Flow(p.Key) + ": " + Flow(p.Value))) + "}",
        _ => null,
    };

    /// <summary>A steady colour per class, so objects of one class look alike in the editor.</summary>
    private static string Colour(string name)
    {
        // An FNV-1a hash that relies on uint multiplication wrapping round. string.GetHashCode
        // would not do, as it differs from one process to the next.
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h = (h ^ ch) * 16777619;
        }
        // The mask limits each channel to 0..127 and the addition lifts it to 64..191, so no
        // channel carries into its neighbour and no colour is very dark or very bright.
        return "#ff" + ((h & 0x7f7f7f) + 0x404040).ToString("x6", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Type is the editor's name for the kind of value, and PropertyType is set for enums alone.
    /// </summary>
    private sealed record MemberDefault(string Name, string Type, object Value, string? PropertyType)
    {
        public JsonObject Json()
        {
            var j = new JsonObject { ["name"] = Name };
            if (PropertyType != null)
            {
                j["propertyType"] = PropertyType;
            }
            j["type"] = Type;
            // The boxed type decides the JSON form: numbers and booleans are written bare, and
            // anything else becomes a string, so a new numeric type needs its own arm.
            j["value"] = Value switch
            {
                bool b => JsonValue.Create(b),
                long l => JsonValue.Create(l),
                int i => JsonValue.Create(i),
                double d => JsonValue.Create(d),
                _ => JsonValue.Create(Value.ToString()),
            };
            return j;
        }
    }
}
