/*
 * Builds the store scene that the real-money purchase tests share. The constructor fills a
 * catalogue and a store listing from the products, registers the test store as the world's
 * purchase service and then activates a manager that uses them. A world must be current before it
 * runs. The store has not answered when the constructor returns, so a test has to step the world
 * once before buying.
 */
using Clash.Engine.Core;
using Clash.Engine.Purchasing;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

/// <summary>A monetization manager with a "gold" currency, real-money products and the local test store playing
/// <paramref name="platform"/>, with a scripted prompt; the world is the test's current one.</summary>
public sealed class PurchaseSetup
{
    public readonly ScriptedTestStorePrompt Prompt = new() { AutoAnswer = true };
    public readonly LocalTestStore Store;
    public readonly MonetizationManager Manager;
    public readonly IapProductData Gold500;

    public PurchaseSetup(PurchasePlatform? platform = null, params IapProductData[] more)
    {
        var catalog = new PurchaseCatalog();
        var listing = new TestStoreListing();
        Gold500 = Product("gold_500", 500, StoreSetup.Product<InGameProductData>("Sword", 0), StoreSetup.Product<InGameProductData>("Shield", 0));
        // A product whose id starts with "uncatalogued" is left out of the catalogue.
        foreach (var p in more.Prepend(Gold500).Where(p => !p.productId.StartsWith("uncatalogued", StringComparison.Ordinal)))
        {
            // Ids that start with "crown" become non-consumable, the kind the restore tests need.
            // The listing entry below leaves out the description on purpose, so a test can see the
            // catalogue's text fill in.
            catalog.products.Add(new PurchaseCatalogItem
            {
                id = p.productId, type = p.productId.StartsWith("crown", StringComparison.Ordinal) ? PurchaseProductType.NonConsumable : PurchaseProductType.Consumable,
                defaultDescription = new PurchaseCatalogText { title = "Default " + p.productId, description = "About " + p.productId },
            });
            listing.products.Add(new TestStoreListingEntry { productId = p.productId, title = "Store " + p.productId, priceText = "$1 (test)" });
        }
        Store = new LocalTestStore(listing, null, platform) { Prompt = Prompt };
        // Has to be registered before the manager is activated, which then takes this store as its
        // purchase service.
        World.Current.SetService<IPurchaseService>(Store);
        var o = new SceneObject("Store");
        // Kept inactive so that the manager does not start before its currencies, catalogue and
        // products are set.
        o.SetActive(false);
        Manager = o.AddComponent<MonetizationManager>();
        Manager.currencies.Add(new InGameCurrencySetting { id = "gold", startAmount = 100, name = "Gold", symbol = "G" });
        Manager.purchaseCatalog = catalog;
        Manager.products.Add(Gold500);
        // Takes the uncatalogued products too, so the manager can hold a product the store has not
        // heard of.
        Manager.products.AddRange(more);
        o.SetActive(true);
    }

    public static IapProductData Product(string id, int gold, params InGameProductData[] items) => new()
    {
        productId = id, currencies = new InGameCurrency?[] { new() { id = "gold", amount = gold } }, items = items,
    };

    public static BaseMonetizationSave Save => MonetizationManager.Save!;
}
