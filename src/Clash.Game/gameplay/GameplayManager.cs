using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Game.Gameplay;

/// <summary>
/// The match's tuning values, level curves, spawn areas, level-up attributes and power-up catalogue. One per match
/// scene; placed as a scene network object, its server start fills the arena with the catalogue's pickups.
/// </summary>
public sealed class GameplayManager : NetworkedComponent
{
    public const float REAL_MOVE_SPEED_RATE = 0.1f;

    private static readonly PerWorld<GameplayManager> SingletonSlot = new();

    public int maxLevel = 1000;
    public IntAttribute exp = new() { minValue = 20, maxValue = 1023050, growth = 2.5f };
    public IntAttribute rewardExp = new() { minValue = 8, maxValue = 409220, growth = 2.5f };
    public IntAttribute killScore = new() { minValue = 10, maxValue = 511525, growth = 1f };
    public int minHp = 100;
    public int minAttack = 30;
    public int minDefend = 20;
    public int minMoveSpeed = 30;
    public int maxSpreadDamages = 6;
    public int addingStatPoint = 1;
    public float minAttackVaryRate = -0.07f;
    public float maxAttackVaryRate = 0.07f;
    public CharacterAttributes?[] availableAttributes = Array.Empty<CharacterAttributes?>();
    public int watchAdsRespawnAvailable = 2;
    public float respawnDuration = 5f;
    public float invincibleDuration = 1.5f;
    public SpawnArea?[] characterSpawnAreas = Array.Empty<SpawnArea?>();
    public SpawnArea?[] powerUpSpawnAreas = Array.Empty<SpawnArea?>();
    public PowerUpSpawnData?[] powerUps = Array.Empty<PowerUpSpawnData?>();

    /// <summary>Power-up templates by the template's name; the first entry of a name wins.</summary>
    public IReadOnlyDictionary<string, Template> powerUpEntities => _powerUpEntities;
    /// <summary>Level-up attributes by asset name; a later entry of a name replaces the earlier.</summary>
    public IReadOnlyDictionary<string, CharacterAttributes> attributes => _attributes;

    private readonly OrderedDictionary<string, Template> _powerUpEntities = new();
    private readonly OrderedDictionary<string, CharacterAttributes> _attributes = new();

    /// <summary>The manager of the current scene, or none once it is destroyed.</summary>
    public static GameplayManager? Singleton => SingletonSlot.Value.OrNull();

    public int GetExp(int level) => exp.Calculate(level, maxLevel);
    public int GetRewardExp(int level) => rewardExp.Calculate(level, maxLevel);
    public int GetKillScore(int level) => killScore.Calculate(level, maxLevel);

    public Vector3 GetCharacterSpawnPosition() => GetSpawnPosition(characterSpawnAreas);
    public Vector3 GetPowerUpSpawnPosition() => GetSpawnPosition(powerUpSpawnAreas);

    private static Vector3 GetSpawnPosition(SpawnArea?[]? areas)
    {
        if (areas is null || areas.Length == 0) return Vector3.Zero;
        var area = areas[GameRandom.Range(0, areas.Length)];
        // An unset or destroyed area in the list is a scene fault; the origin keeps the spawn going.
        return area.IsAlive() ? area!.GetSpawnPosition() : Vector3.Zero;
    }

    protected override void OnCreate()
    {
        if (Singleton is not null && Singleton != this)
        {
            Destroy(SceneObject);
            return;
        }
        SingletonSlot.Value = this;

        _powerUpEntities.Clear();
        var network = NetworkManager.Singleton;
        foreach (var entry in powerUps ?? Array.Empty<PowerUpSpawnData?>())
        {
            var template = entry?.powerUpPrefab;
            if (template is null) continue;
            if (network is not null && !network.ContainsSpawnable(template.Path)) network.RegisterSpawnable(template);
            _powerUpEntities.TryAdd(template.Path, template);
        }

        _attributes.Clear();
        var list = availableAttributes ?? Array.Empty<CharacterAttributes?>();
        for (int i = 0; i < list.Length; i++)
        {
            var a = list[i];
            if (a is null) { Log.Error($"{Name}: availableAttributes[{i}] is not set; skipped."); continue; }
            _attributes[a.Name] = a;
        }
    }

    // No replicated state of its own.
    public override bool OnSerialize(NetWriter writer, bool initialState) => false;
    public override void OnDeserialize(NetReader reader, bool initialState) { }

    /// <summary>Most pickups one kind lays out; a larger amount in the content would stall the server's start.</summary>
    public const int MaxPowerUpsPerKind = 1000;

    protected override void OnServerSpawn()
    {
        foreach (var entry in powerUps ?? Array.Empty<PowerUpSpawnData?>())
        {
            if (entry?.powerUpPrefab is not { } template) continue;
            var amount = entry.amount;
            if (amount > MaxPowerUpsPerKind)
            {
                Log.Warning($"{Name}: power-up '{template.Path}' asks for {amount} pickups; laying out {MaxPowerUpsPerKind}");
                amount = MaxPowerUpsPerKind;
            }
            for (int i = 0; i < amount; i++) SpawnPowerUp(template.Path);
        }
    }

    /// <summary>Server: one pickup of the named kind at a random power-up spawn point; an unknown or empty name creates nothing.</summary>
    public void SpawnPowerUp(string? name)
    {
        var network = NetworkManager.Singleton;
        if (network is not { IsServerActive: true } || string.IsNullOrEmpty(name)) return;
        if (!_powerUpEntities.TryGetValue(name, out var template)) return;
        // A manager created before the network manager could not register its kinds then.
        if (!network.ContainsSpawnable(name)) network.RegisterSpawnable(template);
        var position = GetPowerUpSpawnPosition();
        SceneObject o;
        try { o = template.Instantiate(position, Quaternion.Identity); }
        catch (Exception e)
        {
            Log.Error($"Power-up '{name}' could not be built: {e.Message}");
            return;
        }
        var pickup = o.GetComponent<PowerUpEntity>();
        var identity = o.GetComponent<NetworkedObject>();
        if (pickup is null || identity is null)
        {
            Log.Error($"Power-up '{name}' needs a PowerUpEntity and a NetworkedObject on its root: not spawned");
            DestroyImmediate(o);
            return;
        }
        pickup.SetPrefabName(name);
        identity.AssetId = name;
        if (!network.Spawn(o)) DestroyImmediate(o);
    }
}
