namespace Clash.Engine.Purchasing;

/// <summary>The products of a started purchase service, and the purchases made through it.</summary>
public interface IPurchaseController
{
    IReadOnlyList<StoreProduct> Products { get; }
    /// <summary>The product with that id, or none.</summary>
    StoreProduct? WithId(string productId);
    /// <summary>Starts buying; the outcome arrives later through the listener's ProcessPurchase or OnPurchaseFailed.</summary>
    void InitiatePurchase(StoreProduct product);
    /// <summary>Closes a transaction the listener answered <see cref="PurchaseProcessing.Pending"/> for, once it is granted.</summary>
    void ConfirmPendingPurchase(StoreProduct product, string transactionId);
}
