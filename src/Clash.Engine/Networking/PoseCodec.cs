/*
 * Packs an object's position, rotation and velocity into a few bytes and unpacks them again, with
 * one PoseState per object at each end as the shared base for deltas. WriteEntry picks an absolute
 * or delta form from the sender's state, writes it and updates that state. On the other side
 * ReadEntry parses and validates the bytes alone, then Resolve combines the result with the
 * receiver's state. Both ends work on the same rounded integers, so adding deltas builds up no
 * rounding drift.
 */
using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Networking;

/// <summary>What one side last put on the wire (sender) or took from it (receiver) for one object's pose.</summary>
internal sealed class PoseState
{
    /// <summary>
    /// True only when the integers below can serve as the base of the next tick's delta.
    /// </summary>
    public bool valid;
    public ushort tick;
    public int qx, qy, qz;   // position in 1/64 units
    public ushort yaw;       // 1/4096 turns
}

/// <summary>A decoded pose entry, before it is applied to an object.</summary>
internal struct PoseEntry
{
    public uint netId;
    public byte flags;
    /// <summary>
    /// For an absolute entry with FullPosition these stay 0 and only fullPosition holds the place.
    /// </summary>
    public int qx, qy, qz;   // absolute or delta, in 1/64 units
    public Vector3 fullPosition;
    public int yaw;          // absolute or delta, in 1/4096 turns
    public Quaternion rotation;
    public Vector3 velocity;

    public readonly bool IsDelta => (flags & PoseCodec.Delta) != 0;
    public readonly bool HasVelocity => (flags & PoseCodec.HasVelocity) != 0;
}

/// <summary>
/// Compact pose entries. Every few ticks, and whenever the previous tick's entry is missing, an object gets
/// an absolute entry; in between, small deltas from the previous tick's entry. A receiver that missed the
/// previous tick ignores deltas until the next absolute entry. Velocity is sent explicitly only when it differs
/// from the one the receiver derives from consecutive positions.
/// </summary>
internal static class PoseCodec
{
    public const byte Delta = 1, YawOnly = 2, HasVelocity = 4, FullPosition = 8, FullVelocity = 16, NoVertical = 32;
    private const byte KnownFlags = 63;
    public const int YawSteps = 4096;
    public const float Scale = 64f;
    public const int KeyframeEvery = 20;
    /// <summary>
    /// About 511.98 units: any smaller magnitude times 64 rounds to within ±32767, so it fits a
    /// 16-bit integer and never becomes -32768.
    /// </summary>
    private const float ShortLimit = 32767f / Scale;
    /// <summary>Velocity error (units/s) below which the receiver's derived velocity is good enough.</summary>
    private const float VelocityTolerance = 0.5f;

