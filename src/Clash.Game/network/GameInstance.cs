using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Game.Gameplay;
using Clash.Game.Store;

namespace Clash.Game.Network;

/// <summary>
/// The single game instance: item catalogues by id, the unlocked (available) lists, the bot roster,
/// the character and bot templates and the character layer. Catalogues are kept per world.
/// </summary>
public sealed class GameInstance : BaseNetworkGameInstance
{
    private static readonly PerWorld<GameInstance> SingletonSlot = new();
    private static readonly PerWorldCollection<List<HeadData>> AvailableHeadsSlot = new();
    private static readonly PerWorldCollection<List<CharacterData>> AvailableCharactersSlot = new();
    private static readonly PerWorldCollection<List<WeaponData>> AvailableWeaponsSlot = new();
    private static readonly PerWorldCollection<OrderedDictionary<string, HeadData>> HeadsSlot = new();
    private static readonly PerWorldCollection<OrderedDictionary<string, CharacterData>> CharactersSlot = new();
    private static readonly PerWorldCollection<OrderedDictionary<string, WeaponData>> WeaponsSlot = new();

    public Template? characterPrefab;
    public Template? botPrefab;
    public CharacterData?[] characters = Array.Empty<CharacterData?>();
    public HeadData?[] heads = Array.Empty<HeadData?>();
    public WeaponData?[] weapons = Array.Empty<WeaponData?>();
    public BotData?[] bots = Array.Empty<BotData?>();
    public int characterLayer = 8;
    public string watchAdsRespawnPlacement = "respawnPlacement";

    /// <summary>The surviving instance, none before its creation step.</summary>
    public static GameInstance? Singleton => SingletonSlot.Value.OrNull();

    public static List<HeadData> AvailableHeads => AvailableHeadsSlot.Value;
    public static List<CharacterData> AvailableCharacters => AvailableCharactersSlot.Value;
    public static List<WeaponData> AvailableWeapons => AvailableWeaponsSlot.Value;
    public static OrderedDictionary<string, HeadData> Heads => HeadsSlot.Value;
    public static OrderedDictionary<string, CharacterData> Characters => CharactersSlot.Value;
    public static OrderedDictionary<string, WeaponData> Weapons => WeaponsSlot.Value;

    public static HeadData? GetHead(string? id) => Lookup(Heads, id);
    public static CharacterData? GetCharacter(string? id) => Lookup(Characters, id);
    public static WeaponData? GetWeapon(string? id) => Lookup(Weapons, id);

    public static HeadData? GetAvailableHead(int index) => AtOrFirst(AvailableHeads, index);
    public static CharacterData? GetAvailableCharacter(int index) => AtOrFirst(AvailableCharacters, index);
    public static WeaponData? GetAvailableWeapon(int index) => AtOrFirst(AvailableWeapons, index);

    private static T? Lookup<T>(OrderedDictionary<string, T> map, string? id) where T : class =>
        id is not null && map.TryGetValue(id, out var item) ? item : null;

    private static T? AtOrFirst<T>(List<T> list, int index) where T : class
    {
        if (list.Count == 0) return null;
        return index >= 1 && index < list.Count ? list[index] : list[0];
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Singleton is not null && Singleton != this)
        {
            Destroy(SceneObject);
            return;
        }
        SingletonSlot.Value = this;
        SceneObject.SurviveSceneLoads();
        // Characters pass through each other; their contacts with everything else stay.
        Physics.SetLayerCollision(characterLayer, characterLayer, false);

        Index(Heads, heads, nameof(heads));
        Index(Characters, characters, nameof(characters));
        var weaponMap = Weapons;
        Index(weaponMap, weapons, nameof(weapons));
        foreach (var weapon in weaponMap.Values) weapon.SetupAnimations();
        if (NetworkManager.Singleton is { } network) RegisterSpawnables(network);

        UpdateAvailableItems();
        ValidatePlayerSave();
    }

    /// <summary>A process without a graphics device, or started with the server switch, becomes a dedicated server.</summary>
    protected override void OnStart()
    {
        if (Singleton == this) LaunchOptions.StartServer(this);
    }

    /// <summary>
    /// Registers the character, bot and damage templates for spawning on clients, each only when not registered yet.
    /// Runs on creation when the world already has a network manager; a manager made later calls it itself.
    /// </summary>
    public void RegisterSpawnables(NetworkManager network)
    {
        Register(network, characterPrefab);
        Register(network, botPrefab);
        foreach (var weapon in Weapons.Values) Register(network, weapon.damagePrefab);
    }

    private static void Register(NetworkManager network, Template? template)
    {
        if (template is null || network.ContainsSpawnable(template.Path)) return;
        network.RegisterSpawnable(template.Path, () => template.Instantiate());
    }

    // Unset and repeated entries are content faults: they are reported and kept out of the catalogue.
    private void Index<T>(OrderedDictionary<string, T> map, T?[]? entries, string field) where T : ItemData
    {
        map.Clear();
        var list = entries ?? Array.Empty<T?>();
        for (int i = 0; i < list.Length; i++)
        {
            var item = list[i];
            if (item is null) { Log.Error($"{Name}: {field}[{i}] is not set; skipped."); continue; }
            var id = item.GetId();
            if (!map.TryAdd(id, item))
                Log.Error($"{Name}: {field}[{i}] repeats the id '{id}'; skipped.");
        }
    }

    /// <summary>Rebuilds the three available lists from the catalogues' current unlock state.</summary>
    public void UpdateAvailableItems()
    {
        FillAvailable(AvailableHeads, Heads);
        FillAvailable(AvailableCharacters, Characters);
        FillAvailable(AvailableWeapons, Weapons);
    }

    private static void FillAvailable<T>(List<T> into, OrderedDictionary<string, T> catalogue) where T : ItemData
    {
        into.Clear();
        foreach (var item in catalogue.Values)
            if (item.IsUnlocked()) into.Add(item);
    }

    /// <summary>Resets stored selections that do not fit the available lists to 0.</summary>
    public void ValidatePlayerSave()
    {
        var head = PlayerSave.GetSelectHead();
        if (head < 0 || head >= AvailableHeads.Count) PlayerSave.SetSelectHead(0);
        var body = PlayerSave.GetSelectCharacter();
        if (body < 0 || body >= AvailableCharacters.Count) PlayerSave.SetSelectCharacter(0);
        var weapon = PlayerSave.GetSelectWeapon();
        if (weapon < 0 || weapon >= AvailableWeapons.Count) PlayerSave.SetSelectWeapon(0);
    }
}
