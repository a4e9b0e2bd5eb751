using System.Runtime.CompilerServices;
using Emberwake.Game.Core;

namespace Emberwake.Tests.Support;

internal static class TestAssembly
{
    // Host tests may run before anything touches the game, yet their hosts take the game's
    // action table; running the game's module set-up first puts it in place.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => RuntimeHelpers.RunModuleConstructor(typeof(GameInput).Module.ModuleHandle);
}
