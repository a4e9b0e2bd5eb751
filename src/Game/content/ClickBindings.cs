/*
 * Turns a button's click binding from YAML into an Action that calls a public method on a
 * component. Compile does the work that needs no objects: it reads the short or long form, finds
 * the component type and method, and converts the arguments, reporting problems to the library's
 * error list with their place. It returns a deferred value, so MakeAction runs only when the scope
 * resolves its references and the tree's entities can be searched. The Action it returns settles
 * on the component at click time and invokes the method by reflection.
 */
using System.Globalization;
using System.Reflection;
using Emberwake.Host.Objects;
using YamlDotNet.RepresentationModel;

namespace Emberwake.Game.Content;

/// <summary>
/// Button click bindings written in content: a component's public operation and its arguments.
/// The short form is "Component.Operation" or "Component.Operation(argument)"; the long form is a
/// mapping with component, method, optional object (a name in the same tree) and args.
/// The target is the component on the named object, else the first one of its kind in the tree,
/// else, when clicked, the first one of its kind anywhere in the game.
/// </summary>
internal sealed class ClickBindings
{
    private readonly ContentLibrary library;

    public ClickBindings(ContentLibrary library)
    {
        this.library = library;
    }

    /// <summary>
    /// Null means an error has been reported and there is no binding. A plain ~ is an error too: it
    /// is read as short-form text and has no dot.
    /// </summary>
    public CompiledValue? Compile(YamlFile file, YamlNode node)
    {
        string? componentName, method, objectName = null;
        var args = new List<string>();
        if (node is YamlScalarNode s && s.Value != null)
        {
            if (!ParseShort(s.Value, out componentName, out method, args))
            {
                library.Errors.Add(file.DisplayPath, YamlFile.Place(node), $"'{s.Value}' is not a click binding (write Component.Operation or Component.Operation(argument))");
                return null;
            }
        }
        else if (node is YamlMappingNode map)
        {
            componentName = Text(map, "component");
            method = Text(map, "method");
            objectName = Text(map, "object");
            // YAML scalar nodes compare by content, so a newly made key finds the parsed one.
            if (map.Children.TryGetValue(new YamlScalarNode("args"), out var a))
            {
                if (a is YamlSequenceNode seq)
                {
                    args.AddRange(seq.Children.OfType<YamlScalarNode>().Select(x => x.Value ?? ""));
                }
                else if (a is YamlScalarNode one)
                {
                    args.Add(one.Value ?? "");
                }
            }
            // An unknown key is reported but does not stop the compile, so later mistakes in the
            // same binding are reported as well.
            foreach (var k in map.Children.Keys.OfType<YamlScalarNode>())
            {
                if (k.Value is not ("component" or "method" or "object" or "args"))
                {
                    library.Errors.Add(file.DisplayPath, YamlFile.Place(k), $"a click binding has no field '{k.Value}'");
                }
            }
        }
        else
        {
            library.Errors.Add(file.DisplayPath, YamlFile.Place(node), "expected a click binding");
            return null;
        }
        var place = YamlFile.Place(node);
        if (string.IsNullOrEmpty(componentName) || string.IsNullOrEmpty(method))
        {
            library.Errors.Add(file.DisplayPath, place, "a click binding needs a component and a method");
            return null;
        }
        var type = library.ComponentType(componentName);
        if (type == null)
        {
            library.Errors.Add(file.DisplayPath, place, $"there is no component called '{componentName}'");
            return null;
        }
        // The argument count must equal the full parameter count: a parameter with a default value
        // still has to be written.
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == method && m.GetParameters().Length == args.Count && m.ReturnType == typeof(void)).ToList();
        if (candidates.Count == 0)
        {
            library.Errors.Add(file.DisplayPath, place, $"{type.Name} has no operation {method} taking {args.Count} argument(s)");
            return null;
        }
        var info = candidates[0];
        var parameters = info.GetParameters();
        var values = new object?[args.Count];
        for (int i = 0; i < args.Count; i++)
        {
            var p = parameters[i].ParameterType;
            // Text converts by the parameter's exact type, in the invariant culture for numbers:
            // "12" for an int gives 12, while "1.5" gives null and so the error below. A parameter
            // of another type, such as double or an enum, also ends as null.
            object? v = p == typeof(string) ? args[i]
                : p == typeof(int) && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv) ? iv
                : p == typeof(float) && float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float fv) ? fv
                : p == typeof(bool) && bool.TryParse(args[i], out bool bv) ? bv
                : null;
            if (v == null)
            {
                library.Errors.Add(file.DisplayPath, place, $"'{args[i]}' does not fit the {p.Name} argument of {type.Name}.{method}");
                return null;
            }
            values[i] = v;
        }
        var origin = new Origin(file.DisplayPath, place);
        if (library.Origins != null)
        {
            for (int i = 0; i < values.Length; i++)
            {
                if (parameters[i].GetCustomAttribute<NamesAttribute>() is { } names)
                {
                    library.Origins.Arguments.Add((names.Kind, values[i]!, $"{type.Name}.{method}", origin));
                }
            }
        }
        // Type, method and converted arguments are shared by every copy built from this value;
        // only the target is looked up per scope.
        return new CompiledValue(scope => MakeAction(scope, type, info, values, objectName, origin), deferred: true);
    }

    private Action MakeAction(BuildScope scope, Type type, MethodInfo info, object?[] values, string? objectName, Origin origin)
    {
        Component? target = null;
        if (objectName != null)
        {
            var e = scope.Find(objectName);
            target = e?.Get(type);
            if (target == null)
            {
                library.Errors.Add(origin.File, origin.Place, $"there is no object named '{objectName}' with a {type.Name} here");
            }
        }
        else
        {
            // Entities holds this scope and those nested in it, not the trees around it, whereas
            // Find above also searches outwards.
            foreach (var (e, _) in scope.Entities)
            {
                target = e.Get(type);
                if (target != null)
                {
                    break;
                }
            }
        }
        var host = library.Host;
        return () =>
        {
            // With no target from the tree, the search runs again on each click, so a component
            // created after the build can be found. A target that was found but has since been
            // destroyed is logged, not replaced.
            var t = target ?? (Component?)host.FindAll<Component>(includeHidden: true).FirstOrDefault(type.IsInstanceOfType);
            if (t == null || t.Entity.IsDestroyed)
            {
                host.Log.Error($"Button action {type.Name}.{info.Name}: no {type.Name} exists.");
                return;
            }
            try
            {
                info.Invoke(t, values);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // Invoke wraps what the method throws; this rethrows the inner exception with its
                // own stack trace.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        };
    }

    /// <summary>
    /// Null for a missing key and for a value that is not a scalar alike.
    /// </summary>
    private static string? Text(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var n) && n is YamlScalarNode s ? s.Value : null;

    /// <summary>
    /// "Door.Open(a, 3)" gives component "Door", method "Open" and arguments "a" and "3";
    /// "Door.Open()" gives none. Commas split even inside quotes, so an argument containing one
    /// needs the long form.
    /// </summary>
    private static bool ParseShort(string text, out string? component, out string? method, List<string> args)
    {
        component = method = null;
        var t = text.Trim();
        int paren = t.IndexOf('(');
        string head = paren < 0 ? t : t[..paren];
        if (paren >= 0)
        {
            if (!t.EndsWith(')'))
            {
                return false;
            }
            var inner = t[(paren + 1)..^1].Trim();
            if (inner.Length > 0)
            {
                args.AddRange(inner.Split(',').Select(a => a.Trim().Trim('"')));
            }
        }
        // The last dot splits the name, so "A.B.C" is component "A.B" and method "C". Both sides
        // must be non-empty: "Open", ".Open" and "Door." are refused.
        int dot = head.LastIndexOf('.');
        if (dot <= 0 || dot == head.Length - 1)
        {
            return false;
        }
        component = head[..dot];
        method = head[(dot + 1)..];
        return true;
    }
}
