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
}
