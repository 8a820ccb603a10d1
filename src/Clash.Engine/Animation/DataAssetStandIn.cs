namespace Clash.Engine;

// Temporary: replaced by the content layer's DataAsset when that branch is merged.
public abstract class DataAsset
{
    public string Name { get; set; } = "";
}
