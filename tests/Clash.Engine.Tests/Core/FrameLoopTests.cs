/*
 * Checks how World.Step shares a frame out between physics steps, frame callbacks, routines,
 * delayed calls and the end-of-frame pass. Each test builds a World, enters it so that new scene
 * objects belong to it, attaches a small private component that counts or logs, and moves time by
 * hand, so results can be stated as frame numbers. The physics step is 0.02 s. A routine runs to
 * its first yield inside StartRoutine, before any Step; its later stages are read from the
 * component's log.
 */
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
            // Asked once per physics step, so a frame with two steps asks twice and a frame with
            // none does not ask at all.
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
        // The only frame with the key down. At 0.005 s a frame the clock has reached just 0.01, so
        // the press must outlast its release until the fourth frame completes a physics step; at
        // 0.04 s the frame's second step must not count it again.
        w.Step(frame);
        input.Release(Key.Space);
        for (int i = 0; i < 10; i++) w.Step(frame);
        Assert.Equal(1, c.PhysicsDowns);
        Assert.Equal(1, c.FrameDowns);
        // Twelve frames ran: one before the press, one with it, ten after. That makes 3 steps at
        // 0.005 s, 12 at 0.02 s and 24 at 0.04 s.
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
        // 200 frames are 4 s of real time and 2 s at half scale, enough for the 1 s wait: 1 / 0.02
        // = 50 frames at full scale, 1 / 0.01 = 100 at half. With time frozen, resumed keeps its
        // -1.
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
        // The routine's 0.1 s wait would end around the fifth frame, but the object goes around
        // the third, so "after" is not reached. The call set for 0.05 s also falls due in the
        // third frame, at 0.06 s, and must still be made.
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
        // Enough frames for the first routine's 0.02 s wait and the one-frame wait after it, while
        // the 5 s routine is still waiting.
        for (int i = 0; i < 5; i++) w.Step(0.02f);
        Assert.True(done.IsDone);
        w.Routines.Stop(stopped);
        w.Routines.Stop(stopped);
        w.Routines.Stop(done);
        var left = c.StartRoutine(c.Run(5f, false));
        var other = new SceneObject("other").AddComponent<Waiter>();
        var kept = other.StartRoutine(other.Run(5f, false));
        Assert.Equal(2, w.Routines.Count);

        // No Step follows, so the checks below hold only if the routine is stopped inside this
        // call.
        EngineObject.DestroyImmediate(c);
        Assert.True(left.IsDone);
        Assert.False(kept.IsDone);
        Assert.Equal(1, w.Routines.Count);
    }

    private sealed class EndWaiter : Component
    {
        /// <summary>
        /// One list shared by every component of the test, so its order is the order of resumption
        /// across them.
        /// </summary>
        public List<string> Heard = null!;
        /// <summary>
        /// Writes name@frame when a wait ends, not when it begins. A null among the waits lasts one
        /// frame; it needs others beside it, since C# takes a lone null argument as the whole
        /// array.
        /// </summary>
        public IEnumerator Script(string name, params object?[] waits)
        {
            foreach (var wait in waits)
            {
                yield return wait;
                Heard.Add($"{name}@{World.Clock.FrameCount}");
            }
        }
        public IEnumerator StartsAnother(string name, EndWaiter other)
        {
            yield return Wait.EndOfFrame;
            Heard.Add($"{name}@{World.Clock.FrameCount}");
            // Called from within the end-of-frame pass: the new routine reaches its own
            // end-of-frame wait while that pass is still running.
            other.StartRoutine(other.Script(name + "'s", Wait.EndOfFrame));
            yield return Wait.EndOfFrame;
            Heard.Add($"{name}@{World.Clock.FrameCount}");
        }
    }

    /// <summary>The end-of-frame pass resumes its waiters in the order the routines were started, whatever order they
    /// began to wait in; a routine started during the pass waits for the next frame's; one stopped or whose owner
    /// went inactive while it waited is not resumed.</summary>
    [Fact]
    public void End_of_frame_waiters_resume_in_start_order_and_only_while_they_still_wait()
    {
        using var w = new World();
        using var _ = w.Enter();
        var heard = new List<string>();
        EndWaiter Make(string name) { var c = new SceneObject(name).AddComponent<EndWaiter>(); c.Heard = heard; return c; }
        var a = Make("a"); var b = Make("b"); var c = Make("c"); var d = Make("d"); var e = Make("e");
        // a is started first but begins its end-of-frame wait a frame after b, c and d began theirs.
        a.StartRoutine(a.Script("a", null, Wait.EndOfFrame, Wait.EndOfFrame));
        var bRun = b.StartRoutine(b.Script("b", Wait.EndOfFrame, Wait.EndOfFrame, Wait.EndOfFrame));
        c.StartRoutine(c.StartsAnother("c", e));
        d.StartRoutine(d.Script("d", Wait.EndOfFrame, Wait.EndOfFrame, Wait.EndOfFrame));
        w.Step(0.02f);
        // a's frame wait ends in the frame pass; its end-of-frame wait, begun after the others', still comes first.
        Assert.Equal(new[] { "a@1", "a@1", "b@1", "c@1", "d@1" }, heard);
        heard.Clear();
        w.Step(0.02f);
        // "c's" was started during frame 1, after d, so it comes last. The routines of a, c and e
        // have now run out of waits.
        Assert.Equal(new[] { "a@2", "b@2", "c@2", "d@2", "c's@2" }, heard);

        heard.Clear();
        var f = Make("f");
        f.StartRoutine(f.Script("f", Wait.EndOfFrame, null, Wait.EndOfFrame));
        w.Routines.Stop(bRun);
        d.SceneObject.SetActive(false);
        w.Step(0.02f);
        w.Step(0.02f);
        // f's one-frame wait ends in the frame pass of frame 4 and its last wait at the end of
        // that same frame, hence f@4 twice. b and d each had a third wait pending and add nothing.
        Assert.Equal(new[] { "f@3", "f@4", "f@4" }, heard);
        Assert.True(bRun.IsDone);
        Assert.Equal(0, w.Routines.Count);
    }
}
