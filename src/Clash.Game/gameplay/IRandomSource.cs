namespace Clash.Game.Gameplay;

/// <summary>A uniform random source; tests inject scripted ones.</summary>
public interface IRandomSource
{
    /// <summary>Integer in [minInclusive, maxExclusive); callers never pass an empty range.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>Float in [minInclusive, maxInclusive].</summary>
    float Range(float minInclusive, float maxInclusive);
}
