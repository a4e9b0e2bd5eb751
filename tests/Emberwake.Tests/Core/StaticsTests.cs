/*
 * Searches the game assembly for types with a public static reference-type field called instance
 * and requires Statics.Controllers to name exactly those, so a new singleton must be listed there.
 */
using System.Reflection;
using Emberwake.Game.Core;

namespace Emberwake.Tests.Core;

public sealed class StaticsTests
{
    [Fact]
    public void Every_type_with_a_static_instance_is_in_the_list_a_new_host_empties()
    {
        var found = typeof(Statics).Assembly.GetTypes()
            .Where(t => t.GetField("instance", BindingFlags.Public | BindingFlags.Static) is { FieldType.IsValueType: false })
            .Select(t => t.FullName)
            .Order(StringComparer.Ordinal);

        Assert.Equal(found, Statics.Controllers.Select(t => t.FullName).Order(StringComparer.Ordinal));
    }
}
