using System.Collections;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Core;

public class IdleFrameTests
{
    /// <summary>Counts each phase of the frame; its poll can end the idle spell, as a connection does.</summary>
    private sealed class Probe : IWorldSystem
    {
        public int polls, receives, sends, ends;
        public int wakeAtPoll = -1;
        public bool idle = true;
        public void Poll()
        {
            polls++;
            if (polls == wakeAtPoll) idle = false;
        }
        public void BeforeSteps() => receives++;
        public void AfterLateFrame() => sends++;
        public void EndOfFrame() => ends++;
    }

    private sealed class Counter : Component
    {
        public int frames, lateFrames;
        public readonly List<string> log = new();
        protected override void OnFrame() => frames++;
        protected override void OnLateFrame() => lateFrames++;

        public IEnumerator Yielding(object? wait)
        {
            log.Add("begin");
            yield return wait;
            log.Add("resumed");
        }
    }

    private static (World world, Probe probe, Counter counter) Settled()
    {
        var world = new World("server");
        var probe = new Probe();
        world.AddSystem(probe);
        Counter counter;
        using (world.Enter()) counter = new SceneObject("c").AddComponent<Counter>();
        world.Step(1f / 30f);
        return (world, probe, counter);
    }

    /// <summary>The first idle frame after time passed runs whole; after it a frame only polls, until the poll ends
    /// the idle spell, and then the rest of that same frame runs as a frame with no time passing does, its receive
    /// step included.</summary>
    [Fact]
    public void Idle_frames_after_a_settled_one_only_poll_until_woken()
    {
        var (world, probe, counter) = Settled();
        using var _ = world;
        var time = world.Clock.FrameTime;
        var frameCount = world.Clock.FrameCount;
        probe.wakeAtPoll = 5;
        for (int i = 0; i < 5; i++) world.StepIdle(probe.Poll, () => probe.idle);

        Assert.Equal(4, probe.polls);
        Assert.Equal(2, probe.receives); // the one with time and the first idle one
        Assert.Equal(2, counter.frames);
        Assert.Equal(2, counter.lateFrames);
        Assert.Equal(2, probe.sends);
        Assert.Equal(2, probe.ends);
        Assert.Equal(time, world.Clock.FrameTime);
        Assert.Equal(frameCount + 5, world.Clock.FrameCount);

        world.StepIdle(probe.Poll, () => probe.idle); // the poll wakes it: the whole frame runs
        Assert.False(probe.idle);
        Assert.Equal(5, probe.polls);
        Assert.Equal(3, probe.receives);
        Assert.Equal(3, counter.frames);
        Assert.Equal(3, probe.sends);
        Assert.Equal(3, probe.ends);

        // Time passing again ends the rest: the next idle frame runs whole once more.
        world.Step(1f / 30f);
        probe.idle = true;
        world.StepIdle(probe.Poll, () => probe.idle);
        world.StepIdle(probe.Poll, () => probe.idle);
        Assert.Equal(5, counter.frames);
        Assert.Equal(6, probe.polls);
    }

    public static TheoryData<string> DueWork => new() { "next frame", "end of frame", "no seconds", "delayed call", "new component", "destroy", "timed destroy", "scene load" };

    /// <summary>Work due at this very time makes an idle frame run whole, as a frame with no time passing always did:
    /// a routine resumed, a call made, a component started, an object destroyed, a scene loaded.</summary>
    [Theory]
    [MemberData(nameof(DueWork))]
    public void Work_due_now_runs_the_whole_idle_frame(string work)
    {
        var (world, probe, counter) = Settled();
        using var _ = world;
        world.SceneBuilder = (_, _) => true;
        world.StepIdle(probe.Poll, () => true);
        var framesBefore = counter.frames;
        Counter? added = null;
        var called = false;
        SceneObject? doomed = null;
        using (world.Enter())
        {
            switch (work)
            {
                case "next frame": counter.StartRoutine(counter.Yielding(null)); break;
                case "end of frame": counter.StartRoutine(counter.Yielding(Wait.EndOfFrame)); break;
                case "no seconds": counter.StartRoutine(counter.Yielding(Wait.Seconds(0f))); break;
                case "delayed call": counter.Invoke(() => called = true, 0f); break;
                case "new component": added = new SceneObject("new").AddComponent<Counter>(); break;
                case "destroy": doomed = new SceneObject("doomed"); break;
                case "timed destroy": doomed = new SceneObject("doomed"); break;
                case "scene load": world.LoadScene("next"); break;
            }
        }
        if (doomed is not null)
        {
            world.Step(0f); // made and settled before it is doomed
            framesBefore = counter.frames;
            using (world.Enter()) EngineObject.Destroy(doomed, work == "timed destroy" ? 0.5f : 0f);
            if (work == "timed destroy")
            {
                world.StepIdle(probe.Poll, () => true);
                Assert.True(doomed.IsAlive(), "destroyed before its time");
                Assert.Equal(framesBefore, counter.frames);
                world.Step(0.5f);
                Assert.False(doomed.IsAlive(), "not destroyed at its time");
                return;
            }
        }
        world.StepIdle(probe.Poll, () => true);

        Assert.Equal(framesBefore + 1, counter.frames);
        switch (work)
        {
            case "next frame" or "end of frame" or "no seconds": Assert.Equal(new[] { "begin", "resumed" }, counter.log); break;
            case "delayed call": Assert.True(called); break;
            case "new component": Assert.Equal(1, added!.frames); break;
            case "destroy": Assert.False(doomed!.IsAlive()); break;
            case "scene load": Assert.Equal("next", world.CurrentScene); break;
        }
        // Done now: after one more whole frame, which changes nothing, idle frames only poll.
        world.StepIdle(probe.Poll, () => true);
        var polls = probe.polls;
        var frames = counter.frames;
        world.StepIdle(probe.Poll, () => true);
        Assert.Equal(polls + 1, probe.polls);
        if (work != "scene load") Assert.Equal(frames, counter.frames);
    }

