using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberwake.Host.Objects;

/// <summary>
/// A frame's steps visit thousands of small objects spread over the heap, which the drawing of the
/// previous frame has pushed out of the caches. Asking for the components a few steps ahead, and for
/// their entities once the components have arrived, lets those loads overlap instead of each step
/// waiting for its own.
/// </summary>
internal static class StepPrefetch
{
    private const int ComponentAhead = 32;
    private const int EntityAhead = 16;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Ahead(List<Component> steps, int i, int n)
    {
        if (!CacheHint.IsSupported)
        {
            return;
        }
        var items = CollectionsMarshal.AsSpan(steps);
        int far = i + ComponentAhead, near = i + EntityAhead;
        if (far < n && far < items.Length)
        {
            if (items[far] is { } ahead)
            {
                byte* c = AddressOf(ahead);
                CacheHint.Load(c);
                CacheHint.Load(c + 56);
            }
        }
        if (near < n && near < items.Length)
        {
            // A hint must never throw: a failure here would be blamed on the step being run.
            items[near]?.Entity?.PrefetchTransform();
        }
    }

    /// <summary>Where the object is now; only ever used as a hint, so a collection moving it does no harm.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe byte* AddressOf(object o) => *(byte**)Unsafe.AsPointer(ref o);
}
