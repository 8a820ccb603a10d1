/*
 * Builds a server world by hand for tests of the rule: settings, content and log first, then the
 * game instance, the gameplay tuning and the network manager. A test may adjust the public fields,
 * calls Start, adds fighters with Fighter and moves time with Step or StepTo. Code that touches
 * world objects directly should run inside Enter, as the helpers here do. Disposing the server
 * disposes its world.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>A dedicated server world with the shipped content, a game manager on a loopback port and the game's
/// rule; fighters are registered with the manager so respawn questions reach the rule.</summary>
internal sealed class RuleServer : IDisposable
{
    public readonly World World;
    public readonly ContentLibrary Lib;
    public readonly GameNetworkManager Manager;
    public readonly GameInstance Instance;
    public readonly GameplayManager Tuning;
    public readonly IONetworkGameRule Rule;
    public readonly LogCapture Log;

    public RuleServer(ContentLibrary lib, BotData?[]? roster = null, CharacterAttributes?[]? attributes = null)
    {
        Clash.Engine.Core.Log.Console = false;
        Lib = lib;
        World = new World("rule-server");
        // The world stays entered until the constructor returns, so that the scene objects created
        // below belong to it.
        using var _ = World.Enter();
        SettingsStore.InMemory().Attach(World);
        lib.Attach(World);
        Log = World.CaptureLog();
        Rule = new IONetworkGameRule { Name = "FreeForAllTest" };

        var gi = new SceneObject("game");
        // Each of the three objects is switched off while its component is filled in and switched
        // on afterwards, so the component never becomes active with fields still unset.
        gi.SetActive(false);
        Instance = gi.AddComponent<GameInstance>();
        Instance.gameRules = new BaseNetworkGameRule?[] { Rule };
        Instance.characterPrefab = lib.GetTemplate("Game/Character");
        Instance.botPrefab = lib.GetTemplate("Game/Bot");
        Instance.characters = new[] { lib.GetAsset<CharacterData>("Brickback"), lib.GetAsset<CharacterData>("Reedling") };
        Instance.heads = new[] { lib.GetAsset<HeadData>("Roundcap"), lib.GetAsset<HeadData>("Boxjaw") };
        Instance.weapons = new[] { lib.GetAsset<WeaponData>("Longfang"), lib.GetAsset<WeaponData>("Thornmace") };
        Instance.bots = roster ?? Array.Empty<BotData?>();
        gi.SetActive(true);

        var gm = new SceneObject("gameplay");
        gm.SetActive(false);
        Tuning = gm.AddComponent<GameplayManager>();
        Tuning.availableAttributes = attributes ?? Array.Empty<CharacterAttributes?>();
        gm.SetActive(true);

        var net = new SceneObject("net");
        net.SetActive(false);
        Manager = net.AddComponent<GameNetworkManager>();
        Manager.networkAddress = "127.0.0.1";
        // Port 0 lets the system choose a free port, so servers running side by side don't compete
        // for one.
        Manager.networkPort = 0;
        Manager.onlineScene = "";
        // This is the same rule object that the instance lists, so a test that changes Rule
        // changes it for both.
        Manager.gameRule = Rule;
        net.SetActive(true);
    }

    public IDisposable Enter() => World.Enter();

    public void Start() { using var _ = Enter(); Assert.True(Manager.StartServer()); }

    public void Step(float dt = 0.02f) => World.Step(dt);

    /// <summary>Advances unscaled time to exactly <paramref name="t"/>.</summary>
    public void StepTo(float t)
    {
        // The step is the time still missing: with the clock at 0.5, StepTo(6) steps 5.5. A target
        // in the past fails the test, and so does a clock that rounding leaves off the exact
        // value, because tests check limits to the instant.
        var dt = t - World.Clock.UnscaledTime;
        Assert.True(dt >= 0);
        World.Step(dt);
        Assert.Equal(t, World.Clock.UnscaledTime);
    }

    /// <summary>A spawned, registered fighter with full hit points.</summary>
    public CharacterEntity Fighter(string name = "Ann")
    {
        using var _ = Enter();
        var o = Lib.GetTemplate("Game/Character")!.Instantiate(World, Vector3.Zero, Quaternion.Identity);
        var c = o.GetComponent<CharacterEntity>()!;
        // Name and choices are set before the spawn, so the fighter enters the network with them.
        // Hit points come last, since the total is read from the finished fighter.
        c.playerName = name;
        c.selectCharacter = "Brickback";
        c.selectHead = "Roundcap";
        c.selectWeapon = "Longfang";
        Assert.True(Manager.Spawn(o));
        Manager.RegisterCharacter(c);
        c.hp = c.TotalHp;
        return c;
    }

    public List<CharacterEntity> Fighters()
    {
        using var _ = Enter();
        return World.FindAll<CharacterEntity>();
    }

    public void Dispose() => World.Dispose();
}
