/*
 * Checks that CharacterStats.Add sums two stat sets field by field and that a default set changes
 * nothing.
 */
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

public class CharacterStatsTests
{
    /// <summary>
    /// Each field is nonzero, so a field dropped by the addition would show against the default
    /// set.
    /// </summary>
    private static readonly CharacterStats Sample = new()
    {
        addHp = 10, addAttack = -3, addDefend = 4, addMoveSpeed = 2,
        addExpRate = 0.1f, addScoreRate = 0.25f, addHpRecoveryRate = 0.05f, addDamageRateLeechHp = 0.2f,
        addSpreadDamages = 1,
    };

    [Fact]
    public void Adds_every_field_and_zero_is_neutral()
    {
        Assert.Equal(Sample, CharacterStats.Add(Sample, default));
        var other = new CharacterStats
        {
            addHp = 1, addAttack = 2, addDefend = 3, addMoveSpeed = 4,
            addExpRate = 0.2f, addScoreRate = 0.5f, addHpRecoveryRate = 0.1f, addDamageRateLeechHp = 0.3f,
            addSpreadDamages = 5,
        };
        var sum = CharacterStats.Add(Sample, other);
        Assert.Equal((11, -1, 7, 6, 6), (sum.addHp, sum.addAttack, sum.addDefend, sum.addMoveSpeed, sum.addSpreadDamages));
        // The expected value repeats the same float addition, so exact comparison holds despite
        // rounding; 0.25 + 0.5 is exact in binary and can be written as 0.75.
        Assert.Equal(0.1f + 0.2f, sum.addExpRate);
        Assert.Equal(0.75f, sum.addScoreRate);
        Assert.Equal(0.05f + 0.1f, sum.addHpRecoveryRate);
        Assert.Equal(0.2f + 0.3f, sum.addDamageRateLeechHp);
    }
}
