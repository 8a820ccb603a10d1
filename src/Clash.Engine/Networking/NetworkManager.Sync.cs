using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Networking;

public partial class NetworkManager
{
    private readonly NetWriter _stateBody = new(1024);
    private readonly NetWriter _statePacket = new(1024);
    private readonly NetWriter _entry = new(256);
    // This send's pose entries, one after the other in one buffer, and where each lies; every link's packets are
    // cut from them into one reused packet buffer (the transport copies what it sends).
    private readonly NetWriter _poseBuffer = new(4096);
    private readonly List<(NetLink? owner, int start, int length)> _poseEntries = new();
    private readonly NetWriter _posePacket = new(1500);

    // ---- replicated state ----

    /// <summary>One packet with the delta of every dirty object, to every ready remote client.</summary>
    private void SendStateUpdates()
    {
        _stateBody.Reset();
        uint count = 0;
        foreach (var id in _serverObjects.Values)
        {
            if (!id.stateMarked && !id.walkAlways && id.ComponentsListed) continue;
            if (!id.IsAlive()) continue;
            // Cleared before the walk: a component that dirties another while its state is written (which waits for
            // the next send, as before) marks the object again.
            id.stateMarked = false;
            var comps = id.NetworkedComponents;
            uint mask = 0;
            _entry.Reset();
            for (int i = 0; i < comps.Count && i < 32; i++)
            {
                var c = comps[i];
                if (c.DirtyMask == 0) continue;
                var at = _entry.Length;
                bool wrote;
                try { wrote = c.OnSerialize(_entry, false); }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name} on '{c.Name}' failed to write its state: {e.Message}");
                    wrote = false;
                }
                if (wrote) mask |= 1u << i; else _entry.Truncate(at);
                c.ClearAllDirtyBits();
            }
            if (mask == 0) continue;
            _stateBody.WriteNetId(id.NetId);
            _stateBody.WritePackedUInt32(mask);
            _stateBody.WritePackedUInt32((uint)_entry.Length);
            _stateBody.WriteBytes(_entry.Span);
            count++;
        }
        if (count == 0) return;
        var w = _statePacket;
        w.Reset();
        w.WriteInt16(InternalMsg.State);
        w.WritePackedUInt32(count);
        w.WriteBytes(_stateBody.Span);
        foreach (var c in _connections)
            if (c.IsReady && !c.IsLocal && !c.closing) SendToRemote(c, w.Span, true);
    }

    // ---- poses ----

    private ushort _poseTick;

    private float PoseInterval => sendRate > 0 ? 1f / sendRate : 0.05f;

    private void SendServerPoses()
    {
        BeginPoseEntries();
        var tick = ++_poseTick;
        foreach (var id in _serverObjects.Values)
        {
            if (!id.IsAlive() || id.Sync is not { } sync) continue;
            var owner = id.Owner;
            if (owner is null || owner.IsLocal)
            {
                if (!sync.TakePose(out var p, out var q, out var v)) continue;
                AddPoseEntry(null, id.NetId, tick, p, q, v, sync.sendState);
            }
            else if (sync.relayPending)
            {
                sync.relayPending = false;
                AddPoseEntry(owner, id.NetId, tick, sync.TargetPosition, sync.TargetRotation, sync.Velocity, sync.sendState);
            }
        }
        if (_poseEntries.Count == 0) return;
        foreach (var c in _connections)
        {
            if (!c.IsReady || c.IsLocal || c.closing) continue;
            // A client is not sent back the pose it sent itself.
            SendPoseEntries(c, tick, except: c);
        }
    }

    private void BeginPoseEntries()
    {
        _poseEntries.Clear();
        _poseBuffer.Reset();
    }

    private void AddPoseEntry(NetLink? owner, uint netId, ushort tick, Vector3 p, Quaternion q, Vector3 v, PoseState sent)
    {
        var start = _poseBuffer.Length;
        PoseCodec.WriteEntry(_poseBuffer, netId, tick, PoseInterval, p, q, v, sent);
        _poseEntries.Add((owner, start, _poseBuffer.Length - start));
    }

    /// <summary>Sends this send's pose entries (but those of <paramref name="except"/>'s own objects) in as few
    /// unreliable packets as fit the link's datagram size.</summary>
    private void SendPoseEntries(NetLink conn, ushort tick, NetLink? except)
    {
        var transport = conn.IsToServer ? _clientTransport : _serverTransport;
        if (transport is null) return;
        var limit = transport.MaxUnreliableSize(conn.peerId);
        if (limit <= 0) return;
        const int header = 2 + 2 + 5 + 5;
        var entries = _poseBuffer.Span;
        int first = 0;
        while (first < _poseEntries.Count)
        {
            // The entries that fit one packet, counted first: the count comes before them on the wire.
            int size = header, count = 0, last = first;
            for (; last < _poseEntries.Count; last++)
            {
                var e = _poseEntries[last];
                if (except is not null && e.owner == except) continue;
                if (count > 0 && size + e.length > limit) break;
                size += e.length;
                count++;
            }
            if (count > 0)
            {
                var w = _posePacket;
                w.Reset();
                w.WriteInt16(InternalMsg.Poses);
                w.WriteUInt16(tick);
                w.WritePackedUInt32((uint)Math.Clamp(MathF.Round(sendRate), 1, 1000));
                w.WritePackedUInt32((uint)count);
                for (int i = first; i < last; i++)
                {
                    var e = _poseEntries[i];
                    if (except is not null && e.owner == except) continue;
                    w.WriteBytes(entries.Slice(e.start, e.length));
                }
                SendToRemote(conn, w.Span, reliable: false);
            }
            first = last;
        }
    }

    private void SendClientPoses()
    {
        if (ServerLink is not { IsReady: true, IsLocal: false } conn) return;
        BeginPoseEntries();
        var tick = (ushort)(_poseTick + 1);
        foreach (var p in conn.players)
        {
            var id = p.Identity;
            if (!id.IsAlive() || id.Sync is not { } sync) continue;
            if (!sync.TakePose(out var pos, out var rot, out var vel)) continue;
            AddPoseEntry(null, id.NetId, tick, pos, rot, vel, sync.sendState);
        }
        _poseTick = tick;
        if (_poseEntries.Count > 0) SendPoseEntries(conn, tick, except: null);
    }

    /// <summary>Seconds of refused poses after which each further one counts as a strike: the owner has had time to
    /// hear the correction.</summary>
    private const double RefusalGraceSeconds = 1.0;
    private const double CorrectionInterval = 0.5;

    /// <summary>Server: whether an owner's pose passes the object's check. A refused pose keeps the last accepted
    /// one and puts the owner back there; refusals that go on count as strikes.</summary>
    private bool AcceptOwnerPose(NetLink conn, NetworkedObject id, TransformSync sync, Vector3 pos, Quaternion rot)
    {
        if (sync.OwnerCheck is not { } check) return true;
        if (!sync.ownerBaseValid)
        {
            sync.ownerBase = id.Transform.Position;
            sync.ownerBaseRotation = id.Transform.Rotation;
            sync.ownerBaseValid = true;
        }
        var why = check.CheckOwnerPose(sync.ownerBase, pos);
        var now = World.Clock.RealTime;
        if (why is null)
        {
            sync.ownerBase = pos;
            sync.ownerBaseRotation = rot;
            sync.refusedSince = -1;
            return true;
        }
        // Sent before the owner heard that the server placed it elsewhere.
        if (now < sync.ownerGraceUntil) return false;
        if (sync.refusedSince < 0)
        {
            sync.refusedSince = now;
            PeerWarning(conn, $"Pose of object {id.NetId} from {conn} refused ({why}); the owner is put back");
        }
        else if (now - sync.refusedSince > RefusalGraceSeconds)
            Misuse(conn, $"Pose of object {id.NetId} from {conn} refused again ({why})");
        if (now - sync.lastCorrection >= CorrectionInterval && !conn.closing)
        {
            sync.lastCorrection = now;
            var at = sync.ownerBase;
            var turn = sync.ownerBaseRotation;
            Deliver(conn, Internal(InternalMsg.Correct, w => { w.WriteNetId(id.NetId); w.WriteVector3(at); w.WriteQuaternion(turn); }), true);
        }
        return false;
    }

    /// <summary>Client: the server refused this client's pose for its object and names where it stands.</summary>
    private void ClientCorrect(NetReader r)
    {
        var netId = r.ReadNetId();
        var pos = r.ReadVector3();
        var rot = r.ReadQuaternion();
        if (!MathUtil.IsFinite(pos) || !float.IsFinite(rot.X) || !float.IsFinite(rot.Y) || !float.IsFinite(rot.Z) || !float.IsFinite(rot.W)
            || rot.LengthSquared() < 1e-6f)
            throw new NetReadException($"correction of object {netId} is not a pose");
        if (!_clientObjects.TryGetValue(netId, out var id) || !id.IsAlive() || !id.IsLocalPlayer) return;
        Log.Warning($"The server put '{id.Name}' back to {pos}");
        id.Transform.SetPositionAndRotation(pos, Quaternion.Normalize(rot));
        if (id.GetComponent<TransformSync>() is { } sync) sync.sendState.valid = false;
    }

    private void ReceivePoses(NetLink conn, NetReader r, bool asServer)
    {
        var tick = r.ReadUInt16();
        var rate = r.ReadPackedUInt32();
        if (rate is 0 or > 1000) throw new NetReadException($"pose send rate {rate} is out of range");
        var interval = 1f / rate;
        var n = r.ReadPackedUInt32();
        for (uint i = 0; i < n; i++)
        {
            var e = PoseCodec.ReadEntry(r);
            NetworkedObject? id;
            if (asServer)
            {
                if (!_serverObjects.TryGetValue(e.netId, out id) || !id.IsAlive()) continue;
                if (id.Owner != conn) throw new NetReadException($"pose for object {e.netId}, which {conn} does not own");
            }
            else if (!_clientObjects.TryGetValue(e.netId, out id) || !id.IsAlive() || id.IsLocalPlayer) continue;
            if (id.GetComponent<TransformSync>() is not { } sync) continue;
            if (!PoseCodec.Resolve(e, tick, interval, sync.recvState, out var pos, out var rot, out var vel)) continue;
            if (asServer && !AcceptOwnerPose(conn, id, sync, pos, rot)) continue;
            sync.ApplyReceived(pos, rot, vel);
            if (asServer) sync.relayPending = true;
        }
    }
}
