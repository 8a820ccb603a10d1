using System.Globalization;
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Appearance;
using Clash.Game.Controls;
using Clash.Game.Network;

namespace Clash.Game.Gameplay;

/// <summary>
/// The networked fighter of a match, for players and (through bots) the server's own fighters. The server owns
/// every replicated field; the owning client asks for changes through commands. Every peer keeps the item records
/// and the body, head and weapon models in step with the selected ids and draws the bar and texts.
/// </summary>
public partial class CharacterEntity : BaseNetworkGameCharacter
{
    public const byte RPC_EFFECT_DAMAGE_SPAWN = 0;
    public const byte RPC_EFFECT_DAMAGE_HIT = 1;
    public const byte RPC_EFFECT_TRAP_HIT = 2;

    public const uint HpBit = 0x20, ExpBit = 0x40, LevelBit = 0x80, StatPointBit = 0x100, WatchAdsCountBit = 0x200,
        SelectCharacterBit = 0x400, SelectHeadBit = 0x800, SelectWeaponBit = 0x1000, IsInvincibleBit = 0x2000,
        AttackingActionIdBit = 0x4000, AddStatsBit = 0x8000;

    public const float NetMovingDistance = 0.3f;

    public Transform? damageLaunchTransform;
    public Transform? effectTransform;
    public Transform? characterModelTransform;
    public List<SceneObject?> localPlayerObjects = new();
    public float jumpHeight = 2f;
    public Transform? hpBarContainer;
    public UiImage? hpFillImage;
    public UiText? hpText;
    public UiText? nameText;
    public UiText? levelText;
    /// <summary>Set by bots when they start on the server; not replicated.</summary>
    public bool IsBot { get; internal set; }
    /// <summary>Moved more than <see cref="NetMovingDistance"/> between the last two network-moving checks.</summary>
    public bool NetMoving { get; internal set; }
    /// <summary>Position at the last network-moving check.</summary>
    public Vector3 OldPos { get; private set; }
    public SceneObject? invincibleEffect;

    private int _hp = 1;
    private int _exp;
    private int _level = 1;
    private int _statPoint;
    private int _watchAdsCount;
    private string _selectCharacter = "";
    private string _selectHead = "";
    private string _selectWeapon = "";
    private bool _isInvincible;
    private int _attackingActionId;
    private CharacterStats _addStats;
    private bool _selectionGuard;

    // Live state: what the local player's start and the selection hooks put here. Bots and tests fill them too.
    public Camera? targetCamera { get; internal set; }
    public CharacterModel? characterModel { get; internal set; }
    public CharacterData? characterData { get; internal set; }
    public HeadData? headData { get; internal set; }
    public WeaponData? weaponData { get; internal set; }

    public bool isReady { get; private set; }
    public bool isDead { get; private set; }
    public bool isGround { get; private set; }
    public bool isPlayingAttackAnim { get; private set; }
    public float deathTime { get; private set; }
    public float invincibleTime { get; private set; }

    private Transform? tempTransform;
    private RigidBody? tempRigidbody;
    private NetworkedObject? tempIdentity;
    private TransformSync? tempSync;
    // Last values put into the texts, so an unchanged frame builds no new strings.
    private int _shownHp = int.MinValue, _shownTotalHp = int.MinValue, _shownLevel = int.MinValue;

    public static readonly uint cmdReadyHash = 0x6DFC0F77;
    public static readonly uint cmdRespawnHash = 0xE038DDFC;
    public static readonly uint cmdAttackHash = 0x355F72F4;
    public static readonly uint cmdStopAttackHash = 0xC7B6A796;
    public static readonly uint cmdAddAttributeHash = 0xD30CCAA7;
    public static readonly uint rpcEffectHash = 0x6A04A993;
    public static readonly uint targetDeadHash = 0x1C9008E9;
    public static readonly uint targetSpawnHash = 0x76497796;

