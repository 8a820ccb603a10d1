using Clash.Engine.Core;
using Clash.Engine.Hosting;

namespace Clash.Desktop.Tests;

public class HeadlessHostIdleTests
{
    private sealed class Signal : IIdleSignal
    {
        public bool Idle { get; set; } = true;
        public Receiver? receiver;
        public void PollWhileIdle() => receiver?.Seen();
    }

    private sealed class Probe : Component
    {
        public Signal signal = null!;
        public int physicsSteps, physicsStepsWhileIdle;
        protected override void OnPhysicsStep()
        {
            physicsSteps++;
            if (signal.Idle) physicsStepsWhileIdle++;
        }
    }

    // The network's part: polled in resting frames, a receive step in whole ones. It records each frame's game time
    // once and wakes the world as a connection would.
    private sealed class Receiver(World world, Signal signal) : IWorldSystem
    {
        public int wakeAt;
        public int frames;
        private int _lastFrame = -1;
        public readonly List<double> frameTimes = new();
        public void BeforeSteps() => Seen();
        public void Seen()
        {
            if (world.Clock.FrameCount == _lastFrame) return;
            _lastFrame = world.Clock.FrameCount;
            frames++;
            frameTimes.Add(world.Clock.FrameTime);
            if (frames == wakeAt) signal.Idle = false;
        }
    }

    /// <summary>A 60-frame server world that is idle until its third frame wakes it.</summary>
    private static (Probe probe, Receiver receiver) IdleUntilThirdFrame(World world)
    {
        world.Clock.TargetFrameRate = 60;
        var signal = new Signal();
        world.SetService<IIdleSignal>(signal);
        Probe probe;
        using (world.Enter()) probe = new SceneObject("probe", world).AddComponent<Probe>();
        probe.signal = signal;
        var receiver = new Receiver(world, signal) { wakeAt = 3 };
        signal.receiver = receiver;
        world.AddSystem(receiver);
        return (probe, receiver);
    }

    /// <summary>While idle no game time passes and nothing is simulated; the first frame after it is an ordinary
    /// one, not the whole pause at once.</summary>
    [Fact]
    public void Idle_frames_hold_game_time_still_until_the_world_is_needed()
    {
        using var world = new World("server");
        var (probe, receiver) = IdleUntilThirdFrame(world);
        var host = new HeadlessHost(world) { MaxFrames = 10 };
        host.Run();

        Assert.Equal(10, host.FramesRun);
        Assert.Equal(3, host.IdleFrames);
        Assert.Equal(0, probe.physicsStepsWhileIdle);
        Assert.Equal(new double[] { 0, 0, 0 }, receiver.frameTimes.Take(3));
        Assert.Equal(1.0 / 60, receiver.frameTimes[3], 5);
        Assert.True(probe.physicsSteps > 0, "nothing was simulated once awake");
    }

    /// <summary>Frames that were not idle are reported, each with the real time from its start to the next frame's;
    /// the last has no next frame. The host shows nothing, so its world is unseen.</summary>
    [Fact]
    public void Frames_after_waking_are_reported_with_their_period()
    {
        using var world = new World("server");
        IdleUntilThirdFrame(world);
        var reported = new List<(TimeSpan step, TimeSpan period)>();
        var host = new HeadlessHost(world) { MaxFrames = 10, FrameStepped = (step, period, _) => reported.Add((step, period)) };
        host.Run();

        Assert.True(world.Unseen);
        Assert.Equal(3, host.IdleFrames);
        Assert.Equal(7, reported.Count);
        Assert.All(reported.SkipLast(1), r => Assert.True(r.period > TimeSpan.Zero && r.period >= r.step, $"step {r.step}, period {r.period}"));
        Assert.Equal(TimeSpan.Zero, reported[^1].period);
    }
}
