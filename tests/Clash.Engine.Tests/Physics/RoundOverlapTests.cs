/*
 * Compares the quick overlap tests for round volumes with the engine's general test over seeded
 * random scenes. Each test fills a world with colliders, runs one step and then goes through the
 * pairs, taking EngineOverlaps as the reference. Between round volumes, and for sphere queries,
 * the two answers must be equal; against boxes the quick test may miss a meeting but must not
 * invent one. Counters at the end make sure the scene held enough cases for the agreement to mean
 * something.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

public class RoundOverlapTests
{
    /// <summary>Spheres and capsules, on bodies and static, offset, turned and scaled on child objects, against
    /// each other and against probe spheres: the quick test for round volumes gives the engine's general answer,
    /// whether two volumes meet through a trigger's pairs or a sphere query.</summary>
    [Fact]
    public void Round_volumes_meet_exactly_where_the_general_test_says_in_a_seeded_jumble()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        // The fixed seed makes the scene repeat. Adding, removing or reordering a draw shifts all
        // later ones, and with them the counts checked at the end.
        var random = new Random(77);
        var volumes = new List<Collider>();
        for (int i = 0; i < 120; i++)
        {
            var o = new SceneObject("v" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4);
            o.Transform.Rotation = MathUtil.FromEuler(random.NextSingle() * 360, random.NextSingle() * 360, random.NextSingle() * 360);
            var holder = o;
            if (i % 2 == 0)
            {
                // The volume on a child, off the body's origin, turned and scaled.
                holder = new SceneObject("v" + i + "-volume");
                // The parent comes first, because the local pose and scale set next are relative
                // to it.
                holder.Transform.SetParent(o.Transform, false);
                holder.Transform.LocalPosition = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 2 - 1, random.NextSingle() - 0.5f);
                holder.Transform.LocalRotation = MathUtil.FromEuler(random.NextSingle() * 360, random.NextSingle() * 360, 0f);
                holder.Transform.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
            }
            Collider c;
            // Height is drawn from 0 upwards, so some capsules are given a height below their own
            // diameter, for example radius 0.5 with height 0.4.
            if (i % 3 == 0) { var s = holder.AddComponent<SphereCollider>(); s.Radius = 0.2f + random.NextSingle() * 0.6f; c = s; }
            else { var k = holder.AddComponent<CapsuleCollider>(); k.Radius = 0.2f + random.NextSingle() * 0.4f; k.Height = random.NextSingle() * 3f; c = k; }
            // Three in four get a body, placed on the outer object even when the volume is on its
            // child. Those left static have i % 4 == 3, which is odd, so a volume on a child has a
            // body above it.
            if (i % 4 != 3)
            {
                var rb = o.AddComponent<RigidBody>();
                rb.UseGravity = false;
                // Kinematic and free of gravity, the overlapping volumes are not pushed apart or
                // dropped by the step that follows.
                rb.IsKinematic = true;
            }
            volumes.Add(c);
        }
        var probes = new List<(Vector3 at, float r, Collider probe)>();
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3(random.NextSingle() * 9 - 4.5f, random.NextSingle() * 9 - 4.5f, random.NextSingle() * 9 - 4.5f);
            var r = random.NextSingle() * 1.5f;
            // The query below uses r itself, which can come out as 0; the probe collider gets at
            // least 1e-5 so that it keeps a positive radius.
            var probe = Arena.Ball("probe" + i, at, radius: MathF.Max(r, 1e-5f), trigger: true, kinematic: true, gravity: false);
            probes.Add((at, r, probe.GetComponent<Collider>()!));
        }
        w.Steps(1);

        int met = 0, apart = 0;
        // Goes through ordered pairs, so each two volumes are tested both ways round and counted
        // twice: 120 × 119 = 14280 comparisons.
        foreach (var a in volumes)
            foreach (var b in volumes)
            {
                if (a == b) continue;
                var general = PhysicsWorld.EngineOverlaps(a.shape!, b.shape!);
                Assert.True(general == PhysicsWorld.Overlaps(a, b), $"{a.Name} and {b.Name}: general test says {general}");
                if (general) met++; else apart++;
            }
        var found = new List<Collider>();
        foreach (var (at, r, probe) in probes)
        {
            // The same list serves all probes, so the comparison relies on the query dropping
            // earlier results; a leftover volume would look like a false hit.
            Clash.Engine.Physics.Physics.OverlapSphere(at, r, found);
            foreach (var v in volumes)
            {
                // The probe collider stands for the queried sphere, so a general answer exists to
                // hold the query's result against. Other probes may be in the list too, but only
                // volumes are looked up.
                var general = PhysicsWorld.EngineOverlaps(probe.shape!, v.shape!);
                Assert.True(general == found.Contains(v), $"probe at {at} r {r} and {v.Name}: general test says {general}");
                if (general) met++;
            }
        }
        // Misses of the probes are not counted, so apart comes from the volume pairs alone.
        Assert.True(met > 200 && apart > 1000, $"{met} meetings, {apart} apart: the jumble should have plenty of both");
    }

    /// <summary>Turned boxes of many sizes against spheres and capsules, many of them just touching: where the quick test
    /// says a round volume reaches into a box, the engine's general test says they meet, and it says so for most
    /// meetings.</summary>
    [Fact]
    public void A_round_volume_reaching_into_a_box_meets_it_by_the_general_test_in_a_seeded_jumble()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var random = new Random(1803);
        var boxes = new List<Collider>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("box" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3);
            o.Transform.Rotation = MathUtil.FromEuler(random.NextSingle() * 360, random.NextSingle() * 360, random.NextSingle() * 360);
            if (i % 3 == 0) o.Transform.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.2f + random.NextSingle() * 2f, 0.2f + random.NextSingle() * 2f, 0.2f + random.NextSingle() * 2f);
            c.IsTrigger = i % 2 == 0;
            if (i % 4 != 3)
            {
                var rb = o.AddComponent<RigidBody>();
                rb.UseGravity = false;
                rb.IsKinematic = true;
            }
            boxes.Add(c);
        }
        var rounds = new List<Collider>();
        for (int i = 0; i < 160; i++)
        {
            // Half of them placed just off or just into a box's face, where a tolerance would show.
            var near = boxes[random.Next(boxes.Count)];
            var at = new Vector3(random.NextSingle() * 7 - 3.5f, random.NextSingle() * 7 - 3.5f, random.NextSingle() * 7 - 3.5f);
            var radius = 0.1f + random.NextSingle() * 0.6f;
            if (i % 2 == 0)
            {
                var t = near.Transform;
                // Half the box's size in world units: a size of 2 at scale 1.5 gives 1.5.
                var half = ((BoxCollider)near).Size * t.LossyScale * 0.5f;
                var face = random.Next(3);
                // Puts the centre out along one of the box's own positive axes by half extent plus
                // radius, where a sphere of that radius just touches the face.
                var local = new Vector3(face == 0 ? half.X + radius : 0f, face == 1 ? half.Y + radius : 0f, face == 2 ? half.Z + radius : 0f);
                // Scales the offset by 0.99 to 1.01. With a half extent of 1 and radius 0.5 the
                // centre lands between 1.485 and 1.515, so the sphere is up to 0.015 inside or
                // outside the face.
                local *= 1f + (random.NextSingle() - 0.5f) * 0.02f;
                // Only turned and moved, because the scale is already in half; applying the full
                // transform would scale twice.
                at = t.Position + Vector3.Transform(local, t.Rotation);
            }
            var o = new SceneObject("round" + i);
            o.Transform.Position = at;
            o.Transform.Rotation = MathUtil.FromEuler(random.NextSingle() * 360, random.NextSingle() * 360, random.NextSingle() * 360);
            Collider c;
            if (i % 3 == 0) { var s = o.AddComponent<SphereCollider>(); s.Radius = radius; c = s; }
            else { var k = o.AddComponent<CapsuleCollider>(); k.Radius = radius; k.Height = random.NextSingle() * 2f; c = k; }
            var body = o.AddComponent<RigidBody>();
            body.UseGravity = false;
            body.IsKinematic = true;
            rounds.Add(c);
        }
        w.Steps(1);

        int met = 0, surely = 0;
        foreach (var b in boxes)
            foreach (var r in rounds)
            {
                var general = PhysicsWorld.EngineOverlaps(b.shape!, r.shape!);
                // Spheres and capsules must both be expressible as a segment with a radius, the
                // form the quick test takes.
                Assert.True(PhysicsWorld.AsSegment(r, out var p0, out var p1, out var radius));
                var quick = PhysicsWorld.ReachesIntoBox(p0, p1, radius, Assert.IsType<ColliderShapes.Box>(b.shape));
                // Checked in one direction only: a quick yes needs a general yes, while a quick no
                // beside a general yes is allowed and only lowers surely.
                Assert.False(quick && !general, $"{r.Name} reaches into {b.Name} by the quick test, not by the general one");
                if (general) met++;
                if (quick) surely++;
            }
        // Keeps the quick test useful, since one that always said no would pass the check above.
        // It must confirm more than half: with 151 meetings, 151 / 2 is 75, so at least 76.
        Assert.True(met > 150 && surely > met / 2, $"{met} meetings, {surely} of them sure by the quick test");
    }
}
