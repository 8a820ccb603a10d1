using System.Net;
using System.Net.Sockets;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.Tests.Network;

/// <summary>A joining player's character as the manager tests need it: a name, a death flag, nothing else.</summary>
public sealed class LanTestFighter : BaseNetworkGameCharacter
{
    public bool dead;
    public override bool IsDead => dead;
}

/// <summary>A rule that records its client set-ups in the peer's event list.</summary>
public sealed class LanTestRule : BaseNetworkGameRule
{
    public List<string>? events;
    public int clientSetUps, matchBegins, updates, matchEnds;
    public bool refuse;
    public readonly List<object[]> questions = new();

    public override void SetUpClient(NetworkManager client)
    {
        clientSetUps++;
        events?.Add("rule");
    }

    public override void BeginMatch(BaseNetworkGameManager manager) { matchBegins++; base.BeginMatch(manager); }
    public override void OnUpdate() { updates++; base.OnUpdate(); }
    protected override void EndMatch() => matchEnds++;

    /// <summary>A bot from the character template, or none for every other call when asked to skip.</summary>
    protected override BaseNetworkGameCharacter? NewBot()
    {
        var m = networkManager!;
        var o = m.InstantiateSpawnable(GameInstance.Singleton!.characterPrefab!.Path)!;
        var bot = o.GetComponent<BaseNetworkGameCharacter>()!;
        bot.playerName = "Bot";
        return bot;
    }

    public override bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams)
    {
        questions.Add(extraParams);
        return !refuse;
    }
}

/// <summary>The game's manager with what it was asked to join with recorded.</summary>
public class RecordingNetworkManager : GameNetworkManager
{
    public readonly List<JoinMessage> Joins = new();
    /// <summary>When set, the client asks for its player with this extra message instead of its join message.</summary>
    public Func<NetMessage?>? customJoin;

    public override void OnClientConnected(NetLink conn)
    {
        if (customJoin is null) { base.OnClientConnected(conn); return; }
        SendReady();
        RequestPlayer(0, customJoin());
    }

    protected override void ApplyJoin(BaseNetworkGameCharacter character, JoinMessage join)
    {
        base.ApplyJoin(character, join);
        Joins.Add(join);
    }
}

