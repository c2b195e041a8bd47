using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Brinewake.Engine;

/// <summary>
/// Asks the processor to start fetching an object a few iterations before a frame loop reaches it.
/// A crowd's components are spread over far more memory than the caches hold, and a loop that
/// meets each one cold waits for every miss in turn; fetched ahead, the misses overlap. Only a
/// hint: it reads nothing and changes nothing, the address may be stale if the collector has just
/// moved the object, and a prefetch never faults.
/// </summary>
public static class Prefetch
{
    // PERF: fetching ahead took the 20,000-creature step from 12.75 to 10.68 ms (bench/README.md,
    // "Fetching ahead in large worlds"); re-measure the default scene and 1,000 creatures before moving this.
    /// <summary>
    /// Below this many items a loop's objects stay in the caches from frame to frame, and fetching
    /// ahead only costs (measured: the default scene and 1,000 creatures were slower with it).
    /// </summary>
    public const int From = 10_000;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Lines(object? o, int lines)
    {
        if (!Sse.IsSupported || o == null) return;
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.As<Fields>(o).First);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }

    // Any object's fields begin where this one's first field does; it is never read or written.
    private sealed class Fields
    {
#pragma warning disable CS0649
        public byte First;
#pragma warning restore CS0649
    }
}
