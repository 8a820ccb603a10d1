using System.Collections;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.Rendering;
using Clash.Game.Appearance;

namespace Clash.Game.Gameplay;

/// <summary>
/// A networked pickup lying in the arena. A live fighter touching it is healed and given experience by its own
/// rates, and may get a new weapon; the pickup then hides behind a flash and, after <see cref="DestroyDelay"/>
/// seconds of game time, the server removes it and has the gameplay manager put a new one of its kind elsewhere.
/// Every peer whose physics sees the touch takes it; only the server applies the gains.
/// </summary>
public sealed class PowerUpEntity : NetworkedComponent, ITriggerEnter
{
    public const float DestroyDelay = 1.0f;
    /// <summary>The flash left where a pickup was taken, the same for every kind.</summary>
    public const string FlashPath = "Game/HealthFx";

    /// <summary>The kind's name in the gameplay manager; only the server's copy holds it.</summary>
    public string prefabName { get; private set; } = "";
    public int hp;
    public int exp;
    public WeaponData? changingWeapon;
    public EffectEntity? powerUpEffect;

    /// <summary>This peer has taken the pickup; it is never taken again.</summary>
    public bool isDestroyed { get; private set; }

    protected override void OnCreate()
    {
        foreach (var c in GetComponents<Collider>()) c.IsTrigger = true;
    }

    /// <summary>The gameplay manager names the kind of a pickup it spawns, so a taken one asks for its own replacement.</summary>
    internal void SetPrefabName(string name) => prefabName = name;

    // No replicated state: the spawn carries the pose, the template the rest.
    public override bool OnSerialize(NetWriter writer, bool initialState) => false;
    public override void OnDeserialize(NetReader reader, bool initialState) { }

    public void OnTriggerEnter(Collider other)
    {
        if (isDestroyed) return;
        var c = CharacterOf(other);
        if (c is null || c.Hp < 1) return;
        isDestroyed = true;
        EffectEntity.PlayEffect(powerUpEffect, c.effectTransform.IsAliveTransform() ? c.effectTransform : c.Transform);
        if (ServerHere)
        {
            c.Hp = Sum(c.Hp, CeilToInt(c.TotalHpRecoveryRate * hp));
            c.Exp = Sum(c.Exp, CeilToInt(c.TotalExpRate * exp));
            if (changingWeapon is not null) c.ChangeWeapon(changingWeapon);
        }
        StartRoutine(HideAndRespawn());
    }

    public IEnumerator HideAndRespawn()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        ResourceSpawner.Spawn(FlashPath, Transform.Position);
        yield return Wait.Seconds(DestroyDelay);
        if (!ServerHere) yield break; // the server's removal takes this copy away
        var network = NetworkManager.Singleton;
        if (network is not null && GetComponent<NetworkedObject>() is { NetId: not 0 }) network.DestroyNetworked(SceneObject);
        else Destroy(SceneObject);
        GameplayManager.Singleton?.SpawnPowerUp(prefabName);
    }

    private bool ServerHere =>
        (GetComponent<NetworkedObject>()?.Manager.OrNull() ?? NetworkManager.Singleton) is { IsServerActive: true };

    /// <summary>The fighter a collider belongs to: on the collider's own object, or on the body it is part of.</summary>
    internal static CharacterEntity? CharacterOf(Collider other)
    {
        var c = other.SceneObject.GetComponent<CharacterEntity>();
        if (c is not null) return c.IsDestroyed ? null : c;
        var body = other.AttachedRigidBody;
        if (body is null || body.SceneObject == other.SceneObject) return null;
        c = body.SceneObject.GetComponent<CharacterEntity>();
        return c is null || c.IsDestroyed ? null : c;
    }

    /// <summary>Ceiling of a float product as an integer, saturated; a product that is not a number gives 0.</summary>
    internal static int CeilToInt(float v)
    {
        if (float.IsNaN(v)) return 0;
        var c = MathF.Ceiling(v);
        if (c >= int.MaxValue) return int.MaxValue;
        if (c <= int.MinValue) return int.MinValue;
        return (int)c;
    }

    internal static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
