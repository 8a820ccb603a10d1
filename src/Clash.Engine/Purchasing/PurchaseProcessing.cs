namespace Clash.Engine.Purchasing;

/// <summary>The listener's answer to a purchase: granted (the store may close the transaction), or to be
/// offered again later (the store keeps it and replays it at the next start).</summary>
public enum PurchaseProcessing
{
    Complete = 0,
    Pending = 1,
}
