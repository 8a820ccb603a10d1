using Clash.Engine.Content;
using Clash.Game.Appearance;
using Clash.Game.Store;

namespace Clash.Game.Gameplay;

/// <summary>An ownable item: a product that may need buying first and adds a stat bonus while selected.</summary>
public abstract class ItemData : InGameProductData
{
    public bool isLock;
    public CharacterStats stats;

    /// <summary>Items are bought once at most, whatever the content says.</summary>
    public override bool CanBuy()
    {
        canBuyOnlyOnce = true;
        return InGameCanBuy();
    }

    public virtual bool IsUnlocked() => !isLock || IsBought();
}

/// <summary>A playable body.</summary>
public sealed class CharacterData : ItemData
{
    /// <summary>Body model template; its root carries a <see cref="CharacterModel"/>.</summary>
    public Template? modelObject;
}

/// <summary>A head.</summary>
public sealed class HeadData : ItemData
{
    public Template? modelObject;
}

/// <summary>One attack move of a weapon.</summary>
public sealed class AttackAnimation
{
    public int actionId;
    public float animationDuration;
    public float launchDuration;
    /// <summary>Play-rate divisor of both durations.</summary>
    public float speed = 1f;
}

/// <summary>A weapon: its models, attack moves and the damage object its attacks launch.</summary>
public sealed class WeaponData : ItemData
{
    public Template? rightHandObject;
    public Template? leftHandObject;
    public Template? shieldObject;
    public List<AttackAnimation?> attackAnimations = new();
    public Template? damagePrefab;

    /// <summary>Moves by action id, in the order their ids were first stored; filled by <see cref="SetupAnimations"/>.</summary>
    public OrderedDictionary<int, AttackAnimation> AttackAnimations { get; } = new();

    public void SetupAnimations()
    {
        foreach (var move in attackAnimations)
        {
            if (move is null) continue;
            AttackAnimations[move.actionId] = move;
        }
    }

    /// <summary>A move drawn from all but the last of the table (a single move is always the result); none when the table is empty.</summary>
    public AttackAnimation? GetRandomAttackAnimation()
    {
        var n = AttackAnimations.Count;
        if (n == 0) return null;
        var index = GameRandom.Range(0, n - 1);
        return AttackAnimations.GetAt(index).Value;
    }
}
