namespace Clash.Game.Network;

/// <summary>The game's own discovery component.</summary>
public class GameNetworkDiscovery : SimpleLanNetworkDiscovery { }
