/*
 * Checks the life of scene objects and components: which callbacks run on attaching, stepping,
 * switching off and destroying, what the world still lists afterwards, and what outlives a scene
 * load. Two further tests cover Euler angles and the poses kept on re-parenting. The lifecycle
 * tests enter a World, because scene objects are made without naming one, and use Step to bring on
 * whatever is deferred to a frame. Where order matters, a Probe's list of calls is compared whole,
 * so a missing, extra or misplaced callback fails the test.
 */
using System.Collections;
using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Each callback appends one word to Calls, which records order and count together. A test
    /// clears the list to look at a later stage alone.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        private void Add(string s) { Calls.Add(s); }
        protected override void OnCreate() => Add("create");
        protected override void OnEnable() => Add("enable");
        protected override void OnStart() => Add("start");
        protected override void OnPhysicsStep() => Add("physics");
        protected override void OnFrame() => Add("frame");
        protected override void OnLateFrame() => Add("late");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
    }

    [Fact]
    public void Entry_points_run_in_order_and_destroy_is_deferred()
    {
        using var w = new World();
        using var _ = w.Enter();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        // Create and enable run inside AddComponent, as no Step has happened yet; start waits for
        // the first Step and comes before that frame's physics.
        Assert.Equal(new[] { "create", "enable" }, p.Calls);
        w.Step(0.02f);
        Assert.Equal(new[] { "create", "enable", "start", "physics", "frame", "late" }, p.Calls);
        p.Calls.Clear();

        EngineObject.Destroy(o);
        Assert.False(EngineObject.IsNone(o)); // still there until the end of the frame
        w.Step(0.02f);
        Assert.True(EngineObject.IsNone(o));
        Assert.True(EngineObject.IsNone(p));
        // The doomed object still gets its whole last frame; only then is it disabled, and
        // destroyed after that.
        Assert.Equal(new[] { "physics", "frame", "late", "disable", "destroy" }, p.Calls);
        Assert.Null(w.FindFirst<Probe>());
    }

    public enum Removal { AtFrameEnd, AtOnce, ComponentAtOnce, ChildAtFrameEnd }

    /// <summary>A few destroyed among many (the registry clears its lists out only now and then): none of them is
    /// listed, found or counted any more, whichever way it went.</summary>
    [Theory]
    [InlineData(Removal.AtFrameEnd)]
    [InlineData(Removal.AtOnce)]
    [InlineData(Removal.ComponentAtOnce)]
    [InlineData(Removal.ChildAtFrameEnd)]
    public void A_destroyed_object_leaves_every_listing_of_the_world(Removal how)
    {
        using var w = new World();
        using var _ = w.Enter();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject($"o{i}");
            o.AddComponent<Probe>();
            // Only the first object has a child, and the child carries no Probe: 101 objects but
            // 100 probes in all.
            if (i == 0) new SceneObject("child").Transform.SetParent(o.Transform, false);
            objects.Add(o);
        }
        w.Step(0.02f);
        var first = objects[0];
        // Looked up before anything is destroyed, as the checks at the end still need the object
        // and its name.
        var gone = how == Removal.ChildAtFrameEnd ? first.Transform.Children[0].SceneObject : first;
        switch (how)
        {
            case Removal.AtOnce: EngineObject.DestroyImmediate(first); break;
            case Removal.ComponentAtOnce: EngineObject.DestroyImmediate(first.GetComponent<Probe>()!); break;
            default: EngineObject.Destroy(gone); break;
        }
        w.Step(0.02f);

        var childOnly = how == Removal.ChildAtFrameEnd;
        var probes = w.FindAll<Probe>(includeInactive: true);
        // Destroying the child leaves all 100 probes; any other way takes the first object's
        // probe, so 99 remain and the first one found belongs to o1.
        Assert.Equal(childOnly ? 100 : 99, probes.Count);
        Assert.Same(objects[childOnly ? 0 : 1].GetComponent<Probe>(), w.FindFirst<Probe>());
        Assert.Equal(childOnly, probes.Contains(objects[0].GetComponent<Probe>()!));
        // Only the component went here, so its object must still be listed and the object checks
        // below do not apply.
        if (how == Removal.ComponentAtOnce)
        {
            Assert.Contains(first, w.Objects);
            return;
        }
        Assert.DoesNotContain(gone, w.Objects);
        Assert.All(w.Objects, o => Assert.False(EngineObject.IsNone(o)));
        // A parent takes its child along: 101 - 2 = 99. The child alone leaves 101 - 1 = 100, with
        // o0 still the first root.
        Assert.Equal(childOnly ? 100 : 99, w.Objects.Count);
        Assert.Equal(childOnly ? "o0" : "o1", w.RootObjects.First().Name);
        Assert.Null(w.FindObject(gone.Name));
    }

    [Fact]
    public void Inactive_object_creates_on_first_activation_and_children_follow()
    {
        using var w = new World();
        using var _ = w.Enter();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        var p = child.AddComponent<Probe>();
        // Under an inactive parent not even create runs. It comes with enable, inside the
        // SetActive(true) call below and without a Step.
        Assert.Empty(p.Calls);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, p.Calls);
        parent.SetActive(false);
        Assert.Equal("disable", p.Calls[^1]);
        w.Step(0.02f);
        Assert.DoesNotContain("frame", p.Calls);
        // FindFirst passes over a component whose object is inactive, while FindAll returns it
        // when asked to include such ones.
        Assert.Null(w.FindFirst<Probe>());
        Assert.Same(p, w.FindAll<Probe>(includeInactive: true).Single());
    }

    [Fact]
    public void Disabled_component_skips_steps_but_was_created()
    {
        using var w = new World();
        using var _ = w.Enter();
        var o = new SceneObject("a");
        // Switched off before it is attached, so enable never runs on attaching. Unlike an
        // inactive object, a disabled component is still created at once; enable and start wait
        // until it is switched on.
        var p = new Probe { Enabled = false };
        o.AddComponent(p);
        w.Step(0.02f);
        Assert.Equal(new[] { "create" }, p.Calls);
        p.Enabled = true;
        w.Step(0.02f);
        Assert.Equal(new[] { "create", "enable", "start", "physics", "frame", "late" }, p.Calls);
    }

    [Fact]
    public void Survivors_stay_across_scene_loads()
    {
        using var w = new World();
        using var _ = w.Enter();
        // Each load leaves an object named after its scene, which tells below whose contents are
        // still there.
        w.SceneBuilder = (world, name) => { new SceneObject("in-" + name); return name != "missing"; };
        Assert.True(w.LoadSceneNow("one"));
        var keeper = new SceneObject("keeper");
        keeper.SurviveSceneLoads();
        // Unlike LoadSceneNow, this is followed by a Step before the result is checked. The keeper
        // stays because it was marked; "in-one" was not and goes with its scene.
        w.LoadScene("two");
        w.Step(0.02f);
        Assert.Equal("two", w.CurrentScene);
        Assert.NotNull(w.FindObject("keeper"));
        Assert.NotNull(w.FindObject("in-two"));
        Assert.Null(w.FindObject("in-one"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 90f, 0f)]
    [InlineData(10f, 200f, 45f)]
    [InlineData(-20f, -45f, 10f)]
    public void Euler_round_trips_and_follows_the_world_convention(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares the rotations, not the angles, since different triples can describe one
        // rotation: a yaw of 200 equals one of -160.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
        var yaw90 = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0));
        // The convention: a yaw of 90 turns +Z to +X, and a positive pitch tips +Z downwards, at
        // 30 to Y = -0.5.
        Assert.Equal(1f, yaw90.X, 4);
        var pitchDown = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(30, 0, 0));
        Assert.True(pitchDown.Y < 0);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_or_local_pose()
    {
        using var w = new World();
        using var _ = w.Enter();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.Transform.Position) < 1e-4f);
        var other = new SceneObject("o");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // The local offset (0, 0, 1) is kept and turned by the parent's yaw of 90 into (1, 0, 0),
        // which added to (10, 0, 0) gives (11, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), other.Transform.Position) < 1e-4f);
        child.Transform.LookAt(child.Transform.Position + new Vector3(0, 0, -5));
        // Forward is a world direction: it points along -Z even though the parent is turned by 90.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, child.Transform.Forward) < 1e-4f);
    }
}
