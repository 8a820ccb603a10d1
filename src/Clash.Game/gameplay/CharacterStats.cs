/*
 * Carries one bundle of additive bonuses that CharacterEntity sums from its own addStats and the
 * chosen head, character and weapon to get its totals; a default value adds nothing.
 */
namespace Clash.Game.Gameplay;

/// <summary>Nine bonus fields a character, item or attribute adds to the stat totals. Copied by value.</summary>
public struct CharacterStats : IEquatable<CharacterStats>
{
    public int addHp;
    public int addAttack;
    public int addDefend;
    public int addMoveSpeed;
    /// <summary>
    /// A fraction on top of a base of 1 in TotalExpRate: bonuses of 0.2 and 0.3 give 1.5.
    /// </summary>
    public float addExpRate;
    public float addScoreRate;
    public float addHpRecoveryRate;
    /// <summary>
    /// Unlike the other rates this has no base of 1, so without bonuses the total is 0.
    /// </summary>
    public float addDamageRateLeechHp;
    /// <summary>
    /// Added to a base of 1, then capped by maxSpreadDamages in TotalSpreadDamages.
    /// </summary>
    public int addSpreadDamages;

    /// <summary>
    /// Changes neither argument, so the caller must store the result.
    /// </summary>
    public static CharacterStats Add(CharacterStats a, CharacterStats b) => new()
    {
        addHp = a.addHp + b.addHp,
        addAttack = a.addAttack + b.addAttack,
        addDefend = a.addDefend + b.addDefend,
        addMoveSpeed = a.addMoveSpeed + b.addMoveSpeed,
        addExpRate = a.addExpRate + b.addExpRate,
        addScoreRate = a.addScoreRate + b.addScoreRate,
        addHpRecoveryRate = a.addHpRecoveryRate + b.addHpRecoveryRate,
        addDamageRateLeechHp = a.addDamageRateLeechHp + b.addDamageRateLeechHp,
        addSpreadDamages = a.addSpreadDamages + b.addSpreadDamages,
    };

    /// <summary>
    /// Floats use Equals rather than ==, so NaN matches NaN and a value always equals itself.
    /// </summary>
    public readonly bool Equals(CharacterStats o) =>
        addHp == o.addHp && addAttack == o.addAttack && addDefend == o.addDefend && addMoveSpeed == o.addMoveSpeed &&
        addExpRate.Equals(o.addExpRate) && addScoreRate.Equals(o.addScoreRate) && addHpRecoveryRate.Equals(o.addHpRecoveryRate) &&
        addDamageRateLeechHp.Equals(o.addDamageRateLeechHp) && addSpreadDamages == o.addSpreadDamages;

    public override readonly bool Equals(object? obj) => obj is CharacterStats s && Equals(s);
    /// <summary>
    /// Combine takes at most eight values, so addSpreadDamages is left out; equal values still hash
    /// alike, and those differing only there collide.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(addHp, addAttack, addDefend, addMoveSpeed, addExpRate, addScoreRate, addHpRecoveryRate, addDamageRateLeechHp);
}
