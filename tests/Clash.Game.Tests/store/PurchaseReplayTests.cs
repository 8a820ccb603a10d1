using Clash.Engine.Core;
using Clash.Engine.Purchasing;
using Clash.Engine.Settings;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

/// <summary>A purchase the test store offers again at the next start, with the settings and the ledger on disk.</summary>
public sealed class PurchaseReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clash-replay-").FullName;

    public PurchaseReplayTests() { Log.Console = false; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One run of the program: a world on the folder's settings, a manager selling 500 gold through the
    /// local test store (its ledger in the same folder), the player saying Buy to every question.</summary>
    private int Run(Action<MonetizationManager, IapProductData, World> play)
    {
        using var world = new World("run");
        SettingsStore.Open(_dir).Attach(world);
        using var _ = world.Enter();
        var catalog = new PurchaseCatalog { products = { new PurchaseCatalogItem { id = "gold_500" } } };
        var listing = new TestStoreListing { products = { new TestStoreListingEntry { productId = "gold_500", title = "500 Gold", priceText = "$1 (test)" } } };
        world.SetService<ITestStorePrompt>(new ScriptedTestStorePrompt { AutoAnswer = true });
        var product = PurchaseSetup.Product("gold_500", 500);
        var o = new SceneObject("Store");
        o.SetActive(false);
        var manager = o.AddComponent<MonetizationManager>();
        manager.currencies.Add(new InGameCurrencySetting { id = "gold", startAmount = 100 });
        manager.purchaseCatalog = catalog;
        manager.testStoreListing = listing;
        manager.products.Add(product);
        o.SetActive(true);
        world.Step(0.02f);
        play(manager, product, world);
        return MonetizationManager.Save!.GetCurrency("gold");
    }

    private string LedgerPath => Path.Combine(_dir, LocalTestStore.LedgerFileName);

    [Fact]
    public void A_granted_purchase_the_store_offers_again_after_a_crash_pays_once()
    {
        Assert.Equal(600, Run((_, product, world) =>
        {
            product.Buy(null);
            world.Step(0.02f);
            world.Step(0.02f);
        }));
        // As if the program stopped after the grant reached the disk and before the store closed the transaction.
        File.WriteAllText(LedgerPath, File.ReadAllText(LedgerPath).Replace("\"Complete\"", "\"Pending\""));

        Assert.Equal(600, Run((_, _, world) => world.Step(0.02f)));
        Assert.Contains("\"Complete\"", File.ReadAllText(LedgerPath));
    }

    [Fact]
    public void A_purchase_approved_but_not_granted_is_granted_at_the_next_start()
    {
        // The store approved it and the program stopped before the grant.
        File.WriteAllText(LedgerPath, """
            { "version": 1, "transactions": [
              { "transactionId": "test-1", "productId": "gold_500", "type": "Consumable", "state": "Pending", "time": "" } ] }
            """);
        Assert.Equal(600, Run((_, _, world) => world.Step(0.02f)));
        Assert.Contains("\"Complete\"", File.ReadAllText(LedgerPath));
        Assert.Equal(600, Run((_, _, world) => world.Step(0.02f)));
    }
}
