namespace Clash.Engine.Networking;

/// <summary>
/// Something clients can build a networked object from, by the name the server sends in a spawn.
/// Content templates and code-built objects both fit; the built object must carry a <see cref="NetworkIdentity"/>.
/// </summary>
public interface ISpawnableTemplate
{
    string AssetId { get; }
    /// <summary>Builds a live object in the current world.</summary>
    SceneObject Instantiate();
}

/// <summary>A template built by code.</summary>
public sealed class DelegateTemplate(string assetId, Func<SceneObject> build) : ISpawnableTemplate
{
    public string AssetId { get; } = assetId;
    public SceneObject Instantiate() => build();
}
