namespace Clash.Game.Gameplay;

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
