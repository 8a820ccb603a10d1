namespace Clash.Game.Store;

/// <summary>An amount of one in-game currency: a price, a grant or a displayed amount.</summary>
public sealed class InGameCurrency
{
    public string id = "";
    public int amount;
}
