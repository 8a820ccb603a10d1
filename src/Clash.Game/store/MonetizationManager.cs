using Clash.Engine.Core;
using Clash.Engine.Purchasing;
using Clash.Game.Network;

namespace Clash.Game.Store;

/// <summary>
/// The single store manager of the run: the currency kinds, the way to the player's save, the real-money
/// products sold through the purchase service (MonetizationManager.Purchasing.cs) and the ad rewards
/// (MonetizationManager.Ads.cs).
/// </summary>
public sealed partial class MonetizationManager : Component, IPurchaseListener
{
    private static readonly PerWorld<MonetizationManager> SingletonSlot = new();
    private static readonly PerWorldCollection<Dictionary<string, InGameCurrencySetting>> CurrenciesSlot = new();

    public List<InGameCurrencySetting?> currencies = new();
    /// <summary>The real-money products offered through the purchase service.</summary>
    public List<IapProductData?> products = new();
    /// <summary>The app's purchase catalogue: ids, kinds, store ids and default texts of the real-money products.</summary>
    public PurchaseCatalog? purchaseCatalog;
    /// <summary>What the local test store sells, when no other purchase service is set.</summary>
    public TestStoreListing? testStoreListing;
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
        InitializePurchasing();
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
