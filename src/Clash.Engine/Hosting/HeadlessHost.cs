using System.Diagnostics;
using Clash.Engine.Core;
using Clash.Engine.Rendering;

namespace Clash.Engine.Hosting;

/// <summary>
/// Runs a world's frame loop in real time without a window: the dedicated server, and tests that need real
/// time to pass. Frames run at <see cref="Clock.TargetFrameRate"/> (60 when unset), sleeping between frames; frames
/// missed to a few long ones are made up by running frames back to back (<see cref="MaxBacklogFrames"/>).
/// While the world's <see cref="IIdleSignal"/> says it is idle, frames run at <see cref="IdleFrameRate"/>, no
/// game time passes in them and, once the world has settled, they only poll for what wakes it (<see cref="World.StepIdle"/>).
/// </summary>
public sealed class HeadlessHost
{
    public const int DefaultFrameRate = 60;
    /// <summary>Frames a second while idle: enough to take a new connection at once, little enough to cost nothing.</summary>
    public const int IdleFrameRate = 4;
    /// <summary>The bound on catch-up the dedicated server runs with (see <see cref="MaxCatchUpFrames"/>).</summary>
    public const int ServerCatchUpFrames = 2;
    /// <summary>The bound on the schedule's backlog the host runs with unless told otherwise (see <see cref="MaxBacklogFrames"/>):
    /// two thirds of a second at 30 frames a second. A crowded server's fights leave it up to about half a second behind
    /// now and then, which this makes up whole; a stall of a second is past it.</summary>
    public const int DefaultBacklogFrames = 20;

    private readonly World _world;

    public HeadlessHost(World world)
    {
        _world = world;
        world.Headless = true;
        world.Unseen = true;
    }

    /// <summary>Stop after this many frames (0 = no limit).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Most frame periods of time one frame hands the world (0 = no bound). A frame's work grows with the time
    /// it covers (more physics steps, more waits ending, more attacks at once), so on an overloaded server an overrun
    /// made the next frame heavier still until it stalled; with a bound the game runs slower instead.</summary>
    public int MaxCatchUpFrames { get; set; }

    /// <summary>Most frame periods the schedule may fall behind and still make up, by running frames back to back (each
    /// handed the time since the last, as always), so that a server keeps its tick rate over a few long frames. Further
    /// behind is a real stall: the schedule starts again from now instead of running a burst of frames. At least 1.</summary>
    public int MaxBacklogFrames { get; set; } = DefaultBacklogFrames;

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Of those, the frames run idle.</summary>
    public int IdleFrames { get; private set; }

    /// <summary>Told after each frame that was not idle: how long its step took, the time from its start to the start
    /// of the next frame (its share of the real rate; zero for the last frame and one followed by an idle frame) and
    /// the managed bytes the loop's thread allocated in it. A server's ticks per second come from the periods.</summary>
    public Action<TimeSpan, TimeSpan, long>? FrameStepped { get; set; }

    /// <summary>The frame rate the loop aims for now: the clock's target, else the default.</summary>
    public int EffectiveFrameRate => _world.Clock.TargetFrameRate > 0 ? _world.Clock.TargetFrameRate : DefaultFrameRate;

    private bool IsIdle() => _world.GetService<IIdleSignal>()?.Idle == true;

    // Idle frames come a few times a second: two small delegates each are not worth keeping.
    private void StepIdle() => _world.StepIdle(_world.GetService<IIdleSignal>()!.PollWhileIdle, IsIdle);

    /// <summary>The seconds a frame hands the world for <paramref name="elapsed"/> real time since the last one: all of
    /// it, or at most <paramref name="maxCatchUpFrames"/> periods of <paramref name="frameRate"/> when that is above 0.</summary>
    public static float FrameDelta(TimeSpan elapsed, int frameRate, int maxCatchUpFrames)
    {
        var seconds = Math.Max(0.0, elapsed.TotalSeconds);
        if (maxCatchUpFrames > 0 && frameRate > 0) seconds = Math.Min(seconds, (double)maxCatchUpFrames / frameRate);
        return (float)seconds;
    }

