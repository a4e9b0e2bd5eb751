using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Emberwake.Host;

/// <summary>
/// Asks the processor to start fetching memory that is about to be read. A hint only: it changes no
/// result, and on processors without such an instruction it does nothing.
/// </summary>
internal static class CacheHint
{
    public static bool IsSupported => Sse.IsSupported;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load<T>(ref T slot) => Load(Unsafe.AsPointer(ref slot));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load(void* address)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(address);
        }
    }
}
