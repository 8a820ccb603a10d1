/*
 * Builds store objects for tests: a live monetization manager with its currencies, and products
 * priced in one of them. The default currency of a product has the same id as the one the manager
 * registers, so the two fit together without extra arguments.
 */
using Clash.Engine.Core;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public static class StoreSetup
{
    /// <summary>A live monetization manager with a "gold" currency (start 100, symbol "G").</summary>
    public static MonetizationManager Manager(int startAmount = 100, params InGameCurrencySetting[] more)
    {
        var o = new SceneObject("Store");
        // Kept inactive until the currencies are listed, so the manager never becomes active with
        // an empty list.
        o.SetActive(false);
        var m = o.AddComponent<MonetizationManager>();
        m.currencies.Add(new InGameCurrencySetting { id = "gold", startAmount = startAmount, name = "Gold", symbol = "G" });
        m.currencies.AddRange(more);
        o.SetActive(true);
        return m;
    }

    public static T Product<T>(string name, int amount, string currency = "gold", bool once = false) where T : InGameProductData, new()
    {
        var p = new T { price = new InGameCurrency { id = currency, amount = amount }, canBuyOnlyOnce = once, title = name };
        p.Name = name;
        return p;
    }
}
