using Clash.Engine.Content;

namespace Clash.Game.Gameplay;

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
        // A loaded asset is shared by every world of the process (a host and its clients run side by side), and
        // each world's game instance fills the table on its own thread: one at a time, or the table breaks.
        lock (AttackAnimations)
        {
            foreach (var move in attackAnimations)
            {
                if (move is null) continue;
                AttackAnimations[move.actionId] = move;
            }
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
