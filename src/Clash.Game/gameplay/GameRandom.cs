using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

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
