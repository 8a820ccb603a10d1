using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Game.UI;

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
