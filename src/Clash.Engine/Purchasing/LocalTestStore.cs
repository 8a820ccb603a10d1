using Clash.Engine.Core;

namespace Clash.Engine.Purchasing;

/// <summary>
/// A purchase service for builds that reach no app store: it sells the products of its listing (content) for
/// nothing. Every purchase is confirmed by the player in a dialog that says it is a test store and that no money
/// is charged (<see cref="ITestStorePrompt"/>), and is kept in a ledger file in the settings folder. A purchase
/// approved but not yet granted when the program stopped is offered again at the next start.
/// Answers arrive on the main thread at the start of a later frame, never inside the call that asked.
/// </summary>
public sealed class LocalTestStore : IPurchaseService, IPurchaseController, IStoreRestore, IWorldSystem
{
    public const string StoreName = "LocalTestStore";
    public const string LogTag = "[TEST STORE]";
    public const string LedgerFileName = "test-store-ledger.json";

    private readonly TestStoreListing? _listing;
    private readonly string? _ledgerDirectory;
    private readonly Queue<Action> _answers = new();
    private readonly List<StoreProduct> _products = new();
    private TestStoreLedger? _ledger;
    private IPurchaseListener? _listener;
    private World? _world;
    private bool _initialized;
    private StoreProduct? _asking;

    /// <param name="listing">What the store sells; none sells nothing.</param>
    /// <param name="ledgerDirectory">Folder of the ledger file; none keeps it in memory.</param>
    /// <param name="platform">The platform it reports; default the desktop it runs on.</param>
    public LocalTestStore(TestStoreListing? listing, string? ledgerDirectory, PurchasePlatform? platform = null)
    {
        _listing = listing;
        _ledgerDirectory = ledgerDirectory;
        Platform = platform ?? PurchasePlatform.Current;
    }

    public string DisplayName => "Local test store (no money is charged)";
    public PurchasePlatform Platform { get; }
    /// <summary>Who asks the player; unset: the world's <see cref="ITestStorePrompt"/> service, else the first
    /// component that implements it, shown or hidden.</summary>
    public ITestStorePrompt? Prompt { get; set; }
    /// <summary>Test aid: restores report failure instead of replaying the ledger.</summary>
    public bool FailRestores { get; set; }
    public string? LedgerPath => _ledger?.FilePath;

    // ---- start ----

    public void Initialize(IPurchaseListener listener, IReadOnlyList<PurchaseProductDefinition> products)
    {
        if (_listener is not null)
        {
            Log.Warning($"{LogTag} Already started; a second start is ignored");
            return;
        }
        _listener = listener ?? throw new ArgumentNullException(nameof(listener));
        _world = World.Current;
        _world.AddSystem(this);
        _ledger = TestStoreLedger.Open(_ledgerDirectory, LedgerFileName);
        foreach (var definition in products)
        {
            var entry = _listing?.Find(definition.Id);
            var texts = entry is null ? null : new StoreProductTexts(entry.title ?? "", entry.description ?? "", entry.priceText ?? "");
            _products.Add(new StoreProduct(definition, definition.StoreSpecificId(StoreName), texts, entry?.available ?? false));
        }
        Log.Info($"{LogTag} Starting with {_products.Count} product(s): this is a test store, nothing is charged; " +
                 $"purchases are recorded in {_ledger.FilePath ?? "memory"}");
        Later(() =>
        {
            if (!_products.Any(p => p.AvailableToPurchase))
            {
                _listener.OnInitializeFailed(PurchaseInitFailure.NoProductsAvailable);
                return;
            }
            _initialized = true;
            _listener.OnInitialized(this, this);
            ReplayPending();
        });
    }

    // Approved purchases that were never granted (the program stopped first) are offered again.
    private void ReplayPending()
    {
        foreach (var entry in _ledger!.Entries.Where(e => e.State == TestStoreLedger.Pending).ToList())
        {
            var product = WithId(entry.ProductId);
            if (product is null)
            {
                Log.Warning($"{LogTag} Pending transaction {entry.TransactionId} is for '{entry.ProductId}', which is not registered; kept for later");
                continue;
            }
            Log.Info($"{LogTag} Offering again the pending test purchase of '{product.Id}' (transaction {entry.TransactionId})");
            Deliver(product, entry, restored: false);
        }
    }

    // ---- controller ----

    public IReadOnlyList<StoreProduct> Products => _products;

    public StoreProduct? WithId(string productId) =>
        _products.FirstOrDefault(p => string.Equals(p.Id, productId, StringComparison.Ordinal));

    public void InitiatePurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var known = WithId(product.Id);
        if (!_initialized) { Fail(product, PurchaseFailure.PurchasingUnavailable, "the store has not started"); return; }
        if (_asking is not null) { Fail(product, PurchaseFailure.ExistingPurchasePending, $"the purchase of '{_asking.Id}' is still open"); return; }
        if (known is null || !known.AvailableToPurchase) { Fail(product, PurchaseFailure.ProductUnavailable, "the store does not sell it"); return; }
        if (known.Definition.Type != PurchaseProductType.Consumable && OwnedTransaction(known.Id) is not null)
        {
            Fail(known, PurchaseFailure.DuplicateTransaction, "it is owned already");
            return;
        }
        var prompt = FindPrompt();
        if (prompt is null) { Fail(known, PurchaseFailure.PurchasingUnavailable, "there is no dialog to ask the player"); return; }

