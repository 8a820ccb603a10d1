/*
 * Checks the level curves at their edges and at hand-computed points, both through a manager's
 * default values and directly on IntAttribute.
 */
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

public class LevelCurveTests
{
    // Expected values worked out by hand from min + ceil(((l-1)/(m-1))^growth * (max-min)) with
    // l clamped to [1, m], m = 1000, every step rounded to single precision.
    [Theory]
    [InlineData(-5, 20, 8, 10)]
    [InlineData(0, 20, 8, 10)]
    [InlineData(1, 20, 8, 10)]
    [InlineData(2, 21, 9, 523)]
    [InlineData(10, 28, 12, 4619)]
    [InlineData(100, 3183, 1274, 50701)]
    [InlineData(999, 1020492, 408197, 511013)]
    [InlineData(1000, 1023050, 409220, 511525)]
    [InlineData(1001, 1023050, 409220, 511525)]
    public void Default_curves(int level, int exp, int rewardExp, int killScore)
    {
        var m = new GameplayManager();
        // Level 2 shows the rounding up: its tiny share of the range becomes 1, giving 21 instead
        // of 20.
        Assert.Equal(exp, m.GetExp(level));
        Assert.Equal(rewardExp, m.GetRewardExp(level));
        Assert.Equal(killScore, m.GetKillScore(level));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-4)]
    public void Max_level_below_two_gives_the_minimum(int maxLevel)
    {
        var curve = new IntAttribute { minValue = 20, maxValue = 500, growth = 2.5f };
        // With one level or fewer, the divisor m - 1 would be zero or negative, so the level must
        // not matter.
        foreach (var level in new[] { -1, 0, 1, 2, 1000 })
            Assert.Equal(20, curve.Calculate(level, maxLevel));
    }

    [Fact]
    public void Growth_zero_gives_the_maximum_everywhere()
    {
        var curve = new IntAttribute { minValue = 3, maxValue = 90, growth = 0f };
        // Level 1 gives 0^0, which counts as 1, so 3 + 87 = 90.
        Assert.Equal(90, curve.Calculate(1, 10));
        Assert.Equal(90, curve.Calculate(5, 10));
    }
}
