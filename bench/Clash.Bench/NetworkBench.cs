/*
 * Measures replication cost by running a server world and 16 client worlds in one process, stepped
 * in turn by one loop in Run. Run starts the server, connects the clients, fills the match up with
 * bots and waits for the copies to appear, and only then takes its baseline counters. MakeManager
 * sets up both sides alike, and Manager turns each client's join request into a character.
 * BenchCharacter supplies the load: poses that change each frame and hit points written through a
 * sync field. Work on a world is done between its Enter and the disposal of what Enter returns.
 */
using System.Diagnostics;
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Network;

namespace Clash.Bench;

/// <summary>
/// A dedicated server with 16 clients over loopback and 64 replicated characters (16 players steered by
/// their clients, 48 bots steered by the server): every character moves every frame, hit points change
/// about three times a second. Prints bytes per second per client and the server's time per frame.
/// </summary>
public sealed class NetworkBench : IBenchmark
{
    public string Name => "network";
    public string Description => "16 clients, 64 characters over loopback: bytes/s per client, server ms per tick";

    private const int Clients = 16, Characters = 64;

    public sealed class BenchCharacter : BaseNetworkGameCharacter
    {
        private int _hp = 100;
        /// <summary>
        /// Synced must stay above HpField: static initialisers run in textual order, and HpField is
        /// made by calling Add on it.
        /// </summary>
        private static readonly SyncFields<BenchCharacter> Synced = new();
        private static readonly SyncField<BenchCharacter, int> HpField = Synced.Add(0x20, c => ref c._hp, SyncCodecs.PackedInt32);
        /// <summary>
        /// Writes go through HpField.Set, not straight to _hp, so that the sync field takes part in
        /// each change.
        /// </summary>
        public int hp { get => _hp; set => HpField.Set(this, value); }
        public override bool IsDead => _hp <= 0;
        public float phase;

        protected override void OnFrame()
        {
            // Without authority a copy must not steer itself; its pose is left to the
            // TransformSync added beside it.
            if (!HasAuthority) return;
            // Walk a circle at about 5 units a second, facing the way of travel.
            phase += World.Clock.DeltaTime * 0.5f;
            // The radius is 10 to 16 units, so at 0.5 radians a second the speed is 5 to 8 units a
            // second. NetId 9 gives 9 % 7 = 2, a radius of 12 and a speed of 6.
            var r = 10f + NetId % 7;
            Transform.SetPositionAndRotation(new Vector3(MathF.Cos(phase) * r, 0f, MathF.Sin(phase) * r),
                MathUtil.FromEuler(0f, -phase * MathUtil.Rad2Deg, 0f));
        }
    }

    private sealed class Manager : BaseNetworkGameManager
    {
        public override void OnServerAddPlayerRequest(NetLink conn, short controllerId, NetReader? extra)
        {
            var o = InstantiateSpawnable("character")!;
            var c = o.GetComponent<BenchCharacter>()!;
            // Reads the string that NameMessage.Serialize wrote, so the two must keep the same
            // layout. A request with no payload gets the name "player".
            c.playerName = extra?.ReadString() ?? "player";
            c.phase = conn.ConnectionId;
            AddPlayerObject(conn, o, controllerId);
            // Run counts server.characters to decide how many bots to add, and draws its hit point
            // changes from the same list.
            RegisterCharacter(c);
        }

        public override void OnClientConnected(NetLink conn)
        {
            SendReady();
            RequestPlayer(0, new NameMessage { Text = "player " + World.Name });
        }
    }

    private sealed class NameMessage : NetMessage
    {
        public string Text = "";
        public override void Serialize(NetWriter w) => w.WriteString(Text);
        public override void Deserialize(NetReader r) => Text = r.ReadString();
    }

    private static Manager MakeManager(World w)
    {
        using var _ = w.Enter();
        var m = new SceneObject("net").AddComponent<Manager>();
        // The server's real port is read back from ServerPort once it has started; Run then
        // overwrites this value in each client's manager before StartClient.
        m.networkPort = 0;
        m.networkAddress = "127.0.0.1";
        m.maxConnections = Clients + 1;
        // Server and clients register the same factory under the same name, so a character has the
        // same components on both sides.
        m.RegisterSpawnable("character", () =>
        {
            var o = new SceneObject("character");
            o.AddComponent<NetworkedObject>();
            o.AddComponent<BenchCharacter>();
            o.AddComponent<TransformSync>();
            return o;
        });
        return m;
    }

