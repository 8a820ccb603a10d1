namespace Clash.Engine.Purchasing;

/// <summary>A store's own id for a catalogue product.</summary>
public sealed class PurchaseStoreId
{
    public string store = "";
    public string id = "";
}
