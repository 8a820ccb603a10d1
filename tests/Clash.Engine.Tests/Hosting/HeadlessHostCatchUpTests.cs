using Clash.Engine.Core;
using Clash.Engine.Hosting;

namespace Clash.Engine.Tests.Hosting;

public class HeadlessHostCatchUpTests
{
    [Theory]
    [InlineData(0.010, 30, 2, 0.010)]      // an ordinary frame passes untouched
    [InlineData(0.060, 30, 2, 0.060)]      // a little late: still all of it
    [InlineData(5.000, 30, 2, 2.0 / 30)]   // a stall: two periods at most
    [InlineData(5.000, 60, 3, 3.0 / 60)]
    [InlineData(5.000, 30, 0, 5.000)]      // no bound
    [InlineData(-1.00, 30, 2, 0.000)]      // a clock that stepped back gives no time
    public void A_frame_hands_the_world_at_most_the_bound(double elapsed, int rate, int frames, double expected) =>
        Assert.Equal(expected, HeadlessHost.FrameDelta(TimeSpan.FromSeconds(elapsed), rate, frames), 5);

    private sealed class Counter : Component
    {
        public int physicsSteps;
        protected override void OnPhysicsStep() => physicsSteps++;
    }

    /// <summary>An overrun frame followed by the frame after it: the physics steps and game time that frame runs.</summary>
    [Theory]
    [InlineData(HeadlessHost.ServerCatchUpFrames, 4, 2.0 / 30)]
    [InlineData(0, 16, 5.0)]
    public void A_stall_does_not_make_the_next_frame_heavier_than_the_bound(int catchUp, int maxSteps, double gameTime)
    {
        using var world = new World("catch-up");
        Counter counter;
        using (world.Enter()) counter = new SceneObject("counter", world).AddComponent<Counter>();
        for (int i = 0; i < 30; i++) world.Step(HeadlessHost.FrameDelta(TimeSpan.FromSeconds(1.0 / 30), 30, catchUp));
        var before = (steps: counter.physicsSteps, time: world.Clock.FrameTime);

        world.Step(HeadlessHost.FrameDelta(TimeSpan.FromSeconds(5), 30, catchUp));

        Assert.InRange(counter.physicsSteps - before.steps, 1, maxSteps);
        Assert.Equal(gameTime, world.Clock.FrameTime - before.time, 4);
    }
}