    public void Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], out var s) ? s : 10f;
        const float dt = 1f / 60f;
        var serverWorld = new World("server");
        var server = MakeManager(serverWorld);
        using (serverWorld.Enter()) if (!server.StartServer()) { Console.WriteLine("server did not start"); return; }

        var clients = new List<(World w, Manager m)>();
        for (int i = 0; i < Clients; i++)
        {
            var w = new World("c" + i);
            var m = MakeManager(w);
            m.networkPort = server.ServerPort;
            using (w.Enter()) m.StartClient();
            clients.Add((w, m));
        }
        // Used for joining and settling only. The measured loop steps the server and the clients
        // separately, to keep client work out of the server's time.
        void StepAll()
        {
            serverWorld.Step(dt);
            foreach (var (w, _) in clients) w.Step(dt);
        }
        var joinDeadline = DateTime.UtcNow.AddSeconds(20);
        // Joining needs both ends to advance, so this loop has to keep stepping them all while it
        // waits.
        while (server.NumPlayers < Clients && DateTime.UtcNow < joinDeadline) { StepAll(); Thread.Sleep(2); }
        if (server.NumPlayers < Clients) { Console.WriteLine($"only {server.NumPlayers} clients joined"); return; }
        using (serverWorld.Enter())
        {
            // Starts at the number of characters already registered: with 16 players in, i runs
            // from 16 to 63 and makes 48 bots.
            for (int i = server.characters.Count; i < Characters; i++)
            {
                var o = server.InstantiateSpawnable("character")!;
                var c = o.GetComponent<BenchCharacter>()!;
                c.playerName = "bot " + i;
                c.phase = i;
                server.Spawn(o);
                server.RegisterCharacter(c);
            }
        }
        var settleDeadline = DateTime.UtcNow.AddSeconds(10);
        // Lets the burst of spawn traffic pass before the baselines are read. On a time-out the
        // run still goes on, and the last printed line tells how many clients lack objects.
        while (clients.Any(c => c.m.ClientObjects.Count < Characters) && DateTime.UtcNow < settleDeadline) { StepAll(); Thread.Sleep(2); }

        var rng = new Random(7);
        // The byte counters are running totals, so the joining traffic is taken off by subtracting
        // these starting values.
        var received = clients.Select(c => c.m.ClientBytesReceived).ToArray();
        var serverSent = server.ServerBytesSent;
        var frameMs = new List<double>();
        var sendFrameMs = new List<double>();
        var sw = new Stopwatch();
        var wall = Stopwatch.StartNew();
        int frames = (int)(seconds / dt);
        long lastTicks = server.serverSendTicks;
        var sendWorkMs = new List<double>();
        for (int f = 0; f < frames; f++)
        {
            // The chance per frame is 3 / 60 = 0.05, which gives about 3 changes a second for each
            // character and 192 for all 64. Values run from 1 to 99, so nobody dies.
            using (serverWorld.Enter())
                foreach (var c in server.characters)
                    if (rng.NextDouble() < 3.0 * dt) ((BenchCharacter)c).hp = rng.Next(1, 100);
            sw.Restart();
            serverWorld.Step(dt);
            sw.Stop();
            frameMs.Add(sw.Elapsed.TotalMilliseconds);
            // A changed counter means this step included a send. Its whole time then goes into
            // sendFrameMs as well as frameMs, and lastServerSendSeconds is read before another
            // step can replace it.
            if (server.serverSendTicks != lastTicks)
            {
                lastTicks = server.serverSendTicks;
                sendFrameMs.Add(sw.Elapsed.TotalMilliseconds);
                sendWorkMs.Add(server.lastServerSendSeconds * 1000);
            }
            foreach (var (w, _) in clients) w.Step(dt);
            // Keep to real time so the transport's timers behave as in a match.
            var ahead = (f + 1) * dt - wall.Elapsed.TotalSeconds;
            // After 60 frames the schedule stands at 1.0 s; if only 0.9 s have passed, it sleeps
            // 0.1 s. A late loop does not sleep until it has caught up.
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        // Rates are divided by the time really taken, so a loop that fell behind does not inflate
        // them.
        var elapsed = wall.Elapsed.TotalSeconds;
        var perClient = clients.Select((c, i) => (c.m.ClientBytesReceived - received[i]) / elapsed).ToArray();
        Console.WriteLine($"clients {Clients}, characters {Characters}, send rate {server.sendRate}/s, {elapsed:F1} s");
        Console.WriteLine($"bytes received per client: mean {perClient.Average() / 1024:F2} KB/s, max {perClient.Max() / 1024:F2} KB/s (LiteNetLib headers included)");
        Console.WriteLine($"server bytes sent: {(server.ServerBytesSent - serverSent) / elapsed / 1024:F1} KB/s total");
        Console.WriteLine($"server frame: median {Stats.Median(frameMs):F3} ms, p99 {Stats.Percentile(frameMs, 99):F3} ms, max {frameMs.Max():F3} ms");
        Console.WriteLine($"server frame with a send tick: median {Stats.Median(sendFrameMs):F3} ms, p99 {Stats.Percentile(sendFrameMs, 99):F3} ms ({sendFrameMs.Count} ticks)");
        Console.WriteLine($"  of which building and sending deltas and poses: median {Stats.Median(sendWorkMs):F3} ms, p99 {Stats.Percentile(sendWorkMs, 99):F3} ms");
        var errors = new List<double>();
        // Compares poses once, after the last frame. The local player is left out because its own
        // client steers it. The distance includes lag: 0.5 units at 5 units a second is 0.1 s
        // behind.
        foreach (var (w, m) in clients)
            foreach (var (netId, id) in m.ClientObjects)
                if (!id.IsLocalPlayer && server.ServerObjects.TryGetValue(netId, out var so))
                    errors.Add(Vector3.Distance(so.Transform.Position, id.Transform.Position));
        Console.WriteLine($"remote copy distance from the server's pose: median {Stats.Median(errors):F3}, max {errors.Max():F3} units (characters move 5-8 units/s)");
        var lagging = clients.Count(c => c.m.ClientObjects.Count < Characters);
        Console.WriteLine($"clients missing objects: {lagging}");
        foreach (var (w, _) in clients) w.Dispose();
        serverWorld.Dispose();
    }
}
