/*
 * Drives traps in a single world where server and client share one process, and reads fighters'
 * hit points and the trap's position, heading and waypoint index after counted frames. The
 * constructor makes that world current for the thread and adds the gameplay manager; each test
 * then places its traps and starts the host, directly or through the fighter helper. Frames last
 * 0.02 s unless stated, so expected distances and cooldowns follow from frame counts. Traps are
 * built before the host starts, and their waypoints and speeds are fixed before they wake.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>Traps on a host: their walk, their cooldown per fighter and their hits.</summary>
public class TrapTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly Peer _w;
    private readonly MiniArena _host;
    /// <summary>
    /// Counts up so that two traps in one world never share a scene id.
    /// </summary>
    private uint _nextSceneId = 500;

    public TrapTests(GameContentFixture content)
    {
        _w = Peer.Alone(content: content.Library);
        _host = new MiniArena(_w);
        // Long enough that invincibility granted in a test cannot run out before its hits have
        // landed.
        _host.AddManager(m => m.invincibleDuration = 1000f);
    }

    public void Dispose()
    {
        _host.Net.StopHost();
        _w.Dispose();
    }

    /// <summary>A trap as the arena places one: a body with a trigger child, waypoints from the scene (or empty entries).</summary>
    private TrapEntity Trap(Vector3 at, float moveSpeed, params Vector3?[] waypoints)
    {
        var o = new SceneObject("trap");
        // Kept inactive until the speed and waypoints are set, because the trap reads them when it
        // wakes.
        o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<NetworkedObject>().sceneId = _nextSceneId++;
        o.AddComponent<TransformSync>();
        o.AddComponent<RigidBody>();
        var trigger = o.CreateChild("Trigger", new Vector3(0, 0.65f, 0));
        trigger.Transform.LocalScale = new Vector3(1.6f, 1.2f, 1.6f);
        trigger.AddComponent<BoxCollider>();
        var trap = o.AddComponent<TrapEntity>();
        trap.moveSpeed = moveSpeed;
        // A null entry stays null in the array, which lets a test hand the trap the gaps a scene
        // may hold.
        trap.moveWaypoints = waypoints.Select(p =>
        {
            if (p is not { } v) return null;
            var w = new SceneObject("waypoint");
            w.Transform.Position = v;
            return w.Transform;
        }).ToArray();
        o.SetActive(true);
        // A trap made before the host starts is left for the start to pick up by its scene id; one
        // made later has to be spawned here.
        if (_host.Net.IsServerActive) Assert.True(_host.Net.Spawn(o));
        return trap;
    }

    private CharacterEntity StartWithFighter(Vector3 at)
    {
        // Starts the host only once, so a test may call this after starting it itself. The extra
        // frame lets the new fighter take part before the test reads it.
        if (!_host.Net.IsServerActive) Assert.True(_host.Net.StartHost());
        var c = _host.Fighter(at);
        _w.Step();
        return c;
    }

    /// <summary>
    /// The lists hold the target index at each change of index or direction. At an end only the
    /// direction flips, so its index appears twice: with two points, 0, 1, then 1 reversing, 0
    /// reversing, 0 forward again.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 1, 1, 0, 0, 1, 1, 0 })]
    [InlineData(3, new[] { 0, 1, 2, 2, 1, 0, 0, 1, 2, 2 })]
    public void The_trap_walks_to_and_fro_targeting_each_end_twice(int count, int[] targets)
    {
        var points = Enumerable.Range(0, count).Select(i => (Vector3?)new Vector3(-3 + 3 * i, 0, 4)).ToArray();
        var trap = Trap(points[0]!.Value, 50f, points);
        Assert.True(_host.Net.StartHost());
        var seen = new List<int> { trap.CurrentWaypointIndex };
        var state = (trap.CurrentWaypointIndex, trap.IsReversing);
        var fastest = 0f;
        for (int frame = 0; frame < 1500 && seen.Count < targets.Length; frame++)
        {
            // Target and position are read before the step, since the step may already switch to
            // the next waypoint. The 0.11 of slack covers one frame of travel: 5 units/s × 0.02 s
            // = 0.1.
            var from = trap.TargetPosition;
            var before = trap.Transform.Position;
            _w.Step();
            if ((trap.CurrentWaypointIndex, trap.IsReversing) != state)
            {
                state = (trap.CurrentWaypointIndex, trap.IsReversing);
                seen.Add(state.CurrentWaypointIndex);
                // A target is given up only once the trap stands within reach of it.
                Assert.True(Vector3.Distance(before, from) < TrapEntity.ReachedTargetDistance + 0.11f, $"left {from} at {before}");
            }
            var v = trap.TempRigidbody!.Velocity;
            fastest = MathF.Max(fastest, new Vector2(v.X, v.Z).Length());
            Assert.Equal(0f, trap.Transform.Position.Y, 3);
        }
        Assert.Equal(targets, seen);
        // The top speed is a tenth of moveSpeed: 50 gives 5 units per second.
        Assert.Equal(5f, fastest, 3);
    }

    [Fact]
    public void The_trap_turns_toward_its_way_by_a_share_of_the_frame_about_the_vertical_only()
    {
        // The first waypoint lies under the trap, so the first frame already heads for the second
        // one.
        var trap = Trap(new Vector3(0, 0, 0), 20f, new Vector3(0, 0, 0), new Vector3(10, 3, 0));
        Assert.True(_host.Net.StartHost());
        // The 8.33 degrees come from a normalised quaternion blend: a tenth of the 90-degree turn
        // gives y = 0.0707 and w = 0.9707, and 2·atan(0.0707 / 0.9707) = 8.33. An even tenth of
        // the angle would be 9.
        _w.Step();
        // Blend from facing +z toward +x by 0.02 s × 5: a normalised tenth of the way, 8.33 degrees of yaw.
        Assert.Equal(8.33f, trap.Transform.EulerAngles.Y, 1);
        // The waypoint lies higher: the 3-D direction is scaled to the speed and its horizontal part used.
        var v = trap.TempRigidbody!.Velocity;
        // moveSpeed 20 gives speed 2, and (10, 3, 0) has length √109, so x gets 2 × 10 / 10.44 =
        // 1.92. The climb takes its part of the speed and is then dropped.
        Assert.Equal(2f * 10f / MathF.Sqrt(109f), v.X, 4);
        Assert.Equal(0f, v.Y, 4);
        // In 2.4 s the trap covers about 4.6 of the 10 units, so it is still on its first leg when
        // the heading is read.
        _w.Step(120);
        var e = trap.Transform.EulerAngles;
        Assert.Equal(90f, e.Y, 1);
        // A tiny negative tilt may read as nearly 360, so each angle is measured to the nearer of
        // 0 and 360.
        Assert.True(MathF.Min(e.X, 360 - e.X) < 0.01f && MathF.Min(e.Z, 360 - e.Z) < 0.01f, e.ToString());
        Assert.Equal(0f, trap.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(new[] { false, true, false, true }, 2)]
    [InlineData(new[] { false, true, false }, 1)]
    [InlineData(new[] { false }, 0)]
    [InlineData(new bool[0], 0)]
    public void Empty_waypoint_entries_are_skipped_and_fewer_than_two_leave_the_trap_still_but_harmful(bool[] set, int usable)
    {
        // Set entries get distinct places by index: for false, true, false, true they lie at x = 6
        // and x = 14, which also shows that their order is kept.
        var points = set.Select((s, i) => s ? (Vector3?)new Vector3(2 + 4 * i, 0, -3) : null).ToArray();
        var trap = Trap(new Vector3(-4, 0, 0), 50f, points);
        Assert.Equal(usable, trap.MoveWaypoints.Count);
        Assert.Equal(points.Where(p => p is not null).Select(p => p!.Value), trap.MoveWaypoints.Select(w => w.Position));
        var rotation = trap.Transform.Rotation;
        var c = StartWithFighter(new Vector3(-4, 0, 0));
        // 30 frames are 0.6 s, less than the two-second cooldown, so a fighter in a still trap is
        // hit exactly once: 100 - 5 = 95.
        _w.Step(30);
        if (usable < 2)
        {
            Assert.Equal(new Vector3(-4, 0, 0), trap.Transform.Position);
            Assert.Equal(rotation, trap.Transform.Rotation);
            Assert.Equal(95, c.hp);
        }
        else Assert.NotEqual(new Vector3(-4, 0, 0), trap.Transform.Position);
        // The helper sets neither the trigger flag nor gravity, so both results come from outside
        // it.
        Assert.All(trap.GetComponentsInChildren<Collider>(), col => Assert.True(col.IsTrigger));
        Assert.False(trap.TempRigidbody!.UseGravity);
    }

    [Fact]
    public void A_fighter_standing_in_a_trap_loses_its_damage_once_per_cooldown_of_real_time()
    {
        Trap(new Vector3(0, 0, 0), 10f);
        // Game time runs at half speed while unscaled time keeps the full frame length, so a
        // cooldown on the wrong clock would show as late hits.
        _w.World.Clock.TimeScale = 0.5f;
        var c = StartWithFighter(new Vector3(0, 0, 0));
        float? first = null;
        for (int i = 0; i < 300 && first is null; i++)
        {
            _w.Step();
            if (c.hp < 100) first = _w.World.Clock.UnscaledTime;
        }
        Assert.Equal(95, c.hp);
        // Real time, not game time: at half speed the cooldown still takes two real seconds.
        while (_w.World.Clock.UnscaledTime < first!.Value + 1.98f) _w.Step();
        Assert.Equal(95, c.hp);
        while (_w.World.Clock.UnscaledTime < first.Value + 2.1f) _w.Step();
        Assert.Equal(90, c.hp);
        while (_w.World.Clock.UnscaledTime < first.Value + 6.1f) _w.Step();
        // Hits fall at about 0, 2, 4 and 6 s after the first: 100 - 4 × 5 = 80.
        Assert.Equal(80, c.hp);
    }

    [Fact]
    public void Each_trap_keeps_its_own_cooldown_per_fighter()
    {
        var one = Trap(new Vector3(0, 0, 0), 10f);
        var two = Trap(new Vector3(0, 0, 0), 10f);
        // With ten seconds between hits the second trap strikes each fighter just once here, so
        // later losses belong to the first trap.
        two.triggerableDuration = 10f;
        two.triggeredDamage = 7;
        var a = StartWithFighter(new Vector3(0, 0, 0));
        var b = _host.Fighter(new Vector3(8, 0, 0));
        _w.Run(1f);
        Assert.Equal(100 - 5 - 7, a.hp);
        Assert.Equal(100, b.hp);
        // The second fighter walks in a second later: its first hit comes at once, on its own clock.
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        _w.Step(2);
        Assert.Equal(88, b.hp);
        _w.Run(1.05f);
        // Fighter a takes its second 5 from the first trap at about 2 s; b, hit a second later, is
        // not due until about 3 s.
        Assert.Equal((83, 88), (a.hp, b.hp));
        _w.Run(1f);
        Assert.Equal((83, 83), (a.hp, b.hp));
        Assert.Equal(new[] { a.NetId, b.NetId }.Order(), one.TriggerredTime.Keys.Order());
        Assert.Equal(2, two.TriggerredTime.Count);
    }

    [Fact]
    public void A_hit_ignores_defence_and_invincibility_and_a_kill_is_booked_once_for_nobody()
    {
        Trap(new Vector3(0, 0, 0), 10f).triggeredDamage = 8;
        // Starts away from the trap, so defence, invincibility and hit points are in place before
        // the first touch.
        var c = StartWithFighter(new Vector3(10, 0, 0));
        var bystander = _host.Fighter(new Vector3(-10, 0, 0));
        c.addStats = new CharacterStats { addDefend = 1000 };
        c.ServerInvincible();
        // With 8 damage a hit, 11 drops to 3 and then to 0, not -5: one hit survived, one fatal.
        c.Hp = 11;
        _w.Step();
        Assert.True(c.isInvincible);

        c.Transform.Position = Vector3.Zero;
        _w.Step(2);
        Assert.Equal(3, c.hp);
        Assert.False(c.isDead);
        // Just past the two-second cooldown, so exactly one more hit lands and the death is fresh
        // when its time is checked.
        _w.Run(2.02f);
        Assert.Equal(0, c.hp);
        Assert.True(c.isDead);
        Assert.Equal(1, c.dieCount);
        var diedAt = c.deathTime;
        Assert.InRange(_w.World.Clock.UnscaledTime - diedAt, 0f, 0.1f);

        // Still inside: hits go on at 0 without booking the death again.
        _w.Run(4.1f);
        // 4.1 s leave room for two more hits; an unchanged death time and count show that neither
        // was taken for a new death.
        Assert.Equal((0, 1, diedAt), (c.hp, c.dieCount, c.deathTime));
        Assert.All(new[] { c, bystander }, f => Assert.Equal((0, 0, 0), (f.score, f.killCount, f.exp)));
        Assert.Equal(1, bystander.level);
    }

    [Fact]
    public void A_peer_without_a_server_neither_moves_a_trap_nor_hurts_with_it()
    {
        // The host is never started, so the helper skips the spawn; with these waypoints a hosted
        // trap would have left the origin within the 60 frames.
        var trap = Trap(new Vector3(0, 0, 0), 50f, new Vector3(0, 0, 0), new Vector3(6, 0, 0));
        var c = FighterRig.Build("offline");
        _w.Step(60);
        Assert.Equal(Vector3.Zero, trap.Transform.Position);
        Assert.Equal(0, trap.CurrentWaypointIndex);
        Assert.Empty(trap.TriggerredTime);
        Assert.Equal(1, c.GetComponent<CharacterEntity>()!.hp);
    }
}
