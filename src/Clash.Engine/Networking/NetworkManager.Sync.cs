using System.Numerics;

namespace Clash.Engine.Networking;

public partial class NetworkManager
{
    private readonly NetWriter _stateBody = new(1024);
    private readonly NetWriter _entry = new(256);
    private readonly List<(NetworkConnection? owner, byte[] entry)> _poseEntries = new();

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

    private const float PosScale = 64f;          // 1/64 unit steps in the short form
    private const float PosLimit = 32767f / PosScale;
    private const float VelScale = 64f;
    private const byte PoseFullPosition = 1, PoseYawOnly = 2, PoseHasVelocity = 4, PoseFullVelocity = 8;

    internal static void WritePose(NetWriter w, uint netId, Vector3 pos, Quaternion rot, Vector3 vel)
    {
        w.WriteNetId(netId);
        byte flags = 0;
        var shortPos = MathF.Abs(pos.X) < PosLimit && MathF.Abs(pos.Y) < PosLimit && MathF.Abs(pos.Z) < PosLimit;
        if (!shortPos) flags |= PoseFullPosition;
        rot = Quaternion.Normalize(rot);
        if (MathF.Abs(rot.X) < 1e-4f && MathF.Abs(rot.Z) < 1e-4f) flags |= PoseYawOnly;
        var hasVel = vel.LengthSquared() > 1e-8f;
        if (hasVel) flags |= PoseHasVelocity;
        var shortVel = MathF.Abs(vel.X) < PosLimit && MathF.Abs(vel.Y) < PosLimit && MathF.Abs(vel.Z) < PosLimit;
        if (hasVel && !shortVel) flags |= PoseFullVelocity;
        w.WriteByte(flags);
        if (shortPos)
        {
            w.WriteInt16((short)MathF.Round(pos.X * PosScale));
            w.WriteInt16((short)MathF.Round(pos.Y * PosScale));
            w.WriteInt16((short)MathF.Round(pos.Z * PosScale));
        }
        else w.WriteVector3(pos);
        if ((flags & PoseYawOnly) != 0)
        {
            var yaw = MathUtil.Wrap360(2f * MathF.Atan2(rot.Y, rot.W) * MathUtil.Rad2Deg);
            w.WriteUInt16((ushort)((int)MathF.Round(yaw / 360f * 65536f) & 0xFFFF));
        }
        else
        {
            w.WriteInt16((short)MathF.Round(rot.X * 32767f));
            w.WriteInt16((short)MathF.Round(rot.Y * 32767f));
            w.WriteInt16((short)MathF.Round(rot.Z * 32767f));
            w.WriteInt16((short)MathF.Round(rot.W * 32767f));
        }
        if (hasVel)
        {
            if (shortVel)
            {
                w.WriteInt16((short)MathF.Round(vel.X * VelScale));
                w.WriteInt16((short)MathF.Round(vel.Y * VelScale));
                w.WriteInt16((short)MathF.Round(vel.Z * VelScale));
            }
            else w.WriteVector3(vel);
        }
    }

    internal static (uint netId, Vector3 pos, Quaternion rot, Vector3 vel) ReadPose(NetReader r)
    {
        var netId = r.ReadNetId();
        var flags = r.ReadByte();
        if (flags > 15) throw new NetReadException($"undefined pose flags {flags}");
        Vector3 pos = (flags & PoseFullPosition) != 0
            ? r.ReadVector3()
            : new Vector3(r.ReadInt16() / PosScale, r.ReadInt16() / PosScale, r.ReadInt16() / PosScale);
        Quaternion rot;
        if ((flags & PoseYawOnly) != 0)
        {
            var yaw = r.ReadUInt16() / 65536f * 360f;
            rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        }
        else rot = new Quaternion(r.ReadInt16() / 32767f, r.ReadInt16() / 32767f, r.ReadInt16() / 32767f, r.ReadInt16() / 32767f);
        var vel = Vector3.Zero;
        if ((flags & PoseHasVelocity) != 0)
            vel = (flags & PoseFullVelocity) != 0
                ? r.ReadVector3()
                : new Vector3(r.ReadInt16() / VelScale, r.ReadInt16() / VelScale, r.ReadInt16() / VelScale);
        return (netId, pos, rot, vel);
    }

    private void SendServerPoses()
    {
        _poseEntries.Clear();
        foreach (var id in _serverObjects.Values)
        {
            if (!id.IsAlive() || id.GetComponent<TransformSync>() is not { } sync) continue;
            var owner = id.ConnectionToClient;
            if (owner is null || owner.IsLocal)
            {
                if (!sync.TakePose(out var p, out var q, out var v)) continue;
                _entry.Reset();
                WritePose(_entry, id.NetId, p, q, v);
                _poseEntries.Add((null, _entry.ToArray()));
            }
            else if (sync.relayPending)
            {
                sync.relayPending = false;
                _entry.Reset();
                WritePose(_entry, id.NetId, sync.TargetPosition, sync.TargetRotation, sync.Velocity);
                _poseEntries.Add((owner, _entry.ToArray()));
            }
        }
        if (_poseEntries.Count == 0) return;
        var w = new NetWriter(512);
        foreach (var c in _connections)
        {
            if (!c.IsReady || c.IsLocal || c.closing) continue;
            w.Reset();
            w.WriteInt16(InternalMsg.Poses);
            uint n = 0;
            foreach (var (owner, _) in _poseEntries) if (owner != c) n++;
            if (n == 0) continue;
            w.WritePackedUInt32(n);
            foreach (var (owner, e) in _poseEntries) if (owner != c) w.WriteBytes(e);
            Deliver(c, w.ToArray(), reliable: false);
        }
    }

    private void SendClientPoses()
    {
        if (ClientConnection is not { IsReady: true, IsLocal: false } conn) return;
        var w = new NetWriter(64);
        uint n = 0;
        _entry.Reset();
        foreach (var p in conn.players)
        {
            var id = p.Identity;
            if (!id.IsAlive() || id.GetComponent<TransformSync>() is not { } sync) continue;
            if (!sync.TakePose(out var pos, out var rot, out var vel)) continue;
            WritePose(_entry, id.NetId, pos, rot, vel);
            n++;
        }
        if (n == 0) return;
        w.WriteInt16(InternalMsg.Poses);
        w.WritePackedUInt32(n);
        w.WriteBytes(_entry.Span);
        Deliver(conn, w.ToArray(), reliable: false);
    }

    private void ReceivePoses(NetworkConnection conn, NetReader r, bool asServer)
    {
        var n = r.ReadPackedUInt32();
        for (uint i = 0; i < n; i++)
        {
            var (netId, pos, rot, vel) = ReadPose(r);
            if (!MathUtil.IsFinite(pos) || !MathUtil.IsFinite(rot) || !MathUtil.IsFinite(vel) || rot.LengthSquared() < 1e-6f)
                throw new NetReadException($"pose of object {netId} is not finite");
            rot = Quaternion.Normalize(rot);
            if (asServer)
            {
                if (!_serverObjects.TryGetValue(netId, out var id) || !id.IsAlive()) continue;
                if (id.ConnectionToClient != conn) throw new NetReadException($"pose for object {netId}, which {conn} does not own");
                if (id.GetComponent<TransformSync>() is not { } sync) continue;
                sync.ApplyReceived(pos, rot, vel);
                sync.relayPending = true;
            }
            else
            {
                if (!_clientObjects.TryGetValue(netId, out var id) || !id.IsAlive() || id.IsLocalPlayer) continue;
                id.GetComponent<TransformSync>()?.ApplyReceived(pos, rot, vel);
            }
        }
    }
}
