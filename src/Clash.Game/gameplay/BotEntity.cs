using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Clash.Game.Appearance;
using Clash.Game.Network;

namespace Clash.Game.Gameplay;

/// <summary>
/// A server-driven fighter: it wanders to random points, hunts the first live fighter within reach, attacks it and
/// asks for a respawn while dead. Everything else (state, damage, death, experience) is the fighter's; clients see a
/// bot like any other fighter.
/// </summary>
public class BotEntity : CharacterEntity
{
    public const float ReachedTargetDistance = 5f;
    public const string WallTag = "Wall";

    /// <summary>Longest unscaled time between two re-picks of the target point.</summary>
    public float updateMovementDuration = 2f;
    /// <summary>Shortest unscaled time between two attack starts.</summary>
    public float attackDuration;
    /// <summary>Half-width of the square in which a wandering target is drawn.</summary>
    public float randomMoveDistance = 5f;
    public float detectEnemyDistance = 2f;
    public float turnSpeed = 5f;
    public bool useCustomMoveSpeed;
    public float customMoveSpeed;
    /// <summary>A body model inside the bot's own template, used instead of building one.</summary>
    public CharacterModel? fixCharacterModel;
    public CharacterData? fixCharacterData;
    public HeadData? fixHeadData;
    public WeaponData? fixWeaponData;
    public BotCharacteristic characteristic = BotCharacteristic.Normal;
    /// <summary>Bonus every life starts with.</summary>
    public CharacterStats startAddStats;

    private Vector3 targetPosition;
    private float lastUpdateMovementTime;
    private float lastAttackTime;
    private bool isWallHit;

    /// <summary>The point the bot walks to and faces.</summary>
    public Vector3 TargetPosition => targetPosition;

    /// <summary>The bot touched a "Wall" since its last re-pick.</summary>
    public bool IsWallHit => isWallHit;

    private float Now => World.Clock.UnscaledTime;

    // ---- server start ----

    protected override void OnServerSpawn()
    {
        base.OnServerSpawn();
        ServerSpawn(false);
        // One period in the past, so the first control step re-picks and may attack at once.
        lastUpdateMovementTime = Now - updateMovementDuration;
        lastAttackTime = Now - attackDuration;
        targetPosition = TempTransform.Position;
        IsBot = true;
    }

    // A bot never becomes a local player; the fighter's local set-up (camera, ready command) must not run for one.
    protected override void OnBecameLocalPlayer() { }

    public override void OnSpawn()
    {
        base.OnSpawn();
        // The rule's reset has just zeroed the bonuses, so every life starts with exactly the start bonus.
        addStats = CharacterStats.Add(addStats, startAddStats);
        Hp = TotalHp;
    }

    public override float GetMoveSpeed() =>
        useCustomMoveSpeed ? customMoveSpeed * GameplayManager.REAL_MOVE_SPEED_RATE : base.GetMoveSpeed();

    protected override void OnTouching(Collision collision)
    {
        base.OnTouching(collision);
        if (collision.SceneObject.CompareTag(WallTag)) isWallHit = true;
    }

    // ---- fixed items ----

    public override void OnHeadChanged(string id)
    {
        if (fixHeadData is not null)
        {
            id = fixHeadData.GetId();
            selectHead = id;
        }
        base.OnHeadChanged(id);
    }

    public override void OnWeaponChanged(string id)
    {
        if (fixWeaponData is not null)
        {
            id = fixWeaponData.GetId();
            selectWeapon = id;
        }
        base.OnWeaponChanged(id);
    }

    public override void OnCharacterChanged(string id)
    {
        var fixedModel = fixCharacterModel.OrNull();
        if (fixedModel is not null)
        {
            var data = fixCharacterData ?? GameInstance.GetCharacter(id);
            StoreBodyKeepingModel(fixCharacterData?.GetId() ?? id, fixedModel);
            characterData = data;
            characterModel = fixedModel;
            if (headData is not null) fixedModel.SetHeadModel(headData.modelObject);
            if (weaponData is not null) fixedModel.SetWeaponModel(weaponData.rightHandObject, weaponData.leftHandObject, weaponData.shieldObject);
            return;
        }
        if (fixCharacterData is not null)
        {
            id = fixCharacterData.GetId();
            selectCharacter = id;
        }
        base.OnCharacterChanged(id);
    }

