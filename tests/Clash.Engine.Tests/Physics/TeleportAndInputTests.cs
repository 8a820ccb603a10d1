/*
 * Checks how the physics follows changes that code makes directly to transforms, sizes and body
 * values, and what it does with values it cannot use. Each test builds its own world through Arena
 * and enters it, so that the static Physics calls work on that world. It then changes something
 * and reads the outcome from queries, from a ContactLog or from captured log lines. Queries made
 * before the next Steps call show what a change does by itself, while the contact log shows what
 * later steps report. Step numbers run on from the start of the world.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

public class TeleportAndInputTests
{
    [Fact]
    public void A_teleport_by_transform_moves_the_body_at_once_and_keeps_no_stale_contact()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Box("A", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        Arena.Box("B", new Vector3(10f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var zone = Arena.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        // The top of A lies at y = 0, so a ball of radius 0.5 centred at 0.49 starts 0.01 deep and
        // touches from the first step. The step that reports the enter reports a stay as well,
        // which is why 30 steps give exactly 30 stays.
        var ball = Arena.Ball("Ball", new Vector3(0f, 0.49f, 0f));
        var log = ball.AddComponent<ContactLog>();
        w.Steps(30);
        Assert.Equal(30, log.Count("collision-stay", "A"));
        Assert.Equal(30, log.Count("trigger-stay", "Zone"));

        ball.Transform.Position = new Vector3(10f, 0.5f, 0f);
        // No step has run since the move, so these queries show that setting the transform is
        // enough. The last argument leaves triggers out, and a sphere of radius 0.1 at y = 0.5
        // ends 0.4 above the boxes, so only the ball can be found.
        Assert.Empty(Clash.Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.1f, LayerMask.All, false));
        Assert.Single(Clash.Engine.Physics.Physics.OverlapSphere(new Vector3(10f, 0.5f, 0f), 0.1f, LayerMask.All, false));
        // Drops the events of steps 1 to 30, so the counts below cover only what follows the
        // teleport.
        log.Events.Clear();
        w.Steps(10);

        // Step 31 is the first one after the move. The old contacts must end there with one exit
        // each, and without a last stay for a place the ball has already left.
        Assert.Equal(new[] { 31 }, log.Steps("collision-exit", "A"));
        Assert.Equal(new[] { 31 }, log.Steps("trigger-exit", "Zone"));
        Assert.Equal(0, log.Count("collision-stay", "A") + log.Count("trigger-stay", "Zone"));
        Assert.Equal(1, log.Count("collision-enter", "B"));
        Assert.Equal(10f, ball.Transform.Position.X, 2);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_teleport_inside_a_contact_callback_takes_effect_in_the_same_step()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        // Lava covers x from 4 to 6 and Safe from -1 to 1. The gap keeps the hero from touching
        // both, so a stay on one of them tells where the hero is.
        var lava = Arena.Box("Lava", new Vector3(5f, -0.5f, 0f), new Vector3(2f, 1f, 2f));
        lava.Tag = "Lava";
        Arena.Box("Safe", new Vector3(0f, -0.5f, 0f), new Vector3(2f, 1f, 2f));
        var hero = Arena.Character("Hero", new Vector3(5f, 0f, 0f));
        var log = hero.AddComponent<ContactLog>();
        log.OnContact = (kind, other) =>
        {
            // This runs while the step is still handing out contacts, so the new position must
            // survive the rest of that step and not be overwritten by the pose the step computed.
            if (kind == "collision-stay" && other.SceneObject.Tag == "Lava") hero.Transform.Position = Vector3.Zero;
        };
        w.Steps(3);
        Assert.True(hero.Transform.Position.X < 0.1f);
        w.Steps(20);
        Assert.Equal(1, log.Count("collision-exit", "Lava"));
        // 23 steps have run in all. The bound of 19 leaves a few steps for the time on the lava
        // and for settling on the new ground.
        Assert.True(log.Count("collision-stay", "Safe") >= 19);
        Assert.InRange(hero.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Moving_a_static_collider_moves_it_for_queries_and_contacts()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var wall = Arena.Box("Wall", new Vector3(0f, 0f, 0f), Vector3.One);
        // The wall has no body, so it is the transform change that must carry the collider along;
        // the ray below is cast without a step in between.
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        Assert.True(Clash.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, LayerMask.All, out var h));
        Assert.Equal(4.5f, h.Distance, 3);
        wall.Transform.Rotation = MathUtil.FromEuler(0f, 45f, 0f);
        // Just beside the front edge of the turned box.
        Assert.True(Clash.Engine.Physics.Physics.Raycast(new Vector3(0.1f, 0f, 0f), Vector3.UnitZ, 10f, LayerMask.All, out h));
        // The near edge of a unit box turned by 45 degrees lies sqrt(0.5), about 0.707, before its
        // centre, at 4.293. The face falls back at 45 degrees from there, so a ray 0.1 to the side
        // travels 0.1 further, to 4.393.
        Assert.Equal(5f - MathF.Sqrt(0.5f) + 0.1f, h.Distance, 3);
        wall.Transform.Rotation = Quaternion.Identity;
        // With the rotation undone first, the scale stretches the box along the ray: half the
        // depth is now 1.5, so the hit moves to 5 - 1.5 = 3.5.
        wall.Transform.LocalScale = new Vector3(1f, 1f, 3f);
        Assert.True(Clash.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, LayerMask.All, out h));
        Assert.Equal(3.5f, h.Distance, 3);
    }

    /// <summary>
    /// Each row pairs a label, shown when the assertion fails, with a builder that gives an object
    /// an unusable collider. The scale rows set the scale before adding the collider, so the size
    /// is already bad when the collider joins.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> BadSizes => new()
    {
        { "box zero", o => o.AddComponent<BoxCollider>().Size = new Vector3(0f, 1f, 1f) },
        { "box negative", o => o.AddComponent<BoxCollider>().Size = new Vector3(1f, -1f, 1f) },
        { "box NaN", o => o.AddComponent<BoxCollider>().Size = new Vector3(float.NaN, 1f, 1f) },
        { "sphere zero", o => o.AddComponent<SphereCollider>().Radius = 0f },
        { "sphere infinite", o => o.AddComponent<SphereCollider>().Radius = float.PositiveInfinity },
        { "capsule radius", o => o.AddComponent<CapsuleCollider>().Radius = -0.5f },
        { "capsule height", o => o.AddComponent<CapsuleCollider>().Height = 0f },
        { "zero scale", o => { o.Transform.LocalScale = new Vector3(1f, 0f, 1f); o.AddComponent<BoxCollider>(); } },
        // Finite, but too large for the engine's tree.
        { "box too large", o => o.AddComponent<BoxCollider>().Size = new Vector3(1e8f, 1f, 1e8f) },
        { "sphere too large", o => o.AddComponent<SphereCollider>().Radius = 1e9f },
        { "scale too large", o => { o.Transform.LocalScale = new Vector3(1e9f, 1e9f, 1e9f); o.AddComponent<CapsuleCollider>(); } },
    };

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void A_collider_of_bad_size_is_left_out_with_an_error_naming_its_object(string what, Action<SceneObject> build)
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var errors = w.CaptureLog();
        var o = new SceneObject("Crate");
        build(o);
        // The body comes after the collider and ends up with no usable shape. Stepping it must
        // still leave the object at a finite position, which the last assertion checks.
        o.AddComponent<RigidBody>();
        w.Steps(3);

        Assert.True(errors.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("'Crate'")), what);
        Assert.Equal(0, PhysicsWorld.For(w).ColliderCount);
        Assert.Empty(Clash.Engine.Physics.Physics.OverlapSphere(o.Transform.Position, 5f));
        Assert.True(Collider.Finite(o.Transform.Position));
    }

    [Fact]
    public void Fixing_a_bad_size_brings_the_collider_in()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var box = new SceneObject("Crate").AddComponent<BoxCollider>();
        box.Size = Vector3.Zero;
        Assert.Equal(0, PhysicsWorld.For(w).ColliderCount);
        // A box of size 2 reaches to x = 1, so the sphere spanning 0.85 to 0.95 lies inside it. No
        // step is needed: the setter itself brings the collider in.
        box.Size = new Vector3(2f, 2f, 2f);
        Assert.Single(Clash.Engine.Physics.Physics.OverlapSphere(new Vector3(0.9f, 0f, 0f), 0.05f));
    }

    [Fact]
    public void Non_finite_positions_velocities_and_forces_are_rejected_and_do_not_poison_the_world()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var errors = w.CaptureLog();
        Arena.Floor();
        var bad = Arena.Ball("Bad", new Vector3(0f, 0.5f, 0f));
        var good = Arena.Ball("Good", new Vector3(3f, 2f, 0f));
        var wall = Arena.Box("Wall", new Vector3(-5f, 1f, 0f), Vector3.One);
        var rb = bad.GetComponent<RigidBody>()!;
        // Gives both balls some good steps first, so that there is a valid pose to fall back on
        // when the bad one arrives.
        w.Steps(5);

        bad.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        wall.Transform.Position = new Vector3(0f, float.PositiveInfinity, 0f);
        rb.Velocity = new Vector3(float.NaN, 0f, 0f);
        rb.AddForce(new Vector3(0f, float.NegativeInfinity, 0f), ForceMode.Impulse);
        // Two bad masses, NaN and negative, must give two separate errors; the count is checked
        // below, and the mass must still be 1.
        rb.Mass = float.NaN;
        rb.Mass = -1f;
        Clash.Engine.Physics.Physics.Gravity = new Vector3(0f, float.NaN, 0f);
        Assert.False(Clash.Engine.Physics.Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX, 5f, LayerMask.All, out var none));
        Assert.Empty(Clash.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, float.NaN));
        // A query naming one layer searches that layer's grid: the same refusal.
        Assert.Empty(Clash.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, float.PositiveInfinity, 1 << 0));
        Assert.Null(Clash.Engine.Physics.Physics.FirstOverlap(new Vector3(float.NaN, 0f, 0f), 1f, _ => true, 1 << 0));

        // The good ball falls 1.5 units to rest at y = 0.5, which takes about 0.55 s, or 28 steps
        // of 0.02 s. Sixty steps therefore also show that gravity kept working after the NaN was
        // refused.
        w.Steps(60);

        var errorTexts = errors.Texts(LogLevel.Error).ToList();
        Assert.Contains(errorTexts, t => t.Contains("'Bad'") && t.Contains("pose"));
        Assert.Contains(errorTexts, t => t.Contains("'Wall'"));
        Assert.Contains(errorTexts, t => t.Contains("'Bad'") && t.Contains("velocity"));
        Assert.Contains(errorTexts, t => t.Contains("'Bad'") && t.Contains("force"));
        Assert.Equal(2, errorTexts.Count(t => t.Contains("'Bad'") && t.Contains("mass")));
        Assert.Contains(errorTexts, t => t.Contains("gravity"));
        Assert.Equal(1f, rb.Mass);
        Assert.Equal(-9.81f, Clash.Engine.Physics.Physics.Gravity.Y);
        // The bad body kept its last good pose and the transform was put back to it.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), bad.Transform.Position, new Vector3Near(0.05f));
        Assert.InRange(good.Transform.Position.Y, 0.45f, 0.55f);
        // The wall refused the infinite position, so a ray at its old height still meets it at x =
        // -5.
        Assert.True(Clash.Engine.Physics.Physics.Raycast(new Vector3(-8f, 1f, 0f), Vector3.UnitX, 10f, LayerMask.All, out var h));
        Assert.Equal("Wall", h.SceneObject.Name);
        Assert.Equal(["Bad"], Clash.Engine.Physics.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.1f, 1 << 0).Select(c => c.SceneObject.Name));
        // The two OverlapSphere calls and the FirstOverlap call above each log one refusal with
        // this same opening.
        Assert.Equal(3, errorTexts.Count(t => t.StartsWith("Rejected sphere overlap", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Lets Assert.Equal accept two positions that lie at most the tolerance apart.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Nearness is not transitive, so no useful hash could agree with Equals. One constant
        /// keeps the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_static_collider_placed_at_a_non_finite_position_joins_once_it_has_a_real_one()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var errors = w.CaptureLog();
        var o = new SceneObject("Rock");
        // The position is already bad when the collider is added, so the error must come from the
        // attempt to join, before any step.
        o.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        o.AddComponent<BoxCollider>();
        Assert.Contains(errors.Texts(LogLevel.Error), t => t.Contains("'Rock'"));
        Assert.Empty(Clash.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 1f));
        // Nothing is added again here: a finite position alone must be enough for the waiting
        // collider to join.
        o.Transform.Position = new Vector3(2f, 0f, 0f);
        Assert.Single(Clash.Engine.Physics.Physics.OverlapSphere(new Vector3(2f, 0f, 0f), 0.1f));
    }
    [Theory]
    [InlineData("rotation let free")]
    [InlineData("box volume added in front")]
    public void A_character_turned_by_code_keeps_its_heading_once_something_depends_on_it(string change)
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Floor();
        var hero = Arena.Character("Hero", Vector3.Zero);
        var rb = hero.GetComponent<RigidBody>()!;
        w.Steps(5);
        // Turns the hero from 10 to 90 degrees through the transform, one step per turn, so the
        // heading comes from code and not from the simulation.
        for (int i = 1; i <= 9; i++)
        {
            hero.Transform.Rotation = MathUtil.FromEuler(0f, 10f * i, 0f);
            w.Steps(1);
        }
        var front = Vector3.Transform(new Vector3(0f, 1f, 1f), hero.Transform.Rotation) + hero.Transform.Position; // now along +x

        Collider? blade = null;
        if (change == "rotation let free") rb.FreezeRotation = false;
        else
        {
            // The blade sits one unit in front in the hero's own space. If the body still held its
            // first heading, the blade would be found along +z and not at the point worked out
            // above.
            var b = new SceneObject("Blade");
            b.Transform.SetParent(hero.Transform, false);
            b.Transform.LocalPosition = new Vector3(0f, 1f, 1f);
            blade = b.AddComponent<BoxCollider>();
            ((BoxCollider)blade).Size = new Vector3(0.2f, 0.2f, 0.2f);
        }
        w.Steps(5);

        Assert.InRange(hero.Transform.EulerAngles.Y, 89f, 91f);
        if (blade is not null)
            Assert.Contains(blade, Clash.Engine.Physics.Physics.OverlapSphere(front, 0.05f));
        // At 90 degrees the heading must not have cost the hero its own collider: a point 0.45 to
        // the side, one unit up, still lies within it.
        Assert.Contains(hero.GetComponent<Collider>()!, Clash.Engine.Physics.Physics.OverlapSphere(hero.Transform.Position + new Vector3(0.45f, 1f, 0f), 0.01f));
    }
}
