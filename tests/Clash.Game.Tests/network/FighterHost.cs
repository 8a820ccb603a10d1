using System.Numerics;
using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>A host of test fighters whose manager admits nobody by itself: a test adds the players it needs, for
/// real net ids and local players.</summary>
public static class FighterHost
{
    private sealed class QuietManager : BaseNetworkGameManager
    {
        public override void OnClientConnected(NetLink conn) { }
    }

    public static Peer Start()
    {
        var host = new Peer("host");
        var manager = host.Network<QuietManager>();
        manager.RegisterSpawnable("fighter", TestFighter.Build);
        host.StartHost();
        return host;
    }

    public static TestFighter SpawnFighter(this Peer host) => host.Spawn<TestFighter>("fighter", Vector3.Zero);

    /// <summary>A fighter made the player of the host's own connection under <paramref name="controllerId"/>.</summary>
    public static TestFighter AddLocalPlayer(this Peer host, short controllerId)
    {
        using var _ = host.Enter();
        var o = host.Net.InstantiateSpawnable("fighter")!;
        Assert.True(host.Net.AddPlayerObject(host.Net.Connections[0], o, controllerId));
        return o.GetComponent<TestFighter>()!;
    }
}
