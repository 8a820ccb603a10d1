using Clash.Engine.Hosting;
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

public class IdleServerTests
{
    /// <summary>A server with nobody connected tells its host it is idle; it wakes for a client, and rests again
    /// once the client has gone. A host, with its own client, is never idle.</summary>
    [Fact]
    public void A_server_is_idle_only_while_nobody_is_connected()
    {
        using var peers = new Peers();
        var (sw, server, _) = peers.Add<TestManager>("server");
        var (cw, client, _) = peers.Add<TestManager>("client");
        var (hw, host, _) = peers.Add<TestManager>("host");
        Assert.False(server.Idle); // not serving yet
        Assert.True(Peers.In(sw, server.StartServer));
        Assert.Same(server, sw.GetService<IIdleSignal>());
        peers.Step(2);
        Assert.True(server.Idle);

        client.networkPort = server.ServerPort;
        Assert.True(Peers.In(cw, client.StartClient));
        peers.Until(() => !server.Idle, "the server woke for the client");

        Peers.In(cw, client.StopClient);
        peers.Until(() => server.Idle, "the server rested again after the client left");

        Assert.True(Peers.In(hw, host.StartHost));
        peers.Step(2);
        Assert.False(host.Idle);
        Peers.In(sw, server.StopServer);
        Assert.False(server.Idle);
    }
}
