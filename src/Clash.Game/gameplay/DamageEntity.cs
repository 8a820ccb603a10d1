using System.Collections;
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.Rendering;
using Clash.Game.Appearance;
using Clash.Game.Network;

namespace Clash.Game.Gameplay;

/// <summary>
/// One hit of a weapon attack: a projectile flying away from its attacker, or a hit volume that stays on the
/// attacker's launch point. Every peer moves it and judges its contacts alike; only the server rolls damage and
/// removes it, while a client hides it and shows its explosion once.
/// </summary>
public sealed class DamageEntity : NetworkedComponent, ITriggerEnter
{
    public const uint AttackerNetIdBit = 1, AddRotationYBit = 2;
    public const float SpeedRate = 0.1f;

    public EffectEntity? spawnEffectPrefab;
    public EffectEntity? explodeEffectPrefab;
    public EffectEntity? hitEffectPrefab;
    public float radius;
    /// <summary>Real seconds the server keeps an object that hits nothing; negative counts as 0.</summary>
    public float lifeTime;
    public float spawnForwardOffset;
    public float speed;
    public bool relateToAttacker;

    /// <summary>This peer has ended the object (explosion shown, renderers off).</summary>
    public bool isDestroyed { get; private set; }

    private List<Collider>? _colliders;
    // Where and when a splash last found no fighter it could hit (see HitAllInReach).
    private int _physicsSteps;
    private int _noneInReachStep = -1;
    private Vector3 _noneInReachAt;
    private float _noneInReachRadius;
    private int _noneInReachChanges;
    private uint _attackerNetId;
    private float _addRotationY;
    private CharacterEntity? attacker;
    private Transform? tempTransform;
    private RigidBody? tempRigidbody;
    // The attacker's values at launch, for a hit that lands after the attacker has left.
    private int _launchAttack;
    private bool _launchAttackerIsBot;
    private bool _launched;

    private static readonly SyncFields<DamageEntity> Synced = new();
    private static readonly SyncField<DamageEntity, uint> AttackerNetIdField =
        Synced.Add(AttackerNetIdBit, d => ref d._attackerNetId, SyncCodecs.NetId,
            received: static (d, _) => d.OnAttackerNetIdChanged());
    private static readonly SyncField<DamageEntity, float> AddRotationYField =
        Synced.Add(AddRotationYBit, d => ref d._addRotationY, SyncCodecs.Float,
            check: static (d, yaw) => d.Checked(yaw));

    public uint attackerNetId { get => _attackerNetId; set => AttackerNetIdField.Set(this, value); }
    public float addRotationY { get => _addRotationY; set => AddRotationYField.Set(this, value); }

    public Transform TempTransform => tempTransform ??= Transform;

    public RigidBody? TempRigidbody
    {
        get
        {
            if (!tempRigidbody.IsAlive()) tempRigidbody = GetComponent<RigidBody>();
            return tempRigidbody;
        }
    }

    /// <summary>The attacker as this peer knows it; a client looks it up by id until it is found.</summary>
    public CharacterEntity? Attacker
    {
        get
        {
            if (attacker.IsAlive()) return attacker;
            if (attacker is not null) return null; // it was known and has gone
            if (_attackerNetId == 0 || ServerRunning) return null;
            var found = Manager?.FindNetworkObject(_attackerNetId)?.GetComponent<CharacterEntity>();
            if (found is not null) attacker = found;
            return found;
        }
    }

    private NetworkManager? Manager => IdentityOrNull?.Manager.OrNull() ?? NetworkManager.Singleton;
    private bool ServerRunning => Manager is { IsServerActive: true };

    /// <summary>Server: gives the object its attacker and yaw offset before it is spawned, and places it.</summary>
    public void InitAttacker(CharacterEntity? attacker, float addRotationY)
    {
        if (attacker.OrNull() is not { } a || !ServerRunning) return;
        this.attacker = a;
        _launchAttack = a.TotalAttack;
        _launchAttackerIsBot = a.IsBot;
        _launched = true;
        this.addRotationY = addRotationY;
        attackerNetId = a.NetId;
        AttachToAttacker(a);
        Place(LaunchPoint(a), _addRotationY);
    }

    /// <summary>Server, on the object built but not yet live: the pose (and parent) <see cref="InitAttacker"/> will
    /// give it, set the same way, so setting them again then changes no bit.</summary>
    internal void PlaceForLaunch(CharacterEntity? attacker, float addRotationY)
    {
        if (attacker.OrNull() is not { } a || !ServerRunning) return;
        var launch = LaunchPoint(a);
        if (relateToAttacker)
        {
            // Under a parent that is not live it would not become live itself; InitAttacker places it then.
            if (!launch.SceneObject.ActiveInHierarchy) return;
            // As AttachToAttacker does, and then InitAttacker once more.
            TempTransform.SetParent(launch, true);
            Place(launch, addRotationY);
        }
        Place(launch, addRotationY);
    }

