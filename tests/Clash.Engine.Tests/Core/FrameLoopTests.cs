using System.Collections;
using Clash.Engine.Core;
using Clash.Engine.Input;

namespace Clash.Engine.Tests.Core;

public class FrameLoopTests
{
    private sealed class JumpCounter : Component
    {
        public int PhysicsDowns, FrameDowns, PhysicsSteps;
        protected override void OnPhysicsStep()
        {
            PhysicsSteps++;
            if (World.Input.GetKeyDown(Key.Space)) PhysicsDowns++;
        }
        protected override void OnFrame() { if (World.Input.GetKeyDown(Key.Space)) FrameDowns++; }
    }

    [Theory]
    [InlineData(0.005f)] // frames with no physics step
    [InlineData(0.02f)]  // one step a frame
    [InlineData(0.04f)]  // two steps a frame
    public void A_press_is_seen_once_by_physics_whatever_the_frame_length(float frame)
    {
        using var w = new World();
        using var _ = w.Enter();
        var input = new ScriptedInput();
        w.Input.Backend = input;
        var c = new SceneObject("c").AddComponent<JumpCounter>();
        w.Step(frame);
        input.Press(Key.Space);
        w.Step(frame);
        input.Release(Key.Space);
        for (int i = 0; i < 10; i++) w.Step(frame);
        Assert.Equal(1, c.PhysicsDowns);
        Assert.Equal(1, c.FrameDowns);
        Assert.Equal((int)Math.Round(12 * frame / 0.02f, MidpointRounding.ToZero), c.PhysicsSteps);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Run(float s, bool real)
        {
            Log.Add("begin");
            yield return real ? Wait.RealSeconds(s) : Wait.Seconds(s);
            Log.Add("after");
            yield return null;
            Log.Add("next");
        }
    }

    [Theory]
    [InlineData(1f, false, 50)]
    [InlineData(0.5f, false, 100)]
    [InlineData(0f, false, -1)]   // scaled time frozen: never resumes
    [InlineData(0f, true, 50)]    // real time ignores the scale
    [InlineData(0.5f, true, 50)]
    public void Routines_wait_on_scaled_or_real_time(float scale, bool real, int expectedFrame)
    {
        using var w = new World();
        using var _ = w.Enter();
        w.Clock.TimeScale = scale;
        var c = new SceneObject("c").AddComponent<Waiter>();
        c.StartRoutine(c.Run(1f, real));
        Assert.Equal(new[] { "begin" }, c.Log);
        int resumed = -1;
        for (int f = 1; f <= 200; f++)
        {
            w.Step(0.02f);
            if (resumed < 0 && c.Log.Contains("after")) resumed = f;
        }
        Assert.Equal(expectedFrame, resumed);
        if (expectedFrame > 0) Assert.Contains("next", c.Log);
    }

    [Fact]
    public void Routine_stops_with_its_component_and_delayed_calls_fire()
    {
        using var w = new World();
        using var _ = w.Enter();
        var c = new SceneObject("c").AddComponent<Waiter>();
        c.StartRoutine(c.Run(0.1f, false));
        int calls = 0, repeats = 0;
        c.Invoke(() => calls++, 0.05f);
        c.InvokeRepeating(() => repeats++, 0f, 0.1f);
        EngineObject.Destroy(c.SceneObject, 0.06f);
        for (int i = 0; i < 20; i++) w.Step(0.02f);
        Assert.Equal(1, calls);
        Assert.DoesNotContain("after", c.Log);
        Assert.True(EngineObject.IsNone(c));
        Assert.InRange(repeats, 1, 2);
        Assert.Equal(0, w.Routines.Count);
    }

    /// <summary>A destroy stops at once the routines its component still has, however many of its others finished or
    /// were stopped (even twice) before.</summary>
    [Fact]
    public void Destroy_stops_the_routines_left_after_others_finished_or_were_stopped()
    {
        using var w = new World();
        using var _ = w.Enter();
        var c = new SceneObject("c").AddComponent<Waiter>();
        var done = c.StartRoutine(c.Run(0.02f, false));
        var stopped = c.StartRoutine(c.Run(5f, false));
        for (int i = 0; i < 5; i++) w.Step(0.02f);
        Assert.True(done.IsDone);
        w.Routines.Stop(stopped);
        w.Routines.Stop(stopped);
        w.Routines.Stop(done);
        var left = c.StartRoutine(c.Run(5f, false));
        var other = new SceneObject("other").AddComponent<Waiter>();
        var kept = other.StartRoutine(other.Run(5f, false));
        Assert.Equal(2, w.Routines.Count);

        EngineObject.DestroyImmediate(c);
        Assert.True(left.IsDone);
        Assert.False(kept.IsDone);
        Assert.Equal(1, w.Routines.Count);
    }
}
