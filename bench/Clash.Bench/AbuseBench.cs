using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Clash.Engine.Core;
using Clash.Engine.Hosting;
using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Bench;

/// <summary>
/// A server at 30 frames/s with one good client, under 100,000 malformed datagrams from loopback: random bytes of
/// every transport header kind from outside any connection, and bad payloads of every message type from hostile
/// connected clients that reconnect when dropped. Prints the server's frame rate during the attack, the log lines
/// written, strikes and kicks, and whether the good client got state in every second of it.
/// </summary>
public sealed class AbuseBench : IBenchmark
{
    public string Name => "abuse";
    public string Description => "100,000 malformed datagrams at a server with a good client: frames/s, log lines, strikes, kicks";

    private const int Datagrams = 100_000, HostileClients = 3;

    private sealed class Ticker : Component
    {
        public NetworkBench.BenchCharacter? character;
        protected override void OnFrame() { if (character is { } c) c.hp = (int)(World.Clock.FrameCount % 100000) + 1; }
    }

    private sealed class Manager : BaseNetworkGameManager
    {
        public override void OnServerAddPlayerRequest(NetLink conn, short controllerId, NetReader? extra)
        {
            var o = InstantiateSpawnable("character")!;
            AddPlayerObject(conn, o, controllerId);
            RegisterCharacter(o.GetComponent<NetworkBench.BenchCharacter>());
        }
    }

    private static Manager Make(World w)
    {
        using var _ = w.Enter();
        var m = new SceneObject("net").AddComponent<Manager>();
        m.networkPort = 0;
        m.networkAddress = "127.0.0.1";
        m.maxConnections = HostileClients + 2;
        m.RegisterSpawnable("character", () =>
        {
            var o = new SceneObject("character");
            o.AddComponent<NetworkedObject>();
            o.AddComponent<NetworkBench.BenchCharacter>();
            o.AddComponent<TransformSync>();
            return o;
        });
        return m;
    }

    public void Run(string[] args)
    {
        long lines = 0, warnings = 0;
        void Count(LogLine l) { Interlocked.Increment(ref lines); if (l.Level != LogLevel.Info) Interlocked.Increment(ref warnings); }
        Log.AddSink(Count);

        var serverWorld = new World("server");
        var server = Make(serverWorld);
        serverWorld.Clock.TargetFrameRate = LaunchOptions.ServerFrameRate;
        NetworkBench.BenchCharacter ticking;
        using (serverWorld.Enter())
        {
            if (!server.StartServer()) { Console.WriteLine("server did not start"); return; }
            var o = server.InstantiateSpawnable("character")!;
            ticking = o.GetComponent<NetworkBench.BenchCharacter>()!;
            server.Spawn(o);
            new SceneObject("ticker").AddComponent<Ticker>().character = ticking;
        }
        var port = server.ServerPort;
        var host = new HeadlessHost(serverWorld);
        using var stopServer = new CancellationTokenSource();
        var serverThread = new Thread(() => host.Run(stopServer.Token)) { IsBackground = true };
        serverThread.Start();

        var goodWorld = new World("good");
        var good = Make(goodWorld);
        good.networkPort = port;
        using (goodWorld.Enter()) good.StartClient();
        const float dt = 1f / 60f;
        var wall = Stopwatch.StartNew();
        while (good.ClientObjects.Count < 2 && wall.Elapsed < TimeSpan.FromSeconds(20)) { goodWorld.Step(dt); Thread.Sleep(15); }
        if (good.ClientObjects.Count < 2) { Console.WriteLine("the good client did not join"); return; }
        var watched = good.ClientObjects.Values.Select(i => i.GetComponent<NetworkBench.BenchCharacter>()).First(c => c is not null && !c.IsLocalPlayer)!;

        var linesBefore = Interlocked.Read(ref lines);
        var framesBefore = serverWorld.Clock.FrameCount;
        var sent = 0;
        var attack = Stopwatch.StartNew();
        var attacker = new Thread(() => sent = Attack(port)) { IsBackground = true };
        attacker.Start();

        var lastHp = -1;
        var updateSeconds = new HashSet<int>();
        while (attacker.IsAlive || attack.Elapsed < TimeSpan.FromSeconds(2))
        {
            goodWorld.Step(dt);
            if (watched.hp != lastHp) { lastHp = watched.hp; updateSeconds.Add((int)attack.Elapsed.TotalSeconds); }
            Thread.Sleep(TimeSpan.FromSeconds(dt));
        }
        var attackSeconds = attack.Elapsed.TotalSeconds;
        var frames = serverWorld.Clock.FrameCount - framesBefore;
        var whole = (int)attackSeconds;
        var missed = Enumerable.Range(0, whole).Count(s => !updateSeconds.Contains(s));
        stopServer.Cancel();
        serverThread.Join();
        Log.RemoveSink(Count);

        Console.WriteLine($"malformed datagrams sent: {sent:N0} in {attackSeconds:F1} s");
        Console.WriteLine($"server frames per second during the attack: {frames / attackSeconds:F1} (target {LaunchOptions.ServerFrameRate})");
        Console.WriteLine($"log lines written: {Interlocked.Read(ref lines) - linesBefore:N0} ({Interlocked.Read(ref warnings):N0} warnings and errors); " +
                          $"held back: {server.PeerLinesHeldBack:N0} by the per-peer limit, {LiteTransport.LibraryLog.Suppressed:N0} of the network library's");
        Console.WriteLine($"strikes: {server.StrikeCount:N0}, kicks: {server.KickCount:N0}");
        Console.WriteLine($"good client: {(good.IsClientActive ? "connected" : "DISCONNECTED")}, state in {whole - missed} of {whole} whole seconds" +
                          (missed == 0 ? " (every second)" : $" ({missed} seconds without)"));
        goodWorld.Dispose();
        serverWorld.Dispose();
    }

