using System.Collections.Concurrent;
using System.Reflection;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Screens;

/// <summary>Ends persistent objects so that the next main-objects loader makes fresh ones.</summary>
internal static class PersistentObjects
{
    private static readonly ConcurrentDictionary<Type, FieldInfo?> instanceFields = new();

    /// <summary>
    /// Destroys the object at the end of the frame and empties at once every controller
    /// <c>instance</c> that points into it: the loader creates only what is missing, and a
    /// reference to a dying object would count as present.
    /// </summary>
    public static void Destroy(Component? owner)
    {
        if (owner == null)
        {
            return;
        }
        var e = owner.Entity;
        foreach (var x in e.SelfAndDescendants())
        {
            foreach (var c in x.Components)
            {
                var field = instanceFields.GetOrAdd(c.GetType(), static t => t.GetField("instance", BindingFlags.Public | BindingFlags.Static));
                if (field != null && ReferenceEquals(field.GetValue(null), c))
                {
                    field.SetValue(null, null);
                }
            }
        }
        e.Host.Destroy(e);
    }
}
