using System.Numerics;
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

public class HostClientTests
{
    private static Actor PlayerOf(NetworkManager m, World w, int connectionId = -1) => Peers.In(w, () =>
        w.FindAll<Actor>().Single(a => connectionId < 0 ? a.IsLocalPlayer : a.ConnectionToClient?.ConnectionId == connectionId));

    [Fact]
    public void Host_and_client_join_spawn_replicate_and_call()
    {
        using var peers = new Peers();
        var (hw, host, hlog) = peers.Add<TestManager>("host");
        var (cw, client, clog) = peers.Add<TestManager>("client");
        host.PlayerName = "Hosty";
        client.PlayerName = "Clie";
        Assert.True(Peers.In(hw, host.StartHost));
        Assert.True(host.IsHost);
        peers.Until(() => host.NumPlayers == 1, "host player admitted");
        var hostPlayer = PlayerOf(host, hw);
        Assert.Equal(new[] { "server", "local" }, hostPlayer.Events);
        Assert.True(hostPlayer.IsHost);

        client.networkPort = host.ServerPort;
        Assert.True(Peers.In(cw, client.StartClient));
        peers.Until(() => host.NumPlayers == 2 && Peers.In(cw, () => cw.FindAll<Actor>().Count == 2), "client joined and got both actors");
        Assert.Equal(new[] { "Hosty", "Clie" }, host.JoinNames);

        // Initial state: the label set before spawning arrived with the spawn.
        var mine = PlayerOf(client, cw);
        Assert.Equal("Clie", mine.Label);
        Assert.Equal(new[] { "client", "local" }, mine.Events);
        var hostCopy = Peers.In(cw, () => cw.FindAll<Actor>().Single(a => !a.IsLocalPlayer));
        Assert.Equal("Hosty", hostCopy.Label);
        Assert.Equal(new[] { "client" }, hostCopy.Events);

        // Delta: only the dirty object, only its dirty field.
        Peers.In(hw, () => hostPlayer.Hp = 42);
        peers.Until(() => hostCopy.Hp == 42, "hp delta");
        Assert.Equal(1, hostCopy.DeltaReads);
        Assert.Equal(0, mine.DeltaReads);

        // The host's command runs at once; the client's goes to the server.
        Peers.In(hw, () => hostPlayer.CallHit(2));
        Assert.Equal(40, hostPlayer.Hp);
        Peers.In(cw, () => mine.CallHit(5));
        var serverCopyOfMine = PlayerOf(host, hw, mine.ConnectionToClient?.ConnectionId ?? 1);
        peers.Until(() => serverCopyOfMine.Hp == 95 && mine.Hp == 95, "client command applied and replicated back");

        // Call to all reaches the host's own client and the remote client; call to owner only the owner.
        Peers.In(hw, () => serverCopyOfMine.CallFlash("boom"));
        Assert.Equal(new[] { "boom" }, serverCopyOfMine.Flashes);
        peers.Until(() => mine.Flashes.Count == 1, "rpc at the client");
        Peers.In(hw, () => serverCopyOfMine.CallPing(serverCopyOfMine.ConnectionToClient, new Vector3(1, 2, 3)));
        Peers.In(hw, () => hostPlayer.CallPing(hostPlayer.ConnectionToClient, new Vector3(4, 5, 6)));
        Assert.Equal(new[] { new Vector3(4, 5, 6) }, hostPlayer.Pings);
        peers.Until(() => mine.Pings.Count == 1, "target at the owner");
        peers.Step(5);
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, mine.Pings);
        Assert.Empty(hostCopy.Pings);
        Assert.Empty(serverCopyOfMine.Pings);

        // Leaving: the server destroys the client's player, the host's client runs its destroy callback.
        Peers.In(cw, client.StopClient);
        peers.Until(() => host.NumPlayers == 1, "client player removed");
        peers.Step(2);
        Assert.True(serverCopyOfMine.IsDestroyed);
        Assert.Contains("destroy", serverCopyOfMine.Events);
        Assert.True(mine.IsDestroyed);

        // On a host the destroy callback runs inside the server's destroy, before it returns.
        Peers.In(hw, () => host.DestroyNetworked(hostPlayer.SceneObject));
        Assert.Contains("destroy", hostPlayer.Events);
        Assert.Equal(0, host.NumPlayers);
        Assert.Empty(hlog.Texts(LogLevel.Error));
        Assert.Empty(clog.Texts(LogLevel.Error));
    }
}