    static CharacterEntity()
    {
        NetworkCalls.Register<CharacterEntity>(cmdReadyHash, "CmdReady", NetworkCallKind.Command, (c, _) => c.CmdReady());
        NetworkCalls.Register<CharacterEntity>(cmdRespawnHash, "CmdRespawn", NetworkCallKind.Command, (c, r) => c.ReceiveCmdRespawn(r.ReadBool()));
        NetworkCalls.Register<CharacterEntity>(cmdAttackHash, "CmdAttack", NetworkCallKind.Command, (c, _) => c.ReceiveCmdAttack());
        NetworkCalls.Register<CharacterEntity>(cmdStopAttackHash, "CmdStopAttack", NetworkCallKind.Command, (c, _) => c.ReceiveCmdStopAttack());
        NetworkCalls.Register<CharacterEntity>(cmdAddAttributeHash, "CmdAddAttribute", NetworkCallKind.Command, (c, r) => c.ReceiveCmdAddAttribute(r.ReadString()));
        NetworkCalls.Register<CharacterEntity>(rpcEffectHash, "RpcEffect", NetworkCallKind.ToAllClients,
            (c, r) => c.ReceiveRpcEffect(r.ReadNetId(), unchecked((byte)r.ReadPackedUInt32())));
        NetworkCalls.Register<CharacterEntity>(targetDeadHash, "TargetDead", NetworkCallKind.ToOwner, (c, _) => c.TargetDead());
        NetworkCalls.Register<CharacterEntity>(targetSpawnHash, "TargetSpawn", NetworkCallKind.ToOwner, (c, r) => c.TargetSpawn(r.ReadVector3()));
    }

    // ---- replicated fields ----

    private static readonly SyncFields<CharacterEntity> Synced = new();
    private static readonly SyncField<CharacterEntity, int> HpField =
        Synced.Add(HpBit, c => ref c._hp, SyncCodecs.PackedInt32);
    private static readonly SyncField<CharacterEntity, int> ExpField =
        Synced.Add(ExpBit, c => ref c._exp, SyncCodecs.PackedInt32);
    private static readonly SyncField<CharacterEntity, int> LevelField =
        Synced.Add(LevelBit, c => ref c._level, SyncCodecs.PackedInt32);
    private static readonly SyncField<CharacterEntity, int> StatPointField =
        Synced.Add(StatPointBit, c => ref c._statPoint, SyncCodecs.PackedInt32);
    private static readonly SyncField<CharacterEntity, int> WatchAdsCountField =
        Synced.Add(WatchAdsCountBit, c => ref c._watchAdsCount, SyncCodecs.PackedInt32);
    // Every received selection goes to its hook, so the same id again rebuilds its models.
    private static readonly SyncField<CharacterEntity, string> SelectCharacterField =
        Synced.Add(SelectCharacterBit, c => ref c._selectCharacter, SyncCodecs.String,
            received: static (c, id) => c.ApplyCharacter(id));
    private static readonly SyncField<CharacterEntity, string> SelectHeadField =
        Synced.Add(SelectHeadBit, c => ref c._selectHead, SyncCodecs.String,
            received: static (c, id) => c.ApplyHead(id));
    private static readonly SyncField<CharacterEntity, string> SelectWeaponField =
        Synced.Add(SelectWeaponBit, c => ref c._selectWeapon, SyncCodecs.String,
            received: static (c, id) => c.ApplyWeapon(id));
    private static readonly SyncField<CharacterEntity, bool> IsInvincibleField =
        Synced.Add(IsInvincibleBit, c => ref c._isInvincible, SyncCodecs.Bool);
    private static readonly SyncField<CharacterEntity, int> AttackingActionIdField =
        Synced.Add(AttackingActionIdBit, c => ref c._attackingActionId, SyncCodecs.PackedInt32);
    private static readonly SyncField<CharacterEntity, CharacterStats> AddStatsField =
        Synced.Add(AddStatsBit, c => ref c._addStats,
            new SyncCodec<CharacterStats>(NetworkSerializers.WriteCharacterStats, NetworkSerializers.ReadCharacterStats));

    public int hp
    {
        get => _hp;
        set
        {
            if (_hp < 1 && value >= 1) NoteFighterChange();
            HpField.Set(this, value);
        }
    }

    private static int _fighterChanges;

    /// <summary>Changes each time a fighter may have come within something's reach by other means than the physics
    /// step: it came back to life, was placed or sent somewhere by code, or came or went.</summary>
    internal static int FighterChanges => Volatile.Read(ref _fighterChanges);

