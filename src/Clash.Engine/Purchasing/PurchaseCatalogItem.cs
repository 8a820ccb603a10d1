namespace Clash.Engine.Purchasing;

/// <summary>One product of the app's purchase catalogue.</summary>
public sealed class PurchaseCatalogItem
{
    public string id = "";
    public PurchaseProductType type;
    public List<PurchaseStoreId?> storeIDs = new();
    public PurchaseCatalogText defaultDescription = new();
}
