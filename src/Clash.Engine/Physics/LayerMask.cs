/*
 * Packs layer numbers into an int, one bit each, and tests for them.
 */
using Clash.Engine.Core;

namespace Clash.Engine.Physics;

/// <summary>Bit masks over the 32 physics layers.</summary>
public static class LayerMask
{
    public const int All = -1;

    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or > 31) { Log.Error($"Layer {l} is outside 0-31: left out of the mask"); continue; }
            mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// Without the range check, layer 32 would match layer 0, since C# wraps int shift counts at
    /// 32.
    /// </summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}
