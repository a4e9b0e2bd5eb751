using Emberwake.Host;

namespace Emberwake.Game.Dialog;

/// <summary>The confirm input as dialogs and field objects read it: keyboard, gamepad or the on-screen button.</summary>
internal static class ConfirmInput
{
    /// <summary>The object is shown with every object above it.</summary>
    public static bool IsOpen(Emberwake.Host.Objects.Entity? e) => e is { IsShown: true };
}
