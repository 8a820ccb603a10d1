namespace Clash.Game.Gameplay;

/// <summary>A level curve: rises from <see cref="minValue"/> at level 1 to <see cref="maxValue"/> at the maximum level.</summary>
public sealed class IntAttribute
{
    public int minValue;
    public int maxValue;
    public float growth;

    public int Calculate(int level, int maxLevel)
    {
        var m = maxLevel < 1 ? 1 : maxLevel;
        // No span to divide: every level is the first.
        if (m < 2) return minValue;
        var l = level < 1 ? 1 : level;
        if (l > m) l = m;
        var f = (float)(l - 1) / (float)(m - 1);
        var p = MathF.Pow(f, growth);
        var v = p * (float)unchecked(maxValue - minValue);
        return minValue + (int)MathF.Ceiling(v);
    }
}
