using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Networking;

/// <summary>
/// Keeps an object's pose in step across peers. The side with authority (the owning client for its player,
/// the server for everything else) sends position, rotation and velocity at the send rate on an unreliable
/// channel; the other peers ease toward the received pose, carried forward by the received velocity.
/// </summary>
public sealed class TransformSync : NetworkedComponent
{
    /// <summary>Movement below this (units, or degrees for rotation) is not sent again.</summary>
    public float sendThreshold = 0.001f;
    /// <summary>How fast a remote copy closes the gap (per second).</summary>
    public float smoothing = 18f;
    /// <summary>A gap larger than this is closed at once (teleport, respawn).</summary>
    public float snapDistance = 5f;
    /// <summary>A still object sends its pose again after this many seconds, so a lost last update heals.</summary>
    public float refreshSeconds = 1f;

    /// <summary>Velocity the owner reports; when unset, the change of position between sends is used.</summary>
    public Func<Vector3>? VelocitySource { get; set; }

    /// <summary>Last velocity sent (owner) or received (remote copy).</summary>
    public Vector3 Velocity { get; private set; }
    public Vector3 TargetPosition { get; private set; }
    public Quaternion TargetRotation { get; private set; } = Quaternion.Identity;

    private Vector3 _sentPos;
    private Quaternion _sentRot = Quaternion.Identity;
    private Vector3 _sentVel;
    private double _sentTime = double.NegativeInfinity;
    private double _targetTime;
    private bool _hasTarget;
    internal bool relayPending; // server: a client's pose to pass on
    // Server, for a client-owned object: the last pose of its owner that passed the check, and the refusals since.
    internal bool ownerBaseValid;
    internal Vector3 ownerBase;
    internal Quaternion ownerBaseRotation = Quaternion.Identity;
    internal double ownerGraceUntil = double.NegativeInfinity;
    internal double refusedSince = -1;
    internal double lastCorrection = double.NegativeInfinity;
    private IOwnerPoseCheck? _check;
    private bool _checkLooked;

    internal IOwnerPoseCheck? OwnerCheck
    {
        get
        {
            if (!_checkLooked) { _check = GetComponent<IOwnerPoseCheck>(); _checkLooked = true; }
            return _check;
        }
    }

    /// <summary>Server: the server placed a client-owned object itself (a spawn) and told its owner. Poses the owner
    /// sent before it heard are dropped quietly for a moment instead of being refused.</summary>
    public void MovedByServer(float graceSeconds = 1f)
    {
        ownerBase = Transform.Position;
        ownerBaseRotation = Transform.Rotation;
        ownerBaseValid = true;
        refusedSince = -1;
        ownerGraceUntil = World.Clock.RealTime + graceSeconds;
        TargetPosition = ownerBase; TargetRotation = ownerBaseRotation;
        _targetTime = World.Clock.RealTime;
    }
    internal readonly PoseState sendState = new();
    internal readonly PoseState recvState = new();

    /// <summary>This peer sends the pose: the owning client, or the server for objects no remote client owns.</summary>
    public bool SendsPose
    {
        get
        {
            var id = GetComponent<NetworkedObject>();
            if (id is null || id.NetId == 0) return false;
            if (id.IsServer) return id.Owner is null || id.Owner.IsLocal;
            return id.IsLocalPlayer;
        }
    }

    internal void MarkSent()
    {
        _sentPos = Transform.Position;
        _sentRot = Transform.Rotation;
        _sentTime = World.Clock.RealTime;
    }

    /// <summary>Owner side: the pose to send when it changed since the last send.</summary>
    internal bool TakePose(out Vector3 pos, out Quaternion rot, out Vector3 vel)
    {
        pos = Transform.Position;
        rot = Transform.Rotation;
        var now = World.Clock.RealTime;
        if (VelocitySource is { } src) vel = src();
        else
        {
            var dt = now - _sentTime;
            vel = dt > 1e-4 && dt < 1.0 ? (pos - _sentPos) / (float)dt : Vector3.Zero;
        }
        var moved = Vector3.Distance(pos, _sentPos) > sendThreshold || MathUtil.Angle(rot, _sentRot) > sendThreshold * 100f
            || Vector3.Distance(vel, _sentVel) > sendThreshold || now - _sentTime >= refreshSeconds;
        if (!moved) return false;
        _sentPos = pos; _sentRot = rot; _sentVel = vel; _sentTime = now;
        Velocity = vel;
        return true;
    }

    internal void ResetTarget(Vector3 pos, Quaternion rot)
    {
        TargetPosition = pos; TargetRotation = rot; Velocity = Vector3.Zero;
        _targetTime = World.Clock.RealTime;
        _hasTarget = true;
        recvState.valid = false;
        MarkSent();
    }

    /// <summary>Remote side: a pose arrived.</summary>
    internal void ApplyReceived(Vector3 pos, Quaternion rot, Vector3 vel)
    {
        TargetPosition = pos; TargetRotation = rot; Velocity = vel;
        _targetTime = World.Clock.RealTime;
        if (!_hasTarget || Vector3.Distance(Transform.Position, pos) > snapDistance)
            Transform.SetPositionAndRotation(pos, rot);
        _hasTarget = true;
    }

    protected override void OnFrame()
    {
        if (!_hasTarget || SendsPose) return;
        var m = GetComponent<NetworkedObject>()?.Manager;
        var interval = m is { sendRate: > 0 } ? 1f / m.sendRate : 0.05f;
        var ahead = (float)Math.Min(World.Clock.RealTime - _targetTime, interval * 2);
        var predicted = TargetPosition + Velocity * ahead;
        var t = 1f - MathF.Exp(-smoothing * World.Clock.UnscaledDeltaTime);
        var p = Vector3.Lerp(Transform.Position, predicted, t);
        var r = Quaternion.Slerp(Transform.Rotation, TargetRotation, t);
        Transform.SetPositionAndRotation(p, r);
    }
}
