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
        protected override void OnFrame()
        {
            frames++;
            OverlayDrawList.For(World).Add(new OverlayRect(0, new Rect(0, 0, 1, 1), Color.White));
            if (frames == frame) World.Quit();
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
        var (world, _) = MakeWorld(quitAt: 0, fps: 0);
        using var w = world;
        var host = new HeadlessHost(world) { MaxFrames = 5 };
        Assert.Equal(HeadlessHost.DefaultFrameRate, host.EffectiveFrameRate);
        host.Run();
        Assert.Equal(5, host.FramesRun);

        host.MaxFrames = 0;
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var sw = Stopwatch.StartNew();
        host.Run(cts.Token);
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.15, 5);
        Assert.InRange(host.FramesRun, 2, 60);
    }
}
