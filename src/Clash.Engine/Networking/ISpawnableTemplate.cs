using Clash.Engine.Core;

namespace Clash.Engine.Networking;

/// <summary>
/// Something clients can build a networked object from, by the name the server sends in a spawn.
/// Content templates and code-built objects both fit; the built object must carry a <see cref="NetworkedObject"/>.
/// </summary>
public interface ISpawnableTemplate
{
    string AssetId { get; }
    /// <summary>Builds a live object in the current world.</summary>
    SceneObject Instantiate();
    /// <summary>The file its objects name as their origin, so an object built from it directly (not through
    /// the network manager) is still recognised when spawned.</summary>
    string? OriginFile => null;
}