/// <summary>
/// One peer: a world with stored settings, a game instance with a small catalogue and the test rule, and a
/// game network manager with a discovery broadcasting only to loopback.
/// </summary>
public sealed class LanPeer : IDisposable
{
    private static readonly Lazy<ContentLibrary> Library = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "clash-lan-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates", "Test"));
        File.WriteAllText(Path.Combine(root, "content.json"), "{ \"startupScene\": \"Empty\" }");
        File.WriteAllText(Path.Combine(root, "scenes", "Empty.json"), "{ \"objects\": [] }");
        File.WriteAllText(Path.Combine(root, "templates", "Test", "LanFighter.json"),
            "{ \"components\": [ { \"type\": \"NetworkedObject\" }, { \"type\": \"LanTestFighter\" } ] }");
        File.WriteAllText(Path.Combine(root, "templates", "Test", "LanCharacter.json"),
            "{ \"components\": [ { \"type\": \"NetworkedObject\" }, { \"type\": \"CharacterEntity\" } ] }");
        var lib = ContentLibrary.Load(root);
        try { Directory.Delete(root, true); } catch (IOException) { }
        Assert.False(lib.HasErrors, lib.FormatErrors());
        return lib;
    });

    public readonly World World;
    public readonly LogCapture Log;
    public readonly RecordingNetworkManager Manager;
    public readonly GameNetworkDiscovery Discovery;
    public readonly LanTestRule Rule;
    public readonly GameInstance Instance;
    public readonly List<string> Events = new();
    public readonly List<(double at, NetworkGameScore[] scores)> Scores = new();
    public readonly List<(string from, string data)> Heard = new();

    public LanPeer(string name, int discoveryPort, bool withTemplate = true, string playerName = "Ann", bool fighters = false)
    {
        Clash.Engine.Core.Log.Console = false;
        World = new World(name);
        SettingsStore.InMemory().Attach(World);
        // Scene changes succeed without content: the manager and the instance survive them.
        World.SceneBuilder = (_, _) => true;
        using var _ = World.Enter();
        Log = World.CaptureLog();
        PlayerSave.SetPlayerName(playerName);
        Rule = new LanTestRule { Name = "Duel", events = Events };

        var gi = new SceneObject("GameInstance");
        gi.SetActive(false);
        Instance = gi.AddComponent<GameInstance>();
        Instance.gameRules = new BaseNetworkGameRule?[] { Rule };
        Instance.heads = new HeadData?[] { Items.Make<HeadData>("H0"), Items.Make<HeadData>("HLocked", locked: true), Items.Make<HeadData>("H1") };
        Instance.characters = new CharacterData?[] { Items.Make<CharacterData>("B0"), Items.Make<CharacterData>("B1") };
        Instance.weapons = new WeaponData?[] { Items.Weapon("W0", false, 1), Items.Weapon("W1", false, 2) };
        if (withTemplate) Instance.characterPrefab = Library.Value.GetTemplate(fighters ? "Test/LanCharacter" : "Test/LanFighter");
        gi.SetActive(true);

        var net = new SceneObject("NetworkManager");
        net.SetActive(false);
        Manager = net.AddComponent<RecordingNetworkManager>();
        Manager.networkAddress = "127.0.0.1";
        Manager.networkPort = 0;
        Manager.onlineScene = "Arena";
        Manager.offlineScene = "Menu";
        Manager.roomName = "Room";
        Discovery = net.AddComponent<GameNetworkDiscovery>();
        Discovery.broadcastAddress = "127.255.255.255";
        Discovery.broadcastPort = discoveryPort;
        Discovery.broadcastInterval = 100;
        net.SetActive(true);
        Manager.ScoresUpdated += s => { Events.Add("scores"); Scores.Add((World.Clock.RealTime, s)); };
        SimpleLanNetworkDiscovery.onReceivedBroadcast += (from, data) => Heard.Add((from, data));
    }

    public World.Scope Enter() => World.Enter();

    public List<LanTestFighter> Fighters()
    {
        using var _ = World.Enter();
        return World.FindAll<LanTestFighter>();
    }

    public void Dispose() => World.Dispose();

    public static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>Steps the peers together (real loopback traffic needs a moment between frames) until the
    /// condition holds; fails after a bounded number of frames.</summary>
    public static void Until(Func<bool> condition, string what, float dt, params LanPeer[] peers)
    {
        for (int i = 0; i < 5000 && !condition(); i++) Step(dt, peers);
        Assert.True(condition(), what);
    }

    public static void Step(float dt, params LanPeer[] peers)
    {
        foreach (var p in peers) p.World.Step(dt);
        Thread.Sleep(1);
    }

    public static void Run(float seconds, float dt, params LanPeer[] peers)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) Step(dt, peers);
    }
}

