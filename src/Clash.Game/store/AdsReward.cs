namespace Clash.Game.Store;

/// <summary>One possible reward of a watched rewarded ad; drawn by its weight. Kept by reference in the reward table.</summary>
public sealed class AdsReward
{
    public InGameCurrency?[] currencies = Array.Empty<InGameCurrency?>();
    public InGameProductData?[] items = Array.Empty<InGameProductData?>();
    public int randomWeight;
}
