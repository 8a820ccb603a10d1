/*
 * Records the callbacks of a purchase service for tests to read back. The call lines share one
 * list, so their order is the order of the callbacks, while purchases are also kept whole. The
 * controller and the restore handle stay null until initialization has been reported.
 */
using Clash.Engine.Purchasing;

namespace Clash.Engine.Tests.Purchasing;

/// <summary>Keeps every call a purchase service makes, as short lines, and answers purchases with <see cref="Answer"/>.</summary>
public sealed class RecordingPurchaseListener : IPurchaseListener
{
    public List<string> Calls { get; } = new();
    public List<PurchaseEvent> Purchases { get; } = new();
    public PurchaseProcessing Answer { get; set; } = PurchaseProcessing.Complete;
    public IPurchaseController? Controller { get; private set; }
    public IStoreRestore? Extensions { get; private set; }

    public void OnInitializeFailed(PurchaseInitFailure reason) => Calls.Add("init failed " + reason);

    public PurchaseProcessing ProcessPurchase(PurchaseEvent purchase)
    {
        Purchases.Add(purchase);
        Calls.Add($"purchase {purchase.Product.Id}" + (purchase.IsRestored ? " restored" : ""));
        return Answer;
    }

    /// <summary>
    /// A null product gives an empty id, so the line then has two spaces between "failed" and the
    /// reason.
    /// </summary>
    public void OnPurchaseFailed(StoreProduct? product, PurchaseFailure reason) => Calls.Add($"failed {product?.Id} {reason}");

    public void OnInitialized(IPurchaseController controller, IStoreRestore extensions)
    {
        Controller = controller;
        Extensions = extensions;
        Calls.Add($"initialized {controller.Products.Count}");
    }
}