    // On a server the selection setter runs the fighter's own body hook, which would destroy the fixed model and
    // build one from the item. The model is kept out of its reach, and a body the hook built (now, or when the
    // rule set the selection before the bot started) is dropped, so only the fixed model shows.
    private void StoreBodyKeepingModel(string id, CharacterModel fixedModel)
    {
        DropBuiltBody(fixedModel);
        selectCharacter = id;
        DropBuiltBody(fixedModel);
        characterModel = fixedModel;
    }

    private void DropBuiltBody(CharacterModel fixedModel)
    {
        var built = characterModel.OrNull();
        characterModel = null;
        if (built is null || built == fixedModel) return;
        built.SceneObject.SetActive(false);
        Destroy(built.SceneObject);
    }

    // ---- control step ----

    public override void UpdateMovements()
    {
        if (!IsServer) return;
        if (PlayerCount() <= 0)
        {
            attackingActionId = -1;
            return;
        }
        if (Hp <= 0)
        {
            // Does nothing until the rule's respawn delay has passed.
            ServerRespawn(false);
            return;
        }

        var position = TempTransform.Position;
        CharacterEntity? enemy = null;
        if (IsReachedTarget() || isWallHit || Now - lastUpdateMovementTime >= updateMovementDuration)
        {
            FindEnemy(out enemy);
            lastUpdateMovementTime = Now;
            var dx = GameRandom.Range(-randomMoveDistance, randomMoveDistance);
            var dz = GameRandom.Range(-randomMoveDistance, randomMoveDistance);
            targetPosition = new Vector3(position.X + dx, 0f, position.Z + dz);
            if (enemy is not null) targetPosition = enemy.TempTransform.Position;
            isWallHit = false;
        }

        if (enemy is not null && characteristic == BotCharacteristic.Normal && Now - lastAttackTime >= attackDuration)
        {
            lastAttackTime = Now;
            if (attackingActionId < 0 && weaponData?.GetRandomAttackAnimation() is { } move) attackingActionId = move.actionId;
        }
        else if (attackingActionId >= 0) attackingActionId = -1;

        var toTarget = targetPosition - position;
        var distance = toTarget.Length();
        if (distance > 1f) Move(toTarget / distance);

        TurnToward(toTarget);
    }

    // Bots never count: only the players of connections do.
    private static int PlayerCount() => GameNetworkManager.Singleton?.NumPlayers ?? 0;

    private void TurnToward(Vector3 direction)
    {
        // Standing on the target gives no direction: keep the facing.
        if (direction.X == 0f && direction.Z == 0f) return;
        var yaw = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
        var goal = MathUtil.FromEuler(0f, yaw, 0f);
        var current = TempTransform.Rotation;
        // Already facing it: a new pose would only walk the whole body hierarchy again.
        if (MathF.Abs(Quaternion.Dot(current, goal)) >= 1f - 1e-7f) return;
        var t = MathUtil.Clamp01(World.Clock.DeltaTime * turnSpeed);
        TempTransform.Rotation = Quaternion.Lerp(current, goal, t);
    }

    private bool IsReachedTarget() => Vector3.Distance(targetPosition, TempTransform.Position) < ReachedTargetDistance;

    /// <summary>The first live fighter other than this bot whose collider overlaps the search sphere, in the order
    /// the query gives them; other bots count too.</summary>
    private bool FindEnemy(out CharacterEntity? enemy)
    {
        // Every fighter puts all its volumes on the character layer, the bot's own: the floor, walls, damage objects
        // and pickups around it need no exact test. The query stops at the first that is taken.
        var fighters = 1 << SceneObject.Layer;
        _isEnemy ??= IsEnemy;
        var found = Physics.FirstOverlap(TempTransform.Position, detectEnemyDistance, _isEnemy, fighters);
        enemy = found is null ? null : EnemyOf(found);
        return enemy is not null;
    }

    private Predicate<Collider>? _isEnemy;

    private bool IsEnemy(Collider collider) => EnemyOf(collider) is not null;

    /// <summary>The live fighter other than this bot that a collider belongs to, or none.</summary>
    private CharacterEntity? EnemyOf(Collider collider)
    {
        // A fighter's volumes hang below its root, which carries the body and the fighter.
        var c = collider.SceneObject.GetComponent<CharacterEntity>()
            ?? collider.AttachedRigidBody?.SceneObject.GetComponent<CharacterEntity>();
        return c is null || c == this || !c.IsAlive() || c.Hp <= 0 ? null : c;
    }
}
