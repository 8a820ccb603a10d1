using Clash.Engine.Core;
using Clash.Engine.Purchasing;

namespace Clash.Game.Store;

/// <summary>
/// A product sold for real money through the purchase service: the store product id and what one purchase grants.
/// Its texts come from the purchase catalogue and, once the store has answered, from the store itself.
/// </summary>
public sealed class IapProductData : BaseProductData
{
    public const string UnknownTitle = "Unknow";

    public string productId = "";
    public InGameCurrency?[] currencies = Array.Empty<InGameCurrency?>();
    public InGameProductData?[] items = Array.Empty<InGameProductData?>();

    /// <summary>The catalogue item of <see cref="productId"/>, or none.</summary>
    public PurchaseCatalogItem? ProductCatalogItem => MonetizationManager.Catalog?.Find(productId);

    /// <summary>The store's product, or none before the store has answered or when it does not know the id.</summary>
    public StoreProduct? ProductData => MonetizationManager.StoreController?.WithId(productId ?? "");

    public StoreProductTexts? Metadata => ProductData?.Texts;

    public override string GetId() => productId;

    public override string GetTitle()
    {
        var item = ProductCatalogItem;
        if (item is null) return UnknownTitle;
        var texts = Metadata;
        return !string.IsNullOrEmpty(texts?.LocalizedTitle) ? texts.LocalizedTitle : item.defaultDescription?.title ?? "";
    }

    public override string GetDescription()
    {
        var item = ProductCatalogItem;
        if (item is null) return "";
        var texts = Metadata;
        return !string.IsNullOrEmpty(texts?.LocalizedDescription) ? texts.LocalizedDescription : item.defaultDescription?.description ?? "";
    }

    public override string GetPriceText()
    {
        var texts = Metadata;
        return ProductCatalogItem is not null && texts is not null ? texts.LocalizedPriceString : "N/A";
    }

    /// <summary>No balance or buy-once rule; only one purchase at a time.</summary>
    public override bool CanBuy() => !MonetizationManager.IsPurchasePending;

    /// <summary>Starts the purchase; <paramref name="callback"/> hears its own outcome once, at once when another
    /// purchase is still in progress.</summary>
    public override void Buy(Action<bool, string>? callback)
    {
        var manager = MonetizationManager.Singleton;
        if (manager is null)
        {
            Log.Error(MonetizationManager.NotInitializedMessage);
            callback?.Invoke(false, MonetizationManager.NotInitializedMessage);
            return;
        }
        if (MonetizationManager.IsPurchasePending)
        {
            Log.Error(MonetizationManager.BusyMessage);
            callback?.Invoke(false, MonetizationManager.BusyMessage);
            return;
        }
        MonetizationManager.PurchaseCallback = callback;
        manager.Purchase(productId);
    }
}
