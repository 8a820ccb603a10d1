using Clash.Engine.Core;

namespace Clash.Engine.Tests.Core;

public class StepOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> log = null!;
        protected override void OnFrame() => log.Add(Name);
    }

    /// <summary>Components step in the order they were enabled: one disabled and enabled again goes to the end,
    /// also when both happen in one frame; destroyed ones step no more and leave no trace in the searches.</summary>
    [Fact]
    public void Steps_follow_the_enable_order_through_disables_and_destroys()
    {
        using var w = new World();
        using var _ = w.Enter();
        var log = new List<string>();
        Recorder Make(string name)
        {
            var r = new SceneObject(name).AddComponent<Recorder>();
            r.log = log;
            return r;
        }
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var crowd = Enumerable.Range(0, 200).Select(i => Make("x" + i)).ToList();
        w.Step(0.016f);
        Assert.Equal(["a", "b", "c"], log.Take(3));

        log.Clear();
        a.Enabled = false;
        a.Enabled = true; // back at once: to the end
        b.Enabled = false;
        foreach (var x in crowd) EngineObject.Destroy(x.SceneObject);
        w.Step(0.016f);
        Assert.Equal(["c", .. crowd.Select(x => x.Name), "a"], log);

        log.Clear();
        w.Step(0.016f);
        Assert.Equal(["c", "a"], log);
        b.Enabled = true;
        log.Clear();
        w.Step(0.016f);
        Assert.Equal(["c", "a", "b"], log);
        Assert.Equal(3, w.FindAll<Recorder>(includeInactive: true).Count);
        Assert.Equal(3, w.Objects.Count);
    }

    private abstract class Stepper : Component
    {
        public List<string> log = null!;
        protected void Note(string step) => log.Add(step + " " + Name);
    }
    private sealed class FrameOnly : Stepper { protected override void OnFrame() => Note("frame"); }
    private sealed class LateOnly : Stepper { protected override void OnLateFrame() => Note("late"); }
    private sealed class PhysicsOnly : Stepper { protected override void OnPhysicsStep() => Note("physics"); }
    private sealed class AllSteps : Stepper
    {
        protected override void OnPhysicsStep() => Note("physics");
        protected override void OnFrame() => Note("frame");
        protected override void OnLateFrame() => Note("late");
    }
    private sealed class NoSteps : Stepper { }

    /// <summary>A seeded crowd of components taking different steps, enabled, disabled, enabled again and destroyed
    /// between frames in random order: each step runs exactly the enabled components that take it, in the order they
    /// were (last) enabled, as one list of every enabled component filtered by step would give.</summary>
    [Fact]
    public void Each_step_runs_its_components_in_enable_order_through_random_changes()
    {
        using var w = new World();
        using var _ = w.Enter();
        w.Clock.FixedDeltaTime = 0.02f;
        var log = new List<string>();
        var random = new Random(5);
        var alive = new List<Stepper>();
        var order = new List<Stepper>(); // the enabled ones, in enable order
        var doomed = new List<Stepper>();
        int made = 0;
        void Make()
        {
            var o = new SceneObject("s" + made++);
            Stepper c = random.Next(5) switch
            {
                0 => o.AddComponent<FrameOnly>(),
                1 => o.AddComponent<LateOnly>(),
                2 => o.AddComponent<PhysicsOnly>(),
                3 => o.AddComponent<AllSteps>(),
                _ => o.AddComponent<NoSteps>(),
            };
            c.log = log;
            alive.Add(c);
            order.Add(c);
        }
        for (int i = 0; i < 40; i++) Make();
        w.Step(0.02f); // all started
        for (int frame = 0; frame < 60; frame++)
        {
            for (int k = random.Next(12); k > 0; k--)
            {
                var c = alive[random.Next(alive.Count)];
                switch (random.Next(4))
                {
                    case 0:
                        if (c.Enabled) { c.Enabled = false; order.Remove(c); }
                        else { c.Enabled = true; order.Add(c); }
                        break;
                    case 1: // off and on again at once: to the end
                        if (c.Enabled) { c.Enabled = false; c.Enabled = true; order.Remove(c); order.Add(c); }
                        break;
                    case 2: // destroyed at the end of the frame: it still steps in this one
                        EngineObject.Destroy(c.SceneObject);
                        alive.Remove(c);
                        doomed.Add(c);
                        break;
                    default: Make(); break;
                }
                if (alive.Count == 0) Make();
            }
            log.Clear();
            w.Step(0.02f); // one physics step; components made since the last frame start before it
            var expected = new List<string>();
            void Expect(string step, Func<Stepper, bool> takes) => expected.AddRange(order.Where(takes).Select(c => step + " " + c.Name));
            Expect("physics", c => c is PhysicsOnly or AllSteps);
            Expect("frame", c => c is FrameOnly or AllSteps);
            Expect("late", c => c is LateOnly or AllSteps);
            Assert.Equal(expected, log);
            foreach (var c in doomed) order.Remove(c);
            doomed.Clear();
        }
    }
}
