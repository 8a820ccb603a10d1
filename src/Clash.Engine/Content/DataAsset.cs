namespace Clash.Engine.Content;

/// <summary>
/// Base of data assets: shared, read-mostly records loaded from content/assets. One instance per asset,
/// referenced by every object that names it.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name: its file name without ".json", unique across all assets (it is the asset's id).</summary>
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name}({Name})";
}
