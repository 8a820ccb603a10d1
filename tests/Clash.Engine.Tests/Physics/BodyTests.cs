/*
 * Runs short simulations and checks motion, forces, contact events and layer rules. Each test
 * creates a world and enters it, because the Physics settings and the Arena helpers work on the
 * entered world, and then advances it with Steps at 0.02 s a step. ContactLog records contact
 * events by step number and other object, and Walker drives a character towards its Target
 * velocity. Positions are checked as ranges, while event steps are mostly checked exactly.
 */
using System.Numerics;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_falling_body_rests_on_the_floor_and_reports_touching_every_step()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var floor = Arena.Floor();
        var ball = Arena.Ball("Ball", new Vector3(0f, 3f, 0f));
        var log = ball.AddComponent<ContactLog>();
        var floorLog = floor.AddComponent<ContactLog>();

        // 20 steps are 0.4 s, in which free fall covers about 0.8 units: from 3 to roughly 2.2,
        // clearly below the 2.5 checked next.
        w.Steps(20);
        Assert.True(ball.Transform.Position.Y < 2.5f, "the ball falls under gravity");
        w.Steps(130);

        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, log.Count("collision-enter", "Floor"));
        Assert.Equal(0, log.Count("collision-exit"));
        var stays = log.Steps("collision-stay", "Floor");
        var first = log.Steps("collision-enter", "Floor")[0];
        // Stay is reported in the step of the enter as well, and in each step after it. With a
        // first contact at step 40 and 150 frames, the list runs from 40 to 150, which is 111
        // entries.
        Assert.Equal(Enumerable.Range(first, w.Clock.FrameCount - first + 1), stays);
        // Both objects must log the same steps, each naming the other.
        Assert.Equal(stays, floorLog.Steps("collision-stay", "Ball"));

        var c = log.LastCollision!.Value;
        Assert.Same(floor, c.SceneObject);
        Assert.True(Vector3.Dot(c.Normal, Vector3.UnitY) > 0.95f, $"normal {c.Normal} points from the floor to the ball");
        Assert.InRange(c.Point.Y, -0.1f, 0.1f);
        // The normal points from the other object towards the one that holds the log, so the floor
        // sees it reversed.
        Assert.True(Vector3.Dot(floorLog.LastCollision!.Value.Normal, -Vector3.UnitY) > 0.95f);
    }

    [Fact]
    public void Gravity_is_a_world_setting()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Clash.Engine.Physics.Physics.Gravity);
        Clash.Engine.Physics.Physics.Gravity = new Vector3(0f, 5f, 0f);
        var ball = Arena.Ball("Ball", Vector3.Zero);
        // 50 steps are 1 s; an upward pull of 5 lifts the ball about 2.5 units, so 2 leaves some
        // margin.
        w.Steps(50);
        Assert.True(ball.Transform.Position.Y > 2f);
        // Created while the first world is still alive with its changed gravity, which shows that
        // the setting is not shared between worlds.
        using var other = Arena.NewWorld();
        using (other.Enter()) Assert.Equal(-9.81f, Clash.Engine.Physics.Physics.Gravity.Y);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_in_the_next_step(ForceMode mode, float expected)
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var rb = Arena.Ball("Ball", Vector3.Zero, gravity: false).GetComponent<RigidBody>()!;
        rb.Mass = 2f;
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        // The call only queues the change; velocity moves when the next step runs.
        Assert.Equal(0f, rb.Velocity.X);
        w.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        w.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3); // applied once
    }

    [Fact]
    public void An_upright_capsule_driven_by_velocity_changes_slides_along_a_wall_and_stays_upright()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Floor();
        // The box is centred on x = 2 and is 1 wide, which puts its near face at 1.5. At 40 long,
        // it outlasts the two seconds of sliding.
        Arena.Box("Wall", new Vector3(2f, 2f, 0f), new Vector3(1f, 4f, 40f));
        var ch = Arena.Character("Hero", Vector3.Zero);
        var walker = ch.AddComponent<Walker>();
        // A speed of 5 on the diagonal is about 3.5 along each axis. The wall blocks the x part,
        // and z alone would cover about 7 units in 2 s, so a result above 4 leaves room for
        // friction.
        walker.Target = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 5f;
        var log = ch.AddComponent<ContactLog>();

        w.Steps(100);

        var p = ch.Transform.Position;
        Assert.InRange(p.X, 0.9f, 1.05f);   // pressed against the wall face at x = 1.5
        Assert.True(p.Z > 4f, $"slid along the wall to z {p.Z}");
        Assert.InRange(p.Y, -0.05f, 0.1f);
        Assert.True(Vector3.Dot(ch.Transform.Up, Vector3.UnitY) > 0.9999f, "stays upright");
        Assert.True(log.Count("collision-stay", "Wall") > 50);
        // Pressing against the wall must not break the floor contact even for a step, as that
        // would log an exit.
        Assert.Equal(0, log.Count("collision-exit", "Floor"));
    }

    [Fact]
    public void Floor_friction_does_not_stop_movement_set_every_step()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Floor();
        var ch = Arena.Character("Hero", Vector3.Zero);
        ch.AddComponent<Walker>().Target = new Vector3(0f, 0f, 4f);
        w.Steps(50);
        Assert.InRange(ch.Transform.Position.Z, 3.6f, 4.1f); // 1 s at 4 units/s
        // Allows friction to take up to 0.2 of the 4 units/s that Walker aims for.
        Assert.InRange(ch.GetComponent<RigidBody>()!.Velocity.Z, 3.8f, 4.01f);
    }

    [Fact]
    public void Characters_on_a_layer_without_self_contacts_pass_through_each_other_but_stand_on_the_floor()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Clash.Engine.Physics.Physics.SetLayerCollision(8, 8, false);
        Assert.False(Clash.Engine.Physics.Physics.GetLayerCollision(8, 8));
        // Turning off layer 8 against itself must leave its pair with layer 0 on, so that the
        // characters can still stand on the floor.
        Assert.True(Clash.Engine.Physics.Physics.GetLayerCollision(8, 0));
        Arena.Floor();
        var a = Arena.Character("A", new Vector3(-2f, 0f, 0f), layer: 8);
        var b = Arena.Character("B", new Vector3(2f, 0f, 0f), layer: 8);
        a.AddComponent<Walker>().Target = new Vector3(3f, 0f, 0f);
        b.AddComponent<Walker>().Target = new Vector3(-3f, 0f, 0f);
        var la = a.AddComponent<ContactLog>();
        var lb = b.AddComponent<ContactLog>();

        // 75 steps are 1.5 s; at 3 units/s each character covers about 4.5 units, from 2 on one
        // side to about 2.5 on the other.
        w.Steps(75);

        Assert.True(a.Transform.Position.X > 1.5f && b.Transform.Position.X < -1.5f, "they crossed");
        Assert.Equal(0, la.Count("collision-enter", "B") + lb.Count("collision-enter", "A"));
        Assert.True(la.Count("collision-stay", "Floor") >= 70);
        Assert.True(lb.Count("collision-stay", "Floor") >= 70);
        Assert.InRange(a.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Turning_a_layer_pair_off_while_touching_ends_the_contact_at_once()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Box("Platform", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), layer: 3);
        // The crate's underside is at 0.49 - 0.5 = -0.01, just inside the platform's top at 0, so
        // it touches from the first step and 20 steps give exactly 20 stays.
        var crate = Arena.Box("Crate", new Vector3(0f, 0.49f, 0f), Vector3.One, layer: 4);
        crate.AddComponent<RigidBody>();
        var log = crate.AddComponent<ContactLog>();
        w.Steps(20);
        Assert.Equal(20, log.Count("collision-stay", "Platform"));

        Clash.Engine.Physics.Physics.SetLayerCollision(4, 3, false);
        // In 0.6 s free fall covers about 1.8 units, which takes the crate from about 0.5 to below
        // -1.
        w.Steps(30);

        Assert.Equal(20, log.Count("collision-stay", "Platform"));
        // The change follows step 20, so the single exit belongs to step 21, the first one that
        // runs with the pair off.
        Assert.Equal(new[] { 21 }, log.Steps("collision-exit", "Platform"));
        Assert.True(crate.Transform.Position.Y < -1f, "falls through the platform");
    }
    [Theory]
    [InlineData("layer pair turned on")]
    [InlineData("object moved to a layer that meets")]
    public void Volumes_that_already_overlap_touch_from_the_next_step_once_their_layers_meet(string change)
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Clash.Engine.Physics.Physics.SetLayerCollision(8, 8, false);
        Arena.Floor();
        var a = Arena.Character("A", Vector3.Zero, layer: 8);
        // At 0.6 apart the two capsules already overlap; once they collide they are expected to
        // end up more than 0.9 apart.
        var b = Arena.Character("B", new Vector3(0.6f, 0f, 0f), layer: 8);
        var la = a.AddComponent<ContactLog>();
        w.Steps(10);
        Assert.Equal(0, la.Count("collision-enter", "B"));

        // Either change makes the pair meet: layer 8 is allowed against itself again, or b moves
        // to layer 0, which layer 8 still meets.
        if (change == "layer pair turned on") Clash.Engine.Physics.Physics.SetLayerCollision(8, 8, true);
        else b.Layer = 0;
        w.Steps(30);

        // The volumes overlapped before the change, so the contact cannot wait for them to move
        // into each other; it must begin in step 11, the first after the change.
        Assert.Equal(new[] { 11 }, la.Steps("collision-enter", "B"));
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.9f, "pushed apart");
    }
}
