/*
 * Checks which pairs raise trigger contacts, who hears of them, in which step and in what order.
 * ContactLog components record the step, the kind and the other object's name, and the tests
 * compare these with values worked out by hand or, for the crowd, with a check of each pair.
 * Destroyer and the log's OnContact hook change the world from inside a callback, while contacts
 * are still being handed out. Steps count from 1, and an enter shares its step with the first
 * stay, so the expected lists depend on how many steps run before each change.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

public class TriggerTests
{
    public enum Target { Static, Dynamic, Trigger, TriggerBody }

    /// <summary>
    /// Each kind is centred on the origin and reaches 0.5 along x, so the same overlap range holds
    /// for all four. The bodies have gravity off and would otherwise fall out of the probe's path.
    /// </summary>
    private static SceneObject MakeTarget(Target kind)
    {
        switch (kind)
        {
            case Target.Static: return Arena.Box("Target", new Vector3(0f, 0f, 0f), Vector3.One);
            case Target.Trigger: return Arena.Box("Target", new Vector3(0f, 0f, 0f), Vector3.One, trigger: true);
            case Target.TriggerBody: return Arena.Ball("Target", Vector3.Zero, trigger: true, kinematic: true, gravity: false);
            default: return Arena.Ball("Target", Vector3.Zero, gravity: false);
        }
    }

    [Theory]
    [InlineData(Target.Static)]
    [InlineData(Target.Dynamic)]
    [InlineData(Target.Trigger)]
    [InlineData(Target.TriggerBody)]
    public void A_moving_trigger_reports_enter_once_stay_each_step_and_exit_once(Target kind)
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var target = MakeTarget(kind);
        var targetLog = target.AddComponent<ContactLog>();
        // Radius 0.25 moving at 5 units/s along x from x = -3: overlaps the unit target while |x| < 0.75.
        var probe = Arena.Ball("Probe", new Vector3(-3f, 0f, 0f), radius: 0.25f, trigger: true, kinematic: true, gravity: false);
        // A kinematic body is carried by its velocity: 0.1 units a step for 60 steps takes it from
        // x = -3 to x = 3, clear of the target on both ends.
        probe.GetComponent<RigidBody>()!.Velocity = new Vector3(5f, 0f, 0f);
        var log = probe.AddComponent<ContactLog>();

        w.Steps(60);

        Assert.Equal(1, log.Count("trigger-enter", "Target"));
        Assert.Equal(1, log.Count("trigger-exit", "Target"));
        var enter = log.Steps("trigger-enter", "Target")[0];
        var exit = log.Steps("trigger-exit", "Target")[0];
        // Stays must fill each step from the enter up to the one before the exit. With an enter at
        // 23 and an exit at 38, for example, the range is 23 to 37, 15 stays without a gap.
        Assert.Equal(Enumerable.Range(enter, exit - enter), log.Steps("trigger-stay", "Target"));
        // 1.5 units of overlap at 0.1 units a step: about 15 steps.
        Assert.InRange(exit - enter, 14, 17);
        Assert.Equal(0, log.Count("collision-enter"));
        // The other side hears the same contacts.
        Assert.Equal(log.Steps("trigger-stay", "Target"), targetLog.Steps("trigger-stay", "Probe"));
        Assert.Equal(1, targetLog.Count("trigger-exit", "Probe"));
        // No physical response on either side.
        Assert.Equal(3f, probe.Transform.Position.X, 3);
        // Compared exactly, without tolerance: even a tiny push on the dynamic target would fail
        // here.
        Assert.Equal(Vector3.Zero, target.Transform.Position);
    }

    [Fact]
    public void A_static_trigger_sees_a_body_walk_through_and_a_child_collider_reports_to_its_body()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Arena.Floor();
        var zone = Arena.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        // The hero holds the body but no collider; the sphere sits on the child. This makes it
        // possible to tell the collider's object from the body's object in the events.
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(-4f, 0.5f, 0f);
        var rb = hero.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        var heroLog = hero.AddComponent<ContactLog>();
        var foot = hero.CreateChild("Foot");
        foot.AddComponent<SphereCollider>().Radius = 0.5f;
        var footLog = foot.AddComponent<ContactLog>();
        hero.AddComponent<Walker>().Target = new Vector3(4f, 0f, 0f);

        w.Steps(100);

        Assert.True(hero.Transform.Position.X > 3f);
        // The zone hears the name of the object that holds the collider, not that of the body, and
        // hears it once although two objects on the other side have a log.
        Assert.Equal(1, zoneLog.Count("trigger-enter", "Foot"));
        Assert.Equal(1, zoneLog.Count("trigger-exit", "Foot"));
        Assert.Equal(1, footLog.Count("trigger-enter", "Zone"));
        // The same contact reaches the child with the collider and the parent with the body, so
        // components may listen on either one.
        Assert.Equal(1, heroLog.Count("trigger-enter", "Zone"));
        Assert.True(heroLog.Count("collision-stay", "Floor") > 90);
        Assert.Same(rb, foot.GetComponent<SphereCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void Triggers_honour_the_layer_switch()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        Clash.Engine.Physics.Physics.SetLayerCollision(3, 4, false);
        // Zone and balls share one centre, so distance cannot explain a missing contact. Only the
        // pair of layers 3 and 4 is switched off; layer 5 keeps its default and shows that the
        // zone does work.
        var zone = Arena.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), layer: 3, trigger: true);
        var log = zone.AddComponent<ContactLog>();
        Arena.Ball("Off", Vector3.Zero, layer: 4, gravity: false);
        Arena.Ball("On", Vector3.Zero, layer: 5, gravity: false);
        w.Steps(2);
        Assert.Equal(0, log.Count("trigger-enter", "Off"));
        Assert.Equal(1, log.Count("trigger-enter", "On"));
    }

    /// <summary>
    /// Removes something from the world in the middle of the contact callbacks, in the way Mode
    /// names. A name goes into Seen before anything is removed, so Seen counts the enters this
    /// component received.
    /// </summary>
    private sealed class Destroyer : Component, ITriggerEnter
    {
        public string Mode = "";
        public readonly List<string> Seen = new();
        public void OnTriggerEnter(Collider other)
        {
            Seen.Add(other.SceneObject.Name);
            switch (Mode)
            {
                case "immediate": EngineObject.DestroyImmediate(other.SceneObject); break;
                case "deferred": EngineObject.Destroy(other.SceneObject); break;
                case "deactivate": other.SceneObject.SetActive(false); break;
                case "self": EngineObject.DestroyImmediate(SceneObject); break;
            }
        }
    }

    [Theory]
    [InlineData("immediate")]
    [InlineData("deferred")]
    [InlineData("deactivate")]
    public void A_callback_that_removes_the_other_object_does_not_break_the_iteration(string mode)
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var zone = Arena.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        // Destroyer is added before the log on the same object and so hears each contact first.
        // What the log receives therefore shows whether the removal stops the receivers that come
        // later.
        var d = zone.AddComponent<Destroyer>();
        d.Mode = mode;
        var after = zone.AddComponent<ContactLog>();
        var balls = Enumerable.Range(0, 3).Select(i => Arena.Ball($"B{i}", new Vector3(i * 0.5f - 0.5f, 0f, 0f), gravity: false)).ToList();
        // The list keeps the logs themselves, so they can still be read after their balls have
        // been destroyed or switched off.
        var ballLogs = balls.Select(b => b.AddComponent<ContactLog>()).ToList();

        w.Steps(1);

        Assert.Equal(new[] { "B0", "B1", "B2" }, d.Seen);
        if (mode == "deferred")
        {
            // Still in the world until the end of the frame: the later receivers hear every contact.
            Assert.Equal(3, after.Count("trigger-enter"));
            Assert.All(ballLogs, l => Assert.Equal(1, l.Count("trigger-enter", "Zone")));
        }
        else
        {
            // The ball left as soon as the first receiver ran, so neither the zone's second
            // component nor the ball's own side may hear of that contact. The next balls must
            // still be visited, as Seen shows.
            Assert.Equal(0, after.Count("trigger-enter"));
            Assert.All(ballLogs, l => Assert.Equal(0, l.Count("trigger-enter")));
        }
        w.Steps(5);
        Assert.Equal(3, d.Seen.Count);
        Assert.Equal(0, after.Count("trigger-exit"));
        // A deferred ball lives through one step and gets one enter and one stay; in the other
        // modes both counts are 0. The difference is 0 either way, and a stay in a later step
        // would break it.
        Assert.All(ballLogs, l => Assert.Equal(0, l.Count("trigger-stay") - l.Count("trigger-enter")));
        // Only the zone's collider is left, in the deactivate mode too, where the balls still
        // exist but are switched off.
        Assert.Equal(1, w.GetService<PhysicsWorld>()!.ColliderCount);
    }

    [Fact]
    public void A_callback_that_destroys_its_own_object_stops_its_contacts()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var zone = Arena.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var d = zone.AddComponent<Destroyer>();
        d.Mode = "self";
        var a = Arena.Ball("A", Vector3.Zero, gravity: false).AddComponent<ContactLog>();
        // At x = 1.5 this ball also lies inside the zone, which reaches to x = 2. It is missing
        // from Seen only because the zone was gone after A's enter.
        var b = Arena.Ball("B", new Vector3(1.5f, 0f, 0f), gravity: false).AddComponent<ContactLog>();
        w.Steps(3);
        Assert.True(zone.IsDestroyed);
        Assert.Equal(new[] { "A" }, d.Seen);
        // The zone left before the ball's side of the contact ran, so nobody hears of it.
        Assert.Empty(a.Events);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void A_disabled_collider_leaves_the_world_and_comes_back_when_enabled()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var zone = Arena.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var ball = Arena.Ball("Ball", Vector3.Zero, gravity: false);
        w.Steps(2);
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        w.Steps(2);
        // The zone still covers the origin, but triggers are left out of this query, so an empty
        // result means the ball's collider is gone.
        Assert.Empty(Clash.Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.All, includeTriggers: false));
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        w.Steps(1);
        // Steps 3 and 4 run without the collider, so step 5 is the first to see it again. Its
        // return is a new contact, and leaving by being disabled gives no exit.
        Assert.Equal(new[] { 1, 5 }, log.Steps("trigger-enter", "Ball"));
        Assert.Equal(0, log.Count("trigger-exit"));
        Assert.Equal(new[] { 1, 2, 5 }, log.Steps("trigger-stay", "Ball"));
    }

    public enum Leave { OffAndOnBetweenSteps, OffAndOnInACallback, ToAnotherBody }

    /// <summary>A collider that leaves the physics and is back before the next step touches anew (enter again, no
    /// exit), each time it does so; a collider left alone in the same frames keeps its one contact.</summary>
    [Theory]
    [InlineData(Leave.OffAndOnBetweenSteps)]
    [InlineData(Leave.OffAndOnInACallback)]
    [InlineData(Leave.ToAnotherBody)]
    public void A_collider_that_leaves_and_comes_back_before_the_next_step_enters_again(Leave how)
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var zone = Arena.Box("Zone", Vector3.Zero, new Vector3(6f, 2f, 2f), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        // The two bodies share one place, so handing the shape from one to the other leaves it
        // inside the zone. Their own small balls also touch the zone, but the checks below look
        // only at the shape and the bystander.
        var first = Arena.Ball("First", new Vector3(-2f, 0f, 0f), radius: 0.1f, gravity: false);
        var second = Arena.Ball("Second", new Vector3(-2f, 0f, 0f), radius: 0.1f, gravity: false);
        var shape = new SceneObject("Shape");
        shape.Transform.SetParent(first.Transform, false);
        shape.AddComponent<SphereCollider>().Radius = 0.5f;
        Arena.Ball("Bystander", new Vector3(2f, 0f, 0f), gravity: false);
        // Remembers which body holds the shape, so that each call to Switch moves it to the other
        // one.
        var onFirst = true;
        void Switch()
        {
            if (how == Leave.ToAnotherBody)
            {
                shape.Transform.SetParent((onFirst ? second : first).Transform, true);
                onFirst = !onFirst;
                return;
            }
            var c = shape.GetComponent<SphereCollider>()!;
            // Off and on again with no step in between: the shape overlaps the zone in both the
            // step before and the step after, and only the interruption can cause a new enter.
            c.Enabled = false;
            c.Enabled = true;
        }
        // The bystander was made after the shape: its contact comes later in a step, when the shape's has been handed out.
        if (how == Leave.OffAndOnInACallback)
            log.OnContact = (kind, other) =>
            {
                // Switching inside frames 2 and 4 gives the same expected lists as switching after
                // steps 2 and 4 from outside: the new enters come in steps 3 and 5.
                if (kind == "trigger-stay" && other.SceneObject.Name == "Bystander" && w.Clock.FrameCount is 2 or 4) Switch();
            };
        w.Steps(2);
        if (how != Leave.OffAndOnInACallback) Switch();
        w.Steps(2);
        if (how != Leave.OffAndOnInACallback) Switch();
        w.Steps(1);
        Assert.Equal(new[] { 1, 3, 5 }, log.Steps("trigger-enter", "Shape"));
        // No step passes without the shape, so the stays have no gap even though the contact
        // starts three times.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, log.Steps("trigger-stay", "Shape"));
        Assert.Equal(new[] { 1 }, log.Steps("trigger-enter", "Bystander"));
        Assert.Equal(0, log.Count("trigger-exit"));
    }

    [Fact]
    public void Contacts_of_one_step_come_in_the_order_the_colliders_were_made()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var zone = Arena.Box("Zone", Vector3.Zero, new Vector3(6f, 2f, 2f), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        // The order of making, C, A, B, matches neither the names nor the positions along x, so
        // sorting by either of those would fail the test.
        foreach (var (name, x) in new[] { ("C", 2f), ("A", -2f), ("B", 0f) })
            Arena.Ball(name, new Vector3(x, 0f, 0f), gravity: false);
        w.Steps(2);
        var seen = log.Events.Select(e => $"{e.step}:{e.kind}:{e.other}");
        // Enter and stay of one contact come together before the next collider's turn, and the
        // second step keeps the same order.
        Assert.Equal(new[]
        {
            "1:trigger-enter:C", "1:trigger-stay:C", "1:trigger-enter:A", "1:trigger-stay:A", "1:trigger-enter:B", "1:trigger-stay:B",
            "2:trigger-stay:C", "2:trigger-stay:A", "2:trigger-stay:B",
        }, seen);
    }

    [Fact]
    public void A_moving_crowd_of_triggers_touches_exactly_what_overlaps_after_each_step()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        // A fixed seed makes the run repeatable. Adding, removing or reordering a draw changes the
        // whole crowd and its path.
        var rng = new Random(1801);
        var all = new List<SceneObject>();
        Vector3 Somewhere() => new((float)rng.NextDouble() * 8f - 4f, (float)rng.NextDouble() * 2f, (float)rng.NextDouble() * 8f - 4f);
        for (int i = 0; i < 14; i++)
            all.Add(Arena.Ball($"T{i}", Somewhere(), radius: 0.3f + (float)rng.NextDouble() * 0.6f, trigger: true, kinematic: true, gravity: false));
        for (int i = 0; i < 6; i++)
            all.Add(Arena.Ball($"S{i}", Somewhere(), radius: 0.4f + (float)rng.NextDouble() * 0.4f, kinematic: true, gravity: false));
        for (int i = 0; i < 4; i++)
        {
            var c = Arena.Character($"C{i}", Somewhere());
            // Kinematic, like the other bodies here, so contacts push nobody and positions change
            // only by the velocities and placements below.
            c.GetComponent<RigidBody>()!.IsKinematic = true;
            all.Add(c);
        }
        all.Add(Arena.Box("Zone", new Vector3(1f, 1f, 0f), new Vector3(3f, 1f, 2f), trigger: true));
        var logs = all.Select(o => o.AddComponent<ContactLog>()).ToArray();
        var colliders = all.Select(o => o.GetComponent<Collider>()!).ToArray();

        for (int step = 1; step <= 60; step++)
        {
            foreach (var o in all)
            {
                // The zone has no body and stays where it is; the other objects may get a new
                // velocity or a new place.
                if (o.GetComponent<RigidBody>() is not { } rb) continue;
                if (rng.Next(4) == 0) rb.Velocity = new Vector3((float)rng.NextDouble() * 6f - 3f, 0f, (float)rng.NextDouble() * 6f - 3f);
                if (rng.Next(10) == 0) o.Transform.Position = Somewhere(); // placed between steps
            }
            w.Steps(1);
            var frame = w.Clock.FrameCount;
            // A contact is logged by both of its sides. The set and the ordered pair name fold the
            // two into one entry, and the frame check leaves out earlier steps, since the logs are
            // not cleared.
            var seen = new SortedSet<string>();
            for (int i = 0; i < all.Count; i++)
                foreach (var e in logs[i].Events)
                    if (e.step == frame && e.kind == "trigger-stay") seen.Add(PairName(all[i].Name, e.other));
            var expected = new SortedSet<string>();
            for (int i = 0; i < all.Count; i++)
                for (int j = i + 1; j < all.Count; j++)
                {
                    var (a, b) = (colliders[i], colliders[j]);
                    // A pair counts only if at least one side is a trigger and at least one side
                    // has a body.
                    if (!a.IsTrigger && !b.IsTrigger) continue;
                    if (a.AttachedRigidBody is null && b.AttachedRigidBody is null) continue;
                    var boxA = a.shape!.WorldBoundingBox;
                    var boxB = b.shape!.WorldBoundingBox;
                    // Boxes that do not meet rule out an overlap, so the exact shape test runs
                    // only for the remaining pairs. Both use the poses after the step, the same
                    // moment the contacts must describe.
                    if (Jitter2.LinearMath.JBoundingBox.Disjoint(in boxA, in boxB)) continue;
                    if (PhysicsWorld.Overlaps(a, b)) expected.Add(PairName(all[i].Name, all[j].Name));
                }
            Assert.True(expected.Count > 0 || step > 1, "the crowd starts with some overlaps");
            // The sets must be equal, so a missed contact fails as surely as one reported without
            // an overlap.
            Assert.Equal(expected, seen);
        }
    }

    /// <summary>
    /// Puts the two names in ordinal order, so both sides give the same text: T2 with C1 and C1
    /// with T2 both become C1+T2.
    /// </summary>
    private static string PairName(string a, string b) => string.CompareOrdinal(a, b) < 0 ? $"{a}+{b}" : $"{b}+{a}";
}
