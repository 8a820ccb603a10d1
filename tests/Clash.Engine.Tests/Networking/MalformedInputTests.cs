/*
 * Feeds damaged, misplaced and repeated packets to a server, and damaged ones to a client, and
 * checks the answer: a dropped packet, an ignored request or a closed connection. Real peers are
 * TestManager worlds held by Peers, while RawPeer sends bytes built by hand through a bare
 * transport. Worlds step and raw peers are polled only inside peers.Step, which peers.Until
 * repeats, so a test sends first and then steps until the effect shows in a log, a count or a
 * connection state.
 */
using System.Net;
using System.Net.Sockets;
using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

public class MalformedInputTests
{
    [Fact]
    public void Random_and_truncated_packets_leave_the_server_serving_its_good_client()
    {
        using var peers = new Peers();
        var (sw, server, slog) = peers.Add<TestManager>("server");
        var (aw, a, alog) = peers.Add<TestManager>("a");
        Assert.True(Peers.In(sw, server.StartServer));
        a.networkPort = server.ServerPort;
        Assert.True(Peers.In(aw, a.StartClient));
        // Both sides are waited for: the server counts the player, and the client's own world
        // holds its copy, which Single needs below.
        peers.Until(() => server.NumPlayers == 1 && Peers.In(aw, () => aw.FindAll<Actor>().Count == 1), "good client joined");
        var mine = Peers.In(aw, () => aw.FindAll<Actor>().Single());
        var onServer = Peers.In(sw, () => sw.FindAll<Actor>().Single());

        // Raw datagrams at the server's socket, from outside any connection.
        var rng = new Random(1234);
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var to = new IPEndPoint(IPAddress.Loopback, server.ServerPort);
            for (int i = 0; i < 300; i++)
            {
                // Lengths run from 0 to 1199, so an empty datagram can occur; that is why junk[0]
                // is only set after a length check.
                var junk = new byte[rng.Next(0, 1200)];
                rng.NextBytes(junk);
                if (junk.Length > 0 && i % 3 == 0) junk[0] = (byte)rng.Next(0, 20); // look like the library's own headers
                udp.Send(junk, junk.Length, to);
                // Steps at i = 0, 50 and so on up to 250, so the server reads junk in between and
                // not just after all 300 sends.
                if (i % 50 == 0) peers.Step();
            }
        }
        peers.Step(10);

        // A connected peer that sends nonsense at the message level is dropped after a few packets.
        using var raw = RawPeer.Client(peers, server.ServerPort);
        // Two connections are the good client and this peer. The kick warning below names
        // connection 2, so no other peer may connect before this one.
        peers.Until(() => raw.Connected && server.Connections.Count == 2, "raw peer connected");
        // Packet writes a 16-bit type and then the body, so after the one-byte case each entry has
        // a whole type and goes wrong in its body, its direction or its lack of a handler. The
        // last one announces 1,000,000 and carries nothing behind it.
        var bad = new List<byte[]>
        {
            new byte[] { 7 },                                              // shorter than a type
            RawPeer.Packet(4, w => w.WriteInt16(0)),                       // add-player cut short
            RawPeer.Packet(8, w => w.WriteByte(0xFE)),                     // undefined packed byte
            RawPeer.Packet(8, w => { w.WritePackedUInt32(Actor.CmdHitId); }), // command without a net id
            RawPeer.Packet(11, w => { w.WriteUInt16(1); w.WritePackedUInt32(20); w.WritePackedUInt32(3); w.WriteByte(1); }), // poses cut short
            RawPeer.Packet(5),                                             // a server-only message
            RawPeer.Packet(4321, w => w.WriteString("no handler")),
            RawPeer.Packet(4, w => { w.WriteInt16(0); w.WriteBool(true); w.WritePackedUInt32(1_000_000); }),
        };
        // Twelve random packets of 2 to 63 bytes, each long enough to hold a type, bring the list
        // to 20. The fixed seed repeats them from run to run.
        for (int i = 0; i < 12; i++)
        {
            var junk = new byte[rng.Next(2, 64)];
            rng.NextBytes(junk);
            bad.Add(junk);
        }
        foreach (var p in bad) raw.Send(p);
        peers.Until(() => !raw.Connected, "malformed peer disconnected");
        // The peer's port differs between runs, so only the text before and after it is compared.
        Assert.Contains(slog.Texts(LogLevel.Warning), t => t.StartsWith("Kicking connection 2 (127.0.0.1:", StringComparison.Ordinal)
            && t.EndsWith("): too many malformed or misused packets; connections from 127.0.0.1 are refused for 60 s", StringComparison.Ordinal));
        Assert.Contains(slog.Texts(LogLevel.Warning), t => t.StartsWith("Dropped malformed packet from connection", StringComparison.Ordinal));

