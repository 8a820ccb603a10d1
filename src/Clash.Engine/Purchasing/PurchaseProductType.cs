namespace Clash.Engine.Purchasing;

/// <summary>How a store sells a product: used up and bought again, owned for good, or renewed.</summary>
public enum PurchaseProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}
