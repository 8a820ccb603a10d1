/*
 * Exercises a host, which is a server and its own client in one world, together with remote
 * clients. The first test walks through one session in order, from joining over field deltas,
 * commands and calls to leaving, and each stage uses the actors captured earlier. The others cover
 * the connection limit, a scene that fails to load, stopping either side of the host, and the send
 * rate. What happens on the host itself is often asserted without stepping, while effects on a
 * remote client are waited for.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

public class HostClientTests
{
    /// <summary>
    /// A negative id picks the world's local player, any other the actor owned by that connection.
    /// Actors without an owner are passed over, and Single throws if there is not exactly one
    /// match.
    /// </summary>
    private static Actor PlayerOf(World w, int connectionId = -1) => Peers.In(w, () =>
        w.FindAll<Actor>().Single(a => connectionId < 0 ? a.IsLocalPlayer : a.Owner?.ConnectionId == connectionId));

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
        var hostPlayer = PlayerOf(hw);
        // One actor serves both sides of the host, so it records "server" and then "local",
        // without the "client" event that a remote copy records.
        Assert.Equal(new[] { "server", "local" }, hostPlayer.Events);
        Assert.True(hostPlayer.IsHost);

        client.networkPort = host.ServerPort;
        Assert.True(Peers.In(cw, client.StartClient));
        // The two conditions cover both ends: the server has admitted the player, and the client
        // has built its own actor and the copy of the host's.
        peers.Until(() => host.NumPlayers == 2 && Peers.In(cw, () => cw.FindAll<Actor>().Count == 2), "client joined and got both actors");
        Assert.Equal(new[] { "Hosty", "Clie" }, host.JoinNames);

        // Initial state: the label set before spawning arrived with the spawn.
        var mine = PlayerOf(cw);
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
        // No frame is stepped in between, so 42 - 2 = 40 proves that the command ran inside the
        // call.
        Assert.Equal(40, hostPlayer.Hp);
        Peers.In(cw, () => mine.CallHit(5));
        // The client's copy may have no Owner; connection 1 is then assumed, since 0 is the host's
        // own.
        var serverCopyOfMine = PlayerOf(hw, mine.Owner?.ConnectionId ?? 1);
        // The server's copy drops first, 100 - 5 = 95; the client's copy follows only when the
        // delta comes back.
        peers.Until(() => serverCopyOfMine.Hp == 95 && mine.Hp == 95, "client command applied and replicated back");

        // Call to all reaches the host's own client and the remote client; call to owner only the owner.
        Peers.In(hw, () => serverCopyOfMine.CallFlash("boom"));
        // The host shows the flash on its copy of the client's player before any frame is stepped;
        // the remote client has to be waited for.
        Assert.Equal(new[] { "boom" }, serverCopyOfMine.Flashes);
        peers.Until(() => mine.Flashes.Count == 1, "rpc at the client");
        Peers.In(hw, () => serverCopyOfMine.CallPing(serverCopyOfMine.Owner, new Vector3(1, 2, 3)));
        Peers.In(hw, () => hostPlayer.CallPing(hostPlayer.Owner, new Vector3(4, 5, 6)));
        Assert.Equal(new[] { new Vector3(4, 5, 6) }, hostPlayer.Pings);
        peers.Until(() => mine.Pings.Count == 1, "target at the owner");
        // Extra frames, so that a duplicate or misdirected ping would have arrived before the
        // lists are compared.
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

public class HostLimitsTests
{
    [Fact]
    public void The_host_own_client_counts_toward_the_connection_limit()
    {
        using var peers = new Peers();
        var (hw, host, _) = peers.Add<TestManager>("host");
        var (aw, a, _) = peers.Add<TestManager>("a");
        var (bw, b, blog) = peers.Add<TestManager>("b");
        // The host's own client takes one of the two places and the first remote client the other,
        // which leaves none for the second.
        host.maxConnections = 2;
        Assert.True(Peers.In(hw, host.StartHost));
        a.networkPort = b.networkPort = host.ServerPort;
        Assert.True(Peers.In(aw, a.StartClient));
        // Client a must be in before b starts, or b could take the last place.
        peers.Until(() => host.NumPlayers == 2, "first remote client admitted");
        Assert.True(Peers.In(bw, b.StartClient));
        // Being turned away shows at b as its client going inactive; the start itself still
        // returned true.
        peers.Until(() => !b.IsClientActive, "second remote client turned away", 8f);
        Assert.Equal(2, host.NumPlayers);
        Assert.Equal(2, host.Connections.Count);
    }

    [Fact]
    public void A_scene_that_fails_to_load_does_not_strand_the_host()
    {
        using var peers = new Peers();
        var (hw, host, hlog) = peers.Add<TestManager>("host", (w, name) =>
        {
            // Returning false reports a failed load; "arena" is the only name this loader accepts.
            if (name != "arena") return false;
            new SceneObject("trap", w).AddComponent<NetworkedObject>().SceneId = 3;
            return true;
        });
        host.onlineScene = "missing";
        Assert.True(Peers.In(hw, host.StartHost));
        // StartHost succeeds with the scene change still pending; the failed load must clear the
        // way for the player during the frames that follow.
        Assert.True(host.ClientSceneChangePending);
        peers.Until(() => host.NumPlayers == 1, "host player admitted after the failed load");
        Assert.Contains("Server could not load scene 'missing'; going on in the current scene", hlog.Texts(LogLevel.Error));

        // A scene that loads: its placed identity is spawned, and counts as client-side on the host.
        Peers.In(hw, () => host.ChangeServerScene("arena"));
        // The trap may be looked up only after this callback is recorded, because the change is
        // not finished when ChangeServerScene returns.
        peers.Until(() => host.Calls.Contains("server scene arena"), "scene changed");
        var trap = Peers.In(hw, () => hw.FindAll<NetworkedObject>().Single(i => i.SceneId == 3));
        // A placed object on a host counts as server and client side at once. The server holds
        // authority over it, yet it is nobody's player.
        Assert.True(trap.IsServer && trap.IsClient && trap.IsHost);
        Assert.False(trap.IsLocalPlayer);
        Assert.True(trap.HasAuthority);
        // The host's player did not survive the scene change; the client side asked for a new one.
        peers.Until(() => host.NumPlayers == 1, "player re-added after the scene change");
    }

    [Fact]
    public void Stopping_the_host_client_alone_drops_its_connection_and_stopping_the_server_stops_the_client()
    {
        using var peers = new Peers();
        var (hw, host, _) = peers.Add<TestManager>("host");
        Assert.True(Peers.In(hw, host.StartHost));
        peers.Until(() => host.NumPlayers == 1, "host player");
        var me = Peers.In(hw, () => hw.FindAll<Actor>().Single());
        Peers.In(hw, host.StopClient);
        Assert.True(host.IsServerActive);
        Assert.False(host.IsClientActive);
        Assert.Empty(host.Connections);
        Assert.Equal(0, host.NumPlayers);
        Assert.Contains("server disconnect 0", host.Calls);
        // The connection and the player count are already gone when StopClient returns, but the
        // actor is checked only after a frame.
        peers.Step();
        Assert.True(me.IsDestroyed);

        // The server is still active after StopClient, so it is stopped before the same manager
        // starts as a host again.
        Peers.In(hw, host.StopServer);
        Assert.True(Peers.In(hw, host.StartHost));
        peers.Until(() => host.NumPlayers == 1, "host player again");
        Peers.In(hw, host.StopServer);
        Assert.False(host.IsClientActive);
        Assert.Null(host.ServerLink);
    }

    [Fact]
    public void Deltas_go_out_at_the_send_rate_however_often_a_field_changes()
    {
        using var peers = new Peers();
        var (hw, host, _) = peers.Add<TestManager>("host");
        var (cw, client, _) = peers.Add<TestManager>("client");
        // Five sends a second over the two seconds of changes below make about ten deltas.
        host.sendRate = 5f;
        Assert.True(Peers.In(hw, host.StartHost));
        client.networkPort = host.ServerPort;
        Assert.True(Peers.In(cw, client.StartClient));
        peers.Until(() => Peers.In(cw, () => cw.FindAll<Actor>().Count) == 2, "joined");
        var hostPlayer = Peers.In(hw, () => hw.FindAll<Actor>().Single(a => a.IsLocalPlayer));
        var copy = Peers.In(cw, () => cw.FindAll<Actor>().Single(a => a.NetId == hostPlayer.NetId));
        // These frames let traffic from joining settle before the count of delta reads is taken as
        // the baseline.
        peers.Step(20);
        var before = copy.DeltaReads;
        for (int i = 0; i < 120; i++) // two seconds, a change every frame
        {
            // Each frame writes a new value, ending at 1000 + 119 = 1119, which the wait below
            // looks for.
            Peers.In(hw, () => hostPlayer.Hp = 1000 + i);
            peers.Step();
        }
        peers.Until(() => copy.Hp == 1119, "last value arrived");
        // 120 changes must arrive as about ten reads. The range leaves room for where the first
        // send falls and for a last one after the loop.
        Assert.InRange(copy.DeltaReads - before, 9, 12);
    }
}
