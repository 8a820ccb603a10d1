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
                holder.Transform.SetParent(o.Transform, false);
                holder.Transform.LocalPosition = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 2 - 1, random.NextSingle() - 0.5f);
                holder.Transform.LocalRotation = MathUtil.FromEuler(random.NextSingle() * 360, random.NextSingle() * 360, 0f);
                holder.Transform.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
            }
            Collider c;
            if (i % 3 == 0) { var s = holder.AddComponent<SphereCollider>(); s.Radius = 0.2f + random.NextSingle() * 0.6f; c = s; }
            else { var k = holder.AddComponent<CapsuleCollider>(); k.Radius = 0.2f + random.NextSingle() * 0.4f; k.Height = random.NextSingle() * 3f; c = k; }
            if (i % 4 != 3)
            {
                var rb = o.AddComponent<RigidBody>();
                rb.UseGravity = false;
                rb.IsKinematic = true;
            }
            volumes.Add(c);
        }
        var probes = new List<(Vector3 at, float r, Collider probe)>();
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3(random.NextSingle() * 9 - 4.5f, random.NextSingle() * 9 - 4.5f, random.NextSingle() * 9 - 4.5f);
            var r = random.NextSingle() * 1.5f;
            var probe = Arena.Ball("probe" + i, at, radius: MathF.Max(r, 1e-5f), trigger: true, kinematic: true, gravity: false);
            probes.Add((at, r, probe.GetComponent<Collider>()!));
        }
        w.Steps(1);

        int met = 0, apart = 0;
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
            Clash.Engine.Physics.Physics.OverlapSphere(at, r, found);
            foreach (var v in volumes)
            {
                var general = PhysicsWorld.EngineOverlaps(probe.shape!, v.shape!);
                Assert.True(general == found.Contains(v), $"probe at {at} r {r} and {v.Name}: general test says {general}");
                if (general) met++;
            }
        }
        Assert.True(met > 200 && apart > 1000, $"{met} meetings, {apart} apart: the jumble should have plenty of both");
    }
}