    /// <summary>Sends the malformed datagrams; returns how many went out.</summary>
    private static int Attack(int port)
    {
        var rng = new Random(1717);
        var to = new IPEndPoint(IPAddress.Loopback, port);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var hostile = new List<LiteTransport>();
        var hostilePeers = new List<int>();
        var connected = new List<bool>();
        void Open()
        {
            var t = new LiteTransport();
            t.StartClient("127.0.0.1", port, out var peer);
            hostile.Add(t); hostilePeers.Add(peer); connected.Add(false);
        }
        for (int i = 0; i < HostileClients; i++) Open();
        short[] types = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 100, 101, 102, 4321];
        var sent = 0;
        var buffer = new byte[1400];
        while (sent < Datagrams)
        {
            for (int h = 0; h < hostile.Count; h++)
            {
                foreach (var e in hostile[h].Poll())
                {
                    if (e.Kind == TransportEventKind.Connected) { connected[h] = true; hostilePeers[h] = e.PeerId; }
                    else if (e.Kind == TransportEventKind.Disconnected) connected[h] = false;
                }
            }
            // Dropped hostile clients come straight back (and are refused while their address cools down).
            for (int h = 0; h < hostile.Count; h++)
                if (!connected[h] && rng.Next(200) == 0)
                {
                    hostile[h].Dispose();
                    var t = new LiteTransport();
                    t.StartClient("127.0.0.1", port, out var peer);
                    hostile[h] = t; hostilePeers[h] = peer;
                }
            for (int burst = 0; burst < 200 && sent < Datagrams; burst++, sent++)
            {
                var h = rng.Next(hostile.Count);
                if (connected[h] && rng.Next(2) == 0)
                {
                    var w = new NetWriter();
                    w.WriteInt16(types[rng.Next(types.Length)]);
                    var junk = new byte[rng.Next(0, 64)];
                    rng.NextBytes(junk);
                    w.WriteBytes(junk);
                    hostile[h].Send(hostilePeers[h], w.ToArray(), reliable: rng.Next(2) == 0);
                }
                else
                {
                    var n = rng.Next(1, buffer.Length);
                    rng.NextBytes(buffer.AsSpan(0, n));
                    buffer[0] = (byte)rng.Next(0, 20); // the library's header kinds
                    udp.Send(buffer, n, to);
                }
            }
            foreach (var t in hostile) t.Flush();
            Thread.Sleep(20); // about 10,000 datagrams a second

        }
        foreach (var t in hostile) t.Dispose();
        return sent;
    }
}
