using Clash.Game.Network;

namespace Clash.Game.UI;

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