    /// <summary>When the frame after one that was due at <paramref name="due"/> is due, seen at <paramref name="now"/>
    /// once that frame has run: one <paramref name="period"/> later, however late the frame ran, so sleep overshoot and
    /// short hitches are made up; when that is more than <paramref name="maxBacklogFrames"/> periods behind now (a
    /// stall), at once, and the schedule goes on from there; one period from now when the rate changes
    /// (<paramref name="restart"/>) or when it would lie more than a period ahead (a clock that stepped back).</summary>
    public static TimeSpan NextFrameDue(TimeSpan due, TimeSpan now, TimeSpan period, int maxBacklogFrames, bool restart)
    {
        var next = due + period;
        if (restart || next > now + period) return now + period;
        return next < now - period * Math.Max(1, maxBacklogFrames) ? now : next;
    }

    /// <summary>The loop's time and its wait between frames (true: cancelled); a test steps both.</summary>
    internal Func<TimeSpan>? TimeSource { get; set; }
    internal Func<TimeSpan, CancellationToken, bool>? Waiter { get; set; }

    /// <summary>Runs frames until the world asks to quit, the token is cancelled or the frame limit is reached.</summary>
    public void Run(CancellationToken cancel = default)
    {
        FramesRun = 0;
        IdleFrames = 0;
        var overlay = _world.GetService<OverlayDrawList>();
        var watch = Stopwatch.StartNew();
        var time = TimeSource ?? (() => watch.Elapsed);
        var last = time();
        var next = last;
        var wasIdle = false;
        // The frame before this one, when it was not idle: reported once this frame's start gives its period.
        TimeSpan? pendingStep = null;
        long pendingBytes = 0;
        while (!cancel.IsCancellationRequested && !_world.QuitRequested && !_world.IsDisposed)
        {
            if (MaxFrames > 0 && FramesRun >= MaxFrames) break;
            var now = time();
            var idle = IsIdle();
            if (pendingStep is { } step)
            {
                FrameStepped?.Invoke(step, idle ? TimeSpan.Zero : now - last, pendingBytes);
                pendingStep = null;
            }
            // Time stands still while idle, and the first frame after it is an ordinary one, not the whole pause.
            var delta = idle ? 0f : wasIdle ? 1f / EffectiveFrameRate : FrameDelta(now - last, EffectiveFrameRate, MaxCatchUpFrames);
            last = now;
            var bytesBefore = FrameStepped is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            if (idle) StepIdle();
            else _world.Step(delta);
            if (FrameStepped is not null && !idle)
            {
                pendingStep = time() - now;
                pendingBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            }
            IdleFrames += idle ? 1 : 0;
            FramesRun++;
            // Nothing draws the overlay here; without this it would grow every frame.
            (overlay ?? _world.GetService<OverlayDrawList>())?.Clear();

            // Aim at a fixed schedule so sleep overshoot and short hitches do not lower the rate. A connection taken
            // in this frame ends the idle wait at once; idle frames only listen, so they make up nothing.
            var idleNext = IsIdle();
            var period = TimeSpan.FromSeconds(1.0 / (idleNext ? IdleFrameRate : EffectiveFrameRate));
            var after = time();
            next = NextFrameDue(next, after, period, idle || idleNext ? 1 : MaxBacklogFrames, idleNext != idle);
            wasIdle = idle;
            var wait = next - after;
            if (wait > TimeSpan.Zero)
            {
                if (Waiter is { } waiter ? waiter(wait, cancel) : cancel.WaitHandle.WaitOne(wait)) break;
            }
        }
        if (pendingStep is { } lastStep) FrameStepped?.Invoke(lastStep, TimeSpan.Zero, pendingBytes);
    }
}