        _asking = known;
        var request = new TestStoreRequest(known.Id, known.Texts?.LocalizedTitle ?? known.Id, known.Texts?.LocalizedPriceString ?? "");
        Log.Info($"{LogTag} Asking the player to confirm a test purchase of '{known.Id}' ({request.PriceText}); no money is charged");
        bool answered = false;
        prompt.Ask(request, buy =>
        {
            if (answered) return;
            answered = true;
            Later(() => Answered(known, buy));
        });
    }

    private void Answered(StoreProduct product, bool buy)
    {
        _asking = null;
        if (!buy)
        {
            Log.Info($"{LogTag} The player cancelled the test purchase of '{product.Id}'");
            _listener!.OnPurchaseFailed(product, PurchaseFailure.UserCancelled);
            return;
        }
        var entry = _ledger!.Add("test-" + Guid.NewGuid().ToString("N"), product);
        Log.Info($"{LogTag} Test purchase of '{product.Id}' approved as transaction {entry.TransactionId}; no money was charged");
        Deliver(product, entry, restored: false);
    }

    private void Deliver(StoreProduct product, TestStoreLedger.Entry entry, bool restored)
    {
        var answer = _listener!.ProcessPurchase(new PurchaseEvent(product, entry.TransactionId, restored));
        if (answer == PurchaseProcessing.Complete) _ledger!.MarkComplete(entry);
    }

    public void ConfirmPendingPurchase(StoreProduct product, string transactionId)
    {
        var entry = _ledger?.Find(transactionId ?? "");
        if (entry is null || product is null || !string.Equals(entry.ProductId, product.Id, StringComparison.Ordinal))
        {
            Log.Warning($"{LogTag} No pending transaction {transactionId} for '{product?.Id}' to confirm");
            return;
        }
        _ledger!.MarkComplete(entry);
        Log.Info($"{LogTag} Transaction {transactionId} of '{product.Id}' confirmed");
    }

    private void Fail(StoreProduct product, PurchaseFailure reason, string why)
    {
        Log.Warning($"{LogTag} Test purchase of '{product.Id}' not made: {why}");
        Later(() => _listener!.OnPurchaseFailed(product, reason));
    }

    private TestStoreLedger.Entry? OwnedTransaction(string productId) =>
        _ledger!.Entries.FirstOrDefault(e => e.State == TestStoreLedger.Complete && string.Equals(e.ProductId, productId, StringComparison.Ordinal));

    private ITestStorePrompt? FindPrompt()
    {
        if (Prompt is not null) return Prompt;
        if (_world is null) return null;
        return _world.GetService<ITestStorePrompt>() ?? _world.FindAll<ITestStorePrompt>(includeInactive: true).FirstOrDefault();
    }

    // ---- restore: owned products (not consumables) are reported again ----

    public void RestoreWindowsStore() => Later(() => Restore());
    public void RestoreApple(Action<bool> onRestored) => Later(() => onRestored(Restore() is not null));
    public void RestoreSamsung(Action<bool> onRestored) => Later(() => onRestored(Restore() is not null));

    public void RestoreCloudMoolah(Action<RestoreTransactionIdState> onState) => Later(() =>
    {
        var count = Restore();
        onState(count is null ? RestoreTransactionIdState.RestoreFailed
            : count == 0 ? RestoreTransactionIdState.NoTransactionToRestore : RestoreTransactionIdState.RestoreSucceeded);
    });

    /// <summary>Replays the owned products; the number replayed, or none when the restore failed.</summary>
    private int? Restore()
    {
        if (!_initialized || FailRestores)
        {
            Log.Warning($"{LogTag} Restore failed" + (FailRestores ? " (test aid)" : ": the store has not started"));
            return null;
        }
        int count = 0;
        foreach (var entry in _ledger!.Entries.Where(e => e.State == TestStoreLedger.Complete && e.Type != PurchaseProductType.Consumable).ToList())
        {
            var product = WithId(entry.ProductId);
            if (product is null) continue;
            Deliver(product, entry, restored: true);
            count++;
        }
        Log.Info($"{LogTag} Restored {count} owned test purchase(s)");
        return count;
    }

    // ---- frame hook ----

    private void Later(Action answer) => _answers.Enqueue(answer);

    void IWorldSystem.BeforeSteps()
    {
        // Answers queued while these run wait for the next frame.
        for (int n = _answers.Count; n > 0; n--)
        {
            var answer = _answers.Dequeue();
            try { answer(); }
            catch (Exception e) { Log.Error($"{LogTag} A store answer failed: {e}"); }
        }
    }
}
