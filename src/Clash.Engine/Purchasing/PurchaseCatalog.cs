using Clash.Engine.Content;

namespace Clash.Engine.Purchasing;

/// <summary>
/// The app's list of real-money products (content): ids, kinds, store ids and default texts. Looked up by id
/// through a table built on the first lookup; the first item of an id counts.
/// </summary>
public sealed class PurchaseCatalog : DataAsset
{
    public List<PurchaseCatalogItem?> products = new();

    private Dictionary<string, PurchaseCatalogItem>? _byId;

    /// <summary>The item whose id is <paramref name="productId"/> (exact case), or none.</summary>
    public PurchaseCatalogItem? Find(string? productId)
    {
        if (productId is null) return null;
        if (_byId is null)
        {
            var table = new Dictionary<string, PurchaseCatalogItem>(StringComparer.Ordinal);
            foreach (var item in products)
                if (item is not null && !string.IsNullOrEmpty(item.id)) table.TryAdd(item.id, item);
            _byId = table;
        }
        return _byId.TryGetValue(productId, out var found) ? found : null;
    }
}
