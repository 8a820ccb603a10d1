using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Clash.Engine.Core;

/// <summary>
/// Asks the processor to start loading an object's first bytes while other work goes on. Loops over thousands of
/// components or bodies otherwise wait for memory at each one in turn: a crowd's objects are seldom still in the
/// cache when the next pass of a frame comes back to them. A hint only: it changes no value, and an object the
/// collector has moved meanwhile costs nothing but the wasted load.
/// </summary>
internal static class CacheAhead
{
    /// <summary>How many items ahead of the one being worked on a loop asks for.</summary>
    public const int Distance = 6;

    /// <summary>The first 128 bytes of <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o) => Lines(o, 2);

    /// <summary>The first 256 bytes of <paramref name="o"/>: a fighter's step reads fields all through its object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void LargeObject(object? o) => Lines(o, 4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Lines(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int k = 0; k < lines; k++) Sse.Prefetch0(p + 64 * k);
    }
}
