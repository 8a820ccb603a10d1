using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Q = Clash.Engine.Physics.Physics;

namespace Clash.Engine.Tests.Physics;

/// <summary>
/// Queries that name one layer search that layer's grid; a mask that also names an empty layer walks the engine's
/// tree. Both must give the same colliders in the same order whatever happened since the last query.
/// </summary>
public class LayerGridTests
{
    private const int Layer = 3;
    private const int Empty = 30;
    private const int ByTree = (1 << Layer) | (1 << Empty);

    /// <summary>What a round of the seeded crowd does to a few of its members before the queries.</summary>
    public static TheoryData<string> Changes => new()
    {
        "step", "teleport", "teleport many", "disable and enable", "disable", "leave the layer", "join the layer",
        "trigger", "scale", "lie down", "far away", "kinematic move", "nothing",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void One_layer_queries_answer_as_the_tree_does_after_each_kind_of_change(string change)
    {
        // A few seeds each: one crowd seldom puts a probe's edge on a member's bounds.
        var seed = change.Aggregate(17, (h, ch) => h * 31 + ch) & 0xffff;
        for (int k = 0; k < 4; k++) OneCrowd(change, seed + k);
    }

    private static void OneCrowd(string change, int seed)
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var random = new Random(seed);
        Arena.Floor();
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 240; i++)
        {
            var at = new Vector3(random.NextSingle() * 24 - 12, 0f, random.NextSingle() * 24 - 12);
            SceneObject o;
            if (i % 7 == 0) o = Arena.Box("box" + i, at + Vector3.UnitY, new Vector3(0.8f, 2f, 0.8f), layer: Layer);
            else if (i % 5 == 0) o = Arena.Ball("ball" + i, at + Vector3.UnitY * 0.5f, radius: 0.3f + random.NextSingle() * 0.4f, layer: Layer, gravity: false);
            else if (i % 3 == 0) o = ChildBodyFighter("fighter" + i, at);
            else o = Arena.Character("fighter" + i, at, layer: Layer);
            o.AddComponent<Walker>().Target = new Vector3(random.NextSingle() * 6 - 3, 0f, random.NextSingle() * 6 - 3);
            crowd.Add(o);
        }
        // Others on the layers around it, which neither query may return.
        for (int i = 0; i < 40; i++) Arena.Character("other" + i, new Vector3(random.NextSingle() * 24 - 12, 0f, random.NextSingle() * 24 - 12), layer: Layer + 1);
        w.Steps(2);

