/*
 * Plays raw clients against a real server and checks that misuse costs strikes, kicks and refusals
 * while the server keeps running and its log stays short. The Server fixture starts a manager
 * inside a Peers group, and raw peers connect to its port and send hand-built packets. Time moves
 * when a test calls Step or Until on that group, so a test first sends, then steps until the
 * effect shows. Results are read from the captured log lines, the strike count and the connection
 * state.
 */
using System.Net;
using System.Net.Sockets;
using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Engine.Tests.Networking;

/// <summary>Clients that misuse well-formed messages, never join, flood the log or come straight back after a kick.</summary>
public class AbuseTests
{
    /// <summary>
    /// Owns the Peers group that holds the server's world, so disposing the group is all its
    /// Dispose does. Tests declare their raw clients after it, and the using order closes those
    /// first.
    /// </summary>
    private sealed class Server : IDisposable
    {
        public readonly Peers Peers = new();
        public readonly World World;
        public readonly TestManager Manager;
        public readonly LogCapture Log;

        public Server(Action<TestManager>? setup = null)
        {
            (World, Manager, Log) = Peers.Add<TestManager>("server");
            // Runs before StartServer, so limits changed by a test hold from the first connection
            // on.
            setup?.Invoke(Manager);
            Assert.True(Peers.In(World, Manager.StartServer));
        }

        /// <summary>A raw client that has joined like a real one: ready, then a player.</summary>
        public RawPeer Joined()
        {
            var raw = Connect();
            raw.Send(RawPeer.Packet(3));
            raw.Send(RawPeer.Packet(4, w => { w.WriteInt16(0); w.WriteBool(false); }));
            // The wait is for one player more than now, so this also works when others have joined
            // before.
            var players = Manager.NumPlayers;
            Peers.Until(() => Manager.NumPlayers == players + 1, "raw player admitted");
            return raw;
        }

        public RawPeer Connect()
        {
            // Counted before the client exists; counted later, the new connection could already be
            // included and the wait below would never end.
            var before = Manager.Connections.Count;
            var raw = RawPeer.Client(Peers, Manager.ServerPort);
            // The client may hear the accept before the server's next poll reports the connection.
            Peers.Until(() => raw.Connected && Manager.Connections.Count > before, "raw peer connected");
            return raw;
        }

        /// <summary>
        /// Needs a connection that has joined: Single throws when the id is unknown, and Players[0]
        /// when it has no player yet.
        /// </summary>
        public uint PlayerOf(int connection) => Peers.In(World, () => Manager.Connections.Single(c => c.ConnectionId == connection).Players[0].Identity.NetId);
        /// <summary>
        /// Asks the capture again at each use, so a condition polled by Until sees lines written
        /// since the last look.
        /// </summary>
        public IEnumerable<string> Lines => Log.Texts();
        public void Dispose() => Peers.Dispose();
    }

    /// <summary>Well-formed packets a client has no business sending once it has joined (its player is net id
    /// <c>own</c>; <c>other</c> is a server object it does not own).</summary>
    public static TheoryData<string, Func<uint, uint, byte[]>, string> Misuse => new()
    {
        { "ready again", (_, _) => RawPeer.Packet(3), "connection 1 reported ready twice: ignored" },
        { "a second player", (_, _) => RawPeer.Packet(4, w => { w.WriteInt16(0); w.WriteBool(false); }),
            "Add-player request from connection 1 for controller 0, which already has a player: ignored" },
        { "a command on nothing", (_, _) => RawPeer.Packet(8, w => { w.WritePackedUInt32(Actor.CmdHitId); w.WriteNetId(999); w.WritePackedInt32(1); }),
            "Command CmdHit for unknown object 999 dropped" },
        { "a command on another's object", (_, other) => RawPeer.Packet(8, w => { w.WritePackedUInt32(Actor.CmdHitId); w.WriteNetId(other); w.WritePackedInt32(1); }),
            "does not own it" },
        { "a call to all clients, sent to the server", (_, _) => RawPeer.Packet(9, w => w.WritePackedUInt32(Actor.RpcFlashId)), "RPC RpcFlash called on server." },
        { "a call to the owner, sent to the server", (_, _) => RawPeer.Packet(10, w => w.WritePackedUInt32(Actor.TargetPingId)), "TargetRPC TargetPing called on server." },
        { "a pose for another's object", (_, other) => Pose(other, PoseCodec.YawOnly, w => { w.WriteInt16(0); w.WriteInt16(0); w.WriteInt16(0); w.WriteUInt16(0); }),
            "which connection 1 does not own" },
        // The delta yaw that once overflowed Math.Abs and escaped as a stack trace.
        { "a delta pose turning by int.MinValue", (own, _) => Pose(own, PoseCodec.Delta | PoseCodec.YawOnly | PoseCodec.NoVertical,
            w => { w.WritePackedUInt32(0); w.WritePackedUInt32(0); w.WritePackedUInt32(0xFFFFFFFF); }), "turns too far" },
    };