    private static void NoteFighterChange() => Interlocked.Increment(ref _fighterChanges);
    public int exp { get => _exp; set => ExpField.Set(this, value); }
    public int level { get => _level; set => LevelField.Set(this, value); }
    public int statPoint { get => _statPoint; set => StatPointField.Set(this, value); }
    public int watchAdsCount { get => _watchAdsCount; set => WatchAdsCountField.Set(this, value); }
    public bool isInvincible { get => _isInvincible; set => IsInvincibleField.Set(this, value); }
    public int attackingActionId { get => _attackingActionId; set => AttackingActionIdField.Set(this, value); }
    public CharacterStats addStats { get => _addStats; set => AddStatsField.Set(this, value); }

    // On a server process the hooks run in the setter, so the server's records and models follow every change.
    // (A dedicated server keeps them in step too: its totals, moves and damage template must use the new weapon.)
    public string selectCharacter { get => _selectCharacter; set => SetSelection(SelectCharacterField, value); }
    public string selectHead { get => _selectHead; set => SetSelection(SelectHeadField, value); }
    public string selectWeapon { get => _selectWeapon; set => SetSelection(SelectWeaponField, value); }

    private void SetSelection(SyncField<CharacterEntity, string> field, string? value)
    {
        value ??= "";
        if (!_selectionGuard && ServerRunning)
        {
            _selectionGuard = true;
            try { field.Received!(this, value); }
            finally { _selectionGuard = false; }
        }
        field.Set(this, value);
    }

    /// <summary>True when this process runs a server (host or dedicated), whether or not the object is spawned yet.</summary>
    protected bool ServerRunning =>
        (TempIdentity?.Manager.OrNull() ?? Clash.Engine.Networking.NetworkManager.Singleton) is { IsServerActive: true };

    public int Hp
    {
        get => _hp;
        set => ServerSetHp(value);
    }

    /// <summary>Experience toward the next level; setting it (server) runs the level-up loop.</summary>
    public int Exp { get => _exp; set => ServerSetExp(value); }

    public override bool IsDead => _hp <= 0;

    public Transform TempTransform => tempTransform ??= Transform;

    public RigidBody? TempRigidbody
    {
        get
        {
            if (!tempRigidbody.IsAlive()) tempRigidbody = GetComponent<RigidBody>();
            return tempRigidbody;
        }
    }

    // ---- stat totals ----

    private static readonly GameplayManager DefaultTuning = new();

    /// <summary>The scene's gameplay manager, or the code defaults when a scene has none.</summary>
    private static GameplayManager Tuning => GameplayManager.Singleton ?? DefaultTuning;

    private int ItemSum(Func<CharacterStats, int> pick)
    {
        int v = 0;
        if (headData is not null) v += pick(headData.stats);
        if (characterData is not null) v += pick(characterData.stats);
        if (weaponData is not null) v += pick(weaponData.stats);
        return v;
    }

    private float ItemSum(Func<CharacterStats, float> pick)
    {
        float v = 0;
        if (headData is not null) v += pick(headData.stats);
        if (characterData is not null) v += pick(characterData.stats);
        if (weaponData is not null) v += pick(weaponData.stats);
        return v;
    }

    public int TotalHp => _addStats.addHp + Tuning.minHp + ItemSum(s => s.addHp);
    public int TotalAttack => _addStats.addAttack + Tuning.minAttack + ItemSum(s => s.addAttack);
    public int TotalDefend => _addStats.addDefend + Tuning.minDefend + ItemSum(s => s.addDefend);
    public int TotalMoveSpeed => _addStats.addMoveSpeed + Tuning.minMoveSpeed + ItemSum(s => s.addMoveSpeed);
    public float TotalExpRate => _addStats.addExpRate + 1f + ItemSum(s => s.addExpRate);
    public float TotalScoreRate => _addStats.addScoreRate + 1f + ItemSum(s => s.addScoreRate);
    public float TotalHpRecoveryRate => _addStats.addHpRecoveryRate + 1f + ItemSum(s => s.addHpRecoveryRate);
    public float TotalDamageRateLeechHp => _addStats.addDamageRateLeechHp + ItemSum(s => s.addDamageRateLeechHp);
    public int TotalSpreadDamages => Math.Min(Tuning.maxSpreadDamages, _addStats.addSpreadDamages + 1 + ItemSum(s => s.addSpreadDamages));

    // ---- selection hooks ----

    public virtual void OnCharacterChanged(string id) => ApplyCharacter(id);
    public virtual void OnHeadChanged(string id) => ApplyHead(id);
    public virtual void OnWeaponChanged(string id) => ApplyWeapon(id);

