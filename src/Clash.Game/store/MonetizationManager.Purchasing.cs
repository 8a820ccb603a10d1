/*
 * Connects the game's real-money products to a purchase service and turns what the store reports
 * into grants in the save. InitializePurchasing builds the product definitions and starts the
 * service, which answers through OnInitialized or OnInitializeFailed; purchases and restores are
 * refused until the former has run. Purchase notes the pending product id and hands over to the
 * store, whose answer arrives at ProcessPurchase or OnPurchaseFailed and goes through Outcome to
 * the one-shot callback. Restores take a separate path with their own callback. All of this shares
 * one state object per world, so callers set a callback before starting the operation it belongs
 * to.
 */
using Clash.Engine.Core;
using Clash.Engine.Purchasing;
using Clash.Engine.Settings;
using Clash.Game.Network;

namespace Clash.Game.Store;

// Real-money purchases: products registered with the purchase service at start-up, one purchase at a time,
// each store transaction granted once (its id is kept with the save), and restores on the stores that need one.
public sealed partial class MonetizationManager
{
    /// <summary>
    /// Also the answer in a run with no real-money products, because the service is then not
    /// started and no controller arrives.
    /// </summary>
    public const string NotInitializedMessage = "[IAP_PURCHASE]: FAIL. Not initialized.";
    /// <summary>
    /// Covers a null id, an id the controller does not know, and a known product that is not
    /// available to purchase.
    /// </summary>
    public const string NotFoundMessage = "[IAP_PURCHASE]: FAIL. Not purchasing product, either is not found or is not available for purchase.";
    public const string BusyMessage = "[IAP_PURCHASE]: FAIL. Another purchase is still in progress.";
    public const string RestoreNotInitializedMessage = "[IAP_RESTORE]: FAIL. Not initialized.";
    public const string RestoreFailedMessage = "[IAP_RESTORE]: FAIL. The store reported that the restore failed.";
    public const string RestoreUnknownMessage = "[IAP_RESTORE]: FAIL. The store cannot tell whether the restore worked.";

    /// <summary>
    /// Everything that changes while purchasing runs, held in one object per world so that a new
    /// world starts with no service, callback or pending purchase from the previous one.
    /// </summary>
    private sealed class PurchaseState
    {
        public IPurchaseService? Service;
        public IPurchaseController? Controller;
        public IStoreRestore? Extensions;
        public Action<bool, string>? PurchaseCallback;
        public Action<bool, string>? RestoreCallback;
        /// <summary>
        /// Set only between the start of a purchase and its outcome; Outcome compares store reports
        /// with it to tell the awaited answer from a replay.
        /// </summary>
        public string? PendingProductId;
        public PurchaseCatalog? Catalog;
    }

    private static readonly PerWorld<PurchaseState> StateSlot = new();
    private static readonly PerWorldCollection<Dictionary<string, IapProductData>> ProductsSlot = new();

    private static PurchaseState State
    {
        get
        {
            // Without a world the caller gets a throwaway object: reads find nothing set, and
            // writes, such as assigning a callback, are lost.
            if (World.CurrentOrNull is null) return new PurchaseState();
            return StateSlot.Value ??= new PurchaseState();
        }
    }

    /// <summary>Real-money products by store product id, filled at start-up.</summary>
    public static Dictionary<string, IapProductData> Products => ProductsSlot.Value;
    /// <summary>The purchase service in use; none before start-up.</summary>
    public static IPurchaseService? PurchaseService => State.Service;
    public static IPurchaseController? StoreController => State.Controller;
    public static IStoreRestore? StoreExtensionProvider => State.Extensions;
    /// <summary>The purchase catalogue of the live manager's content.</summary>
    public static PurchaseCatalog? Catalog => State.Catalog;

    /// <summary>One-shot outcome of the purchase in progress; called once and cleared.</summary>
    public static Action<bool, string>? PurchaseCallback
    {
        get => State.PurchaseCallback;
        set => State.PurchaseCallback = value;
    }

    /// <summary>One-shot outcome of the next restore; called once and cleared.</summary>
    public static Action<bool, string>? RestoreCallback
    {
        get => State.RestoreCallback;
        set => State.RestoreCallback = value;
    }

    /// <summary>
    /// OnInitialized sets both, so this stays false after a failed start as well as before one.
    /// </summary>
    public static bool IsPurchasingInitialized => State.Controller is not null && State.Extensions is not null;

    /// <summary>True from the start of a purchase until the store's outcome for it arrives.</summary>
    public static bool IsPurchasePending => State.PendingProductId is not null;

    // ---- start-up ----

