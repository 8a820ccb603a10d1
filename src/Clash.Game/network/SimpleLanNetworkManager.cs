using System.Collections;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Store;

namespace Clash.Game.Network;

/// <summary>
/// The engine's network manager with the game's start operations and its local-network room broadcast: while
/// it hosts a game started by <see cref="StartLanHost"/> it rewrites the room record and restarts the broadcast
/// whenever its player count changes; as a client it listens for other hosts' records.
/// </summary>
public class SimpleLanNetworkManager : NetworkManager
{
    /// <summary>Seconds a stopped discovery rests before it starts again.</summary>
    private const float DiscoveryRestartDelay = 0.5f;

    private SimpleLanNetworkDiscovery? networkDiscovery;
    /// <summary>Room name carried in the room record; set in the scene.</summary>
    public string? roomName;
    /// <summary>Set by <see cref="StartLanHost"/>, cleared when the server stops; the re-broadcast runs only while set.</summary>
    public bool isLanHost { get; private set; }
    /// <summary>Player count at the last rewrite of the room record; kept from one hosting to the next.</summary>
    public int lastNumPlayers { get; private set; }

    /// <summary>The world's network manager when it is a local-network manager, else null.</summary>
    public static new SimpleLanNetworkManager? Singleton => NetworkManager.Singleton as SimpleLanNetworkManager;

    /// <summary>The discovery component on the manager's own object, looked up once and cached.</summary>
    public SimpleLanNetworkDiscovery? NetworkDiscovery
    {
        get
        {
            if (networkDiscovery.IsAlive()) return networkDiscovery;
            networkDiscovery = GetComponent<SimpleLanNetworkDiscovery>();
            return networkDiscovery;
        }
    }

    /// <summary>The port clients connect on: the one the running server listens on, else the setting.</summary>
    private int AdvertisedPort => IsServerActive && ServerPort != 0 ? ServerPort : networkPort;

    public void StartLanHost()
    {
        StartHost();
        isLanHost = true;
    }

    public void StartHostAndQuitIfCannotListen()
    {
        if (!StartHost()) World.Quit();
    }

    public void StartServerAndQuitIfCannotListen()
    {
        if (!StartServer()) World.Quit();
    }

    /// <summary>Starts the dedicated server; one that cannot listen quits the program with
    /// <see cref="LaunchOptions.CannotListenExit"/> instead of running on serving nobody.</summary>
    public void StartDedicateServer()
    {
        if (!StartServer()) World.Quit(LaunchOptions.CannotListenExit);
    }

    /// <summary>Writes the room record into the discovery's broadcast data; it is sent from the next restart.</summary>
    public virtual void WriteBroadcastData()
    {
        var data = new NetworkDiscoveryData
        {
            roomName = roomName,
            playerName = PlayerSave.GetPlayerName(),
            sceneName = onlineScene,
            networkAddress = networkAddress,
            networkPort = AdvertisedPort,
            numPlayers = NumPlayers,
            maxPlayers = maxConnections,
        };
        if (NetworkDiscovery is not { } discovery)
        {
            Log.Error($"{Name} has no discovery component: the room record is not written");
            return;
        }
        discovery.useNetworkManager = false;
        discovery.broadcastData = data.ToJson();
    }

    /// <summary>Listens for hosts' room records (after a rest when the discovery was running).</summary>
    public void FindLanHosts() => StartRoutine(RestartDiscoveryAsClient());

    /// <summary>Ends broadcasting or listening.</summary>
    public void StopDiscovery() => NetworkDiscovery?.StopBroadcast();

    protected override void OnFrame()
    {
        if (!IsServerActive || !isLanHost) return;
        if (NumPlayers == lastNumPlayers) return;
        WriteBroadcastData();
        StartRoutine(RestartDiscoveryAsServer());
        lastNumPlayers = NumPlayers;
    }

    public override void OnServerStopped()
    {
        base.OnServerStopped();
        isLanHost = false;
    }

    private IEnumerator RestartDiscoveryAsServer() => RestartDiscovery(asServer: true);

    private IEnumerator RestartDiscoveryAsClient() => RestartDiscovery(asServer: false);

    private IEnumerator RestartDiscovery(bool asServer)
    {
        if (NetworkDiscovery is not { } discovery)
        {
            Log.Error($"{Name} has no discovery component: cannot {(asServer ? "broadcast" : "look for hosts")}");
            yield break;
        }
        if (discovery.IsRunning)
        {
            discovery.StopBroadcast();
            yield return Wait.Seconds(DiscoveryRestartDelay);
            if (!discovery.IsAlive()) yield break;
        }
        discovery.Initialize();
        if (asServer) discovery.StartAsServer(); else discovery.StartAsClient();
    }
}