    // The hooks store their id without the setter's hook: they already are the hook.
    private void ApplyHead(string id)
    {
        SelectHeadField.Set(this, id ?? "");
        headData = GameInstance.GetHead(id);
        if (characterModel.IsAlive() && headData is not null) characterModel!.SetHeadModel(headData.modelObject);
    }

    private void ApplyWeapon(string id)
    {
        SelectWeaponField.Set(this, id ?? "");
        weaponData = GameInstance.GetWeapon(id);
        if (characterModel.IsAlive() && weaponData is not null)
            characterModel!.SetWeaponModel(weaponData.rightHandObject, weaponData.leftHandObject, weaponData.shieldObject);
    }

    private void ApplyCharacter(string id)
    {
        SelectCharacterField.Set(this, id ?? "");
        if (characterModel.IsAlive())
        {
            // Hidden at once so the old and new bodies never draw in the same frame.
            characterModel!.SceneObject.SetActive(false);
            Destroy(characterModel.SceneObject);
        }
        characterModel = null;
        characterData = GameInstance.GetCharacter(id);
        if (characterData?.modelObject is not { } template) return;
        var parent = characterModelTransform.IsAliveTransform() ? characterModelTransform! : Transform;
        var instance = template.Instantiate(parent, false);
        var model = instance.GetComponent<CharacterModel>();
        if (model is null)
        {
            Log.Error($"Body '{id}': its model template '{template.Path}' has no CharacterModel on its root; the character has no body model.");
            DestroyImmediate(instance);
            return;
        }
        characterModel = model;
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalEulerAngles = Vector3.Zero;
        instance.Transform.LocalScale = Vector3.One;
        if (headData is not null) model.SetHeadModel(headData.modelObject);
        if (weaponData is not null) model.SetWeaponModel(weaponData.rightHandObject, weaponData.leftHandObject, weaponData.shieldObject);
        instance.SetActive(true);
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        var layer = GameInstance.Singleton?.characterLayer is int l and >= 0 and <= 31 ? l : 8;
        SceneObject.Layer = layer;
        // A collider's layer is its own object's: the body volumes below the root go on the character layer too.
        foreach (var volume in SceneObject.GetComponentsInChildren<Collider>(true)) volume.SceneObject.Layer = layer;
        if (!damageLaunchTransform.IsAliveTransform()) damageLaunchTransform = Transform;
        if (!effectTransform.IsAliveTransform()) effectTransform = Transform;
        if (!characterModelTransform.IsAliveTransform()) characterModelTransform = Transform;
        foreach (var o in localPlayerObjects) o.OrNull()?.SetActive(false);
        // Fighters stay upright; content cannot set body properties.
        if (TempRigidbody is { } body)
        {
            body.FreezeRotation = true;
            // Other peers get the body's own velocity (jump speed included), not one guessed from positions.
            if (TempSync is { } sync) sync.VelocitySource = () => body.Velocity;
        }
        if (IsLocalPlayer) TargetOrbitCamera();
        else
        {
            UpdateNetMoving();
            var every = 0.35f + GameRandom.Range(0f, 1f) * 0.1f;
            InvokeRepeating(UpdateNetMoving, every, every);
        }
    }

    protected override void OnEnable()
    {
        NoteFighterChange();
        SubscribeCameraSwitch();
    }

    protected override void OnDisable()
    {
        NoteFighterChange();
        UnsubscribeCameraSwitch();
    }

    protected override void OnServerSpawn()
    {
        hp = TotalHp;
        OnHeadChanged(selectHead);
        OnCharacterChanged(selectCharacter);
        OnWeaponChanged(selectWeapon);
        attackingActionId = -1;
        UpdateBodyAuthority();
        OnCameraSwitched();
    }

    protected override void OnClientSpawn()
    {
        OnHeadChanged(selectHead);
        OnCharacterChanged(selectCharacter);
        OnWeaponChanged(selectWeapon);
        UpdateBodyAuthority();
        OnCameraSwitched();
    }

    protected override void OnBecameLocalPlayer()
    {
        base.OnBecameLocalPlayer();
        if (World.FindFirst<FollowCamera>() is { } follow)
        {
            follow.target = SceneObject;
            targetCamera = follow.GetComponent<Camera>();
        }
        // The match HUD's fade-out comes with the HUD; a scene without one skips it.
        foreach (var o in localPlayerObjects) o.OrNull()?.SetActive(true);
        UpdateBodyAuthority();
        CallCmdReady();
        controlAction = UpdateTopDownControl;
    }

