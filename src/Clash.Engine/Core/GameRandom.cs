namespace Clash.Engine;

/// <summary>The engine's random generator, one per world so tests can seed a peer.</summary>
public static class GameRandom
{
    private static readonly PerWorld<Random> Slot = new();
    private static readonly Random Fallback = new();

    public static Random Source
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w is null) return Fallback;
            var r = Slot.Value;
            if (r is null) { r = new Random(); Slot.Value = r; }
            return r;
        }
    }

    /// <summary>Replaces the current world's generator (tests).</summary>
    public static void Seed(int seed) => Slot.Value = new Random(seed);

    /// <summary>Integer in [min, max); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    /// <summary>Float in [0, 1].</summary>
    public static float Value => (float)Source.NextDouble();
}
