namespace Clash.Engine.Purchasing;

/// <summary>What the local test store offers for one product id, as a real store's listing would.</summary>
public sealed class TestStoreListingEntry
{
    public string productId = "";
    public string title = "";
    public string description = "";
    /// <summary>Shown as it stands, like a real store's formatted price.</summary>
    public string priceText = "";
    public bool available = true;
}
