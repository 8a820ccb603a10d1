/*
 * Checks the local test store from start to restore, including the ledger file it keeps between
 * runs. Start builds a store and a recording listener; Buy then raises a question at the scripted
 * prompt, and the outcome reaches the listener in a later world step, so tests step before they
 * read its calls. The world, the prompt and the directory are shared by the stores of one test,
 * which lets a second Start play the next run of the program. The test framework makes a new
 * instance for each case, so cases do not see each other's ledger.
 */
using System.Text.Json;
using Clash.Engine.Core;
using Clash.Engine.Purchasing;

namespace Clash.Engine.Tests.Purchasing;

public sealed class LocalTestStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("clash-test-store-").FullName;
    private readonly World _world = new("test-store");
    private readonly LogCapture _log;
    private readonly ScriptedTestStorePrompt _prompt = new();

    public LocalTestStoreTests()
    {
        // A static switch, so it reaches beyond this instance; the tests read log lines from the
        // capture instead.
        Log.Console = false;
        _log = _world.CaptureLog();
    }

    public void Dispose()
    {
        // The world goes first, so that nothing in it works on the directory while that is
        // deleted. A file still held open only leaves a temporary directory behind and does not
        // fail the test.
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly PurchaseProductDefinition Coins = new("coins_500", PurchaseProductType.Consumable);
    /// <summary>
    /// The one product with an id of its own for this store, so a test can tell the store's id,
    /// crown_test, from the game's id, crown.
    /// </summary>
    private static readonly PurchaseProductDefinition Crown = new("crown", PurchaseProductType.NonConsumable,
        new Dictionary<string, IReadOnlyList<string>> { ["crown_test"] = new[] { LocalTestStore.StoreName } });
    /// <summary>
    /// Passed to the store but absent from the listing below, which makes it a known product that
    /// cannot be bought.
    /// </summary>
    private static readonly PurchaseProductDefinition Unlisted = new("unlisted", PurchaseProductType.Consumable);

    private static TestStoreListing Listing() => new()
    {
        products =
        {
            new TestStoreListingEntry { productId = "coins_500", title = "500 Coins", description = "A bag", priceText = "$0.99" },
            new TestStoreListingEntry { productId = "crown", title = "Crown", priceText = "$4.99" },
        },
    };

    /// <summary>
    /// Initialize only begins the start: the listener hears nothing until the next Step. Calling
    /// this twice in a test gives two stores over the same ledger, each with its own listener.
    /// </summary>
    private (LocalTestStore store, RecordingPurchaseListener listener) Start(string? dir = "", PurchasePlatform? platform = null)
    {
        var store = new LocalTestStore(Listing(), dir == "" ? _dir : dir, platform) { Prompt = _prompt };
        var listener = new RecordingPurchaseListener();
        using (_world.Enter()) store.Initialize(listener, new[] { Coins, Crown, Unlisted });
        return (store, listener);
    }

    private void Step(int frames = 1) { for (int i = 0; i < frames; i++) _world.Step(1f / 60f); }

    /// <summary>
    /// The id must be one the store was started with, listed or not. With a prompt that does not
    /// answer by itself, the purchase stays open until Answer is called.
    /// </summary>
    private void Buy(LocalTestStore store, string id)
    {
        using (_world.Enter()) store.InitiatePurchase(store.WithId(id)!);
    }

    /// <summary>
    /// Reads the ledger from disk, not from the store, so it shows what the next run would find.
    /// The result has one text per transaction in file order, such as "coins_500 Pending", and the
    /// call throws if no ledger has been written.
    /// </summary>
    private string[] LedgerStates() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, LocalTestStore.LedgerFileName))).RootElement
            .GetProperty("transactions").EnumerateArray()
            .Select(t => t.GetProperty("productId").GetString() + " " + t.GetProperty("state").GetString()).ToArray();

    [Fact]
    public void Starts_on_a_later_frame_with_the_listing_texts_and_its_own_store_ids()
    {
        var (store, listener) = Start();
        Assert.Empty(listener.Calls);
        Step();
        // The count covers the products passed in, not those for sale: the unlisted one is
        // included, without texts and not available.
        Assert.Equal(new[] { "initialized 3" }, listener.Calls);
        var coins = store.WithId("coins_500")!;
        Assert.Equal(new StoreProductTexts("500 Coins", "A bag", "$0.99"), coins.Texts);
        Assert.True(coins.AvailableToPurchase);
        Assert.Equal("crown_test", store.WithId("crown")!.StoreSpecificId);
        Assert.Null(store.WithId("unlisted")!.Texts);
        Assert.False(store.WithId("unlisted")!.AvailableToPurchase);
        Assert.Contains(_log.Texts(), l => l.StartsWith("[TEST STORE] Starting with 3 product(s): this is a test store, nothing is charged", StringComparison.Ordinal));
        Assert.Equal("Local test store (no money is charged)", store.DisplayName);
        Assert.Equal(PurchasePlatform.Current, store.Platform);
    }

    [Fact]
    public void A_store_with_nothing_for_sale_fails_to_start()
    {
        // The product asked for is valid, but the listing is empty, so nothing can be sold and the
        // start must fail instead of reporting products.
        var store = new LocalTestStore(new TestStoreListing(), null);
        var listener = new RecordingPurchaseListener();
        using (_world.Enter()) store.Initialize(listener, new[] { Coins });
        Step();
        Assert.Equal(new[] { "init failed NoProductsAvailable" }, listener.Calls);
    }

    [Fact]
    public void The_player_confirms_or_cancels_in_the_dialog_and_each_approved_purchase_is_recorded()
    {
        var (store, listener) = Start();
        Step();
        Buy(store, "coins_500");
        var asked = Assert.Single(_prompt.Asked);
        // The question is put together from the listing's title and price, not from the product
        // id.
        Assert.Equal("Buy 500 Coins for $0.99?", asked.Question);
        Assert.Equal("This is a test store: no money is charged.", TestStoreRequest.Notice);

        _prompt.Answer(true);
        Assert.Equal(new[] { "initialized 3" }, listener.Calls); // never inside the answer itself
        Step();
        Assert.Equal("purchase coins_500", listener.Calls[^1]);
        Assert.StartsWith("test-", listener.Purchases[0].TransactionId, StringComparison.Ordinal);
        // The listener accepted the purchase, so the entry is already closed. After the cancelled
        // purchase below the ledger must read the same, with no second entry.
        Assert.Equal(new[] { "coins_500 Complete" }, LedgerStates());

        Buy(store, "coins_500");
        _prompt.Answer(false);
        Step();
        Assert.Equal("failed coins_500 UserCancelled", listener.Calls[^1]);
        Assert.Equal(new[] { "coins_500 Complete" }, LedgerStates());
    }

    /// <summary>
    /// The first text selects the setup in the test's switch and the second is the last call the
    /// listener must have recorded, so a new row needs a matching case there.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "second while the dialog is open", "failed coins_500 ExistingPurchasePending" },
        { "not sold", "failed unlisted ProductUnavailable" },
        { "owned already", "failed crown DuplicateTransaction" },
        { "no dialog", "failed coins_500 PurchasingUnavailable" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_purchases_fail_with_their_reason(string situation, string expected)
    {
        var (store, listener) = Start();
        Step();
        switch (situation)
        {
            // The crown's dialog is left unanswered, so it adds no call of its own, and the
            // refusal of the coins is the last one recorded.
            case "second while the dialog is open": Buy(store, "crown"); Buy(store, "coins_500"); break;
            case "not sold": Buy(store, "unlisted"); break;
            // The step between the two purchases lets the first be granted and recorded; only then
            // is the second one refused because the crown is owned.
            case "owned already": _prompt.AutoAnswer = true; Buy(store, "crown"); Step(); Buy(store, "crown"); break;
            case "no dialog": store.Prompt = null; Buy(store, "coins_500"); break;
        }
        Step();
        Assert.Equal(expected, listener.Calls[^1]);
    }

    [Fact]
    public void A_purchase_left_pending_is_offered_again_at_the_next_start_until_it_is_granted()
    {
        var (store, listener) = Start();
        Step();
        // Set before the purchase is delivered: the listener's answer at that moment decides
        // whether the ledger entry is closed or stays pending.
        listener.Answer = PurchaseProcessing.Pending;
        _prompt.AutoAnswer = true;
        Buy(store, "coins_500");
        Step();
        var first = listener.Purchases.Single().TransactionId;
        Assert.Equal(new[] { "coins_500 Pending" }, LedgerStates());

        // The next run: the same transaction comes again, and once granted no more.
        var (_, again) = Start();
        Step();
        Assert.Equal(new[] { "initialized 3", "purchase coins_500" }, again.Calls);
        Assert.Equal(first, again.Purchases.Single().TransactionId);
        Assert.Equal(new[] { "coins_500 Complete" }, LedgerStates());
        var (_, third) = Start();
        Step();
        Assert.Equal(new[] { "initialized 3" }, third.Calls);
    }

    [Fact]
    public void Confirming_closes_a_pending_transaction()
    {
        var (store, listener) = Start();
        Step();
        listener.Answer = PurchaseProcessing.Pending;
        _prompt.AutoAnswer = true;
        Buy(store, "coins_500");
        Step();
        // The transaction id names the entry to close. The ledger is read straight after the call,
        // so the change must be on disk without another step.
        store.ConfirmPendingPurchase(store.WithId("coins_500")!, listener.Purchases[0].TransactionId);
        Assert.Equal(new[] { "coins_500 Complete" }, LedgerStates());
    }

    [Fact]
    public void Restores_report_owned_products_again_and_their_outcome()
    {
        var (store, listener) = Start();
        Step();
        var states = new List<string>();
        // Nothing is owned yet, which gives the first outcome in the final list,
        // NoTransactionToRestore.
        store.RestoreCloudMoolah(s => states.Add(s.ToString()));
        Step();
        _prompt.AutoAnswer = true;
        Buy(store, "crown");
        Buy(store, "coins_500"); // refused: the crown's answer is still on its way
        Step();
        Buy(store, "coins_500");
        Step();
        var crownTransaction = listener.Purchases.Single(p => p.Product.Id == "crown").TransactionId;
        // Clears the original purchases, so that what follows holds only the restored ones.
        listener.Calls.Clear();
        listener.Purchases.Clear();

        store.RestoreApple(ok => states.Add("apple " + ok));
        store.RestoreSamsung(ok => states.Add("samsung " + ok));
        store.RestoreCloudMoolah(s => states.Add(s.ToString()));
        store.RestoreWindowsStore();
        Step();
        // Four restore calls report the crown once each. The coins were bought and completed too,
        // but a consumable is not restored. The crown comes back under the transaction id of its
        // first purchase.
        Assert.Equal(Enumerable.Repeat("purchase crown restored", 4), listener.Calls);
        Assert.All(listener.Purchases, p => Assert.Equal(crownTransaction, p.TransactionId));
        store.FailRestores = true;
        store.RestoreApple(ok => states.Add("apple " + ok));
        store.RestoreCloudMoolah(s => states.Add(s.ToString()));
        Step();
        // Outcomes arrive in the order of the calls. The Windows restore takes no callback and
        // adds none, so three calls with a callback succeed and, with FailRestores set, two fail.
        Assert.Equal(new[] { "NoTransactionToRestore", "apple True", "samsung True", "RestoreSucceeded", "apple False", "RestoreFailed" }, states);
    }

    /// <summary>
    /// Three ways to be unusable: broken JSON, an object without a transactions list, and a root
    /// that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1}")]
    [InlineData("[]")]
    public void A_ledger_that_does_not_parse_is_moved_aside_and_a_new_one_started(string text)
    {
        File.WriteAllText(Path.Combine(_dir, LocalTestStore.LedgerFileName), text);
        var (store, _) = Start();
        Step();
        var aside = Directory.GetFiles(_dir, LocalTestStore.LedgerFileName + ".corrupt-*");
        // The moved file must hold the old text unchanged, so that nothing is lost by starting a
        // new ledger.
        Assert.Equal(text, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be used", StringComparison.Ordinal));
        _prompt.AutoAnswer = true;
        Buy(store, "coins_500");
        Step();
        Assert.Equal(new[] { "coins_500 Complete" }, LedgerStates());
        Assert.Equal(2, Directory.GetFiles(_dir).Length); // the ledger and the one moved aside, no temporary file left
    }

    [Fact]
    public void Temporary_files_of_a_save_killed_long_ago_are_removed_at_the_next_start()
    {
        var stale = Path.Combine(_dir, $".{LocalTestStore.LedgerFileName}.4242-dead.tmp");
        var recent = Path.Combine(_dir, $".{LocalTestStore.LedgerFileName}.4243-busy.tmp");
        File.WriteAllText(stale, "{");
        File.WriteAllText(recent, "{");
        // Only the age separates the two files: one is dated an hour back, the other was written
        // just now. The clean-up happens during Start, so no step is needed.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - TimeSpan.FromHours(1));
        Start();
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(recent)); // may be another program's save in progress
    }

    [Fact]
    public void Unreadable_ledger_entries_are_skipped_with_one_warning()
    {
        // Four entries, of which one is usable: the second has an unknown type, the third is a
        // number, and the fourth repeats the id t1. The first entry with an id wins, so t1 stays
        // the pending coins purchase and is offered again at the start.
        File.WriteAllText(Path.Combine(_dir, LocalTestStore.LedgerFileName),
            "{\"transactions\":[{\"transactionId\":\"t1\",\"productId\":\"coins_500\",\"type\":\"Consumable\",\"state\":\"Pending\"}," +
            "{\"transactionId\":\"t2\",\"productId\":\"coins_500\",\"type\":\"Gadget\",\"state\":\"Pending\"},7," +
            "{\"transactionId\":\"t1\",\"productId\":\"crown\",\"type\":\"NonConsumable\",\"state\":\"Complete\"}]}");
        var (_, listener) = Start();
        Step();
        Assert.Equal("t1", listener.Purchases.Single().TransactionId);
        // The three skipped entries share one line with their count, so a badly damaged ledger
        // does not flood the log.
        Assert.Single(_log.Lines, l => l.Text.Contains("Skipped 3 unreadable or repeated transaction(s)", StringComparison.Ordinal));
    }
}
