namespace Clash.Game.Gameplay;

/// <summary>Draws one key of a key-to-weight table with a chance proportional to its weight.</summary>
public sealed class WeightedPicker<K> where K : notnull
{
    private static Comparison<KeyValuePair<K, int>>? _compareWeights;

    private readonly IDictionary<K, int> _weights;
    private readonly IRandomSource? _random;

    /// <summary>Extra weight of drawing nothing.</summary>
    public int noneWeight;

    internal WeightedPicker(IDictionary<K, int> weights, IRandomSource? random)
    {
        _weights = weights;
        _random = random;
    }

    // Without a source of its own it draws from the world's, so a seeded world repeats its picks.
    private IRandomSource Random => _random ?? GameRandom.Source;

    private static Comparison<KeyValuePair<K, int>> CompareWeights =>
        _compareWeights ??= (a, b) => Weight(a.Value).CompareTo(Weight(b.Value));

    // Negative weights are outside the table's contract; they count as never drawn.
    private static int Weight(int w) => w < 0 ? 0 : w;

    /// <summary>The pairs in ascending order of weight.</summary>
    public List<KeyValuePair<K, int>> SortByWeight()
    {
        var list = _weights.ToList();
        list.Sort(CompareWeights);
        return list;
    }

    /// <summary>One key drawn by weight; default when the table is empty or the none-weight was drawn.</summary>
    public K? Pick()
    {
        var sorted = SortByWeight();
        if (sorted.Count == 0) return default;
        long total = 0;
        foreach (var p in sorted) total += Weight(p.Value);
        var none = Math.Max(0, noneWeight);
        var range = total + none;
        var r = range <= 0 ? 0 : Random.Range(0, (int)Math.Min(range, int.MaxValue));
        if (none > 0 && r >= total) return default;
        var result = sorted[^1].Key;
        foreach (var p in sorted)
        {
            var w = Weight(p.Value);
            if (r < w) return p.Key;
            r -= w;
        }
        return result;
    }
}
