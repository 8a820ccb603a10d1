using Clash.Engine.Content;

namespace Clash.Game.Store;

/// <summary>Anything the store sells. Icons and previews come with the store screens.</summary>
public abstract class BaseProductData : DataAsset
{
    public abstract string GetId();
    public abstract string GetTitle();
    public abstract string GetDescription();
    public abstract string GetPriceText();
    public abstract bool CanBuy();
    /// <summary>Buys the product; <paramref name="callback"/> gets (success, message).</summary>
    public abstract void Buy(Action<bool, string>? callback);
}
