namespace Clash.Engine.Purchasing;

/// <summary>
/// A product as the app registers it with a purchase service: its id, kind, and per-store ids (a store's own
/// product id mapped to the store names it applies to; empty when every store uses <see cref="Id"/>).
/// </summary>
public sealed record PurchaseProductDefinition(string Id, PurchaseProductType Type, IReadOnlyDictionary<string, IReadOnlyList<string>> StoreIds)
{
    public PurchaseProductDefinition(string id, PurchaseProductType type)
        : this(id, type, new Dictionary<string, IReadOnlyList<string>>()) { }

    /// <summary>The id <paramref name="storeName"/> knows the product by: its own id when one is listed, else <see cref="Id"/>.</summary>
    public string StoreSpecificId(string storeName)
    {
        foreach (var (storeId, stores) in StoreIds)
            if (stores.Contains(storeName, StringComparer.Ordinal)) return storeId;
        return Id;
    }
}
