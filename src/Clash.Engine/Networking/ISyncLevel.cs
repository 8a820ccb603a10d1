namespace Clash.Engine.Networking;

/// <summary>The fields one class declares, as <see cref="SyncLayout"/> collects them.</summary>
internal interface ISyncLevel
{
    Type Owner { get; }
    IReadOnlyList<SyncSlot> Fields { get; }

    /// <summary>No field can be added once a layout uses the declaration.</summary>
    void Freeze();
}
