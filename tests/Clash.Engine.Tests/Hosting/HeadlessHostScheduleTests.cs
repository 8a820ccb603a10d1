using Clash.Engine.Core;
using Clash.Engine.Hosting;

namespace Clash.Engine.Tests.Hosting;

/// <summary>When the host runs its frames: times in milliseconds, 10 frames a second (a period of 100 ms) and a
/// backlog bound of 3 periods unless a case says otherwise.</summary>
public class HeadlessHostScheduleTests
{
    private const int Rate = 10;
    private const int Bound = 3;
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(100);
    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    [Theory]
    [InlineData(0, 10, 100, Bound, false, 100)]      // on time: one period after the last was due
    [InlineData(0, 120, 100, Bound, false, 100)]     // a little late: due already, run at once
    [InlineData(0, 400, 100, Bound, false, 100)]     // three periods behind: still made up
    [InlineData(0, 401, 100, Bound, false, 401)]     // past the bound: at once, and the schedule goes on from there
    [InlineData(0, 2000, 100, Bound, false, 2000)]   // a stall
    [InlineData(0, 250, 100, 0, false, 250)]         // a bound below one counts as one
    [InlineData(0, 10, 250, Bound, true, 260)]       // falling idle: a period of the idle rate from now
    [InlineData(0, 10, 100, Bound, true, 110)]       // waking: a period of the normal rate from now
    [InlineData(1000, 500, 100, Bound, false, 600)]  // a clock that stepped back: not a long wait
    public void The_next_frame_is_due_one_period_on_unless_the_schedule_is_lost(double due, double now, double period, int bound, bool restart, double expected) =>
        Assert.Equal(Ms(expected), HeadlessHost.NextFrameDue(Ms(due), Ms(now), Ms(period), bound, restart));

    /// <summary>Frames that take the given times, run as the host runs them (waiting until each is due): when each starts.</summary>
    private static List<double> Starts(IEnumerable<double> durations, int bound = Bound, TimeSpan? period = null)
    {
        var starts = new List<double>();
        TimeSpan now = TimeSpan.Zero, due = TimeSpan.Zero;
        foreach (var ms in durations)
        {
            if (now < due) now = due;
            starts.Add(now.TotalMilliseconds);
            now += Ms(ms);
            due = HeadlessHost.NextFrameDue(due, now, period ?? Period, bound, restart: false);
        }
        return starts;
    }

    [Theory]
    [InlineData("10 10 10 10", "0 100 200 300")]                                    // on time
    [InlineData("120 10 10 10", "0 120 200 300")]                                  // one late frame
    [InlineData("250 250 10 10 10 10 10 10", "0 250 500 510 520 530 600 700")]     // long frames, then made up back to back
    [InlineData("10 390 10 10 10 10", "0 100 490 500 510 520")]                    // a hitch of almost the bound: made up whole
    [InlineData("10 2000 10 10 10", "0 100 2100 2200 2300")]                       // a stall: no burst after it
    public void Frames_make_up_a_short_backlog_and_start_over_after_a_stall(string durations, string starts) =>
        Assert.Equal(Numbers(starts), Starts(Numbers(durations)));

    private static List<double> Numbers(string s) => s.Split(' ').Select(double.Parse).ToList();

    [Fact]
    public void An_overloaded_host_runs_flat_out_and_never_makes_up_more_than_the_bound()
    {
        var durations = Enumerable.Repeat(150.0, 40).Concat(Enumerable.Repeat(10.0, 40)).ToList();
        var starts = Starts(durations);

        // Overloaded: each frame starts as the last ends.
        for (int i = 1; i <= 40; i++) Assert.Equal(150.0 * i, starts[i]);
        // Then in the next second of short frames: that second's ten frames and at most the bound's periods more.
        var overloadEnd = starts[40];
        Assert.InRange(starts.Count(s => s >= overloadEnd && s < overloadEnd + 1000), Rate, Rate + Bound);
        // And back on a schedule of whole periods after it.
        var tail = starts.Skip(60).ToList();
        Assert.All(tail.Zip(tail.Skip(1)), p => Assert.Equal(100.0, p.Second - p.First, 6));
    }

    /// <summary>At the server's 30 frames a second with the host's usual bound: a hitch of a quarter second is made up
    /// within the next second; after a stall of a second the next second has its 30 frames and no more.</summary>
    [Theory]
    [InlineData(250, 30 + 7)]
    [InlineData(1000, 30)]
    public void At_the_server_rate_a_stall_of_a_second_is_not_made_up(double stallMs, int framesInTheNextSecond)
    {
        var durations = new[] { 16.0, stallMs }.Concat(Enumerable.Repeat(16.0, 120));
        var starts = Starts(durations, HeadlessHost.DefaultBacklogFrames, TimeSpan.FromSeconds(1.0 / 30));
        var stallEnd = starts[2];
        Assert.Equal(framesInTheNextSecond, starts.Count(s => s >= stallEnd && s < stallEnd + 999));
    }

