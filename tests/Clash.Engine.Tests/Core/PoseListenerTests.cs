using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Core;

public class PoseListenerTests
{
    /// <summary>A pose change reaches every handler below the moved transform, in hierarchy order, and follows the
    /// handlers when their transforms are moved to another parent or dropped.</summary>
    [Fact]
    public void Pose_changes_reach_the_handlers_below_through_re_parenting_and_unsubscribing()
    {
        using var w = new World();
        using var _ = w.Enter();
        var heard = new List<string>();
        var root = new SceneObject("root");
        var model = root.CreateChild("model");
        var hand = model.CreateChild("hand");
        var grip = hand.CreateChild("grip");
        var body = root.CreateChild("body");
        var other = new SceneObject("other");
        Action<Transform> onGrip = t => heard.Add(t.SceneObject.Name);
        Action<Transform> onBody = t => heard.Add(t.SceneObject.Name);
        grip.Transform.PoseChanged += onGrip;
        body.Transform.PoseChanged += onBody;

        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Assert.Equal(new[] { "grip", "body" }, heard);

        // The hand moves to the other object: its handler hears that object's changes, no more the root's.
        heard.Clear();
        hand.Transform.SetParent(other.Transform);
        Assert.Equal(new[] { "grip" }, heard);
        heard.Clear();
        root.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(new[] { "body" }, heard);
        heard.Clear();
        other.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new[] { "grip" }, heard);

        // A handler taken off twice is gone once; the other keeps hearing.
        heard.Clear();
        grip.Transform.PoseChanged -= onGrip;
        grip.Transform.PoseChanged -= onGrip;
        body.Transform.PoseChanged += onGrip;
        other.Transform.Position = Vector3.One;
        root.Transform.Position = Vector3.Zero;
        Assert.Equal(new[] { "body", "body" }, heard);
        body.Transform.PoseChanged -= onBody;
        heard.Clear();
        root.Transform.Position = Vector3.One;
        Assert.Equal(new[] { "body" }, heard);
    }

    /// <summary>A handler that alone listens on its transform hears the change once and nothing below is told; one
    /// that makes a child listen hears it in the same change, below it, and a handler that adds or takes away a
    /// child while the children are being told fails the change as a list's enumeration does.</summary>
    [Fact]
    public void Handlers_that_change_listeners_or_children_during_a_change()
    {
        using var w = new World();
        using var _ = w.Enter();
        var heard = new List<string>();
        var root = new SceneObject("root");
        var arm = root.CreateChild("arm");
        var leg = root.CreateChild("leg");
        Action<Transform> onArm = t => heard.Add("arm");
        root.Transform.PoseChanged += t => heard.Add("root");
        root.Transform.Position = Vector3.One;
        Assert.Equal(new[] { "root" }, heard);

        // The root's second handler makes the arm listen: the arm hears this very change.
        heard.Clear();
        Action<Transform> subscribe = t => { arm.Transform.PoseChanged -= onArm; arm.Transform.PoseChanged += onArm; };
        root.Transform.PoseChanged += subscribe;
        root.Transform.Position = Vector3.Zero;
        Assert.Equal(new[] { "root", "arm" }, heard);
        root.Transform.PoseChanged -= subscribe;

        // The arm's handler moves the leg away while the root's children are being told.
        heard.Clear();
        var other = new SceneObject("other");
        Action<Transform> moveLeg = t => leg.Transform.SetParent(other.Transform);
        arm.Transform.PoseChanged += moveLeg;
        Assert.Throws<InvalidOperationException>(() => root.Transform.Position = Vector3.One);
        Assert.Equal(new[] { "root", "arm" }, heard);
        Assert.Same(other.Transform, leg.Transform.Parent);

        // The last child told adds one: that fails too, as it did with the list's own enumerator.
        arm.Transform.PoseChanged -= moveLeg;
        arm.Transform.PoseChanged -= onArm;
        leg.Transform.SetParent(root.Transform);
        heard.Clear();
        Action<Transform> addChild = t => root.CreateChild("late");
        leg.Transform.PoseChanged += addChild;
        Assert.Throws<InvalidOperationException>(() => root.Transform.Position = Vector3.Zero);
        Assert.Equal(new[] { "root" }, heard);
        leg.Transform.PoseChanged -= addChild;
        heard.Clear();
        root.Transform.Position = Vector3.One;
        Assert.Equal(new[] { "root" }, heard);
    }

    /// <summary>A seeded forest whose handlers come and go and whose branches move between parents: every change is
    /// heard by exactly the handlers of the moved transform and all below it, depth first in child order, each
    /// transform's handlers in the order they were added (a plain walk of the whole subtree says which).</summary>
    [Fact]
    public void Changes_reach_exactly_the_handlers_a_walk_of_the_whole_subtree_finds()
    {
        using var w = new World();
        using var _ = w.Enter();
        var rng = new Random(1811);
        var heard = new List<string>();
        var nodes = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            var parent = i < 4 || rng.Next(5) == 0 ? null : nodes[rng.Next(nodes.Count)];
            nodes.Add((parent is null ? new SceneObject($"n{i}") : parent.SceneObject.CreateChild($"n{i}")).Transform);
        }
        var handlers = nodes.ToDictionary(t => t, _ => new List<(string Label, Action<Transform> Handler)>());
        var made = 0;

        void Expect(Transform t, List<string> into)
        {
            foreach (var (label, _) in handlers[t]) into.Add(label);
            foreach (var c in t.Children) Expect(c, into);
        }

        for (int step = 0; step < 3000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(4))
            {
                case 0:
                {
                    var label = $"{t.SceneObject.Name}#{made++}";
                    Action<Transform> h = _ => heard.Add(label);
                    handlers[t].Add((label, h));
                    t.PoseChanged += h;
                    break;
                }
                case 1 when handlers[t].Count > 0:
                {
                    var k = rng.Next(handlers[t].Count);
                    t.PoseChanged -= handlers[t][k].Handler;
                    handlers[t].RemoveAt(k);
                    break;
                }
                case 2:
                {
                    var to = rng.Next(6) == 0 ? null : nodes[rng.Next(nodes.Count)];
                    var cycle = false;
                    for (var p = to; p is not null; p = p.Parent) cycle |= p == t;
                    if (cycle) break;
                    heard.Clear();
                    var expected = new List<string>();
                    var moved = to != t.Parent;
                    t.SetParent(to, rng.Next(2) == 0);
                    if (moved) Expect(t, expected);
                    Assert.Equal(expected, heard);
                    break;
                }
                default:
                {
                    heard.Clear();
                    var expected = new List<string>();
                    Expect(t, expected);
                    t.LocalPosition = new Vector3(step, 0, 0);
                    Assert.Equal(expected, heard);
                    break;
                }
            }
        }
    }
}
