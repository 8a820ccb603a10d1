using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Game.UI;

/// <summary>What the screens ask of a network to connect as a client: the menu's online button and the address dialog.</summary>
public interface IClientNetwork
{
    /// <summary>Address the next client start connects to.</summary>
    string NetworkAddress { get; set; }
    /// <summary>Port the next client start connects to (and the host listens on).</summary>
    int NetworkPort { get; set; }
    /// <summary>True from a client start until the client stops (a refused or lost connection stops it).</summary>
    bool IsClientActive { get; }
    /// <summary>Connects to <see cref="NetworkAddress"/>:<see cref="NetworkPort"/>; false when the attempt cannot begin.</summary>
    bool StartClient();
    void StopClient();
}

/// <summary>
/// What the LAN lobby screens ask of the scene's network manager on top of connecting. The game's local-network
/// manager implements it; the screens find it as a world service or, failing that, as a live component of the world.
/// </summary>
public interface ILobbyNetwork : IClientNetwork
{
    /// <summary>Scene a host loads when it starts.</summary>
    string OnlineScene { get; set; }
    /// <summary>Most connections a host accepts.</summary>
    int MaxConnections { get; set; }
    /// <summary>Rule of the next match a host runs.</summary>
    BaseNetworkGameRule? GameRule { get; set; }

    /// <summary>Stops a running discovery (waiting 0.5 s when it did), then listens for host broadcasts.</summary>
    void FindLanHosts();
    /// <summary>Ends broadcasting or listening.</summary>
    void StopDiscovery();
    /// <summary>Sets the discovery payload to the room record built from the manager's settings and the stored player name.</summary>
    void WriteBroadcastData();
    /// <summary>Starts as host and broadcasts the room while it runs.</summary>
    void StartLanHost();

    /// <summary>Raised once per received host broadcast while listening: sender address, payload text.</summary>
    event Action<string, string>? ReceivedBroadcast;
}

public static class LobbyNetwork
{
    /// <summary>The running world's lobby network, or null when the scene has none.</summary>
    public static ILobbyNetwork? Find()
    {
        var world = World.CurrentOrNull;
        if (world is null) return null;
        var service = world.GetService<ILobbyNetwork>();
        if (service is not null && (service is not EngineObject eo || eo.IsAlive())) return service;
        return world.FindFirst<ILobbyNetwork>();
    }

    /// <summary>The network to connect through: the lobby network, else the world's plain network manager.</summary>
    public static IClientNetwork? FindClient()
    {
        if (Find() is { } lobby) return lobby;
        return NetworkManager.Singleton is { } manager ? new ManagerClient(manager) : null;
    }

    /// <summary>The client side of the engine's network manager.</summary>
    private sealed class ManagerClient(NetworkManager manager) : IClientNetwork
    {
        public string NetworkAddress { get => manager.networkAddress; set => manager.networkAddress = value ?? ""; }
        public int NetworkPort { get => manager.networkPort; set => manager.networkPort = value; }
        public bool IsClientActive => manager.IsAlive() && manager.IsClientActive;
        public bool StartClient() => manager.IsAlive() && manager.StartClient();
        public void StopClient() { if (manager.IsAlive()) manager.StopClient(); }
    }
}
