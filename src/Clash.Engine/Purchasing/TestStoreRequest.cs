namespace Clash.Engine.Purchasing;

/// <summary>One purchase the local test store asks the player to confirm.</summary>
public sealed record TestStoreRequest(string ProductId, string Title, string PriceText)
{
    public const string Heading = "TEST STORE";
    public const string Notice = "This is a test store: no money is charged.";
    public const string BuyLabel = "Buy";
    public const string CancelLabel = "Cancel";

    /// <summary>The question: "Buy 500 Coins for $0.99?"</summary>
    public string Question => $"Buy {Title} for {PriceText}?";
}
