using Clash.Engine.Content;

namespace Clash.Engine.Purchasing;

/// <summary>The local test store's listing (content): per product id, the texts and price it shows and whether it sells it.</summary>
public sealed class TestStoreListing : DataAsset
{
    public List<TestStoreListingEntry?> products = new();

    /// <summary>The first entry for <paramref name="productId"/>, or none.</summary>
    public TestStoreListingEntry? Find(string productId) =>
        products.FirstOrDefault(p => p is not null && string.Equals(p.productId, productId, StringComparison.Ordinal));
}
