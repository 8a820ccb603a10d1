using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

/// <summary>A uniform random source; tests inject scripted ones.</summary>
public interface IRandomSource
{
    /// <summary>Integer in [minInclusive, maxExclusive); callers never pass an empty range.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>Float in [minInclusive, maxInclusive].</summary>
    float Range(float minInclusive, float maxInclusive);
}

/// <summary>Random source over <see cref="Random"/>; safe to share between the threads of several worlds.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;
    public SystemRandomSource(Random? random = null) { _random = random ?? Random.Shared; }

    public int Range(int minInclusive, int maxExclusive)
    {
        lock (_random) return _random.Next(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        double d;
        lock (_random) d = _random.NextDouble();
        // Scale a little past 1 so the upper end can be reached.
        var t = MathF.Min(1f, (float)d * 1.0000001f);
        return minInclusive + (maxInclusive - minInclusive) * t;
    }
}

/// <summary>The game's shared random generator: one source per world, so a test can script one peer's draws.</summary>
public static class GameRandom
{
    private static readonly PerWorld<IRandomSource> Slot = new();
    private static readonly IRandomSource Default = new SystemRandomSource();

    /// <summary>The current world's source (the shared default when none was set or no world is running).</summary>
    public static IRandomSource Source
    {
        get => Slot.Value ?? Default;
        set => Slot.Value = value;
    }

    /// <summary>Integer in [minInclusive, maxExclusive); an empty range gives <paramref name="minInclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Source.Range(minInclusive, maxExclusive);

    /// <summary>Float in [minInclusive, maxInclusive]; a reversed range is swapped.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        return minInclusive == maxInclusive ? minInclusive : Source.Range(minInclusive, maxInclusive);
    }
}