        // The good client is still served both ways.
        Assert.True(server.IsServerActive);
        // The label travels from server to client as state; the hit travels to the server as a
        // command and comes back as hp, 100 - 7 = 93. Waiting for both proves each direction.
        Peers.In(sw, () => onServer.Label = "still here");
        Peers.In(aw, () => mine.CallHit(7));
        peers.Until(() => mine.Label == "still here" && mine.Hp == 93, "state and commands after the burst",
            describe: () => $"client active {a.IsClientActive}, server connections {server.Connections.Count}, client sees hp {mine.Hp} " +
                $"label '{mine.Label}', server hp {onServer.Hp}\nserver: {string.Join("\n", slog.Texts().TakeLast(8))}\nclient: {string.Join("\n", alog.Texts().TakeLast(8))}");
        Assert.True(a.IsClientActive);
        Assert.Single(server.Connections);
        Assert.DoesNotContain(alog.Texts(LogLevel.Warning), t => t.Contains("malformed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Joins by hand so that the test can send a pose no real client would, then checks that
    /// neither the transform nor the sync target took it.
    /// </summary>
    [Fact]
    public void Non_finite_poses_from_an_owner_are_dropped_and_not_relayed()
    {
        using var peers = new Peers();
        var (sw, server, slog) = peers.Add<TestManager>("server");
        Assert.True(Peers.In(sw, server.StartServer));
        // A raw client that joins like a real one, then reports a broken pose for its player.
        using var raw = RawPeer.Client(peers, server.ServerPort);
        peers.Until(() => raw.Connected, "raw connected");
        // Ready (3) goes before add-player (4), the order in which TestManager's client side sends
        // them. The false says that no join data follows.
        raw.Send(RawPeer.Packet(3));
        raw.Send(RawPeer.Packet(4, w => { w.WriteInt16(0); w.WriteBool(false); }));
        peers.Until(() => server.NumPlayers == 1, "raw player admitted");
        var onServer = Peers.In(sw, () => sw.FindAll<Actor>().Single());
        var before = onServer.Transform.Position;
        // The entry names the player's own net id and has a full-length body, so the NaN in x is
        // what gets it refused, as the awaited log text shows.
        raw.Send(RawPeer.Packet(11, w =>
        {
            w.WriteUInt16(1);        // tick
            w.WritePackedUInt32(20); // send rate
            w.WritePackedUInt32(1);
            w.WriteNetId(onServer.NetId);
            w.WriteByte(PoseCodec.FullPosition | PoseCodec.YawOnly);
            w.WriteFloat(float.NaN); w.WriteFloat(0); w.WriteFloat(0);
            w.WriteUInt16(0);
        }), reliable: false);
        peers.Until(() => slog.ContainsPart("is not finite"), "pose rejected");
        // Three more frames give a wrongly kept pose time to move the transform before it is
        // compared.
        peers.Step(3);
        Assert.Equal(before, onServer.Transform.Position);
        // The target is checked too, because a NaN could be stored there without having reached
        // the transform yet.
        Assert.True(MathUtil.IsFinite(onServer.GetComponent<TransformSync>()!.TargetPosition));
    }
}

public class RequestGuardTests
{
    /// <summary>
    /// Repeats both requests and then counts players, join names and spawn packets; each count must
    /// stay at one.
    /// </summary>
    [Fact]
    public void Repeated_ready_and_add_player_requests_do_not_duplicate_anything()
    {
        using var peers = new Peers();
        var (sw, server, slog) = peers.Add<TestManager>("server");
        Assert.True(Peers.In(sw, server.StartServer));
        using var raw = RawPeer.Client(peers, server.ServerPort);
        peers.Until(() => raw.Connected, "raw connected");
        raw.Send(RawPeer.Packet(3));
        raw.Send(RawPeer.Packet(4, w => { w.WriteInt16(0); w.WriteBool(false); }));
        raw.Send(RawPeer.Packet(3));
        raw.Send(RawPeer.Packet(4, w => { w.WriteInt16(0); w.WriteBool(false); }));
        // Sent last, and its warning is the one waited for, so the asserts below rely on the
        // earlier packets having been handled by then.
        raw.Send(RawPeer.Packet(4, w => { w.WriteInt16(99); w.WriteBool(false); }));
        peers.Until(() => slog.ContainsPart("controller id 99 is out of range"), "out-of-range controller refused");
        Assert.Equal(1, server.NumPlayers);
        // TestManager adds a name for each request it is handed, so a single name shows that the
        // repeats were stopped before OnServerAddPlayerRequest.
        Assert.Single(server.JoinNames);
        Assert.Contains("connection 1 reported ready twice: ignored", slog.Texts(LogLevel.Warning));
        Assert.Contains("Add-player request from connection 1 for controller 0, which already has a player: ignored", slog.Texts(LogLevel.Warning));
        // Counts received packets of type 5, the player's spawn. The length check keeps ToInt16
        // from throwing on a packet shorter than a type.
        int Spawns() => raw.Received.Count(p => p.Length >= 2 && BitConverter.ToInt16(p, 0) == 5);
        peers.Until(() => Spawns() >= 1, "player spawn at the raw peer");
        // The wait above ends at the first spawn, so ten more frames leave time for a second one
        // to arrive and be counted.
        peers.Step(10);
        Assert.Equal(1, Spawns());
    }
}

public class MalformedFromServerTests
{
    /// <summary>
    /// Here the roles are turned round: a raw peer acts as the server, and the real client must be
    /// the one to end the connection.
    /// </summary>
    [Fact]
    public void A_client_leaves_a_server_that_keeps_sending_malformed_packets()
    {
        using var peers = new Peers();
        using var fakeServer = RawPeer.Server(peers);
        var (cw, c, clog) = peers.Add<TestManager>("c");
        c.networkPort = fakeServer.Transport.LocalPort;
        Assert.True(Peers.In(cw, c.StartClient));
        peers.Until(() => fakeServer.Connected, "client reached the fake server");
        fakeServer.Send(RawPeer.Packet(1, w => w.WriteString("")));
        var rng = new Random(5);
        fakeServer.Send(RawPeer.Packet(5, w => { w.WriteNetId(1); w.WriteBool(false); w.WriteString("nope"); }));   // cut short
        fakeServer.Send(RawPeer.Packet(7, w => { w.WritePackedUInt32(2); w.WriteNetId(1); }));                    // state cut short
        // Adds twelve random packets to the two cut-short ones, to take the client past the number
        // of malformed packets it puts up with.
        for (int i = 0; i < 12; i++)
        {
            var junk = new byte[rng.Next(2, 40)];
            rng.NextBytes(junk);
            fakeServer.Send(junk);
        }
        peers.Until(() => !c.IsClientActive, "client gave up on the server");
        Assert.Contains("Disconnecting from the server: too many malformed packets", clog.Texts(LogLevel.Warning));
        Assert.Contains(clog.Texts(LogLevel.Warning), t => t.StartsWith("Dropped malformed packet from the server", StringComparison.Ordinal));
    }
}
