namespace Clash.Game.Gameplay;

public static class WeightedPickerFactory
{
    /// <summary>A picker over <paramref name="weights"/> itself (not a copy): later changes show in later draws.</summary>
    public static WeightedPicker<K> Create<K>(IDictionary<K, int> weights) where K : notnull => new(weights, null);

    /// <summary>Same, drawing from <paramref name="random"/>.</summary>
    public static WeightedPicker<K> Create<K>(IDictionary<K, int> weights, IRandomSource random) where K : notnull => new(weights, random);
}
