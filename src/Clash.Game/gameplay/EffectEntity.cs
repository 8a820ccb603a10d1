using Clash.Engine.Audio;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Audio;

namespace Clash.Game.Gameplay;

/// <summary>
/// A one-shot visual and sound effect: a copy of the template is placed somewhere, plays its particles and
/// sounds while enabled, and removes itself after its life time (a negative life time never removes it).
/// </summary>
public sealed class EffectEntity : Component
{
    public float lifeTime;
    /// <summary>The copy becomes a child of the place it is played at and follows it.</summary>
    public bool spawnRelateToTransform;

    /// <summary>Shows one effect at <paramref name="at"/>; a missing template plays nothing.</summary>
    public static void PlayEffect(EffectEntity? template, Transform? at)
    {
        if (EngineObject.IsNone(template)) return;
        if (at is null || at.SceneObject.IsDestroyed)
        {
            Log.Warning($"Effect '{template!.Name}' has no place to play at: skipped");
            return;
        }
        var parent = template!.spawnRelateToTransform ? at : null;
        var copy = ObjectCloner.Clone(template, at.Position, at.Rotation, parent);
        copy.SceneObject.SetActive(true);
    }

    protected override void OnStart()
    {
        if (lifeTime >= 0f) Destroy(SceneObject, lifeTime);
    }

    protected override void OnEnable()
    {
        foreach (var p in GetComponentsInChildren<EffectParticles>()) p.Play();
        // A source whose volume binder starts it is left to the binder, which sets its channel level first (this
        // runs before the binders of a fresh copy are created, and a start here would be heard at full volume).
        foreach (var s in GetComponentsInChildren<AudioSource>())
            if (s.GetComponent<AudioSourceSetter>() is not { playOnAwake: true }) s.Play();
    }

    protected override void OnDisable()
    {
        // Children may already be inactive here, so look at all of them.
        foreach (var p in SceneObject.GetComponentsInChildren<EffectParticles>(includeInactive: true)) p.Stop();
        foreach (var s in SceneObject.GetComponentsInChildren<AudioSource>(includeInactive: true)) s.Stop();
    }
}