    // The host's own loop on a stepped clock: its frames take scripted times, its waits pass at once.
    private sealed class SteppedTime
    {
        public TimeSpan now;
        /// <summary>Where each wait ended: the start of the frame after it.</summary>
        public readonly List<double> waitEnds = new();
        public bool Wait(TimeSpan wait, CancellationToken _)
        {
            now += wait;
            waitEnds.Add(now.TotalMilliseconds);
            return false;
        }
    }

    /// <summary>Idle while <c>idleAt</c> says so at the time it last looked (in the network's poll or receive step);
    /// the look at <c>stallAt</c> takes <c>stallMs</c>, once.</summary>
    private sealed class Signal(SteppedTime time, Func<double, bool> idleAt, double stallAt, double stallMs) : IIdleSignal, IWorldSystem
    {
        private bool _stalled;
        public bool Idle { get; private set; } = idleAt(0);
        private void Look()
        {
            if (!_stalled && time.now.TotalMilliseconds == stallAt) { _stalled = true; time.now += Ms(stallMs); }
            Idle = idleAt(time.now.TotalMilliseconds);
        }
        public void PollWhileIdle() => Look();
        public void BeforeSteps() => Look();
    }

    private sealed class Scripted : Component
    {
        public SteppedTime time = null!;
        public readonly Queue<double> durations = new();
        public readonly List<(double start, double delta)> frames = new();
        protected override void OnFrame()
        {
            frames.Add((time.now.TotalMilliseconds, Math.Round(World.Clock.FrameDeltaTime * 1000.0, 3)));
            if (durations.Count > 0) time.now += Ms(durations.Dequeue());
        }
    }

    private static (HeadlessHost host, Scripted scripted, List<double> periods) SteppedHost(World world, SteppedTime time, int frames)
    {
        world.Clock.TargetFrameRate = Rate;
        Scripted scripted;
        using (world.Enter()) scripted = new SceneObject("scripted", world).AddComponent<Scripted>();
        scripted.time = time;
        var periods = new List<double>();
        var host = new HeadlessHost(world)
        {
            MaxFrames = frames, MaxCatchUpFrames = 2, MaxBacklogFrames = Bound, TimeSource = () => time.now, Waiter = time.Wait,
            FrameStepped = (_, period, _) => periods.Add(period.TotalMilliseconds),
        };
        return (host, scripted, periods);
    }

    /// <summary>After two long frames the host runs frames back to back until it is on schedule again; each hands the
    /// world the time since the last one, at most two periods, and each is reported with its real period.</summary>
    [Fact]
    public void The_host_makes_up_long_frames_with_frames_back_to_back()
    {
        using var world = new World("stepped");
        var time = new SteppedTime();
        var (host, scripted, periods) = SteppedHost(world, time, frames: 8);
        foreach (var ms in new[] { 250.0, 250, 10, 10, 10, 10, 10, 10 }) scripted.durations.Enqueue(ms);
        host.Run();

        Assert.Equal(new[] { 0.0, 250, 500, 510, 520, 530, 600, 700 }, scripted.frames.Select(f => f.start));
        Assert.Equal(new[] { 0.0, 200, 200, 10, 10, 10, 70, 100 }, scripted.frames.Select(f => f.delta));
        Assert.Equal(new[] { 250.0, 250, 10, 10, 10, 70, 100, 0 }, periods);
    }

    /// <summary>Idle frames run at the idle rate and make up nothing, not even after a slow one; the frame that takes a
    /// connection is followed one normal period later, and the frame in which the world falls idle again one idle
    /// period later.</summary>
    [Fact]
    public void Idle_frames_keep_their_own_schedule_and_the_switches_restart_it()
    {
        using var world = new World("stepped");
        var time = new SteppedTime();
        var (host, _, periods) = SteppedHost(world, time, frames: 14);
        var signal = new Signal(time, ms => ms < 1600 || ms >= 2200, stallAt: 250, stallMs: 600);
        world.SetService<IIdleSignal>(signal);
        world.AddSystem(signal);
        host.Run();

        // Idle from the start; the frame at 250 takes 600 ms and the next runs at once, then every 250 ms; the frame at
        // 1600 takes the connection; the one at 2200 finds nobody left.
        Assert.Equal(new[] { 250.0, 1100, 1350, 1600, 1700, 1800, 1900, 2000, 2100, 2200, 2450, 2700, 2950 }, time.waitEnds);
        Assert.Equal(8, host.IdleFrames);
        // The six frames that were not idle, the last followed by an idle one.
        Assert.Equal(new[] { 100.0, 100, 100, 100, 100, 0 }, periods);
    }
}
