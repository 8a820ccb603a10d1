namespace Clash.Engine.Purchasing;

/// <summary>A product as a started purchase service knows it.</summary>
public sealed class StoreProduct
{
    public StoreProduct(PurchaseProductDefinition definition, string storeSpecificId, StoreProductTexts? texts, bool availableToPurchase)
    {
        Definition = definition;
        StoreSpecificId = storeSpecificId;
        Texts = texts;
        AvailableToPurchase = availableToPurchase;
    }

    public PurchaseProductDefinition Definition { get; }
    public string Id => Definition.Id;
    /// <summary>The store's own id of the product (as failure messages name it).</summary>
    public string StoreSpecificId { get; }
    /// <summary>The store's texts, or none when the store has none for it.</summary>
    public StoreProductTexts? Texts { get; }
    public bool AvailableToPurchase { get; }
}
