/*
 * Runs the given delegate on every Instantiate call, so the delegate decides what is returned.
 */
using Clash.Engine.Core;

namespace Clash.Engine.Networking;

/// <summary>A template built by code.</summary>
public sealed class DelegateTemplate(string assetId, Func<SceneObject> build) : ISpawnableTemplate
{
    public string AssetId { get; } = assetId;
    public SceneObject Instantiate() => build();
}
