using Clash.Engine.Core;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

public class GameRandomTests
{
    private static List<float> Draws(World w, int n)
    {
        using var _ = w.Enter();
        return Enumerable.Range(0, n).Select(i => i % 2 == 0 ? GameRandom.Range(0, 1000) : GameRandom.Range(-5f, 5f)).ToList();
    }

    [Fact]
    public void Seeded_worlds_repeat_their_draws_whatever_other_worlds_drew_first()
    {
        Assert.Equal(TestRunSetup.RandomSeed, GameRandom.Seed);
        using var a = new World("a");
        using var b = new World("b");
        var first = Draws(a, 10);
        Assert.True(first.Distinct().Count() > 5, "a seeded world still draws varied values");
        // b starts later, after a's draws, and still gets the same sequence.
        Assert.Equal(first, Draws(b, 10));
        // A world's own draws go on from where they were, not from the start again.
        Assert.NotEqual(first, Draws(a, 10));
    }

    [Fact]
    public void A_source_given_to_a_world_replaces_the_seeded_one_there_only()
    {
        using var scripted = new World("scripted");
        using var plain = new World("plain");
        var random = new ScriptedRandom().Ints(7);
        using (scripted.Enter()) GameRandom.Source = random;
        using (scripted.Enter()) Assert.Equal(7, GameRandom.Range(0, 10));
        Assert.Single(random.IntCalls);
        using (plain.Enter()) Assert.NotSame(random, GameRandom.Source);
    }
}
