namespace Clash.Engine.Content;

/// <summary>The content root's content.json.</summary>
public sealed class ContentManifest
{
    public string StartupScene { get; internal set; } = "";
}
