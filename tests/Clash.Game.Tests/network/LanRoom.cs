using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.Tests.Network;

/// <summary>
/// One peer of a LAN room, added to a match: the player's stored name, a game instance with a small catalogue made
/// in code and the test rule, and the game's network manager with a discovery on the given broadcast port. It
/// records the score lists, rule set-ups and broadcasts it sees. Scene changes succeed without content: the
/// manager and the instance survive them.
/// </summary>
public sealed class LanRoom
{
    private static readonly Lazy<ContentLibrary> Library = new(() => Templates.Build(new Dictionary<string, string>
    {
        ["templates/Test/LanFighter.json"] = "{ \"components\": [ { \"type\": \"NetworkedObject\" }, { \"type\": \"LanTestFighter\" } ] }",
        ["templates/Test/LanCharacter.json"] = "{ \"components\": [ { \"type\": \"NetworkedObject\" }, { \"type\": \"CharacterEntity\" } ] }",
    }));

    public readonly Peer Peer;
    public readonly RecordingNetworkManager Manager;
    public readonly GameNetworkDiscovery Discovery;
    public readonly LanTestRule Rule;
    public readonly GameInstance Instance;
    public readonly List<string> Events = new();
    public readonly List<(double at, NetworkGameScore[] scores)> Scores = new();
    public readonly List<(string from, string data)> Heard = new();

    public LanRoom(Match match, string name, int discoveryPort, bool withTemplate = true, string playerName = "Ann",
        bool fighters = false, float frameSeconds = 0.05f)
    {
        Peer = match.Add(new Peer(name, frameSeconds: frameSeconds));
        Peer.World.SceneBuilder = (_, _) => true;
        using var _ = Peer.Enter();
        PlayerSave.SetPlayerName(playerName);
        Rule = new LanTestRule { Name = "Duel", events = Events };
        Instance = Peer.Game(g =>
        {
            g.gameRules = new BaseNetworkGameRule?[] { Rule };
            g.heads = new HeadData?[] { Items.Make<HeadData>("H0"), Items.Make<HeadData>("HLocked", locked: true), Items.Make<HeadData>("H1") };
            g.characters = new CharacterData?[] { Items.Make<CharacterData>("B0"), Items.Make<CharacterData>("B1") };
            g.weapons = new WeaponData?[] { Items.Weapon("W0", false, 1), Items.Weapon("W1", false, 2) };
            if (withTemplate) g.characterPrefab = Library.Value.GetTemplate(fighters ? "Test/LanCharacter" : "Test/LanFighter");
        });
        GameNetworkDiscovery? discovery = null;
        Manager = Peer.Network<RecordingNetworkManager>(m =>
        {
            m.onlineScene = "Arena";
            m.offlineScene = "Menu";
            m.roomName = "Room";
            discovery = m.SceneObject.AddComponent<GameNetworkDiscovery>();
            discovery.broadcastAddress = "127.255.255.255";
            discovery.broadcastPort = discoveryPort;
            discovery.broadcastInterval = 100;
        }, "NetworkManager");
        Discovery = discovery!;
        Manager.ScoresUpdated += s => { Events.Add("scores"); Scores.Add((Peer.World.Clock.RealTime, s)); };
        SimpleLanNetworkDiscovery.onReceivedBroadcast += (from, data) => Heard.Add((from, data));
    }

    public World World => Peer.World;
    public LogCapture Log => Peer.Log;
    public World.Scope Enter() => Peer.Enter();
    public List<LanTestFighter> Fighters() => Peer.All<LanTestFighter>();
}
