using System.Diagnostics;
using Clash.Engine.Core;
using Clash.Engine.Hosting;
using Clash.Engine.Rendering;

namespace Clash.Desktop.Tests;

public class HeadlessHostTests
{
    private sealed class QuitAt : Component
    {
        public int frame;
        public int frames;
        /// <summary>Cancelled at <see cref="frame"/> instead of quitting the world, when set.</summary>
        public CancellationTokenSource? cancel;
        protected override void OnFrame()
        {
            frames++;
            OverlayDrawList.For(World).Add(new OverlayRect(0, new Rect(0, 0, 1, 1), Color.White));
            if (frames != frame) return;
            if (cancel is null) World.Quit(); else cancel.Cancel();
        }
    }

    private static (World world, QuitAt probe) MakeWorld(int quitAt, int fps)
    {
        var world = new World("host");
        world.Clock.TargetFrameRate = fps;
        using var _ = world.Enter();
        var probe = new SceneObject("probe", world).AddComponent<QuitAt>();
        probe.frame = quitAt;
        return (world, probe);
    }

    [Fact]
    public void Runs_until_the_game_quits_in_real_time_at_the_target_rate()
    {
        var (world, probe) = MakeWorld(quitAt: 12, fps: 40);
        using var w = world;
        var host = new HeadlessHost(world);
        var sw = Stopwatch.StartNew();
        host.Run();
        Assert.Equal(12, host.FramesRun);
        Assert.Equal(12, probe.frames);
        Assert.True(world.Headless);
        // Twelve frames at 40 a second: eleven waits of 25 ms at least; the clock saw that real time.
        Assert.True(sw.Elapsed >= TimeSpan.FromMilliseconds(250), $"ran in {sw.Elapsed.TotalMilliseconds:F0} ms");
        Assert.InRange(world.Clock.RealTime, 0.25, sw.Elapsed.TotalSeconds + 0.01);
        // Nothing draws headless, so the overlay does not pile up.
        Assert.Empty(OverlayDrawList.For(world).Commands);
    }

    [Fact]
    public void Stops_at_the_frame_limit_or_on_cancellation()
    {
        var (world, probe) = MakeWorld(quitAt: 0, fps: 0);
        using var w = world;
        var host = new HeadlessHost(world) { MaxFrames = 5 };
        Assert.Equal(HeadlessHost.DefaultFrameRate, host.EffectiveFrameRate);
        host.Run();
        Assert.Equal(5, host.FramesRun);

        // Cancelled during the third frame of the next run: the wait after it ends at once and no frame follows,
        // however slow the machine.
        host.MaxFrames = 0;
        using var cts = new CancellationTokenSource();
        probe.cancel = cts;
        probe.frame = probe.frames + 3;
        host.Run(cts.Token);
        Assert.Equal(3, host.FramesRun);
        host.Run(cts.Token);
        Assert.Equal(0, host.FramesRun);
    }
}
