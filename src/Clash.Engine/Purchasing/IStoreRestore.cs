namespace Clash.Engine.Purchasing;

/// <summary>
/// The restore operations of the stores that need an explicit restore of earlier purchases. Restored purchases
/// arrive through the listener's ProcessPurchase (with <see cref="PurchaseEvent.IsRestored"/>); the handlers get
/// the store's overall outcome.
/// </summary>
public interface IStoreRestore
{
    /// <summary>The Windows Store's restore; it reports no outcome.</summary>
    void RestoreWindowsStore();
    void RestoreApple(Action<bool> onRestored);
    void RestoreSamsung(Action<bool> onRestored);
    void RestoreCloudMoolah(Action<RestoreTransactionIdState> onState);
}