    private void InitializePurchasing()
    {
        // The service is stored before it answers, so the second test also stops a repeated start
        // while the first is still waiting or after it has failed.
        if (IsPurchasingInitialized || State.Service is not null) return;
        var state = State;
        // Set ahead of the early return below, so the catalogue can be read even when nothing is
        // for sale.
        state.Catalog = purchaseCatalog;
        var definitions = new List<PurchaseProductDefinition>();
        for (int i = 0; i < products.Count; i++)
        {
            var product = products[i];
            if (product is null) { Log.Error($"{Name}: products[{i}] is not set; skipped."); continue; }
            var item = product.ProductCatalogItem;
            if (item is null)
            {
                Log.Warning($"[IAP_INIT]: Product {product.productId} is not in the purchase catalogue; it is not offered");
                continue;
            }
            Log.Info($"[IAP_INIT]: Adding product {item.id} type {item.type}");
            var storeIds = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
            foreach (var s in item.storeIDs)
                if (s is not null) storeIds[s.id] = new[] { s.store };
            // A later entry with the same catalogue id replaces the earlier one, in step with the
            // Products assignment below. Two entries for "gems" leave one definition, and Products
            // holds the second entry's grants.
            definitions.RemoveAll(d => d.Id == item.id);
            definitions.Add(new PurchaseProductDefinition(item.id, item.type, storeIds));
            Products[item.id] = product;
        }
        if (definitions.Count == 0)
        {
            // Nothing to sell for real money: no store to start (and no start failure to report).
            Log.Info("[IAP_INIT]: No real-money products; the purchase service is not started");
            return;
        }
        // A service registered with the world takes precedence; the local test store is used only
        // when there is none.
        var service = World.GetService<IPurchaseService>() ?? new LocalTestStore(testStoreListing, StoredSettings.Store.Directory);
        state.Service = service;
        try
        {
            // Products and State.Service are filled by now, so a store that calls back during this
            // call, for instance with an earlier purchase, finds the data ProcessPurchase looks
            // up.
            service.Initialize(this, definitions);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("[IAP_INIT]: Cannot initialize purchasing, the platform may not supports.");
            Log.Error(e.Message);
        }
    }

    public void OnInitialized(IPurchaseController controller, IStoreRestore extensions)
    {
        State.Controller = controller;
        State.Extensions = extensions;
        Log.Info($"[IAP_INIT]: OnInitialized with {controller.Products.Count} products");
    }

    /// <summary>
    /// Leaves the controller unset, so later calls to Purchase and RestorePurchases answer with
    /// their not-initialized messages.
    /// </summary>
    public void OnInitializeFailed(PurchaseInitFailure reason) =>
        Log.Error("[IAP_INIT]: Fail. InitializationFailureReason:" + reason);

    // ---- purchases ----

    /// <summary>Starts buying <paramref name="productId"/>; the outcome reaches <see cref="PurchaseCallback"/> once.</summary>
    public void Purchase(string productId)
    {
        var controller = State.Controller;
        if (!IsPurchasingInitialized || controller is null)
        {
            InvokePurchaseCallback(false, NotInitializedMessage);
            return;
        }
        var product = productId is null ? null : controller.WithId(productId);
        if (product is null || !product.AvailableToPurchase)
        {
            InvokePurchaseCallback(false, NotFoundMessage);
            return;
        }
        Log.Info(string.Format("[IAP_PURCHASE] Purchasing product asychronously: '{0}'", product.Id));
        // Recorded before the store is called: an answer that arrives inside InitiatePurchase
        // would otherwise match no pending id, and the caller would never hear it.
        State.PendingProductId = product.Id;
        controller.InitiatePurchase(product);
    }

