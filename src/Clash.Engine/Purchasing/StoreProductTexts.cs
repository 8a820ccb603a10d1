namespace Clash.Engine.Purchasing;

/// <summary>What a store says about a product, in the player's language: title, description and the price as
/// the store formats it.</summary>
public sealed record StoreProductTexts(string LocalizedTitle, string LocalizedDescription, string LocalizedPriceString);
