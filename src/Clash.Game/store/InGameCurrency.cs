namespace Clash.Game.Store;

/// <summary>An amount of one in-game currency: a price, a grant or a displayed amount.</summary>
public sealed class InGameCurrency
{
    public string id = "";
    public int amount;
}

/// <summary>One currency kind: the balance before anything is stored, its display name and symbol.</summary>
public sealed class InGameCurrencySetting
{
    public string id = "";
    public int startAmount;
    public string name = "";
    public string symbol = "";
}