    /// <summary>
    /// Interleaves signs so that small magnitudes of either sign pack short: 0, -1, 1, -2 become 0,
    /// 1, 2, 3.
    /// </summary>
    private static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));
    private static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
    /// <summary>
    /// The clamp keeps the cast, and the difference of two such values, inside an int.
    /// </summary>
    private static int Q(float v) => (int)Math.Clamp(MathF.Round(v * Scale), -(1 << 28), 1 << 28);

    private static bool IsYawOnly(Quaternion q) => MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Z) < 1e-4f;
    /// <summary>
    /// The mask matters at the top of the circle: 359.99 degrees rounds to 4096, which must become
    /// 0.
    /// </summary>
    private static ushort YawOf(Quaternion q) =>
        (ushort)((int)MathF.Round(MathUtil.Wrap360(2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg) / 360f * YawSteps) & (YawSteps - 1));
    private static int WrapYaw(int yaw) => yaw & (YawSteps - 1);
    public static Quaternion FromYaw(int yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, WrapYaw(yaw) / (float)YawSteps * MathF.Tau);

    /// <summary>
    /// The state advances whether or not the entry arrives; a receiver notices the gap by tick. The
    /// interval must be non-zero and match the one given to Resolve, or derived velocities differ.
    /// </summary>
    public static void WriteEntry(NetWriter w, uint netId, ushort tick, float interval, Vector3 pos, Quaternion rot, Vector3 vel, PoseState sent)
    {
        rot = Quaternion.Normalize(rot);
        bool yawOnly = IsYawOnly(rot);
        bool shortPos = MathF.Abs(pos.X) < ShortLimit && MathF.Abs(pos.Y) < ShortLimit && MathF.Abs(pos.Z) < ShortLimit;
        int qx = Q(pos.X), qy = Q(pos.Y), qz = Q(pos.Z);
        var yaw = YawOf(rot);
        // The tick cast lets 65535 be followed by 0. Adding the net id spreads absolute entries
        // over ticks: object 7 gets one at ticks 13 and 33, object 8 at 12 and 32.
        bool delta = sent.valid && sent.tick == (ushort)(tick - 1) && yawOnly && shortPos && (tick + netId) % KeyframeEvery != 0;
        w.WriteNetId(netId);
        if (delta)
        {
            int dx = qx - sent.qx, dy = qy - sent.qy, dz = qz - sent.qz;
            // Repeats the receiver's own sum from the rounded deltas: dx 64 at an interval of 0.05
            // gives 20 units/s.
            var derived = new Vector3(dx, dy, dz) / Scale / interval;
            bool explicitVel = Vector3.Distance(derived, vel) > VelocityTolerance;
            w.WriteByte((byte)(Delta | YawOnly | (explicitVel ? HasVelocity : 0) | (dy == 0 ? NoVertical : 0)));
            w.WritePackedUInt32(ZigZag(dx));
            if (dy != 0) w.WritePackedUInt32(ZigZag(dy));
            w.WritePackedUInt32(ZigZag(dz));
            // Takes the shorter way round: from 10 to 4090 the wrapped difference is 4080, sent as
            // -16.
            var dYaw = WrapYaw(yaw - sent.yaw);
            if (dYaw >= YawSteps / 2) dYaw -= YawSteps;
            w.WritePackedUInt32(ZigZag(dYaw));
            if (explicitVel) WriteVelocity(w, vel);
        }
        else
        {
            // Without the flag the receiver of an absolute entry takes zero velocity, since it may
            // have no earlier position to derive one from.
            bool hasVel = vel.LengthSquared() > 1e-8f;
            byte flags = (byte)((yawOnly ? YawOnly : 0) | (hasVel ? HasVelocity : 0) | (shortPos ? 0 : FullPosition));
            w.WriteByte(flags);
            if (shortPos) { w.WriteInt16((short)qx); w.WriteInt16((short)qy); w.WriteInt16((short)qz); }
            else w.WriteVector3(pos);
            if (yawOnly) w.WriteUInt16(yaw);
            else
            {
                w.WriteInt16((short)MathF.Round(rot.X * 32767f));
                w.WriteInt16((short)MathF.Round(rot.Y * 32767f));
                w.WriteInt16((short)MathF.Round(rot.Z * 32767f));
                w.WriteInt16((short)MathF.Round(rot.W * 32767f));
            }
            if (hasVel) WriteVelocity(w, vel);
        }
        // Only a pose whose position fits the short form and that turns about Y alone can be a
        // base; after any other, the next entry is absolute.
        sent.valid = shortPos && yawOnly;
        sent.tick = tick;
        sent.qx = qx; sent.qy = qy; sent.qz = qz;
        sent.yaw = yaw;
    }

    private static void WriteVelocity(NetWriter w, Vector3 vel)
    {
        if (MathF.Abs(vel.X) < ShortLimit && MathF.Abs(vel.Y) < ShortLimit && MathF.Abs(vel.Z) < ShortLimit)
        {
            w.WriteInt16((short)MathF.Round(vel.X * Scale));
            w.WriteInt16((short)MathF.Round(vel.Y * Scale));
            w.WriteInt16((short)MathF.Round(vel.Z * Scale));
        }
        else
        {
            // Marked by a leading 0x8000, which the short form never produces.
            w.WriteInt16(short.MinValue);
            w.WriteVector3(vel);
        }
    }

    /// <summary>
    /// The first short decides the form, so it must be read before anything else.
    /// </summary>
    private static Vector3 ReadVelocity(NetReader r)
    {
        var x = r.ReadInt16();
        if (x == short.MinValue) return r.ReadVector3();
        return new Vector3(x / Scale, r.ReadInt16() / Scale, r.ReadInt16() / Scale);
    }

    public static PoseEntry ReadEntry(NetReader r)
    {
        var e = new PoseEntry { netId = r.ReadNetId(), flags = r.ReadByte() };
        // A long velocity is marked inside its own payload, so the FullVelocity bit is refused
        // along with unknown bits.
        if ((e.flags & ~KnownFlags) != 0 || (e.flags & FullVelocity) != 0) throw new NetReadException($"undefined pose flags {e.flags}");
        if (e.IsDelta)
        {
            if ((e.flags & (YawOnly | FullPosition)) != YawOnly) throw new NetReadException($"undefined pose flags {e.flags}");
            e.qx = UnZigZag(r.ReadPackedUInt32());
            e.qy = (e.flags & NoVertical) != 0 ? 0 : UnZigZag(r.ReadPackedUInt32());
            e.qz = UnZigZag(r.ReadPackedUInt32());
            e.yaw = UnZigZag(r.ReadPackedUInt32());
            // The writer stays within -2048 to 2047; this wider bound still keeps the later yaw
            // sum small.
            if (e.yaw <= -YawSteps || e.yaw >= YawSteps) throw new NetReadException($"pose of object {e.netId} turns too far");
        }
        else
        {
            if ((e.flags & FullPosition) != 0) e.fullPosition = r.ReadVector3();
            else { e.qx = r.ReadInt16(); e.qy = r.ReadInt16(); e.qz = r.ReadInt16(); e.fullPosition = new Vector3(e.qx, e.qy, e.qz) / Scale; }
            if ((e.flags & NoVertical) != 0) throw new NetReadException($"undefined pose flags {e.flags}");
            if ((e.flags & YawOnly) != 0)
            {
                e.yaw = r.ReadUInt16();
                if (e.yaw >= YawSteps) throw new NetReadException($"pose of object {e.netId} has yaw {e.yaw}");
                e.rotation = FromYaw(e.yaw);
            }
            else e.rotation = new Quaternion(r.ReadInt16() / 32767f, r.ReadInt16() / 32767f, r.ReadInt16() / 32767f, r.ReadInt16() / 32767f);
        }
        if (e.HasVelocity) e.velocity = ReadVelocity(r);
        if (!MathUtil.IsFinite(e.fullPosition) || !MathUtil.IsFinite(e.velocity))
            throw new NetReadException($"pose of object {e.netId} is not finite");
        // Normalizing a zero quaternion would give NaN. Deltas are exempt because they leave
        // rotation unset.
        if (!e.IsDelta && e.rotation.LengthSquared() < 1e-6f) throw new NetReadException($"pose of object {e.netId} has no rotation");
        return e;
    }

    /// <summary>Turns an entry into a pose using what this receiver last took for the object; false for a
    /// delta whose base this receiver does not have.</summary>
    public static bool Resolve(in PoseEntry e, ushort tick, float interval, PoseState got, out Vector3 pos, out Quaternion rot, out Vector3 vel)
    {
        if (e.IsDelta)
        {
            pos = default; rot = Quaternion.Identity; vel = default;
            // The stored tick stays put on a miss, so clearing valid stops a later delta from
            // matching it once the 16-bit tick has wrapped.
            if (!got.valid || got.tick != (ushort)(tick - 1)) { got.valid = false; return false; }
            got.qx += e.qx; got.qy += e.qy; got.qz += e.qz;
            got.yaw = (ushort)WrapYaw(got.yaw + e.yaw);
            got.tick = tick;
            pos = new Vector3(got.qx, got.qy, got.qz) / Scale;
            rot = FromYaw(got.yaw);
            vel = e.HasVelocity ? e.velocity : new Vector3(e.qx, e.qy, e.qz) / Scale / interval;
            return true;
        }
        pos = e.fullPosition;
        rot = Quaternion.Normalize(e.rotation);
        vel = e.velocity;
        // Mirrors the sender's rule for a usable base; the two must change together, or one side
        // sends deltas the other refuses.
        got.valid = (e.flags & (YawOnly | FullPosition)) == YawOnly;
        got.tick = tick;
        got.qx = e.qx; got.qy = e.qy; got.qz = e.qz;
        got.yaw = (ushort)e.yaw;
        return true;
    }
}
