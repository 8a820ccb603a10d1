using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Networking;

/// <summary>A content template, known on the network by its path.</summary>
public sealed class ContentSpawnable(Template template) : ISpawnableTemplate
{
    public Template Template { get; } = template;
    public string AssetId => Template.Path;
    public SceneObject Instantiate() => Template.Instantiate();
    public string? OriginFile => Template.File;
}
