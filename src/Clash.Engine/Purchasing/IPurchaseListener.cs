namespace Clash.Engine.Purchasing;

/// <summary>What a purchase service tells the app, always on the main thread.</summary>
public interface IPurchaseListener
{
    void OnInitializeFailed(PurchaseInitFailure reason);
    /// <summary>A paid purchase: grant it, and answer whether the store may close the transaction.</summary>
    PurchaseProcessing ProcessPurchase(PurchaseEvent purchase);
    /// <summary>A purchase that did not go through; <paramref name="product"/> is none when the store could not tell which.</summary>
    void OnPurchaseFailed(StoreProduct? product, PurchaseFailure reason);
    void OnInitialized(IPurchaseController controller, IStoreRestore extensions);
}
