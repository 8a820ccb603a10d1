using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Store;

// Ads as the screens reach them: readiness, rewarded and placement ads, and the grant of a watched rewarded ad.
public sealed partial class MonetizationManager
{
    public const string NotEnabledWarning = "Cannot show advertisement, Vantor Ads is not enabled";

    private static readonly PerWorldCollection<Dictionary<AdsReward, int>> AdsRewardsSlot = new();

    /// <summary>What a watched rewarded ad may grant, each with its weight.</summary>
    public AdsReward?[] adsRewards = Array.Empty<AdsReward?>();

    /// <summary>Reward records (by reference) to their weights; filled at start-up.</summary>
    public static Dictionary<AdsReward, int> AdsRewards => AdsRewardsSlot.Value;

    /// <summary>True when a network has a rewarded ad loaded; every placement is served alike.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter",
        Justification = "Buttons name their placement; the networks serve every placement alike")]
    public static bool IsAdsReady(string? placement) => InterstitialIntegration.IsRewardedReady();

    /// <summary>Shows a rewarded ad; a watched one grants one ad reward. <paramref name="callback"/> hears the outcome
    /// once (NotReady at once when no ad is loaded).</summary>
    public static void ShowRewardedAd(Action<ShowAdResult>? callback) =>
        InterstitialIntegration.ShowRewarded(callback, grantReward: true);

    /// <summary>A placement ad whose outcome the caller rewards itself (the HUD's respawn); NotReady, with a warning,
    /// only when no ad is ready.</summary>
    public static void ShowAd(string? placement, Action<ShowAdResult>? callback = null) =>
        InterstitialIntegration.ShowPlacementAd(placement ?? "", callback);

    private void InitAdsRewards()
    {
        var table = AdsRewards;
        for (int i = 0; i < adsRewards.Length; i++)
        {
            var reward = adsRewards[i];
            if (reward is null) { Log.Error($"{Name}: adsRewards[{i}] is not set; skipped."); continue; }
            table[reward] = reward.randomWeight;
        }
    }

    /// <summary>Grants one reward drawn by weight into the save.</summary>
    public static void RewardedAdEnd()
    {
        var table = AdsRewards;
        // A draw over nothing, or over weights that are all zero, would hand out an arbitrary entry.
        if (!table.Values.Any(w => w > 0))
        {
            Log.Error("No ad reward can be drawn: the reward list is empty or all its weights are 0; nothing granted.");
            return;
        }
        var reward = WeightedPickerFactory.Create(table).Pick();
        var save = Save;
        if (reward is null || save is null)
        {
            if (save is null) Log.Error("Cannot grant the ad reward: no monetization manager is running.");
            return;
        }
        foreach (var c in reward.currencies)
            if (c is not null) save.AddCurrency(c.id, c.amount);
        foreach (var item in reward.items)
            if (item is not null) save.AddPurchasedItem(item.GetId());
        Log.Info("Ad reward granted: " + Describe(reward));
    }

    private static string Describe(AdsReward reward)
    {
        var parts = reward.currencies.Where(c => c is not null).Select(c => $"{c!.amount} {c.id}")
            .Concat(reward.items.Where(i => i is not null).Select(i => i!.GetId()));
        var text = string.Join(", ", parts);
        return text.Length == 0 ? "nothing" : text;
    }
}
