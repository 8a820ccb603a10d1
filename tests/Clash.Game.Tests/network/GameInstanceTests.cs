/*
 * Checks how GameInstance turns the arrays set on it into lookups by name, lists of unlocked items
 * and spawnable registrations at start-up. Create passes a setup action to the peer and returns
 * with start-up done, so saved choices have to be stored before it, and results are read straight
 * afterwards through the static members. Those members answer for the world currently entered, and
 * each test works in a peer of its own that is disposed afterwards.
 */
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.Tests.Network;

public class GameInstanceTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    private GameInstance Create(Action<GameInstance> setup) => _w.Game(setup);

    /// <summary>
    /// Shared set-up whose numbers the tests rely on: three unlocked bodies, two unlocked heads of
    /// three, three unlocked weapons of four. The integers given to Items.Weapon become the keys of
    /// its attack table.
    /// </summary>
    private GameInstance Standard() => Create(gi =>
    {
        gi.characters = new CharacterData?[] { Items.Make<CharacterData>("B0"), Items.Make<CharacterData>("B1"), Items.Make<CharacterData>("B2") };
        gi.heads = new HeadData?[] { Items.Make<HeadData>("H0"), Items.Make<HeadData>("HLocked", locked: true), Items.Make<HeadData>("H1") };
        gi.weapons = new WeaponData?[]
        {
            Items.Weapon("W0", false, 1, 2), Items.Weapon("W1", false, 3, 4),
            Items.Weapon("WLocked", true, 5, 6), Items.Weapon("W2", false, 7, 8),
        };
    });

    /// <summary>
    /// Indexes count unlocked weapons only: 2 gives W2 although WLocked sits at position 2 of the
    /// array. The list holds three, so 3 is the first index past the end and falls back like the
    /// negative ones.
    /// </summary>
    [Theory]
    [InlineData(-1, "W0")]
    [InlineData(0, "W0")]
    [InlineData(1, "W1")]
    [InlineData(2, "W2")]
    [InlineData(3, "W0")]
    [InlineData(int.MinValue, "W0")]
    public void Available_index_outside_the_list_gives_the_first(int index, string expected)
    {
        Standard();
        Assert.Equal(expected, GameInstance.GetAvailableWeapon(index)!.Name);
    }

    [Fact]
    public void Catalogues_keep_order_and_locked_items_are_only_in_the_maps()
    {
        Standard();
        Assert.Equal(new[] { "W0", "W1", "WLocked", "W2" }, GameInstance.Weapons.Keys);
        Assert.Equal(new[] { "W0", "W1", "W2" }, GameInstance.AvailableWeapons.Select(w => w.Name));
        Assert.Equal(new[] { "H0", "H1" }, GameInstance.AvailableHeads.Select(h => h.Name));
        Assert.Equal("WLocked", GameInstance.GetWeapon("WLocked")!.Name);
        Assert.Null(GameInstance.GetCharacter(""));
        Assert.Null(GameInstance.GetHead("nope"));
        Assert.Null(GameInstance.GetWeapon(null));
        // Attack tables are built at start-up.
        Assert.Equal(new[] { 7, 8 }, GameInstance.GetWeapon("W2")!.AttackAnimations.Keys);
    }

    [Fact]
    public void Bought_locked_item_becomes_available_on_update()
    {
        Store.StoreSetup.Manager();
        var gi = Standard();
        // The purchase comes after start-up, so the list must be rebuilt to show it. WLocked takes
        // its array position, which moves W2 from index 2 to 3; an index held from before can then
        // mean another weapon.
        MonetizationManager.Save!.AddPurchasedItem("WLocked");
        gi.UpdateAvailableItems();
        Assert.Equal(new[] { "W0", "W1", "WLocked", "W2" }, GameInstance.AvailableWeapons.Select(w => w.Name));
    }

    [Fact]
    public void Empty_available_list_gives_none_and_resets_the_stored_index()
    {
        // Stored before Create because start-up is what checks it. With nothing unlocked not even
        // 0 fits, so lookups give null while the saved index still becomes 0.
        PlayerSave.SetSelectHead(2);
        Create(gi => gi.heads = new HeadData?[] { Items.Make<HeadData>("Locked", locked: true) });
        Assert.Null(GameInstance.GetAvailableHead(0));
        Assert.Null(GameInstance.GetAvailableHead(-1));
        Assert.Equal(0, PlayerSave.GetSelectHead());
    }

    /// <summary>
    /// Three bodies are available, so 0 to 2 are kept and 3 is already too high. The weapon index 2
    /// fits its own list and must survive a body reset.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(3, 0)]
    [InlineData(-2, 0)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void Stored_body_index_that_does_not_fit_is_reset(int stored, int after)
    {
        PlayerSave.SetSelectCharacter(stored);
        PlayerSave.SetSelectWeapon(2);
        Standard();
        Assert.Equal(after, PlayerSave.GetSelectCharacter());
        Assert.Equal(2, PlayerSave.GetSelectWeapon());
    }

    [Fact]
    public void Second_instance_destroys_itself_and_leaves_the_catalogues()
    {
        var first = Standard();
        var second = Create(gi =>
        {
            gi.weapons = new WeaponData?[] { Items.Weapon("Other", false, 1) };
            gi.gameRules = new BaseNetworkGameRule?[] { new IONetworkGameRule { Name = "RuleB" } };
        });
        _w.Step();
        Assert.Same(first, GameInstance.Singleton);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        // Still four names and three unlocked: the second copy's weapon "Other" did not reach the
        // maps.
        Assert.Equal(new[] { "W0", "W1", "WLocked", "W2" }, GameInstance.Weapons.Keys);
        Assert.Equal(3, GameInstance.AvailableWeapons.Count);
        // The rule table is refilled by every copy, also the one that goes away.
        Assert.Equal(new[] { "RuleB" }, GameInstance.GameRules.Keys);
    }

    [Fact]
    public void Rules_are_indexed_by_asset_name_in_list_order()
    {
        var a = new IONetworkGameRule { Name = "Brawl" };
        var b = new IONetworkGameRule { Name = "Duel" };
        var a2 = new IONetworkGameRule { Name = "Brawl" };
        Create(gi => gi.gameRules = new BaseNetworkGameRule?[] { a, b, null, a2 });
        Assert.Equal(new[] { "Brawl", "Duel" }, GameInstance.GameRules.Keys);
        // A repeated rule name replaces the entry but keeps its first place in the key order, so
        // Brawl stays ahead of Duel yet gives a2.
        Assert.Same(a2, GameInstance.GameRules["Brawl"]);
        Assert.Contains(_w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("gameRules[2]"));
        Assert.Contains(_w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("gameRules[3] repeats the rule 'Brawl'"));
    }

    [Fact]
    public void Unset_or_repeated_entries_are_reported_and_kept_out()
    {
        var first = Items.Make<HeadData>("H");
        Create(gi => gi.heads = new HeadData?[] { first, null, Items.Make<HeadData>("H") });
        // Unlike rules, a repeated item id keeps the first item and drops the later one.
        Assert.Same(first, GameInstance.GetHead("H"));
        Assert.Single(GameInstance.AvailableHeads);
        Assert.Contains(_w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("heads[1] is not set"));
        Assert.Contains(_w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("heads[2] repeats the id 'H'"));
    }

    [Fact]
    public void Characters_stop_touching_each_other_only()
    {
        Create(gi => gi.characterLayer = 9);
        Assert.False(Physics.GetLayerCollision(9, 9));
        Assert.True(Physics.GetLayerCollision(9, 0));
        Assert.True(Physics.GetLayerCollision(8, 8));
    }

    [Fact]
    public void Catalogues_are_kept_per_world()
    {
        Standard();
        using var other = new World("other");
        using (other.Enter())
        {
            Assert.Null(GameInstance.Singleton);
            Assert.Empty(GameInstance.Weapons);
        }
        // The first world's four weapons are visible again once the other world's scope ends.
        Assert.Equal(4, GameInstance.Weapons.Count);
    }
}

