namespace Clash.Game.Store;

/// <summary>One currency kind: the balance before anything is stored, its display name and symbol.</summary>
public sealed class InGameCurrencySetting
{
    public string id = "";
    public int startAmount;
    public string name = "";
    public string symbol = "";
}
