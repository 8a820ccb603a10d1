/*
 * Checks that remote calls made or received on the wrong side are logged with an exact text and do
 * not run. Server and client live in separate worlds held by Peers, and code that touches one goes
 * through Peers.In so that it runs in that world. The first two tests use the ordinary Call
 * methods, where the sender refuses. The last one uses RawPeer to send hand-built packets, so that
 * the receiver has to refuse. Delivery takes steps, so tests step or wait with Until before they
 * look at logs.
 */
using System.Numerics;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Networking;

public class WrongSideTests
{
    private static (Peers peers, World sw, TestManager server, LogCapture slog, World aw, TestManager a, LogCapture alog) Start()
    {
        var peers = new Peers();
        var (sw, server, slog) = peers.Add<TestManager>("server");
        var (aw, a, alog) = peers.Add<TestManager>("a");
        Assert.True(Peers.In(sw, server.StartServer));
        // The client takes the port from the running server, so the server has to be started
        // first.
        a.networkPort = server.ServerPort;
        Assert.True(Peers.In(aw, a.StartClient));
        // StartClient returns before the player exists; callers rely on a local Actor being
        // present once Start returns.
        peers.Until(() => Peers.In(aw, () => aw.FindAll<Actor>().Any(x => x.IsLocalPlayer)), "client player");
        return (peers, sw, server, slog, aw, a, alog);
    }

    [Fact]
    public void Senders_on_the_wrong_side_log_the_exact_text_and_send_nothing()
    {
        var (peers, sw, server, slog, aw, a, alog) = Start();
        using var _ = peers;
        var mine = Peers.In(aw, () => aw.FindAll<Actor>().Single(x => x.IsLocalPlayer));
        var onServer = Peers.In(sw, () => sw.FindAll<Actor>().Single());

        Peers.In(sw, () => onServer.CallHit(10));
        Peers.In(aw, () => mine.CallFlash("x"));
        Peers.In(aw, () => mine.CallPing(a.ServerLink, Vector3.One));
        // These steps give a message sent by mistake time to arrive; without them the checks below
        // would pass simply by being early.
        peers.Step(10);
        Assert.Equal(100, onServer.Hp);
        Assert.Empty(mine.Flashes);
        Assert.Empty(mine.Pings);
        Assert.Contains("Command function CmdHit called on server.", slog.Texts(LogLevel.Error));
        Assert.Contains("RPC Function RpcFlash called on client.", alog.Texts(LogLevel.Error));
        Assert.Contains("TargetRPC Function TargetPing called on client.", alog.Texts(LogLevel.Error));

        // The refused call returns false and leaves Hp at 100; the same method on the server
        // returns true and adds 5.
        Assert.False(Peers.In(aw, () => mine.ServerHeal(5)));
        Assert.Equal(100, mine.Hp);
        Assert.Contains("[Server] function 'System.Void Actor::ServerHeal(System.Int32)' called on client", alog.Texts(LogLevel.Warning));
        Assert.True(Peers.In(sw, () => onServer.ServerHeal(5)));
        Assert.Equal(105, onServer.Hp);
    }

    [Fact]
    public void A_call_to_the_owner_aimed_at_the_connection_to_the_server_is_refused_on_a_host()
    {
        using var peers = new Peers();
        var (hw, host, hlog) = peers.Add<TestManager>("host");
        Assert.True(Peers.In(hw, host.StartHost));
        peers.Until(() => host.NumPlayers == 1, "host player");
        var me = Peers.In(hw, () => hw.FindAll<Actor>().Single());
        // A host is a server too, so the call is not refused as one from a client; it is the kind
        // of connection passed in that gets it refused.
        Peers.In(hw, () => me.CallPing(host.ServerLink, Vector3.One));
        Assert.Empty(me.Pings);
        Assert.Contains("TargetRPC Function TargetPing called on connection to server", hlog.Texts(LogLevel.Error));
        // A server-owned object (no owner) has nobody to call: nothing happens, no error.
        Peers.In(hw, () => me.CallPing(null, Vector3.One));
        Assert.Empty(me.Pings);
    }

    [Fact]
    public void Calls_received_on_the_wrong_side_log_the_exact_text_and_run_nothing()
    {
        var (peers, sw, server, slog, aw, a, alog) = Start();
        using var _ = peers;
        var onServer = Peers.In(sw, () => sw.FindAll<Actor>().Single());
        using var raw = RawPeer.Client(peers, server.ServerPort);
        peers.Until(() => raw.Connected, "raw peer connected");
        // The first number is the message kind: 9 for RpcFlash and 10 for TargetPing here, 8 for
        // CmdHit further down. Each body holds the function id, the object's net id and then the
        // arguments, in that order.
        raw.Send(RawPeer.Packet(9, w => { w.WritePackedUInt32(Actor.RpcFlashId); w.WriteNetId(onServer.NetId); w.WriteString("x"); }));
        raw.Send(RawPeer.Packet(10, w => { w.WritePackedUInt32(Actor.TargetPingId); w.WriteNetId(onServer.NetId); w.WriteVector3(Vector3.One); }));
        // Waits for the error of the second packet, so the error of the first, sent before it, is
        // expected to be logged already.
        peers.Until(() => slog.Texts(LogLevel.Error).Contains("TargetRPC TargetPing called on server."), "target refused");
        Assert.Contains("RPC RpcFlash called on server.", slog.Texts(LogLevel.Error));
        Assert.Empty(onServer.Flashes);
        Assert.Empty(onServer.Pings);

        // A server that sends a command to its client.
        using var fakeServer = RawPeer.Server(peers);
        var (cw, c, clog) = peers.Add<TestManager>("c");
        // Points an ordinary client at the raw peer, which takes the server's place and can send
        // what it likes.
        c.networkPort = fakeServer.Transport.LocalPort;
        Assert.True(Peers.In(cw, c.StartClient));
        peers.Until(() => fakeServer.Connected, "client reached the fake server");
        fakeServer.Send(RawPeer.Packet(1, w => w.WriteString("")));
        fakeServer.Send(RawPeer.Packet(8, w => { w.WritePackedUInt32(Actor.CmdHitId); w.WriteNetId(1); w.WritePackedInt32(5); }));
        peers.Until(() => clog.Texts(LogLevel.Error).Contains("Command CmdHit called on client."), "command refused on client");
    }
}