public class GameNetworkManagerTests
{
    [Fact]
    public void A_client_joins_gets_scores_before_the_rule_and_leaves_the_next_list_when_it_disconnects()
    {
        var port = LanPeer.FreeUdpPort();
        using var host = new LanPeer("host", port, playerName: "Ann");
        using var client = new LanPeer("client", port, playerName: "Bea");
        using (client.Enter())
        {
            // Past the end of the body list: the first available body is sent.
            PlayerSave.SetSelectHead(1);
            PlayerSave.SetSelectCharacter(5);
            PlayerSave.SetSelectWeapon(1);
        }
        host.Manager.gameRule = host.Rule;
        using (host.Enter()) host.Manager.StartHost();
        Assert.True(host.Manager.IsHost);
        client.Manager.networkPort = host.Manager.ServerPort;
        using (client.Enter()) Assert.True(client.Manager.StartClient());

        LanPeer.Until(() => host.Manager.characters.Count == 2 && client.Fighters().Count == 2, "both players joined", 0.05f, host, client);
        var bea = Assert.Single(host.Manager.Joins, j => j.playerName == "Bea");
        Assert.Equal(("H1", "B0", "W1"), (bea.selectHead, bea.selectCharacter, bea.selectWeapon));
        var ann = Assert.Single(host.Manager.Joins, j => j.playerName == "Ann");
        Assert.Equal(("H0", "B0", "W0"), (ann.selectHead, ann.selectCharacter, ann.selectWeapon));
        Assert.Equal(new[] { "Ann", "Bea" }, host.Manager.characters.Select(c => c.playerName).Order());
        Assert.All(host.Manager.characters, c => Assert.Same(host.Manager, c.NetworkManager));
        Assert.Equal(new[] { "Ann", "Bea" }, client.Fighters().Select(f => f.playerName).Order());
        using (client.Enter()) Assert.Equal("Bea", BaseNetworkGameCharacter.Local!.playerName);

        // The list on ready comes first, then the rule, which the client adopts from its own catalogue.
        LanPeer.Until(() => client.Events.Contains("rule"), "rule message", 0.05f, host, client);
        var ruleAt = client.Events.IndexOf("rule");
        Assert.True(ruleAt > 0 && client.Events[ruleAt - 1] == "scores", string.Join(",", client.Events));
        Assert.Equal(1, client.Events.Count(e => e == "rule"));
        Assert.Same(client.Rule, client.Manager.gameRule);
        // The host's own client gets the list on its ready too (its rule is already set: no message adopts it).
        Assert.Contains("scores", host.Events);

        // Every second one list reaches each client, sorted by score.
        var heldBea = host.Manager.characters.Single(c => c.playerName == "Bea");
        heldBea.score = 3;
        host.Scores.Clear();
        client.Scores.Clear();
        LanPeer.Run(3.55f, 0.05f, host, client);
        // The host's own client gets each list in the frame it is sent, so its times are the send times: about a
        // second apart. The remote client's arrival frames depend on how fast loopback delivers on this machine;
        // it gets every one of those lists.
        Assert.InRange(host.Scores.Count, 3, 4);
        for (int i = 1; i < host.Scores.Count; i++) Assert.InRange(host.Scores[i].at - host.Scores[i - 1].at, 0.7, 1.3);
        LanPeer.Until(() => client.Scores.Count >= host.Scores.Count && client.Scores[^1].scores.Length == 2 && client.Scores[^1].scores[0].score == 3,
            "the lists sent meanwhile reached the client", 0f, host, client);
        Assert.InRange(client.Scores.Count, host.Scores.Count, host.Scores.Count + 1);
        var latest = client.Scores[^1].scores;
        Assert.Equal(new[] { "Bea", "Ann" }, latest.Select(r => r.playerName));
        Assert.Equal(3, latest[0].score);
        Assert.Equal(heldBea.NetId, latest[0].netId);

        using (client.Enter()) client.Manager.StopClient();
        LanPeer.Until(() => host.Manager.characters.Count == 1, "character of the leaving client dropped", 0.05f, host);
        host.Scores.Clear();
        LanPeer.Until(() => host.Scores.Count > 0, "next list", 0.05f, host);
        Assert.Equal("Ann", Assert.Single(host.Scores[0].scores).playerName);
        Assert.Single(host.Fighters());
    }

    [Fact]
    public void Score_lists_go_out_once_per_interval_counted_from_the_previous_send()
    {
        using var host = new LanPeer("host", LanPeer.FreeUdpPort(), withTemplate: false);
        host.Manager.onlineScene = "";
        using (host.Enter()) Assert.True(host.Manager.StartHost());
        LanPeer.Run(4.0f, 0.4f, host);
        // Without a character template nobody joins: the lists are empty but still sent.
        Assert.All(host.Scores, s => Assert.Empty(s.scores));
        Assert.True(host.Log.Contains("Cannot create new character for player 0"));
        // One list on the host's own ready (frame 1), then sends at 1.2, 2.4 and 3.6 s arriving a frame later.
        Assert.Equal(new[] { 0.4, 1.6, 2.8, 4.0 }, host.Scores.Select(s => Math.Round(s.at, 2)));

        host.Manager.updateScoreDuration = 0;
        host.Scores.Clear();
        for (int i = 0; i < 10; i++) LanPeer.Step(0.1f, host);
        // A list every frame; the tenth frame's arrives in the eleventh.
        Assert.Equal(9, host.Scores.Count);
    }

