/*
 * Checks how bodies and colliders join, leave and move in a world's physics as their objects are
 * switched off, destroyed, parented or made kinematic. Each test builds its own scene through
 * Arena while a world is entered, changes it between steps, then steps again and reads positions,
 * contact logs, overlap queries or the body count. The expected distances rest on a step of 0.02,
 * so 50 steps cover one second.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

public class LifecycleTests
{
    [Fact]
    public void Deactivated_or_destroyed_bodies_leave_the_world_and_report_no_more_contacts()
    {
        using var w = Arena.NewWorld();
        // Disposed in reverse order of declaration, so the entered scope ends before the world
        // itself goes.
        using var _ = w.Enter();
        var floor = Arena.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var a = Arena.Ball("A", new Vector3(0f, 0.49f, 0f));
        var b = Arena.Ball("B", new Vector3(3f, 0.49f, 0f));
        var physics = PhysicsWorld.For(w);
        w.Steps(5);
        // The floor counts as a body beside the two balls.
        Assert.Equal(3, physics.BodyCount);

        a.SetActive(false);
        EngineObject.Destroy(b);
        w.Steps(1); // b goes at the end of this frame, after its last contacts
        // The step just run may still have logged contacts of b under the current frame number, so
        // the silence is demanded from the next number on.
        var stepAfter = w.Clock.FrameCount + 1;
        w.Steps(5);

        Assert.Equal(1, physics.BodyCount);
        Assert.DoesNotContain(floorLog.Events, e => e.step >= stepAfter);
        // Pairs ended by switching off or destroying a side give no exit call, so the whole log
        // must hold none.
        Assert.Equal(0, floorLog.Count("collision-exit"));
        Assert.Empty(Clash.Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.1f));

        var restAt = a.Transform.Position;
        a.SetActive(true);
        w.Steps(5);
        Assert.Equal(2, physics.BodyCount);
        Assert.Equal(restAt.Y, a.Transform.Position.Y, 1);
        // The five silent steps took the numbers stepAfter to stepAfter + 4, so this asks for a
        // new enter in the very first step after switching on.
        Assert.Equal(stepAfter + 5, floorLog.Steps("collision-enter", "A").Last());
    }

    [Fact]
    public void A_disabled_rigid_body_leaves_its_collider_as_static_geometry()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var ball = Arena.Ball("Ball", new Vector3(0f, 5f, 0f));
        var rb = ball.GetComponent<RigidBody>()!;
        w.Steps(10);
        var fallen = ball.Transform.Position.Y;
        rb.Enabled = false;
        w.Steps(10);
        // Compared exactly: without its body the ball must not drift at all.
        Assert.Equal(fallen, ball.Transform.Position.Y);
        Assert.Null(ball.GetComponent<SphereCollider>()!.AttachedRigidBody);
        Assert.Single(Clash.Engine.Physics.Physics.OverlapSphere(ball.Transform.Position, 0.1f));
        rb.Enabled = true;
        w.Steps(10);
        // At Earth gravity, ten steps from rest would drop it only about 0.2; with the speed of
        // the first fall kept it drops about 0.6, which the 0.5 margin tells apart.
        Assert.True(ball.Transform.Position.Y < fallen - 0.5f, "falls again, keeping its speed");
    }

    [Fact]
    public void Bodies_switched_off_between_steps_leave_and_one_switched_back_on_takes_its_push()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var balls = Enumerable.Range(0, 6).Select(i => Arena.Ball($"B{i}", new Vector3(i * 2f, 5f, 0f), gravity: false)).ToArray();
        var bodies = balls.Select(b => b.GetComponent<RigidBody>()!).ToArray();
        w.Steps(2);

        // Off and on again in one frame: the push must reach the new body, not the one that left.
        bodies[1].Enabled = false;
        bodies[1].Enabled = true;
        bodies[1].AddForce(new Vector3(0f, 0f, 10f), ForceMode.VelocityChange);
        bodies[3].Enabled = false;
        bodies[4].AddForce(new Vector3(0f, 0f, 10f), ForceMode.VelocityChange);
        EngineObject.Destroy(balls[5]);
        w.Steps(5);

        // A velocity change of 10 over 5 steps of 0.02 gives 1.
        Assert.Equal(1f, balls[1].Transform.Position.Z, 3);
        Assert.Equal(0f, balls[3].Transform.Position.Z);
        Assert.Equal(1f, balls[4].Transform.Position.Z, 3);
        Assert.Equal(0f, balls[0].Transform.Position.Z);
        // Only the destroyed ball is gone from the six; ball 3 lost its rigid body, but its
        // collider still counts as static geometry.
        Assert.Equal(5, PhysicsWorld.For(w).BodyCount);
    }

    [Fact]
    public void A_body_under_a_moving_parent_moves_by_its_own_velocity_in_world_space()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Floor();
        var hero = Arena.Character("Hero", Vector3.Zero);
        hero.AddComponent<Walker>().Target = new Vector3(3f, 0f, 0f);
        var shot = hero.CreateChild("Shot", new Vector3(0f, 1f, 1f));
        shot.AddComponent<SphereCollider>().IsTrigger = true;
        var rb = shot.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(0f, 0f, 5f);

        w.Steps(50);

        Assert.InRange(hero.Transform.Position.X, 2.7f, 3.05f);
        var p = shot.Transform.Position;
        // The parent has walked about 3 along X by now, and none of that may carry over to the
        // child.
        Assert.Equal(0f, p.X, 2);
        // Starts at 1 and travels 5 × 50 × 0.02 = 5.
        Assert.Equal(6f, p.Z, 2);
        Assert.Equal(1f, p.Y, 2);
    }

    [Fact]
    public void A_kinematic_body_moves_at_its_velocity_and_pushes_dynamic_bodies()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Floor();
        var pusher = Arena.Box("Pusher", new Vector3(-3f, 1f, 0f), new Vector3(1f, 2f, 4f));
        var prb = pusher.AddComponent<RigidBody>();
        prb.IsKinematic = true;
        prb.Velocity = new Vector3(2f, 0f, 0f);
        var crate = Arena.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        crate.AddComponent<RigidBody>();
        var log = crate.AddComponent<ContactLog>();

        w.Steps(100);

        // From -3, a speed of 2 for 100 steps of 0.02 adds 4, undiminished by the crate in its
        // way.
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
        // The pusher's front face ends at 1.5, so a crate pushed squarely has its centre near 2;
        // 1.3 leaves slack.
        Assert.True(crate.Transform.Position.X > 1.3f, $"pushed to {crate.Transform.Position.X}");
        Assert.True(log.Count("collision-enter", "Pusher") >= 1);
    }

    [Fact]
    public void Several_worlds_keep_their_own_physics()
    {
        using var host = Arena.NewWorld();
        using var client = Arena.NewWorld();
        SceneObject a, b;
        // Objects join the world that is entered when they are made, so only the host gets a
        // floor.
        using (host.Enter()) { Arena.Floor(); a = Arena.Ball("Ball", new Vector3(0f, 3f, 0f)); }
        using (client.Enter()) { b = Arena.Ball("Ball", new Vector3(0f, 3f, 0f)); }
        host.Steps(100);
        client.Steps(100);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(b.Transform.Position.Y < -10f, "no floor in the client world");
        Assert.NotSame(PhysicsWorld.For(host), PhysicsWorld.For(client));
    }
}
