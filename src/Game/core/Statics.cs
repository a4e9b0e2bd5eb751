using System.Reflection;
using System.Runtime.CompilerServices;
using Emberwake.Host;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Core;

/// <summary>
/// Every controller keeps one static <c>instance</c>. A new host starts with all of them empty, so
/// nothing from one game (or one test) leaks into the next.
/// </summary>
internal static class Statics
{
    private static readonly FieldInfo[] instanceFields = typeof(Statics).Assembly.GetTypes()
        .Select(t => t.GetField("instance", BindingFlags.Public | BindingFlags.Static))
        .Where(f => f != null && !f.FieldType.IsValueType)
        .Select(f => f!)
        .ToArray();

    // Hosts are made by tests and tools that never call into the game first, so the hook has to
    // be in place as soon as the game's code is loaded.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => GameHost.HostCreated += _ => Reset();

    public static void Reset()
    {
        foreach (var f in instanceFields)
        {
            f.SetValue(null, null);
        }
    }

    /// <summary>Empties every <c>instance</c> that points at a component of this object or below it.</summary>
    public static void ClearInside(Entity root)
    {
        foreach (var f in instanceFields)
        {
            if (f.GetValue(null) is Component c && c.Entity?.IsInside(root) == true)
            {
                f.SetValue(null, null);
            }
        }
    }
}
