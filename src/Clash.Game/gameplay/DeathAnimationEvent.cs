using Clash.Engine.Animation;
using Clash.Engine.Core;

namespace Clash.Game.Gameplay;

/// <summary>Receiver of the death clip's "OnDeath" event on a fighter's body model, which sits two levels below
/// the fighter (model, then its container).</summary>
public sealed class DeathAnimationEvent : Component, IAnimationEventReceiver
{
    public const string DeathEvent = "OnDeath";

    private CharacterEntity? _character;

    public CharacterEntity? Character => _character.OrNull();

    protected override void OnStart()
    {
        var grandparent = Transform.Parent?.Parent;
        _character = grandparent?.SceneObject.GetComponent<CharacterEntity>();
    }

    public void OnAnimationEvent(string name)
    {
        if (name == DeathEvent) OnDeath();
    }

    /// <summary>A model that is not under a fighter has nobody to tell.</summary>
    public void OnDeath() => Character?.SetvisualsDisabled();
}
