using Emberwake.Game.Core;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Screens;

/// <summary>Ends persistent objects so that the next main-objects loader makes fresh ones.</summary>
internal static class PersistentObjects
{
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
        Statics.ClearInside(e);
        e.Host.Destroy(e);
    }
}