    /// <summary>A resting frame that found nothing due keeps that answer only while nothing changes: a routine's owner
    /// switched off between resting frames makes the next one run whole, and that frame stops the routine.</summary>
    [Fact]
    public void An_owner_gone_while_resting_makes_the_next_frame_whole()
    {
        var (world, probe, counter) = Settled();
        using var _ = world;
        Counter owner;
        using (world.Enter())
        {
            owner = new SceneObject("owner").AddComponent<Counter>();
            owner.StartRoutine(owner.Yielding(Wait.Seconds(10f)));
        }
        world.StepIdle(probe.Poll, () => true); // starts the owner: whole
        world.StepIdle(probe.Poll, () => true); // whole again, and nothing changed in it
        var frames = counter.frames;
        world.StepIdle(probe.Poll, () => true); // rests
        Assert.Equal(frames, counter.frames);
        Assert.Equal(1, world.Routines.Count);

        owner.SceneObject.SetActive(false);
        world.StepIdle(probe.Poll, () => true);
        Assert.Equal(frames + 1, counter.frames);
        Assert.Equal(0, world.Routines.Count);
        world.StepIdle(probe.Poll, () => true); // the stop was a change: whole once more
        world.StepIdle(probe.Poll, () => true);
        Assert.Equal(frames + 2, counter.frames);
    }

    /// <summary>A whole frame with no time passing that changed what the engine sees (here a component started) is
    /// followed by another whole one: its changes may lead to more in the next frame. Only a frame that changed
    /// nothing lets the next ones rest.</summary>
    [Fact]
    public void Frames_rest_only_after_a_whole_frame_that_changed_nothing()
    {
        var (world, probe, counter) = Settled();
        using var _ = world;
        world.StepIdle(probe.Poll, () => true); // after time passed: whole, changes nothing
        Assert.Equal(2, counter.frames);
        Counter added;
        using (world.Enter()) added = new SceneObject("added").AddComponent<Counter>();
        world.StepIdle(probe.Poll, () => true); // a start is due: whole, and the start is a change
        world.StepIdle(probe.Poll, () => true); // so whole again
        world.StepIdle(probe.Poll, () => true); // rests
        Assert.Equal(4, counter.frames);
        Assert.Equal(2, added.frames);
        Assert.Equal(2, probe.polls); // the frame that found the start due, and the resting one
    }

    /// <summary>A routine that waits on the scaled clock stays put through idle frames and resumes when its time
    /// comes after them, at the same game time as without the idle spell.</summary>
    [Fact]
    public void A_waiting_routine_resumes_after_idle_frames_at_the_same_game_time()
    {
        double ResumedAt(int idleFrames)
        {
            var (world, probe, counter) = Settled();
            using var _w = world;
            using (world.Enter()) counter.StartRoutine(counter.Yielding(Wait.Seconds(0.1f)));
            for (int i = 0; i < idleFrames; i++) world.StepIdle(probe.Poll, () => true);
            Assert.Single(counter.log);
            for (int i = 0; i < 10 && counter.log.Count < 2; i++) world.Step(1f / 30f);
            return world.Clock.FrameTime;
        }
        Assert.Equal(ResumedAt(0), ResumedAt(12));
    }
}
