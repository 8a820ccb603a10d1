using Clash.Engine.Core;
using Clash.Game.Network;

namespace Clash.Game.Store;

/// <summary>
/// The single store manager of the run: the currency kinds, the ad rewards and the way to the player's save.
/// Real-money purchases come with the store screens and are not part of this class yet.
/// </summary>
public sealed partial class MonetizationManager : Component
{
    private static readonly PerWorld<MonetizationManager> SingletonSlot = new();
    private static readonly PerWorldCollection<Dictionary<string, InGameCurrencySetting>> CurrenciesSlot = new();

    public List<InGameCurrencySetting?> currencies = new();
    public string rewardVideoPlacement = "rewardedVideo";

    private BaseMonetizationSave? save;

    /// <summary>The live manager of the running world, or none.</summary>
    public static MonetizationManager? Singleton => SingletonSlot.Value.OrNull();

    /// <summary>Currency kinds by id; a known currency is a key of this table. Empty outside a world.</summary>
    public static Dictionary<string, InGameCurrencySetting> Currencies => CurrenciesSlot.Value;

    /// <summary>The save on the manager's object, a plain save added on first use when there is none; none without a live manager.</summary>
    public static BaseMonetizationSave? Save
    {
        get
        {
            var manager = Singleton;
            if (manager is null) return null;
            if (manager.save.IsAlive()) return manager.save;
            manager.save = manager.GetComponent<BaseMonetizationSave>() ?? manager.SceneObject.AddComponent<VarnholdMonetizationSave>();
            return manager.save;
        }
    }

    protected override void OnCreate()
    {
        if (Singleton is not null && Singleton != this)
        {
            Destroy(SceneObject);
            return;
        }
        SingletonSlot.Value = this;
        SceneObject.SurviveSceneLoads();
        InitCurrencies();
        Log.Info("Ads are served by the ad-network integration (local test ad services in this build).");
        InitAdsRewards();
    }

    private void InitCurrencies()
    {
        var table = Currencies;
        for (int i = 0; i < currencies.Count; i++)
        {
            var c = currencies[i];
            if (c is null || string.IsNullOrEmpty(c.id))
            {
                Log.Error($"{Name}: currencies[{i}] has no id; skipped.");
                continue;
            }
            table[c.id] = c;
        }
    }
}
