namespace Clash.Engine.Purchasing;

/// <summary>Why a purchase service could not start.</summary>
public enum PurchaseInitFailure
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}