    /// <summary>
    /// Builds a pose message: a fixed head, the object's net id, the flags, then the body. The
    /// flags decide which fields follow, so the body must write just those: the YawOnly case writes
    /// four 16-bit values, the delta case three packed ones.
    /// </summary>
    private static byte[] Pose(uint netId, int flags, Action<NetWriter> body) => RawPeer.Packet(11, w =>
    {
        w.WriteUInt16(1);
        w.WritePackedUInt32(20);
        w.WritePackedUInt32(1);
        w.WriteNetId(netId);
        w.WriteByte((byte)flags);
        body(w);
    });

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Each_misuse_is_a_strike_and_ten_of_them_are_a_kick_and_a_cool_down(string _, Func<uint, uint, byte[]> packet, string line)
    {
        using var server = new Server();
        // Spawned by the server with no client named as owner, so the cases that aim at it test
        // the ownership check.
        var other = Peers.In(server.World, () =>
        {
            var o = server.Manager.InstantiateSpawnable("actor")!;
            server.Manager.Spawn(o);
            return o.GetComponent<NetworkedObject>()!.NetId;
        });
        using var raw = server.Joined();
        // The first client gets connection id 1, which the expected log lines also name.
        var own = server.PlayerOf(1);
        // Sent reliably because all ten must arrive: with one lost, the strikes would stop at nine
        // and the wait for the kick would fail.
        for (int i = 0; i < 10; i++) raw.Send(packet(own, other), reliable: true);
        server.Peers.Until(() => !raw.Connected, "the misusing client was kicked");
        Assert.Contains(server.Lines, t => t.Contains(line, StringComparison.Ordinal));
        // The client's port differs from run to run, so only the text before and after it is
        // compared.
        Assert.Contains(server.Lines, t => t.StartsWith("Kicking connection 1 (127.0.0.1:", StringComparison.Ordinal)
            && t.EndsWith("): too many malformed or misused packets; connections from 127.0.0.1 are refused for 60 s", StringComparison.Ordinal));
        // Exactly ten: joining cost no strike, and each bad packet cost one.
        Assert.Equal(10, server.Manager.StrikeCount);
        // Misuse must end in a plain log line, not in an exception caught and printed with its
        // stack.
        Assert.DoesNotContain(server.Lines, t => t.Contains("   at ", StringComparison.Ordinal) || t.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kicked_address_is_refused_for_the_cool_down_with_one_line_then_let_in()
    {
        // Replaces the 60 s that the kick line in the test above reports.
        using var server = new Server(m => m.kickCooldownSeconds = 30f);
        using (var raw = server.Joined())
        {
            for (int i = 0; i < 10; i++) raw.Send(RawPeer.Packet(3));
            server.Peers.Until(() => !raw.Connected && server.Manager.Connections.Count == 0, "kicked");
        }
        // Made directly and not with Connect, which would wait for a connection that must not
        // come. Two clients from one address show that the refusal is logged per address, not per
        // attempt.
        using var again = RawPeer.Client(server.Peers, server.Manager.ServerPort);
        using var andAgain = RawPeer.Client(server.Peers, server.Manager.ServerPort);
        server.Peers.Until(() => server.Lines.Any(t => t.StartsWith("Refusing connections from 127.0.0.1 for", StringComparison.Ordinal)), "refused");
        server.Peers.Step(120);
        Assert.False(again.Connected || andAgain.Connected);
        Assert.Single(server.Lines, t => t.StartsWith("Refusing connections from 127.0.0.1", StringComparison.Ordinal));

        server.Peers.Step(30, 1f); // the cool-down passes on the server's clock
        // Connect is itself the check, as it fails unless the server lets the client in; the
        // single connection after it shows that neither refused client got in as well.
        using var later = server.Connect();
        Assert.Single(server.Manager.Connections);
    }

    [Fact]
    public void A_connection_that_never_joins_is_dropped_after_the_time_out_and_one_that_joined_stays()
    {
        using var server = new Server();
        // Joins first and so is connection 1, which makes the idle one connection 2 in the lines
        // below.
        using var joined = server.Joined();
        using var idle = server.Connect();
        // Stops short of the 10 s limit, so a drop that comes too early is caught.
        server.Peers.Step(9 * 60);
        Assert.True(idle.Connected);
        server.Peers.Until(() => !idle.Connected, "the idle connection was dropped");
        Assert.Contains(server.Lines, t => t.StartsWith("Dropping connection 2 (127.0.0.1:", StringComparison.Ordinal)
            && t.EndsWith("): it did not join within 10 s", StringComparison.Ordinal));
        // Connects and disconnects are logged with the address and the reason.
        Assert.Contains(server.Lines, t => t.StartsWith("Connection 2 from 127.0.0.1:", StringComparison.Ordinal) && t.EndsWith(" connected", StringComparison.Ordinal));
        server.Peers.Until(() => server.Lines.Any(t => t.StartsWith("Connection 2 (127.0.0.1:", StringComparison.Ordinal)
            && t.EndsWith(") disconnected: DisconnectPeerCalled", StringComparison.Ordinal)), "the drop was logged");
        // Goes on well past the drop: the joined client connected earlier than the idle one, so a
        // limit applied to it by mistake would have shown by now.
        server.Peers.Step(120);
        Assert.True(joined.Connected);
        Assert.Equal(1, server.Manager.NumPlayers);
    }

    [Fact]
    public void A_flood_from_one_client_writes_a_few_lines_and_one_summary()
    {
        // Without this the tenth packet would end the connection and the flood with it.
        using var server = new Server(m => m.maxMalformedPackets = int.MaxValue);
        using var raw = server.Joined();
        for (int i = 0; i < 500; i++) raw.Send(RawPeer.Packet(3));
        // Strikes are counted even for packets whose log line is held back.
        server.Peers.Until(() => server.Manager.StrikeCount == 500, "every packet counted");
        // The address's five lines in its window: its connect line and four of the five hundred.
        Assert.Equal(4, server.Lines.Count(t => t == "connection 1 reported ready twice: ignored"));
        // Carries the clock past the 10 s window, after which the summary is written: 500 lines
        // less the 4 shown leaves 496.
        server.Peers.Step(11 * 60);
        Assert.Contains("496 more log lines from 127.0.0.1 held back in the last 10 s", server.Lines);
        Assert.True(raw.Connected);
    }

    [Fact]
    public void Junk_datagrams_from_outside_any_connection_write_a_handful_of_library_lines_at_most()
    {
        using var server = new Server();
        // Locked at each use, since a sink may be called from another thread than the test's.
        var lines = new List<LogLine>();
        void Sink(LogLine l) { lock (lines) lines.Add(l); }
        Log.AddSink(Sink);
        try
        {
            // A fixed seed gives the same junk on each run.
            var rng = new Random(77);
            // Port 0 lets the system pick a free one; this socket never opens a connection to the
            // server.
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var to = new IPEndPoint(IPAddress.Loopback, server.Manager.ServerPort);
            for (int i = 0; i < 3000; i++)
            {
                // At least one byte, as the first is overwritten below.
                var junk = new byte[rng.Next(1, 200)];
                rng.NextBytes(junk);
                junk[0] = (byte)rng.Next(0, 20); // the library's own header kinds
                udp.Send(junk, junk.Length, to);
                // Lets the server read now and then, so the datagrams do not all pile up in its
                // socket.
                if (i % 100 == 0) server.Peers.Step();
            }
            server.Peers.Step(30);
        }
        finally { Log.RemoveSink(Sink); }
        List<LogLine> library;
        // Two windows of five lines and a summary each give the bound of 12 checked below.
        lock (lines) library = lines.Where(l => l.Text.StartsWith("Network library", StringComparison.Ordinal)).ToList();
        // The library's lines share one limit: five per 10 s and a summary, and this test may straddle two windows.
        Assert.True(library.Count <= 12, string.Join("\n", library.Select(l => l.Text)));
        Assert.True(server.Manager.IsServerActive);
    }
}