    /// <summary>Only the peer that steers the fighter simulates its body; elsewhere the pose comes from the network.</summary>
    private void UpdateBodyAuthority()
    {
        if (TempRigidbody is not { } body) return;
        body.IsKinematic = !SteeredHere;
    }

    private NetworkedObject? TempIdentity => tempIdentity.IsAlive() ? tempIdentity : tempIdentity = GetComponent<NetworkedObject>();

    /// <summary>The transform replication of the template, when it has one.</summary>
    protected TransformSync? TempSync => tempSync.IsAlive() ? tempSync : tempSync = GetComponent<TransformSync>();

    /// <summary>This peer simulates the body: it owns the player, or it is the server of a fighter no remote client owns.</summary>
    protected bool SteeredHere => TempIdentity is not { NetId: not 0 } id || id.HasAuthority;

    /// <summary>Moved more than <see cref="NetMovingDistance"/> since the last check.</summary>
    public void UpdateNetMoving()
    {
        var p = TempTransform.Position;
        NetMoving = Vector3.Distance(p, OldPos) > NetMovingDistance;
        OldPos = p;
    }

    protected override void OnFrame()
    {
        if (IsServer)
        {
            if (_hp <= 0) attackingActionId = -1;
            if (_isInvincible && World.Clock.UnscaledTime - invincibleTime >= Tuning.invincibleDuration) isInvincible = false;
        }
        if (invincibleEffect.IsAlive()) invincibleEffect!.SetActive(_isInvincible);
        if (!World.Unseen) UpdateLabel();
        UpdateAnimation();
    }

    // The panel over the fighter: its name, bar and texts. Nobody sees a dedicated server's panels.
    private void UpdateLabel()
    {
        if (nameText.IsAlive()) nameText!.text = playerName;
        if (hpBarContainer.IsAliveTransform()) hpBarContainer!.SceneObject.SetActive(_hp > 0);
        if (hpFillImage.IsAlive()) hpFillImage!.fillAmount = _hp / (float)TotalHp;
        if (hpText.IsAlive())
        {
            var total = TotalHp;
            if (_hp != _shownHp || total != _shownTotalHp || hpText!.text.Length == 0)
            {
                _shownHp = _hp; _shownTotalHp = total;
                hpText!.text = _hp.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (levelText.IsAlive() && (_level != _shownLevel || levelText!.text.Length == 0))
        {
            _shownLevel = _level;
            levelText!.text = _level.ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Called by the death animation's receiver; the body stays as it is.</summary>
    public void SetvisualsDisabled() { }

    // ---- ready ----

    public void CallCmdReady() => SendCommand(cmdReadyHash);

    /// <summary>The first ready brings the first spawn; later ones do nothing.</summary>
    public void CmdReady()
    {
        if (isReady) return;
        ServerSpawn(false);
        isReady = true;
    }

    // ---- the other commands and calls on the wire ----

    public void CallCmdRespawn(bool watchedAd) => SendCommand(cmdRespawnHash, w => w.WriteBool(watchedAd));
    public void CallCmdAttack() => SendCommand(cmdAttackHash);
    public void CallCmdStopAttack() => SendCommand(cmdStopAttackHash);
    public void CallCmdAddAttribute(string attributeName) => SendCommand(cmdAddAttributeHash, w => w.WriteString(attributeName));
    public void CallRpcEffect(uint triggerNetId, byte code) =>
        CallOnAllClients(rpcEffectHash, (triggerNetId, code), static (w, a) => { w.WriteNetId(a.triggerNetId); w.WritePackedUInt32(a.code); });
    public void CallTargetDead() => CallOnOwner(Owner, targetDeadHash);
    public void CallTargetSpawn(Vector3 position) => CallOnOwner(Owner, targetSpawnHash, position, static (w, p) => w.WriteVector3(p));

    // Behaviours of the attack sequence and of the damage, experience and respawn rules, filled where those live.
    partial void ReceiveCmdRespawn(bool watchedAd);
    partial void ReceiveCmdAttack();
    partial void ReceiveCmdStopAttack();
    partial void ReceiveCmdAddAttribute(string attributeName);
    partial void ReceiveRpcEffect(uint triggerNetId, byte code);
}
