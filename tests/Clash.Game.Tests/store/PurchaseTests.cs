/*
 * Drives real-money purchases through the manager and the local test store, from start-up to
 * grant, failure and restore. PurchaseSetup builds the scene, one step lets the store answer, Buy
 * starts a purchase and a further step delivers its outcome to the callback. Some tests skip the
 * store and hand events straight to the manager to reach cases such as a repeated transaction. The
 * purchase state and callbacks are static on MonetizationManager, and the balance starts at 100
 * gold, so one Gold500 purchase gives 600.
 */
using Clash.Engine.Core;
using Clash.Engine.Purchasing;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class PurchaseTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    private static BaseMonetizationSave Save => PurchaseSetup.Save;

    /// <summary>
    /// Keeps every answer in a list, so a callback that runs twice or not at all shows up.
    /// </summary>
    private sealed class Outcomes
    {
        public readonly List<(bool ok, string message)> Heard = new();
        public void Add(bool ok, string message) => Heard.Add((ok, message));
    }

    /// <summary>
    /// Returns before the outcome is known. The list fills later, when the world steps, so tests
    /// hold on to it and check it afterwards.
    /// </summary>
    private static Outcomes Buy(BaseProductData p)
    {
        var o = new Outcomes();
        p.Buy(o.Add);
        return o;
    }

    private IEnumerable<string> Errors => _w.Log.Texts(LogLevel.Error);

    [Fact]
    public void Start_up_registers_catalogued_products_and_logs_the_service_answer()
    {
        // The id prefix keeps it out of the catalogue, though the manager still has it in its
        // product list.
        var missing = PurchaseSetup.Product("uncatalogued", 5);
        var s = new PurchaseSetup(null, missing);
        Assert.Contains("[IAP_INIT]: Adding product gold_500 type Consumable", _w.Log.Texts());
        // Registration happens on activation, but the store's answer arrives only with the next
        // step.
        Assert.False(MonetizationManager.IsPurchasingInitialized);
        _w.Step();
        Assert.True(MonetizationManager.IsPurchasingInitialized);
        Assert.Contains("[IAP_INIT]: OnInitialized with 1 products", _w.Log.Texts());
        Assert.Same(s.Gold500, MonetizationManager.Products["gold_500"]);
        Assert.Same(s.Store, MonetizationManager.PurchaseService);
        Assert.False(MonetizationManager.Products.ContainsKey("uncatalogued"));
        Assert.Equal(new[] { (false, "[IAP_PURCHASE]: FAIL. Not purchasing product, either is not found or is not available for purchase.") }, Buy(missing).Heard);

        // Called directly, because the test store has just initialised successfully.
        s.Manager.OnInitializeFailed(PurchaseInitFailure.AppNotKnown);
        Assert.Contains("[IAP_INIT]: Fail. InitializationFailureReason:AppNotKnown", Errors);
    }

    [Fact]
    public void Texts_come_from_the_catalogue_until_the_store_answers()
    {
        var crownless = PurchaseSetup.Product("gold_empty_store_text", 1);
        var s = new PurchaseSetup(null, crownless);
        s.Store.Prompt = null;
        // Before the store answers, title and description come from the catalogue, and there is no
        // price to show.
        Assert.Equal(("Default gold_500", "About gold_500", "N/A"), (s.Gold500.GetTitle(), s.Gold500.GetDescription(), s.Gold500.GetPriceText()));
        _w.Step();
        // The listing gives a title and no description: the store's title, the catalogue's description.
        Assert.Equal(("Store gold_500", "About gold_500", "$1 (test)"), (s.Gold500.GetTitle(), s.Gold500.GetDescription(), s.Gold500.GetPriceText()));
        // Known to neither the catalogue nor the store, so the built-in fallback texts appear,
        // spelled as they are here.
        var unknown = PurchaseSetup.Product("nowhere", 1);
        Assert.Equal(("Unknow", "", "N/A"), (unknown.GetTitle(), unknown.GetDescription(), unknown.GetPriceText()));
    }

    [Fact]
    public void A_purchase_before_the_store_answered_fails_at_once_and_starts_nothing()
    {
        var s = new PurchaseSetup();
        // No step has run since the setup, so the store is not initialised. The answer comes
        // inside Buy, without waiting for a step.
        var o = Buy(s.Gold500);
        Assert.Equal(new[] { (false, "[IAP_PURCHASE]: FAIL. Not initialized.") }, o.Heard);
        Assert.Contains("[IAP_PURCHASE]: FAIL. Not initialized.", Errors);
        // The player was not asked, so the purchase did not get as far as the store's prompt.
        Assert.Empty(s.Prompt.Asked);
        Assert.False(MonetizationManager.IsPurchasePending);
    }

    [Fact]
    public void A_product_the_store_does_not_know_reports_not_found()
    {
        var s = new PurchaseSetup();
        _w.Step();
        // Made after the setup, so it is in neither the manager's list nor the catalogue, although
        // the store itself is ready.
        var stray = PurchaseSetup.Product("stray", 5);
        Assert.Equal(new[] { (false, "[IAP_PURCHASE]: FAIL. Not purchasing product, either is not found or is not available for purchase.") }, Buy(stray).Heard);
        Assert.Empty(s.Prompt.Asked);
    }

    [Fact]
    public void A_completed_purchase_grants_its_currency_and_items_in_order_and_answers_its_caller_once()
    {
        var s = new PurchaseSetup();
        _w.Step();
        var o = Buy(s.Gold500);
        Assert.Contains("[IAP_PURCHASE] Purchasing product asychronously: 'gold_500'", _w.Log.Texts());
        // Buy has only started the purchase; the caller hears nothing until the step below.
        Assert.True(MonetizationManager.IsPurchasePending);
        Assert.Empty(o.Heard);
        _w.Step();
        Assert.Equal(new[] { (true, "") }, o.Heard);
        // 100 at the start plus 500 granted. The items follow in the order the product lists them.
        Assert.Equal(600, Save.GetCurrency("gold"));
        Assert.Equal(new[] { "Sword", "Shield" }, Save.GetPurchasedItems().itemNames);
        Assert.False(MonetizationManager.IsPurchasePending);
        // The callback is dropped after use, so a later outcome cannot reach this caller.
        Assert.Null(MonetizationManager.PurchaseCallback);
    }

    [Fact]
    public void The_same_transaction_reported_again_pays_once_and_calls_nobody()
    {
        var s = new PurchaseSetup();
        _w.Step();
        var product = s.Store.WithId("gold_500")!;
        // Built by hand so that the same transaction id can be delivered twice.
        var e = new PurchaseEvent(product, "t-1", IsRestored: false);
        Assert.Equal(PurchaseProcessing.Complete, s.Manager.ProcessPurchase(e));
        // The repeat also returns Complete, which lets the store close the transaction, but it
        // adds no gold.
        Assert.Equal(PurchaseProcessing.Complete, s.Manager.ProcessPurchase(e));
        Assert.Equal(600, Save.GetCurrency("gold"));
        // Same product under a new id, so it counts as a new purchase: 600 + 500 = 1100.
        Assert.Equal(PurchaseProcessing.Complete, s.Manager.ProcessPurchase(e with { TransactionId = "t-2" }));
        Assert.Equal(1100, Save.GetCurrency("gold"));
        Assert.True(Save.IsTransactionGranted("t-1") && Save.IsTransactionGranted("t-2"));
    }

    [Fact]
    public void A_restored_purchase_records_its_items_only()
    {
        var crown = PurchaseSetup.Product("crown", 300, StoreSetup.Product<InGameProductData>("Crown", 0));
        var s = new PurchaseSetup(null, crown);
        _w.Step();
        // The product carries 300 gold and one item. Because the event is marked as restored, the
        // gold is held back and only the item is recorded.
        s.Manager.ProcessPurchase(new PurchaseEvent(s.Store.WithId("crown")!, "t-9", IsRestored: true));
        Assert.Equal(100, Save.GetCurrency("gold"));
        Assert.Equal(new[] { "Crown" }, Save.GetPurchasedItems().itemNames);
    }

    [Fact]
    public void Unknown_products_unknown_currencies_and_a_missing_product_are_errors_never_silent_successes()
    {
        // Mixes a currency the manager does not know with one it does, to show that one bad entry
        // does not stop the rest of the grant.
        var odd = new IapProductData
        {
            productId = "odd", items = new InGameProductData?[] { StoreSetup.Product<InGameProductData>("Gem", 0) },
            currencies = new InGameCurrency?[] { new() { id = "gems", amount = 5 }, new() { id = "gold", amount = 7 } },
        };
        var s = new PurchaseSetup(null, odd);
        _w.Step();

        var foreign = new StoreProduct(new PurchaseProductDefinition("foreign", PurchaseProductType.Consumable), "foreign", null, true);
        // Pending leaves the transaction open with the store, since nothing was granted for it.
        Assert.Equal(PurchaseProcessing.Pending, s.Manager.ProcessPurchase(new PurchaseEvent(foreign, "t-f", false)));
        Assert.Contains(Errors, l => l.StartsWith("[IAP_PURCHASE]: FAIL. Product: foreign is not a product of this game", StringComparison.Ordinal));

        var o = Buy(odd);
        _w.Step();
        Assert.Equal(new[] { (true, "") }, o.Heard);
        // 100 + 7: the gems are skipped and logged as an error, while the gold, the item and the
        // success answer still go through.
        Assert.Equal(107, Save.GetCurrency("gold"));
        Assert.Equal(new[] { "Gem" }, Save.GetPurchasedItems().itemNames);
        Assert.Contains(Errors, l => l.Contains("grants 5 of 'gems', which is not a known currency", StringComparison.Ordinal));

        var wait = Buy(s.Gold500);
        // The failure arrives without a product while a purchase is waiting. The caller must still
        // get an answer, and the pending state must end, or later buys would be blocked.
        s.Manager.OnPurchaseFailed(null, PurchaseFailure.Unknown);
        Assert.Equal(new[] { (false, "[IAP_PURCHASE]: FAIL. Product: (unknown), PurchaseFailureReason: Unknown") }, wait.Heard);
        Assert.False(MonetizationManager.IsPurchasePending);
    }

    [Fact]
    public void A_purchase_that_cannot_be_granted_now_stays_with_the_store()
    {
        var s = new PurchaseSetup();
        _w.Step();
        // With the list of granted transactions unreadable, the manager cannot tell whether this
        // one was already paid. It has to refuse, keep the balance and leave the damaged text as
        // it is.
        Clash.Engine.Settings.StoredSettings.SetString(VarnholdMonetizationSave.KeyGrantedTransactionsName, "{broken");
        var o = Buy(s.Gold500);
        _w.Step();
        Assert.False(o.Heard.Single().ok);
        Assert.Equal(100, Save.GetCurrency("gold"));
        Assert.Equal("{broken", Clash.Engine.Settings.StoredSettings.GetString(VarnholdMonetizationSave.KeyGrantedTransactionsName));
    }

    [Fact]
    public void A_second_buy_before_the_outcome_fails_at_once_and_each_caller_hears_its_own_outcome()
    {
        var s = new PurchaseSetup();
        // With no automatic answer the question stays open, which holds the first purchase pending
        // for as long as the test needs.
        s.Prompt.AutoAnswer = null;
        _w.Step();
        var first = Buy(s.Gold500);
        Assert.False(s.Gold500.CanBuy());
        var second = Buy(s.Gold500);
        // The refusal goes to the second caller's own callback and does not replace the one the
        // first caller is waiting on.
        Assert.Equal(new[] { (false, "[IAP_PURCHASE]: FAIL. Another purchase is still in progress.") }, second.Heard);
        Assert.Single(s.Prompt.Asked);
        // The player says no, and the next step reports it to the first caller as UserCancelled.
        s.Prompt.Answer(false);
        _w.Step();
        Assert.Equal(new[] { (false, "[IAP_PURCHASE]: FAIL. Product: gold_500, PurchaseFailureReason: UserCancelled") }, first.Heard);
        // Still one entry, so the second caller did not hear the first purchase's outcome as well.
        Assert.Single(second.Heard);
        Assert.True(s.Gold500.CanBuy());
        Assert.Equal(100, Save.GetCurrency("gold"));
    }

    /// <summary>
    /// In the expected lists, "restored crown" is added by the test when the item is owned again;
    /// the other entries are the callback's flag and message. "True " ends in a space because the
    /// message is empty. The Windows Store row expects no callback at all, and the last two rows
    /// expect a refusal.
    /// </summary>
    public static TheoryData<string, PurchasePlatformFamily, AppStoreKind, string[]> RestoreCases => new()
    {
        { "WSAPlayerX64", PurchasePlatformFamily.WindowsStore, AppStoreKind.WindowsStore, new[] { "restored crown" } },
        { "IPhonePlayer", PurchasePlatformFamily.Apple, AppStoreKind.Apple, new[] { "restored crown", "True " } },
        { "Android", PurchasePlatformFamily.Android, AppStoreKind.Samsung, new[] { "restored crown", "True " } },
        { "Android", PurchasePlatformFamily.Android, AppStoreKind.CloudMoolah, new[] { "restored crown", "True " } },
        { "Android", PurchasePlatformFamily.Android, AppStoreKind.GooglePlay,
            new[] { "False [IAP_RESTORE]: FAIL. Platform: Android is not a supported platform for the Quorrin restore button" } },
        { "LinuxDesktop", PurchasePlatformFamily.Desktop, AppStoreKind.None,
            new[] { "False [IAP_RESTORE]: FAIL. Platform: LinuxDesktop is not a supported platform for the Quorrin restore button" } },
    };

    [Theory]
    [MemberData(nameof(RestoreCases))]
    public void Restore_takes_the_path_of_the_platform(string name, PurchasePlatformFamily family, AppStoreKind store, string[] expected)
    {
        // The "crown" prefix makes the product non-consumable in the setup, so the store still has
        // it to restore after the purchase.
        var crown = PurchaseSetup.Product("crown", 300, StoreSetup.Product<InGameProductData>("Crown", 0));
        var s = new PurchaseSetup(new PurchasePlatform(name, family, store), crown);
        _w.Step();
        Buy(crown);
        _w.Step();
        Assert.Equal(400, Save.GetCurrency("gold"));
        // Clears the owned items but not the gold, so the balance of 400 (100 + 300) would reveal
        // a restore that pays again.
        Save.SetPurchasedItems(new BaseMonetizationSave.PurchasedItems()); // as on a new device

        var heard = new List<string>();
        MonetizationManager.RestoreCallback = (ok, message) => heard.Add($"{ok} {message}");
        s.Manager.RestorePurchases();
        _w.Step();
        // Put first whatever the real order was, so this checks that the item came back and not
        // when.
        if (Save.GetPurchasedItems().ContainsItem("Crown")) heard.Insert(0, "restored crown");
        Assert.Equal(expected, heard);
        Assert.Equal(400, Save.GetCurrency("gold")); // a restore pays nothing again
    }

    [Theory]
    [InlineData(RestoreTransactionIdState.NoTransactionToRestore, true, "")]
    [InlineData(RestoreTransactionIdState.RestoreSucceeded, true, "")]
    [InlineData(RestoreTransactionIdState.RestoreFailed, false, "[IAP_RESTORE]: FAIL. The store reported that the restore failed.")]
    [InlineData(RestoreTransactionIdState.NotKnown, false, "[IAP_RESTORE]: FAIL. The store cannot tell whether the restore worked.")]
    public void Restore_states_of_a_transaction_id_store(RestoreTransactionIdState state, bool ok, string message)
    {
        // Made only for its side effects: it puts an active manager in the world. No step is
        // needed, as the state is passed in directly below.
        new PurchaseSetup();
        var heard = new List<(bool, string)>();
        MonetizationManager.RestoreCallback = (o, m) => heard.Add((o, m));
        MonetizationManager.OnRestoreStateReceived(state);
        // Having nothing to restore counts as success, whereas a state the store cannot determine
        // counts as failure.
        Assert.Equal(new[] { (ok, message) }, heard);
        if (!ok) Assert.Contains(message, Errors);
        // The success cases carry an empty message, which must not be logged as an error line.
        Assert.DoesNotContain("", Errors);
    }

    [Fact]
    public void A_restore_before_the_store_answered_stops_at_the_failure_text()
    {
        var s = new PurchaseSetup(new PurchasePlatform("IPhonePlayer", PurchasePlatformFamily.Apple, AppStoreKind.Apple));
        var heard = new List<string>();
        MonetizationManager.RestoreCallback = (ok, message) => heard.Add($"{ok} {message}");
        // Asked before any step, so the store has not answered and the restore is refused.
        s.Manager.RestorePurchases();
        // These steps let the store finish starting. The single entry below shows that the refused
        // restore is not taken up again afterwards.
        _w.Step(3);
        Assert.Equal(new[] { "False [IAP_RESTORE]: FAIL. Not initialized." }, heard);
    }

    [Fact]
    public void A_restore_the_store_reports_as_failed_logs_its_reason()
    {
        var s = new PurchaseSetup(new PurchasePlatform("IPhonePlayer", PurchasePlatformFamily.Apple, AppStoreKind.Apple));
        _w.Step();
        // Set after the store is ready, so the failure comes from the restore itself and not from
        // initialisation.
        s.Store.FailRestores = true;
        var heard = new List<string>();
        MonetizationManager.RestoreCallback = (ok, message) => heard.Add($"{ok} {message}");
        s.Manager.RestorePurchases();
        _w.Step();
        // The reason goes to the callback, and the same text must appear in the error log.
        Assert.Equal(new[] { "False [IAP_RESTORE]: FAIL. The store reported that the restore failed." }, heard);
        Assert.Contains("[IAP_RESTORE]: FAIL. The store reported that the restore failed.", Errors);
    }
}