    [Fact]
    public void Sorting_drops_gone_characters_and_a_dead_character_shows_zero()
    {
        using var host = new LanPeer("host", LanPeer.FreeUdpPort());
        host.Manager.onlineScene = "";
        using var _ = host.Enter();
        Assert.True(host.Manager.StartServer());
        var made = new List<LanTestFighter>();
        foreach (var (name, score) in new[] { ("a", 5), ("b", 5), ("c", 9), ("gone", 1) })
        {
            var o = host.Manager.InstantiateSpawnable(host.Instance.characterPrefab!.Path)!;
            Assert.True(host.Manager.Spawn(o));
            var f = o.GetComponent<LanTestFighter>()!;
            f.playerName = name;
            f.score = score;
            f.killCount = 2;
            host.Manager.RegisterCharacter(f);
            host.Manager.RegisterCharacter(f);
            made.Add(f);
        }
        Assert.Equal(4, host.Manager.characters.Count);
        made[2].dead = true;
        EngineObject.DestroyImmediate(made[3].SceneObject);

        var rows = host.Manager.GetSortedScores();
        Assert.Equal(new[] { "a", "b", "c" }, rows.Select(r => r.playerName));
        Assert.True(rows[0].netId < rows[1].netId);
        Assert.Equal((0, 0), (rows[2].score, rows[2].killCount));
        Assert.Equal(3, host.Manager.characters.Count);
    }

    [Fact]
    public void A_joining_fighter_carries_its_name_and_selections_to_every_peer()
    {
        var port = LanPeer.FreeUdpPort();
        using var host = new LanPeer("host", port, playerName: "Ann", fighters: true);
        using var client = new LanPeer("client", port, playerName: new string('b', 40), fighters: true);
        using (client.Enter())
        {
            PlayerSave.SetSelectHead(1);
            PlayerSave.SetSelectCharacter(1);
            PlayerSave.SetSelectWeapon(1);
        }
        using (host.Enter()) Assert.True(host.Manager.StartHost());
        client.Manager.networkPort = host.Manager.ServerPort;
        using (client.Enter()) Assert.True(client.Manager.StartClient());
        List<CharacterEntity> On(LanPeer p) { using var _ = p.Enter(); return p.World.FindAll<CharacterEntity>(); }
        LanPeer.Until(() => On(host).Count == 2 && On(client).Count == 2, "two fighters on each peer", 0.05f, host, client);

        foreach (var peer in new[] { host, client })
        {
            var b = On(peer).Single(f => f.playerName.StartsWith('b'));
            Assert.Equal(32, b.playerName.Length);
            Assert.Equal(("H1", "B1", "W1"), (b.selectHead, b.selectCharacter, b.selectWeapon));
            Assert.Equal(("H1", "B1", "W1"), (b.headData?.Name, b.characterData?.Name, b.weaponData?.Name));
            var a = On(peer).Single(f => f.playerName == "Ann");
            Assert.Equal(("H0", "B0", "W0"), (a.selectHead, a.selectCharacter, a.selectWeapon));
        }
        var onServer = On(host).Single(f => f.playerName.StartsWith('b'));
        Assert.Equal(onServer.TotalHp, onServer.hp);
        Assert.Contains(onServer, host.Manager.characters);
    }

    [Fact]
    public void The_shipped_network_manager_is_the_game_manager_with_its_discovery()
    {
        var root = ContentLibrary.FindRoot(null)!;
        var template = ContentLibrary.Load(root).GetTemplate("Game/NetworkManager")!;
        using var w = new GameWorld();
        var o = template.Instantiate();
        var m = Assert.IsType<GameNetworkManager>(NetworkManager.Singleton);
        Assert.Same(m, GameNetworkManager.Singleton);
        Assert.Same(m, SimpleLanNetworkManager.Singleton);
        Assert.Same(m, BaseNetworkGameManager.Singleton);
        Assert.Equal((7770, "Arena", "Menu", 1f), (m.networkPort, m.onlineScene, m.offlineScene, m.updateScoreDuration));
        var d = Assert.IsType<GameNetworkDiscovery>(m.NetworkDiscovery);
        Assert.Same(o.GetComponent<GameNetworkDiscovery>(), d);
        Assert.False(d.IsRunning);
    }
}
