using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

/// <summary>A body moved by its transform is placed in the engine's tree once per pose change, at the whole new pose.
/// The engine's own pose setters each re-insert its shapes (walking their overlaps out and in), so a position and a
/// heading set one after the other, followed by a re-insert of our own, walked them three times.</summary>
public class PoseReinsertTests
{
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.1f);

    public static TheoryData<string, bool, bool, int> Changes => new()
    {
        // change, position, heading, re-inserts
        { "position", true, false, 1 },
        { "heading", false, true, 1 },
        { "both", true, true, 1 },
        { "the same pose again", false, false, 0 },
    };

    /// <summary>A crowd close around one tumbling ball, so each walk of its overlaps asks the pair filter many times.</summary>
    private static (World w, PhysicsWorld p, SceneObject ball) Crowd()
    {
        var w = Arena.NewWorld();
        var p = PhysicsWorld.For(w);
        using var _ = w.Enter();
        Arena.Floor();
        for (int i = 0; i < 12; i++)
            Arena.Character("c" + i, new Vector3(MathF.Cos(i * 0.5f) * 1.5f, 0f, MathF.Sin(i * 0.5f) * 1.5f));
        var ball = Arena.Ball("ball", new Vector3(0f, 1f, 0f), radius: 1.2f);
        return (w, p, ball);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_pose_change_re_inserts_each_shape_at_most_once(string change, bool position, bool heading, int reinserts)
    {
        var (w, p, ball) = Crowd();
        var (twinWorld, twinPhysics, twin) = Crowd();
        using var __ = w;
        using var ___ = twinWorld;
        int asked = 0;
        foreach (var tree in new[] { p.Engine.DynamicTree, twinPhysics.Engine.DynamicTree })
        {
            var filter = tree.Filter;
            tree.Filter = (a, b) => { asked++; return filter(a, b); };
        }

        var t = ball.Transform;
        var pos = position ? t.Position + new Vector3(0.3f, 0.1f, -0.2f) : t.Position;
        var rot = heading ? Turned : t.Rotation;
        asked = 0;
        using (w.Enter())
        {
            if (position && heading) t.SetPositionAndRotation(pos, rot);
            else { t.Position = pos; t.Rotation = rot; }
        }
        var byMove = asked;
        (pos, rot) = (t.Position, t.Rotation); // as the transform keeps them

        // The twin crowd's ball is given the new pose behind the engine's back and re-inserted once by hand: that walks
        // the overlaps of its old place out and those of its new place in.
        using (twinWorld.Enter())
        {
            var j = twin.GetComponent<RigidBody>()!.body!.J;
            j.Data.Position = pos;
            j.Data.Orientation = rot;
            asked = 0;
            twinPhysics.Engine.DynamicTree.Update(twin.GetComponent<SphereCollider>()!.shape!);
        }
        var once = asked;
        Assert.True(once > 10, $"{change}: a re-insert asked only {once} times");
        Assert.Equal(reinserts * once, byMove);
        Assert.Equal(pos, (Vector3)ball.GetComponent<RigidBody>()!.body!.J.Position);
        Assert.Equal(rot, (Quaternion)ball.GetComponent<RigidBody>()!.body!.J.Orientation);
    }

    /// <summary>A body that cannot turn (a fighter), moved by a hair inside the enlarged box the engine's step gave it,
    /// is left where the tree has it, as the step itself would leave it; moved out of that box it is re-inserted once.</summary>
    [Fact]
    public void A_body_that_cannot_turn_stays_in_its_place_in_the_tree_while_its_enlarged_box_holds_it()
    {
        var (w, p, ball) = Crowd();
        using var __ = w;
        using var _ = w.Enter();
        var walker = Arena.Character("walker", new Vector3(4f, 0f, 0f));
        walker.AddComponent<Walker>().Target = new Vector3(0f, 0f, 2f);
        w.Steps(10);
        var tree = p.Engine.DynamicTree;
        var shape = walker.GetComponent<CapsuleCollider>()!.shape!;
        var node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
        var enlarged = tree.Nodes[node].ExpandedBox;
        var filter = tree.Filter;
        int asked = 0;
        tree.Filter = (a, b) => { asked++; return filter(a, b); };
        asked = 0; // setting the filter forms all pairs again

        walker.Transform.Position -= new Vector3(0f, 0f, 1e-4f); // back: the box reaches further ahead
        Assert.True(asked == 0, $"asked {asked}: {enlarged.Min} {enlarged.Max} / {shape.WorldBoundingBox.Min} {shape.WorldBoundingBox.Max}");
        Assert.True(enlarged.Contains(shape.WorldBoundingBox));
        Assert.Equal(walker.Transform.Position, (Vector3)walker.GetComponent<RigidBody>()!.body!.J.Position);

        walker.Transform.Position += new Vector3(0f, 0f, 3f);
        Assert.True(asked > 0);
        Assert.False(enlarged.Contains(shape.WorldBoundingBox));
        Assert.True(tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox));
        // The sphere query sees it at once where it went.
        var found = new List<Collider>();
        p.OverlapSphere(walker.Transform.Position + new Vector3(0f, 1f, 0f), 0.1f, found);
        Assert.Contains(walker.GetComponent<CapsuleCollider>()!, found);
    }

    /// <summary>A seeded crowd of balls, boxes and characters moved by their transforms every step (positions, headings,
    /// both), with trigger zones among them. The same crowd with the former extra re-inserts made after each pose change
    /// (two more per shape, through the engine's tree) gets the same contacts in the same steps and order and ends in the
    /// same poses, bit for bit.</summary>
    [Fact]
    public void Extra_re_inserts_after_a_pose_change_change_nothing_the_game_sees()
    {
        var once = Run(extraReinserts: false);
        var thrice = Run(extraReinserts: true);
        Assert.True(once.contacts.Count > 200, $"only {once.contacts.Count} contacts");
        Assert.Equal(thrice.contacts, once.contacts);
        Assert.Equal(thrice.poses, once.poses);
    }

    private static (List<string> contacts, List<string> poses) Run(bool extraReinserts)
    {
        using var w = Arena.NewWorld();
        var p = PhysicsWorld.For(w);
        using var _ = w.Enter();
        var random = new Random(913);
        var contacts = new List<string>();
        Arena.Floor();
        for (int i = 0; i < 3; i++)
            Arena.Box("zone" + i, new Vector3(random.NextSingle() * 8 - 4, 0.5f, random.NextSingle() * 8 - 4), new Vector3(3f, 1f, 3f), trigger: true);
        var moving = new List<SceneObject>();
        for (int i = 0; i < 18; i++)
        {
            var at = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 2, random.NextSingle() * 10 - 5);
            var o = (i % 3) switch
            {
                0 => Arena.Character("char" + i, at),
                1 => Arena.Ball("ball" + i, at, radius: 0.4f + random.NextSingle() * 0.4f),
                _ => Arena.Box("box" + i, at, new Vector3(0.6f, 0.8f, 1.2f)),
            };
            if (i % 3 == 2) o.AddComponent<RigidBody>();
            var log = o.AddComponent<ContactLog>();
            var name = o.Name;
            log.OnContact = (kind, other) => contacts.Add($"{w.Clock.FrameCount} {name} {kind} {other.SceneObject.Name}");
            moving.Add(o);
        }
        if (extraReinserts)
            foreach (var o in moving)
            {
                var shapes = o.GetComponentsInChildren<Collider>();
                o.Transform.PoseChanged += _ =>
                {
                    foreach (var c in shapes)
                        if (c.shape is { } s) { p.Engine.DynamicTree.Update(s); p.Engine.DynamicTree.Update(s); }
                };
            }

        var poses = new List<string>();
        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
        for (int step = 0; step < 150; step++)
        {
            foreach (var o in moving)
            {
                var t = o.Transform;
                var shift = new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 0.3f;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(random.NextSingle(), 1f, random.NextSingle())), random.NextSingle());
                switch (random.Next(5))
                {
                    case 0: t.Position += shift; break;
                    case 1: t.Rotation = turn * t.Rotation; break;
                    case 2: t.SetPositionAndRotation(t.Position + shift, turn * t.Rotation); break;
                    case 3: t.Position += shift; t.Rotation = turn * t.Rotation; break;
                }
            }
            w.Step(Arena.Step);
            foreach (var o in moving)
            {
                var pos = o.Transform.Position;
                var rot = o.Transform.Rotation;
                poses.Add($"{step} {o.Name} {Bits(pos.X)} {Bits(pos.Y)} {Bits(pos.Z)} {Bits(rot.X)} {Bits(rot.Y)} {Bits(rot.Z)} {Bits(rot.W)}");
            }
        }
        return (contacts, poses);
    }
}
