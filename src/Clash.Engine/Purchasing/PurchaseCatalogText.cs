namespace Clash.Engine.Purchasing;

/// <summary>A product's default title and description, used until a store answers with its own.</summary>
public sealed class PurchaseCatalogText
{
    public string title = "";
    public string description = "";
}
