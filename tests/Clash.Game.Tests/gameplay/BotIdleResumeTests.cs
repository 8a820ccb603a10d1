using System.Globalization;
using System.Numerics;
using System.Text;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A match that rests for a while with its time held still goes on exactly as it would have without the rest,
/// whether the resting frames run whole or only poll the network.</summary>
public class BotIdleResumeTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;
    public BotIdleResumeTests(GameContentFixture content) { _lib = content.Library; }

    private sealed class FrameCounter : Component
    {
        public int frames;
        protected override void OnFrame() => frames++;
    }

    private string Fight(string rest)
    {
        using var m = new BotArena(_lib, withPlayer: true);
        using (m.Peer.Enter()) GameRandom.Source = new SystemRandomSource(new Random(11));
        var bots = new List<BotEntity>();
        for (int i = 0; i < 6; i++)
            bots.Add(m.Bot(new Vector3(2f * (i % 3), 0f, 2f * (i / 3)), b => b.randomMoveDistance = 4f, speed: 3f));
        // Into the fight: attacks under way, damage objects in flight, waits running.
        m.Peer.Step(45);
        var world = m.Peer.World;
        FrameCounter counter;
        using (m.Peer.Enter()) counter = new SceneObject("counter").AddComponent<FrameCounter>();
        m.Peer.Step();
        var counted = counter.frames;
        for (int i = 0; i < 40; i++)
        {
            if (rest == "whole frames") world.Step(0f);
            else if (rest == "idle frames") world.StepIdle(() => { }, () => true);
        }
        // Resting frames of a match in a fight leave the components alone once one has run whole.
        if (rest == "idle frames") Assert.InRange(counter.frames - counted, 1, 3);
        m.Peer.Step(90);

        var s = new StringBuilder();
        foreach (var b in bots)
        {
            var p = b.TempTransform.Position;
            s.Append(CultureInfo.InvariantCulture, $"{p.X:R} {p.Y:R} {p.Z:R} hp {b.Hp} attack {b.attackingActionId} target {b.TargetPosition} dead {b.dieCount}\n");
        }
        s.Append(CultureInfo.InvariantCulture, $"objects {world.Objects.Count}, time {world.Clock.FrameTime:R}, next draw {GameRandom.Range(0, 1 << 30)}");
        return s.ToString();
    }

    [Fact]
    public void A_rested_match_goes_on_as_it_would_have_without_the_rest()
    {
        var without = Fight("none");
        Assert.Equal(without, Fight("whole frames"));
        Assert.Equal(without, Fight("idle frames"));
    }
}