public class GameInstanceSpawnableTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    private GameInstance Create(Action<GameInstance> setup) => _w.Game(setup);

    /// <summary>
    /// Gives three different templates; Bare is given no damage template and adds no name, which is
    /// why the tests expect three.
    /// </summary>
    private static void Setup(GameInstance gi)
    {
        gi.characterPrefab = Templates.Get("Test/Right");
        gi.botPrefab = Templates.Get("Test/Left");
        var armed = Items.Weapon("Armed", false, 1);
        armed.damagePrefab = Templates.Get("Test/PowerUp");
        gi.weapons = new WeaponData?[] { armed, Items.Weapon("Bare", false, 1) };
    }

    [Fact]
    public void Character_bot_and_damage_templates_are_registered_once()
    {
        // The manager exists before the instance, so start-up itself registers the templates.
        // Test/Left is taken beforehand by a builder that sets a flag, and the flag proves the
        // instance did not replace it.
        var network = new SceneObject("Network").AddComponent<Clash.Engine.Networking.NetworkManager>();
        var builtExisting = false;
        network.RegisterSpawnable("Test/Left", () => { builtExisting = true; return new SceneObject("prebuilt"); });
        Create(Setup);
        Assert.Equal(new[] { "Test/Left", "Test/PowerUp", "Test/Right" }, network.SpawnableNames.Order(StringComparer.Ordinal));
        // An already registered name keeps its first template.
        network.InstantiateSpawnable("Test/Left");
        Assert.True(builtExisting);
    }

    [Fact]
    public void A_later_network_manager_registers_through_the_instance()
    {
        var gi = Create(Setup);
        var network = new SceneObject("Network").AddComponent<Clash.Engine.Networking.NetworkManager>();
        // A manager added after start-up is not filled by itself: RegisterSpawnables has to be
        // called for it.
        Assert.Empty(network.SpawnableNames);
        gi.RegisterSpawnables(network);
        Assert.Equal(3, network.SpawnableNames.Count);
    }
}
