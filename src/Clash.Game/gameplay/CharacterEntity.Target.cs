using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

// The fighter this one is fighting, as every client sees it: the last one its weapon hit, taken from the hit
// effects the server sends to all. The overhead labels keep the local player's target readable in a crowd.
public partial class CharacterEntity
{
    /// <summary>Unscaled seconds a fighter that was hit stays the attacker's current target.</summary>
    public const float TargetMemory = 5f;

    private CharacterEntity? _lastHit;
    private float _lastHitTime;

    /// <summary>The live fighter this one last hit, for <see cref="TargetMemory"/> seconds after the hit; none
    /// otherwise.</summary>
    public CharacterEntity? CurrentTarget =>
        _lastHit.IsAlive() && !_lastHit!.IsDead && World.Clock.UnscaledTime - _lastHitTime <= TargetMemory ? _lastHit : null;

    private void NoteHit(CharacterEntity victim)
    {
        if (victim == this) return; // a hit whose attacker has left is named after the victim
        _lastHit = victim;
        _lastHitTime = World.Clock.UnscaledTime;
    }
}
