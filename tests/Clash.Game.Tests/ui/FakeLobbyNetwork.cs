/*
 * Takes the place of the real network in lobby tests. Calls are written down as text in the order
 * they come, with the settings they would have used, while tests set the client's answer and raise
 * broadcasts by hand.
 */
using Clash.Engine.Core;
using Clash.Game.Network;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>Test double of the lobby network: records every call, starts nothing.</summary>
public sealed class FakeLobbyNetwork : Component, ILobbyNetwork
{
    public readonly List<string> Calls = new();
    public string NetworkAddress { get; set; } = "localhost";
    public int NetworkPort { get; set; } = 7770;
    public string OnlineScene { get; set; } = "";
    public int MaxConnections { get; set; } = 4;
    public BaseNetworkGameRule? GameRule { get; set; }
    public bool IsClientActive { get; set; }
    /// <summary>What the next client start answers.</summary>
    public bool ClientStartSucceeds = true;

    public bool StartClient()
    {
        Calls.Add($"StartClient {NetworkAddress}:{NetworkPort}");
        // A refused start also clears the active flag, so it always matches the last answer until
        // a stop or a test changes it.
        IsClientActive = ClientStartSucceeds;
        return ClientStartSucceeds;
    }

    public void StopClient() { Calls.Add("StopClient"); IsClientActive = false; }
    public void FindLanHosts() => Calls.Add("FindLanHosts");
    public void StopDiscovery() => Calls.Add("StopDiscovery");
    public void WriteBroadcastData() => Calls.Add("WriteBroadcastData");
    /// <summary>
    /// Settings are read at the time of the call, so later changes do not show; without a rule the
    /// text ends in "rule=".
    /// </summary>
    public void StartLanHost() => Calls.Add($"StartLanHost scene={OnlineScene} max={MaxConnections} rule={GameRule?.Name}");

    public event Action<string, string>? ReceivedBroadcast;
    /// <summary>
    /// The event is null without subscribers, which counts as 0; tests can use this to see whether
    /// a screen has unsubscribed.
    /// </summary>
    public int BroadcastListeners => ReceivedBroadcast?.GetInvocationList().Length ?? 0;
    /// <summary>
    /// Handlers run before this returns, and with no listeners nothing happens.
    /// </summary>
    public void Broadcast(string from, string data) => ReceivedBroadcast?.Invoke(from, data);

    public static FakeLobbyNetwork Add() => new SceneObject("Network").AddComponent<FakeLobbyNetwork>();
}
