/*
 * Checks how poses are packed into entries and restored, with one PoseState for the sender and one
 * for the receiver. WriteEntry chooses between a small delta and an absolute entry from the
 * sender's state, ReadEntry parses the bytes, and Resolve combines the entry with the receiver's
 * state. Calls for one object must share a state and go in tick order, because a delta builds on
 * the entry before it.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

public class PoseCodecTests
{
    private const float Interval = 0.05f;

    /// <summary>
    /// Writes one entry and reads it back. AtEnd proves that the reader used exactly the bytes
    /// written, so entries can follow one another in a packet.
    /// </summary>
    private static (PoseEntry entry, int bytes) Encode(PoseState sent, ushort tick, Vector3 pos, float yawDeg, Vector3 vel, uint netId = 5)
    {
        var w = new NetWriter();
        PoseCodec.WriteEntry(w, netId, tick, Interval, pos, MathUtil.FromEuler(0, yawDeg, 0), vel, sent);
        var r = new NetReader(w.ToArray());
        var e = PoseCodec.ReadEntry(r);
        Assert.True(r.AtEnd);
        return (e, w.Length);
    }

    [Fact]
    public void A_walking_object_sends_small_deltas_between_absolute_entries_and_arrives_where_it_is()
    {
        var sent = new PoseState();
        var got = new PoseState();
        var pos = new Vector3(10f, 0f, -3f);
        var vel = new Vector3(5f, 0f, 2f);
        float yaw = 350f;
        int deltas = 0;
        for (ushort tick = 1; tick <= 40; tick++)
        {
            pos += vel * Interval;
            // Starts at 353 and goes from 359 at tick 3 to 362 at tick 4.
            yaw += 3f; // crosses 360
            var (e, bytes) = Encode(sent, tick, pos, yaw, vel);
            Assert.True(PoseCodec.Resolve(e, tick, Interval, got, out var p, out var q, out var v));
            // The limit is the same at each tick, so rounding errors must not add up along a run
            // of deltas.
            Assert.True(Vector3.Distance(pos, p) < 0.02f, $"tick {tick}: {p} vs {pos}");
            Assert.True(MathUtil.Angle(q, MathUtil.FromEuler(0, yaw, 0)) < 0.2f);
            Assert.True(Vector3.Distance(vel, v) < 0.6f);
            if (e.IsDelta) { deltas++; Assert.InRange(bytes, 4, 7); }
            else Assert.InRange(bytes, 10, 16);
        }
        // Two absolute entries in 40 ticks leave 38 deltas; the lower bound of 36 allows for two
        // more.
        Assert.InRange(deltas, 36, 38); // the first entry and one in twenty are absolute
    }

    [Fact]
    public void After_a_lost_tick_deltas_are_ignored_until_the_next_absolute_entry()
    {
        var sent = new PoseState();
        var got = new PoseState();
        var pos = Vector3.Zero;
        int ignored = 0;
        for (ushort tick = 1; tick <= 30; tick++)
        {
            pos.X += 0.2f;
            var (e, _) = Encode(sent, tick, pos, 0, new Vector3(4, 0, 0));
            // The entry is already encoded, so the sender's state has moved on to tick 4 while the
            // receiver's is still at tick 3, and the delta of tick 5 has nothing to build on.
            if (tick == 4) continue; // lost on the way
            if (PoseCodec.Resolve(e, tick, Interval, got, out var p, out _, out _)) Assert.True(MathF.Abs(p.X - pos.X) < 0.02f);
            else { ignored++; Assert.True(e.IsDelta); }
        }
        // At least one delta must be refused, but no more than KeyframeEvery, since the next
        // absolute entry lets the receiver resume.
        Assert.InRange(ignored, 1, PoseCodec.KeyframeEvery);
    }

    [Fact]
    public void Far_positions_tilted_rotations_and_fast_velocities_fall_back_to_full_forms()
    {
        var sent = new PoseState();
        var got = new PoseState();
        var far = new Vector3(100000f, -2f, 3f);
        var tilt = MathUtil.FromEuler(30, 45, 10);
        var w = new NetWriter();
        PoseCodec.WriteEntry(w, 9, 1, Interval, far, tilt, new Vector3(900, 0, 0), sent);
        var e = PoseCodec.ReadEntry(new NetReader(w.ToArray()));
        Assert.True(PoseCodec.Resolve(e, 1, Interval, got, out var p, out var q, out var v));
        // The full forms of position and velocity must come back exactly; the rotation may be off
        // by less than half a degree.
        Assert.Equal(far, p);
        Assert.True(MathUtil.Angle(q, tilt) < 0.5f);
        Assert.Equal(new Vector3(900, 0, 0), v);
        // No delta may follow a full-form entry.
        w.Reset();
        PoseCodec.WriteEntry(w, 9, 2, Interval, far + Vector3.UnitX, tilt, Vector3.Zero, sent);
        Assert.False(PoseCodec.ReadEntry(new NetReader(w.ToArray())).IsDelta);
    }

    /// <summary>
    /// Each case is net id 5, a flags byte and the rest. Flag 1 marks a delta, 2 yaw-only and 32
    /// vertical, so the last case, 3 = 1 + 2, has valid flags and fails only because its bytes run
    /// out.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 5, 64 })]                       // undefined flag
    [InlineData(new byte[] { 5, 1 })]                        // delta without yaw-only
    [InlineData(new byte[] { 5, 2 | 32, 0, 0, 0, 0, 0, 0, 0, 0 })] // vertical flag on an absolute entry
    [InlineData(new byte[] { 5, 2, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF })] // yaw beyond the steps
    [InlineData(new byte[] { 5, 3, 0 })]                     // delta cut short
    public void Undefined_or_short_entries_are_rejected(byte[] bytes) =>
        Assert.Throws<NetReadException>(() => PoseCodec.ReadEntry(new NetReader(bytes)));
}
