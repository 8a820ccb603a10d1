using System.Numerics;

namespace Clash.Engine.Networking;

/// <summary>
/// A component on a client-owned object that tells the server whether a pose its owner sent is possible. Poses
/// that fail keep the object where it last was accepted, and its owner is put back there.
/// </summary>
public interface IOwnerPoseCheck
{
    /// <summary>Null when the owner may have moved from <paramref name="from"/> (the last accepted position) to
    /// <paramref name="to"/> since the last call; else a short reason.</summary>
    string? CheckOwnerPose(Vector3 from, Vector3 to);
}
