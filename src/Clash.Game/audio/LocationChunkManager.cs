using Clash.Engine.Core;

namespace Clash.Game.Audio;

/// <summary>The level's list of music zones, in a fixed order (on equal distances the earlier zone wins).</summary>
public sealed class LocationChunkManager : Component
{
    private static readonly PerWorld<LocationChunkManager> Current = new();

    public LocationChunk?[] _chunks = Array.Empty<LocationChunk?>();

    /// <summary>The manager that started last in this world; none without one.</summary>
    public static LocationChunkManager? Instance => Current.Value.OrNull();

    protected override void OnStart() => Current.Value = this;
}
