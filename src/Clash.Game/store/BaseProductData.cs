using Clash.Engine.Content;

namespace Clash.Game.Store;

/// <summary>Anything the store sells.</summary>
public abstract class BaseProductData : DataAsset
{
    /// <summary>Content path of the product's icon picture; none shows a plain placeholder.</summary>
    public string? iconTexture;
    /// <summary>Content path of the product's larger preview picture; none shows a plain placeholder.</summary>
    public string? previewTexture;

    public abstract string GetId();
    public abstract string GetTitle();
    public abstract string GetDescription();
    public abstract string GetPriceText();
    public abstract bool CanBuy();
    /// <summary>Buys the product; <paramref name="callback"/> gets (success, message).</summary>
    public abstract void Buy(Action<bool, string>? callback);
}
