using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

// Weapon hits on the server: defence, the hit effect, leech and the kill reward with its experience.
public partial class CharacterEntity
{
    /// <summary>Server: a weapon hit of <paramref name="damage"/> from <paramref name="attacker"/> (none when the
    /// attacker has left: the damage still applies, with neither leech nor kill credit).</summary>
    public void ReceiveDamage(CharacterEntity? attacker, int damage)
    {
        if (!RequireServer("System.Void CharacterEntity::ReceiveDamage(CharacterEntity,System.Int32)")) return;
        if (_hp <= 0 || _isInvincible) return;
        var a = attacker.OrNull();
        // With the attacker gone the hit still sounds, named after the victim.
        CallRpcEffect(a?.NetId ?? NetId, RPC_EFFECT_DAMAGE_HIT);
        var dealt = damage - TotalDefend;
        if (dealt < 0) dealt = 0;
        Hp = _hp - dealt;
        if (a is null) return;
        if (a.hp > 0) a.Hp = a.hp + (int)MathF.Ceiling(a.TotalDamageRateLeechHp * dealt);
        if (_hp == 0) a.KilledTarget(this);
    }

    /// <summary>Server: the kill reward of this character for <paramref name="victim"/>, from the victim's level.</summary>
    public void KilledTarget(CharacterEntity victim)
    {
        if (!RequireServer("System.Void CharacterEntity::KilledTarget(CharacterEntity)")) return;
        var level = victim.level;
        var curves = Tuning;
        ServerSetExp(_exp + (int)MathF.Ceiling(TotalExpRate * curves.GetRewardExp(level)));
        score += (int)MathF.Ceiling(TotalScoreRate * curves.GetKillScore(level));
        killCount += 1;
    }

    // The experience setter: levels up while the experience covers the need of the current level.
    private void ServerSetExp(int value)
    {
        if (!ServerRunning) return;
        var curves = Tuning;
        // Bounded by the maximum level: a level that needs nothing is simply passed.
        while (_level < curves.maxLevel)
        {
            var need = curves.GetExp(_level);
            if (value < need) break;
            level = _level + 1;
            statPoint = _statPoint + curves.addingStatPoint;
            value -= need;
        }
        exp = value;
    }
}