    private void Place(Transform launch, float yaw)
    {
        TempTransform.Rotation = LaunchRotation(launch, yaw);
        TempTransform.Position = launch.Position + TempTransform.Forward * spawnForwardOffset;
    }

    private static Transform LaunchPoint(CharacterEntity a) =>
        a.damageLaunchTransform.IsAliveTransform() ? a.damageLaunchTransform! : a.Transform;

    private Quaternion LaunchRotation(Transform launch) => LaunchRotation(launch, _addRotationY);

    private static Quaternion LaunchRotation(Transform launch, float yaw)
    {
        var e = launch.EulerAngles;
        return MathUtil.FromEuler(e.X, e.Y + yaw, e.Z);
    }

    public Vector3 GetForwardVelocity() => TempTransform.Forward * speed * SpeedRate;

    /// <summary>How far a hit reaches: its flight over its life time plus half its splash radius.</summary>
    public float GetAttackRange()
    {
        var v = TempRigidbody?.Velocity ?? Vector3.Zero;
        return v.Length() * lifeTime + radius * 0.5f;
    }

    // ---- engine entry points ----

    protected override void OnCreate()
    {
        _colliders = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var c in _colliders) c.IsTrigger = true;
        // It flies straight and is never pushed: its velocity is set every step.
        if (TempRigidbody is { } body)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
        }
    }

    protected override void OnPhysicsStep()
    {
        _physicsSteps++;
        UpdateVelocity();
    }

    private void OnAttackerNetIdChanged() => AttachToAttacker(Attacker);

    private void AttachToAttacker(CharacterEntity? a)
    {
        if (a.OrNull() is null || !relateToAttacker) return;
        var launch = LaunchPoint(a!);
        TempTransform.SetParent(launch, true);
        Place(launch, _addRotationY);
    }

    private void UpdateVelocity()
    {
        if (TempRigidbody is not { } body) return;
        if (relateToAttacker && Attacker is { } a)
        {
            TempTransform.Rotation = LaunchRotation(LaunchPoint(a));
            body.Velocity = (a.TempRigidbody?.Velocity ?? Vector3.Zero) + GetForwardVelocity();
        }
        else body.Velocity = GetForwardVelocity();
    }

    public void OnTriggerEnter(Collider other)
    {
        // Once this peer has ended the object a further contact must not hit again; a client that ended it has
        // nothing left to do with it either (it only hid it), and in a crowd its contacts keep coming.
        if (isDestroyed) return;
        if (Find<DamageEntity>(other) is not null || Find<IPassedByDamage>(other) is not null) return;
        var direct = Find<CharacterEntity>(other);
        if (direct is not null && IsOwnAttacker(direct)) return;

        var hit = false;
        if (direct is not null && direct.Hp >= 1)
        {
            ApplyDamage(direct);
            hit = true;
        }
        if (HitAllInReach(direct)) hit = true;
        // A dead fighter alone does not stop the object.
        if (direct is not null && !hit) return;

        if (ServerRunning)
        {
            Manager!.DestroyNetworked(SceneObject);
            isDestroyed = true;
            StopContacts();
            return;
        }
        if (isDestroyed) return;
        EndHere();
    }

    private static int CharacterLayer => GameInstance.Singleton?.characterLayer ?? 8;

    // One list for the thread's reach queries, handed out while in use: hundreds of damage objects live at once in a
    // crowd, and a list of each one's own grew anew for every one. A hit that sets off another query meanwhile
    // gets a list of its own.
    [ThreadStatic] private static List<Collider>? _spareReach;

    /// <summary>Damages every other live fighter within the splash radius; true when one was hit.</summary>
    private bool HitAllInReach(CharacterEntity? direct)
    {
        // Flying through the fallen, the object meets one after another in the same physics step, each asking the
        // same question at the same place. Between two contacts of one step nothing moves but by code, and a hit
        // only lowers hp: the answer "nobody" holds until the step ends, the object moves or a fighter is revived,
        // placed or sent somewhere (FighterChanges).
        var at = TempTransform.Position;
        var step = _physicsSteps;
        if (step == _noneInReachStep && at == _noneInReachAt && radius == _noneInReachRadius
            && CharacterEntity.FighterChanges == _noneInReachChanges)
            return false;
        var inReach = _spareReach ?? new List<Collider>();
        _spareReach = null;
        var hit = false;
        try
        {
            // Only fighters that could be hit are put in order: after a wave of deaths the splash of an object flying
            // through the fallen finds hundreds of them, and none of them takes damage.
            _mayBeHit ??= MayBeHit;
            if (Physics.OverlapSphere(at, MathF.Max(0f, radius), inReach, _mayBeHit, 1 << (CharacterLayer & 31)) == 0)
            {
                (_noneInReachStep, _noneInReachAt, _noneInReachRadius) = (step, at, radius);
                _noneInReachChanges = CharacterEntity.FighterChanges;
            }
            foreach (var c in inReach)
            {
                var victim = Find<CharacterEntity>(c);
                if (victim is null || victim == direct || IsOwnAttacker(victim)) continue;
                if (victim.Hp >= 1)
                {
                    ApplyDamage(victim);
                    hit = true;
                }
            }
        }
        finally
        {
            inReach.Clear();
            _spareReach = inReach;
        }
        return hit;
    }

    private Predicate<Collider>? _mayBeHit;

    // What the splash loop would skip whatever it hits before: no fighter, the attacker (whose leech is the only hp a
    // hit raises), or a fighter already down (a hit only lowers the victim's hp).
    private bool MayBeHit(Collider c) => Find<CharacterEntity>(c) is { } victim && victim.Hp >= 1 && !IsOwnAttacker(victim);

    private bool IsOwnAttacker(CharacterEntity c) =>
        (_attackerNetId != 0 && c.NetId == _attackerNetId) || (attacker is not null && c == attacker);

    // A collider may sit on a child of the object that carries the component, under its rigid body.
    private static T? Find<T>(Collider c) where T : class =>
        c.SceneObject.GetComponent<T>() ?? c.AttachedRigidBody?.SceneObject.GetComponent<T>();

    private void EndHere()
    {
        EffectEntity.PlayEffect(explodeEffectPrefab, TempTransform);
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        isDestroyed = true;
        StopContacts();
    }

    // An ended object turns every further contact away at once, and nothing else it touches (fighters, traps,
    // pickups, other damage objects) does anything with it; in a crowd it would meet dozens more before its removal
    // at the end of the frame, each costing the physics a pair.
    private void StopContacts()
    {
        if (_colliders is null) return;
        foreach (var c in _colliders) c.Enabled = false;
    }

    /// <summary>Server: rolls the hit from the attacker's attack and hands it to the victim.</summary>
    private void ApplyDamage(CharacterEntity victim)
    {
        if (!ServerRunning) return;
        var a = Attacker;
        if (a is null && !_launched) return;
        float attack = a?.TotalAttack ?? _launchAttack;
        var isBot = a?.IsBot ?? _launchAttackerIsBot;
        var tuning = GameplayManager.Singleton;
        var min = tuning?.minAttackVaryRate ?? -0.07f;
        var max = tuning?.maxAttackVaryRate ?? 0.07f;
        var r = GameRandom.Range(min, max);
        var value = r * attack + attack;
        // A bot's hit on a player misses about half of the time.
        if (isBot && !victim.IsBot && GameRandom.Range(0f, 1f) > 0.5f) value = 0f;
        var damage = (int)MathF.Ceiling(value);
        victim.ReceiveDamage(a, damage);
    }

    protected override void OnServerSpawn() => StartRoutine(DestroyAfterLifeTime(lifeTime));

    protected override void OnClientSpawn() => OnAttackerNetIdChanged();

    // The former way, kept for a test that runs a fight both ways in one process (on its own thread).
    [ThreadStatic] internal static bool VolumeStaysUntilRemoval;

    private IEnumerator DestroyAfterLifeTime(float seconds)
    {
        yield return Wait.RealSeconds(MathF.Max(seconds, 0f));
        if (Manager is not { IsServerActive: true } m) yield break;
        m.DestroyNetworked(SceneObject);
        // Routines run after the frame's physics steps, so no contact can come before the destroy at the end of the
        // frame, and only fighters' layer is searched. Switched off now, the volume leaves the physics once; at the
        // destroy the body would go first and its volume fall back to static geometry before leaving in turn.
        if (!VolumeStaysUntilRemoval) StopContacts();
    }

    protected override void OnNetworkRemoved()
    {
        if (!isDestroyed) EffectEntity.PlayEffect(explodeEffectPrefab, TempTransform);
    }

    // ---- received state ----

    private float Checked(float yaw)
    {
        if (float.IsFinite(yaw)) return yaw;
        Log.Warning($"Damage object '{Name}' got a yaw offset that is not a number: 0 used");
        return 0f;
    }
}
