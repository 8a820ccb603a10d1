using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Networking;

public partial class NetworkManager
{
    private readonly NetWriter _stateBody = new(1024);
    private readonly NetWriter _entry = new(256);
    private readonly List<(NetLink? owner, byte[] entry)> _poseEntries = new();

    // ---- replicated state ----

    /// <summary>One packet with the delta of every dirty object, to every ready remote client.</summary>
    private void SendStateUpdates()
    {
        _stateBody.Reset();
        uint count = 0;
        foreach (var id in _serverObjects.Values)
        {
            if (!id.IsAlive()) continue;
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
        var w = new NetWriter(_stateBody.Length + 8);
        w.WriteInt16(InternalMsg.State);
        w.WritePackedUInt32(count);
        w.WriteBytes(_stateBody.Span);
        var packet = w.ToArray();
        foreach (var c in _connections)
            if (c.IsReady && !c.IsLocal && !c.closing) Deliver(c, packet, true);
    }

    // ---- poses ----

    private ushort _poseTick;

    private float PoseInterval => sendRate > 0 ? 1f / sendRate : 0.05f;

    private void SendServerPoses()
    {
        _poseEntries.Clear();
        var tick = ++_poseTick;
        foreach (var id in _serverObjects.Values)
        {
            if (!id.IsAlive() || id.GetComponent<TransformSync>() is not { } sync) continue;
            var owner = id.Owner;
            if (owner is null || owner.IsLocal)
            {
                if (!sync.TakePose(out var p, out var q, out var v)) continue;
                _entry.Reset();
                PoseCodec.WriteEntry(_entry, id.NetId, tick, PoseInterval, p, q, v, sync.sendState);
                _poseEntries.Add((null, _entry.ToArray()));
            }
            else if (sync.relayPending)
            {
                sync.relayPending = false;
                _entry.Reset();
                PoseCodec.WriteEntry(_entry, id.NetId, tick, PoseInterval, sync.TargetPosition, sync.TargetRotation, sync.Velocity, sync.sendState);
                _poseEntries.Add((owner, _entry.ToArray()));
            }
        }
        if (_poseEntries.Count == 0) return;
        foreach (var c in _connections)
        {
            if (!c.IsReady || c.IsLocal || c.closing) continue;
            SendPoseEntries(c, tick, _poseEntries.Where(e => e.owner != c).Select(e => e.entry));
        }
    }

    /// <summary>Sends pose entries in as few unreliable packets as fit the link's datagram size.</summary>
    private void SendPoseEntries(NetLink conn, ushort tick, IEnumerable<byte[]> entries)
    {
        var transport = conn.IsToServer ? _clientTransport : _serverTransport;
        if (transport is null) return;
        var limit = transport.MaxUnreliableSize(conn.peerId);
        if (limit <= 0) return;
        var batch = new List<byte[]>();
        const int header = 2 + 2 + 5 + 5;
        int size = header;
        void Flush()
        {
            if (batch.Count == 0) return;
            var w = new NetWriter(size);
            w.WriteInt16(InternalMsg.Poses);
            w.WriteUInt16(tick);
            w.WritePackedUInt32((uint)Math.Clamp(MathF.Round(sendRate), 1, 1000));
            w.WritePackedUInt32((uint)batch.Count);
            foreach (var e in batch) w.WriteBytes(e);
            Deliver(conn, w.ToArray(), reliable: false);
            batch.Clear();
            size = header;
        }
        foreach (var e in entries)
        {
            if (size + e.Length > limit) Flush();
            batch.Add(e);
            size += e.Length;
        }
        Flush();
    }

    private void SendClientPoses()
    {
        if (ServerLink is not { IsReady: true, IsLocal: false } conn) return;
        var entries = new List<byte[]>();
        var tick = (ushort)(_poseTick + 1);
        foreach (var p in conn.players)
        {
            var id = p.Identity;
            if (!id.IsAlive() || id.GetComponent<TransformSync>() is not { } sync) continue;
            if (!sync.TakePose(out var pos, out var rot, out var vel)) continue;
            _entry.Reset();
            PoseCodec.WriteEntry(_entry, id.NetId, tick, PoseInterval, pos, rot, vel, sync.sendState);
            entries.Add(_entry.ToArray());
        }
        _poseTick = tick;
        if (entries.Count > 0) SendPoseEntries(conn, tick, entries);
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
