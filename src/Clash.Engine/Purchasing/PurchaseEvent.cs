namespace Clash.Engine.Purchasing;

/// <summary>
/// A purchase the store reports as paid: the product, the store's transaction id (the same every time the same
/// purchase is reported again), and whether it comes from a restore of earlier purchases.
/// </summary>
public sealed record PurchaseEvent(StoreProduct Product, string TransactionId, bool IsRestored);