    /// <summary>
    /// Returns Complete only once the grant is in the save. Each path that grants nothing returns
    /// Pending, which leaves the purchase with the store.
    /// </summary>
    public PurchaseProcessing ProcessPurchase(PurchaseEvent purchase)
    {
        var product = purchase?.Product;
        if (product is null)
        {
            Log.Error("[IAP_PURCHASE]: FAIL. The store reported a purchase without a product; it is left in the store");
            return PurchaseProcessing.Pending;
        }
        var id = product.Id;
        var transaction = purchase!.TransactionId ?? "";
        if (!Products.TryGetValue(id, out var data))
        {
            Outcome(id, false, $"[IAP_PURCHASE]: FAIL. Product: {id} is not a product of this game; the purchase is left in the store");
            return PurchaseProcessing.Pending;
        }
        var save = Save;
        // Checked before anything is granted, since a grant whose transaction id could not be
        // recorded would pay its currencies again at the next report.
        if (save is null || !save.CanRecordTransactions())
        {
            Outcome(id, false, $"[IAP_PURCHASE]: FAIL. Product: {id} cannot be granted now: the save is missing or cannot be read; the purchase is left in the store");
            return PurchaseProcessing.Pending;
        }
        // An empty transaction id cannot be recognised again, so such a purchase never counts as
        // granted before. With id "T1", the first report pays currencies and items and marks "T1";
        // a second report adds only the items.
        var grantedBefore = transaction.Length > 0 && save.IsTransactionGranted(transaction);
        using (save.Batch())
        {
            // A purchase reported again, or restored, records its items; its currencies were paid the first time.
            if (!grantedBefore && !purchase.IsRestored)
            {
                foreach (var c in data.currencies)
                {
                    if (c is null) continue;
                    // A refused currency is logged and the rest of the grant goes on; the purchase
                    // still ends as a success.
                    if (!save.AddCurrency(c.id, c.amount))
                        Log.Error($"[IAP_PURCHASE]: Product {id} grants {c.amount} of '{c.id}', which is not a known currency or cannot be stored; that part is not granted");
                }
            }
            foreach (var item in data.items)
                if (item is not null) save.AddPurchasedItem(item.Name);
            if (transaction.Length > 0) save.MarkTransactionGranted(transaction);
        }
        if (grantedBefore) Log.Info($"[IAP_PURCHASE] Transaction {transaction} of '{id}' was granted before; its currencies are not paid again");
        // Called after the batch has been disposed, so the callback runs when the grant's writes
        // are finished.
        Outcome(id, true, "");
        return PurchaseProcessing.Complete;
    }

    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailure reason)
    {
        // The text shows the store's own product id, while Outcome is matched on the game's id.
        var message = "[IAP_PURCHASE]: FAIL. Product: " + (product?.StoreSpecificId ?? "(unknown)") + ", PurchaseFailureReason: " + reason;
        // A failure the store cannot tie to a product ends the purchase in progress.
        Outcome(product?.Id ?? State.PendingProductId, false, message);
    }

    // The outcome of the purchase in progress goes to its caller; one of another product (a replay) is only logged.
    private static void Outcome(string? productId, bool success, string message)
    {
        var state = State;
        if (state.PendingProductId is not null && string.Equals(state.PendingProductId, productId, StringComparison.Ordinal))
        {
            // Cleared before the callback runs, so a callback that starts another purchase does
            // not have its new pending id wiped.
            state.PendingProductId = null;
            InvokePurchaseCallback(success, message);
        }
        else if (!success) Log.Error(message);
    }

    /// <summary>
    /// With no callback set, a failure is only logged and a success passes silently.
    /// </summary>
    public static void InvokePurchaseCallback(bool success, string message)
    {
        if (!success) Log.Error(message);
        var state = State;
        var callback = state.PurchaseCallback;
        if (callback is null) return;
        // Cleared first, so the callback can set a new one for a following purchase and cannot be
        // called twice for this outcome.
        state.PurchaseCallback = null;
        callback(success, message);
    }

    public static void InvokeRestoreCallback(bool success, string message)
    {
        if (!success) Log.Error(message);
        var state = State;
        var callback = state.RestoreCallback;
        if (callback is null) return;
        // Same order as for purchases: a callback may set its successor while it runs.
        state.RestoreCallback = null;
        callback(success, message);
    }

    // ---- restore ----

    /// <summary>Asks the store to report earlier purchases again, on the stores that need it; others get the
    /// unsupported-platform failure.</summary>
    public void RestorePurchases()
    {
        var extensions = State.Extensions;
        if (!IsPurchasingInitialized || extensions is null)
        {
            InvokeRestoreCallback(false, RestoreNotInitializedMessage);
            return;
        }
        // The platform the service reports decides which restore call is used; the current
        // platform is only the fallback.
        var platform = State.Service?.Platform ?? PurchasePlatform.Current;
        switch (platform.Family)
        {
            case PurchasePlatformFamily.WindowsStore:
                extensions.RestoreWindowsStore();
                break;
            case PurchasePlatformFamily.Apple:
                extensions.RestoreApple(OnTransactionsRestored);
                break;
            // Android is supported only with the app stores named in these two cases; with another
            // one it falls through to the default failure.
            case PurchasePlatformFamily.Android when platform.AppStore == AppStoreKind.Samsung:
                extensions.RestoreSamsung(OnTransactionsRestored);
                break;
            case PurchasePlatformFamily.Android when platform.AppStore == AppStoreKind.CloudMoolah:
                extensions.RestoreCloudMoolah(OnRestoreStateReceived);
                break;
            default:
                InvokeRestoreCallback(false, "[IAP_RESTORE]: FAIL. Platform: " + platform.Name + " is not a supported platform for the Quorrin restore button");
                break;
        }
    }

    public static void OnTransactionsRestored(bool success) =>
        InvokeRestoreCallback(success, success ? "" : RestoreFailedMessage);

    /// <summary>
    /// Reduces the store's state to success or failure. Having nothing to restore counts as
    /// success, and a state not listed here fails with its own message.
    /// </summary>
    public static void OnRestoreStateReceived(RestoreTransactionIdState state)
    {
        switch (state)
        {
            case RestoreTransactionIdState.NoTransactionToRestore:
            case RestoreTransactionIdState.RestoreSucceeded:
                OnTransactionsRestored(true);
                break;
            case RestoreTransactionIdState.RestoreFailed:
                OnTransactionsRestored(false);
                break;
            default:
                InvokeRestoreCallback(false, RestoreUnknownMessage);
                break;
        }
    }
}