        var kept = new List<Collider>();
        var tree = new List<Collider>();
        var found = 0;
        for (int round = 0; round < 12; round++)
            // Changes and queries interleave: each change is followed by queries before the next.
            for (int k = 0; k < 6; k++)
            {
                Apply(change, crowd, random, w);
                found += Probe(random, kept, tree, $"{change}, seed {seed}, round {round}, change {k}");
            }
        Assert.True(found > 150, $"only {found} of 576 probes found anything");
    }

    [Fact]
    public void A_box_just_outside_the_spheres_box_is_found_by_neither()
    {
        // The exact test takes this touch within its tolerance; the tree never offers the box, as its bounds end
        // 1.5e-5 short of the sphere's box.
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var box = Arena.Box("box", new Vector3(-2.071824f, 1f, 6.9439354f), new Vector3(0.8f, 2f, 0.8f), layer: Layer);
        w.Steps(1);
        box.Transform.Position = new Vector3(-2.071824f, 1f, 6.9439354f);
        var centre = new Vector3(-2.116661f, 0.60465336f, 13.309483f);
        const float radius = 5.965532f;
        var tree = new List<Collider>();
        var kept = new List<Collider>();
        Q.OverlapSphere(centre, radius, tree, ByTree);
        Q.OverlapSphere(centre, radius, kept, 1 << Layer);
        Assert.Equal(tree, kept);
        Assert.Same(Q.FirstOverlap(centre, radius, _ => true, ByTree), Q.FirstOverlap(centre, radius, _ => true, 1 << Layer));
        // Just inside, both find it.
        Q.OverlapSphere(centre, radius + 1e-3f, kept, 1 << Layer);
        Assert.Single(kept);
    }

    /// <summary>A fighter as the game builds one: the body on the root, the capsule on a child below it.</summary>
    private static SceneObject ChildBodyFighter(string name, Vector3 feet)
    {
        var o = new SceneObject(name) { Layer = Layer };
        o.Transform.Position = feet;
        var rb = o.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        var body = new SceneObject(name + "-body") { Layer = Layer };
        body.Transform.SetParent(o.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        body.AddComponent<CapsuleCollider>();
        return o;
    }

    private static void Apply(string change, List<SceneObject> crowd, Random random, World w)
    {
        SceneObject Pick() => crowd[random.Next(crowd.Count)];
        Vector3 Spot() => new(random.NextSingle() * 24 - 12, 0f, random.NextSingle() * 24 - 12);
        Collider ColliderOf(SceneObject o) => o.GetComponentInChildren<Collider>(true)!;
        switch (change)
        {
            case "step": w.Steps(1); break;
            case "teleport": Pick().Transform.Position = Spot(); break;
            case "teleport many":
                // More than the grid takes loose before it rebuilds.
                for (int i = 0; i < 60; i++) Pick().Transform.Position = Spot();
                break;
            case "disable and enable":
            {
                var c = ColliderOf(Pick());
                c.Enabled = !c.Enabled;
                break;
            }
            case "disable": ColliderOf(Pick()).Enabled = false; break;
            case "leave the layer":
            {
                var c = ColliderOf(Pick());
                c.SceneObject.Layer = c.SceneObject.Layer == Layer ? Layer + 1 : Layer;
                break;
            }
            case "join the layer":
                foreach (var o in crowd)
                    if (random.Next(8) == 0) ColliderOf(o).SceneObject.Layer = Layer;
                crowd.Add(Arena.Character("late" + crowd.Count, Spot(), layer: Layer));
                break;
            case "trigger":
            {
                var c = ColliderOf(Pick());
                c.IsTrigger = !c.IsTrigger;
                break;
            }
            case "scale": Pick().Transform.LocalScale = Vector3.One * (0.5f + random.NextSingle() * 2f); break;
            case "lie down": Pick().GetComponentInChildren<Collider>()!.Transform.Rotation = MathUtil.FromEuler(90f, random.NextSingle() * 360f, 0f); break;
            case "far away":
                // Far-flung members make the cells larger.
                Pick().Transform.Position = new Vector3(random.Next(2) == 0 ? 4e5f : -3e4f, 0f, random.NextSingle() * 1e6f);
                w.Steps(1);
                break;
            case "kinematic move":
            {
                var o = Pick();
                if (o.GetComponent<RigidBody>() is { } rb) rb.IsKinematic = true;
                o.Transform.Position += new Vector3(random.NextSingle() * 4 - 2, 0f, random.NextSingle() * 4 - 2);
                break;
            }
        }
    }

    /// <summary>Eight probe spheres; returns how many found anything.</summary>
    private static int Probe(Random random, List<Collider> kept, List<Collider> tree, string when)
    {
        var found = 0;
        for (int probe = 0; probe < 8; probe++)
        {
            var centre = new Vector3(random.NextSingle() * 30 - 15, random.NextSingle() * 2, random.NextSingle() * 30 - 15);
            // Mostly small, now and then one that takes in the whole crowd.
            var radius = probe == 7 ? 1e7f : random.NextSingle() * random.NextSingle() * 8f;
            var triggers = probe % 3 != 0;
            // Turns away about half, as the bots skip themselves and the dead.
            var salt = random.Next();
            bool Accept(Collider c) => ((((uint)c.sequence * 2654435761u) ^ (uint)salt) & 0x100) == 0;

            Q.OverlapSphere(centre, radius, tree, ByTree, triggers);
            Q.OverlapSphere(centre, radius, kept, 1 << Layer, triggers);
            Assert.True(tree.SequenceEqual(kept), $"{when}: all in reach differ ({tree.Count} by the tree, {kept.Count} by the grid)");
            if (kept.Count > 0) found++;
            Q.OverlapSphere(centre, radius, tree, Accept, ByTree, triggers);
            Q.OverlapSphere(centre, radius, kept, Accept, 1 << Layer, triggers);
            Assert.True(tree.SequenceEqual(kept), $"{when}: the accepted in reach differ");
            Assert.Same(Q.FirstOverlap(centre, radius, Accept, ByTree, triggers), Q.FirstOverlap(centre, radius, Accept, 1 << Layer, triggers));
        }
        return found;
    }
}
