using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Game.Appearance;

namespace Clash.Game.Gameplay;

/// <summary>
/// A networked hazard of the arena. On the server it walks to and fro along its waypoints, turning to face its
/// way, and every fighter staying in its trigger loses <see cref="triggeredDamage"/> hit points at most once per
/// <see cref="triggerableDuration"/> seconds of real time. Clients see it move through its transform sync and see
/// hits through the fighter's effect call and hit points.
/// </summary>
public sealed class TrapEntity : NetworkedComponent, ITriggerStay
{
    public const float ReachedTargetDistance = 0.1f;

    /// <summary>Cooldown per fighter between two hits, in seconds of unscaled time.</summary>
    public float triggerableDuration = 2f;
    public int triggeredDamage = 5;
    public EffectEntity? hitEffectPrefab;
    /// <summary>Travel speed; a tenth of it is world units per second.</summary>
    public float moveSpeed = 10f;
    public float turnSpeed = 5f;
    public Transform?[] moveWaypoints = Array.Empty<Transform?>();

    /// <summary>The set waypoints in their order, built once on creation.</summary>
    public List<Transform> MoveWaypoints { get; } = new();
    /// <summary>Unscaled time of each fighter's last hit, by network id.</summary>
    public Dictionary<uint, float> TriggerredTime { get; } = new();

    private Vector3 targetPosition;
    private int currentWaypointIndex;
    private bool isReversing;
    private Transform? tempTransform;
    private RigidBody? tempRigidbody;

    public Transform TempTransform => tempTransform ??= Transform;

    public RigidBody? TempRigidbody
    {
        get
        {
            if (!tempRigidbody.IsAlive()) tempRigidbody = GetComponent<RigidBody>();
            return tempRigidbody;
        }
    }

    /// <summary>The index of the waypoint being approached.</summary>
    public int CurrentWaypointIndex => currentWaypointIndex;
    public Vector3 TargetPosition => targetPosition;
    /// <summary>Walking the waypoints backwards.</summary>
    public bool IsReversing => isReversing;

    protected override void OnCreate()
    {
        // The body's volumes may sit on children (sized by their scale); all of them are the trap's trigger.
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true)) c.IsTrigger = true;
        // Content cannot set body properties: the trap moves only by the velocity the server gives it.
        if (TempRigidbody is { } body)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
        }
        foreach (var w in moveWaypoints ?? Array.Empty<Transform?>())
            if (w.IsAliveTransform()) MoveWaypoints.Add(w!);
        currentWaypointIndex = 0;
        if (MoveWaypoints.Count > 0) targetPosition = MoveWaypoints[0].Position;
    }

    public override bool OnSerialize(NetWriter writer, bool initialState) => false;
    public override void OnDeserialize(NetReader reader, bool initialState) { }

    private bool IsReachedTarget() => Vector3.Distance(targetPosition, TempTransform.Position) < ReachedTargetDistance;

    protected override void OnFrame()
    {
        if (!IsServer || MoveWaypoints.Count < 2) return;
        if (IsReachedTarget())
        {
            var n = MoveWaypoints.Count;
            if (isReversing)
            {
                var before = currentWaypointIndex;
                currentWaypointIndex--;
                if (before == 0) { isReversing = false; currentWaypointIndex = 0; }
            }
            else
            {
                currentWaypointIndex++;
                if (currentWaypointIndex == n) { currentWaypointIndex = n - 1; isReversing = true; }
            }
            var waypoint = MoveWaypoints[currentWaypointIndex];
            // A waypoint removed during the match keeps its last known point as the target.
            if (waypoint.IsAliveTransform()) targetPosition = waypoint.Position;
        }

        var d = targetPosition - TempTransform.Position;
        var length = d.Length();
        var body = TempRigidbody;
        // Standing exactly on the target gives no way to go or face: stand still until the next reached test.
        if (length <= 1e-6f || !float.IsFinite(length))
        {
            if (body is not null) body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
            return;
        }
        var v = d / length * moveSpeed * 0.1f;
        if (body is not null) body.Velocity = new Vector3(v.X, body.Velocity.Y, v.Z);

        if (d.X * d.X + d.Z * d.Z <= 1e-12f) return; // straight up or down: no yaw to face
        var yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        var facing = MathUtil.FromEuler(0f, yaw, 0f);
        var t = Math.Clamp(World.Clock.DeltaTime * turnSpeed, 0f, 1f);
        TempTransform.Rotation = Nlerp(TempTransform.Rotation, facing, t);
    }

    // Normalised linear blend along the shorter way round.
    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : b;
    }

    public void OnTriggerStay(Collider other)
    {
        if (!IsServer) return;
        var c = PowerUpEntity.CharacterOf(other);
        if (c is null) return;
        var id = c.NetId;
        var now = World.Clock.UnscaledTime;
        if (TriggerredTime.TryGetValue(id, out var last) && now - last < triggerableDuration) return;
        TriggerredTime[id] = now;
        c.Hp = (int)Math.Clamp((long)c.Hp - triggeredDamage, int.MinValue, int.MaxValue);
        c.CallRpcEffect(NetId, CharacterEntity.RPC_EFFECT_TRAP_HIT);
    }
}
