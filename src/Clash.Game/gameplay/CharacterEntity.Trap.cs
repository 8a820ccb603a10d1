using Clash.Engine.Networking;
using Clash.Game.Appearance;

namespace Clash.Game.Gameplay;

public partial class CharacterEntity
{
    // The trap-hit effect call: the touching trap's hit effect at this character's effect point; a trap this
    // peer does not know, or one without an effect, plays nothing.
    partial void PlayTrapHitEffect(NetworkedObject trigger)
    {
        var trap = trigger.GetComponent<TrapEntity>();
        if (trap is null) return;
        EffectEntity.PlayEffect(trap.hitEffectPrefab, effectTransform.IsAliveTransform() ? effectTransform : TempTransform);
    }
}
