using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

/// <summary>The game's shared random generator: one source per world, so a test can script one peer's draws.</summary>
public static class GameRandom
{
    private static readonly PerWorld<IRandomSource> Slot = new();
    private static IRandomSource _default = new SystemRandomSource();
    private static int? _seed;

    /// <summary>When set, every world that was given no source draws from a generator of its own started from this
    /// seed, so the same steps repeat the same draws; unset, such worlds share one unpredictable generator.</summary>
    public static int? Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _default = new SystemRandomSource(value is { } s ? new Random(s) : null);
        }
    }

    /// <summary>The current world's source (the shared default when none was set or no world is running).</summary>
    public static IRandomSource Source
    {
        get
        {
            if (Slot.Value is { } own) return own;
            if (_seed is not { } seed || World.CurrentOrNull is null) return _default;
            // Made on the first draw, so a world's draws do not depend on what other worlds drew before.
            var made = new SystemRandomSource(new Random(seed));
            Slot.Value = made;
            return made;
        }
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
