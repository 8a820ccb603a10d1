using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Bench;

/// <summary>
/// One dedicated-server match in the arena with 32, 128, 512 and 1000 bots fighting and 4 clients joined over loopback,
/// every world stepped on this thread and nothing drawn. For each bot count: milliseconds per server tick (one
/// server frame at the dedicated server's 30 per second: physics, gameplay and the sends to the clients), median
/// and 95th percentile over 60 s of game time, memory at the end, the garbage collections the runtime made by
/// itself and the pause of one forced full collection (what the 220-second housekeeping collector would add).
/// Arguments: [seconds] [bot counts...], for example "match 60 32 128 512 1000".
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "dedicated match, 32/128/512/1000 bots, 4 loopback clients: server ms per tick, memory";

    private const int Clients = 4;
    private const float Tick = 1f / 30f;
    private const float WarmUpSeconds = 3f;

    public void Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60f;
        var counts = args.Skip(1).Select(a => int.TryParse(a, out var n) ? n : -1).Where(n => n >= 0).ToArray();
        if (counts.Length == 0) counts = new[] { 32, 128, 512, 1000 };
        // Discovery stays off in this match; should anything broadcast, it stays on this machine.
        Environment.SetEnvironmentVariable("ARENA_CLASH_BROADCAST_ADDRESS", "127.255.255.255");

        var root = ContentLibrary.FindRoot(null);
        if (root is null) { Console.WriteLine("no content folder found"); return; }
        var lib = ContentLibrary.Load(root);
        if (lib.HasErrors) Console.WriteLine("content has errors:\n" + lib.FormatErrors());
        Console.WriteLine($"{Clients} clients, server tick {1 / Tick:F0}/s (physics step {0.02f * 1000:F0} ms), {seconds:F0} s of game time measured after {WarmUpSeconds:F0} s of warm-up");

        // A short unreported match first, so every figure below runs on fully compiled code.
        RunMatch(lib, counts[0], 5f, report: false);
        GC.Collect();
        var results = new List<(int bots, double median, double p95)>();
        foreach (var n in counts)
        {
            var r = RunMatch(lib, n, seconds);
            if (r is { } ok) results.Add((n, ok.median, ok.p95));
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Linear growth means the ratio of tick times stays at or below the ratio of bot counts, step by step.
        for (int i = 1; i < results.Count; i++)
        {
            var a = results[i - 1];
            var b = results[i];
            var costRatio = b.median / a.median;
            var botRatio = (double)b.bots / Math.Max(1, a.bots);
            var perBot = (b.median - a.median) / Math.Max(1, b.bots - a.bots);
            Console.WriteLine($"{a.bots} -> {b.bots} bots ({botRatio:F1}x): median tick {costRatio:F2}x, p95 {b.p95 / a.p95:F2}x, " +
                              $"{perBot * 1000:F1} us per added bot" + (costRatio <= botRatio ? " (no faster than linear)" : " (faster than linear)"));
        }
        if (results.Count > 2)
        {
            var first = results[0];
            var last = results[^1];
            Console.WriteLine($"{first.bots} -> {last.bots} bots ({(double)last.bots / Math.Max(1, first.bots):F1}x): median tick {last.median / first.median:F2}x; " +
                              $"{last.bots} bots take {last.median:F2} ms of the {Tick * 1000:F1} ms a tick has at 30 ticks/s");
        }
    }

    /// <summary>Splits each server tick into its parts: the systems' start of frame (network receive, UI layout),
    /// the components' physics steps (bots, fighters, damage objects), the simulation with its contact callbacks,
    /// the frame steps with routines, the systems' after-frame work (network send, label layout), drawing (the UI's
    /// overlay commands) and the end of the frame (end-of-frame routines, destroys).</summary>
    private sealed class TickProbe
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _mark;
        public double before, components, simulation, frame, send, draw, end;
        public readonly List<double> Before = new(), Components = new(), Simulation = new(), Frame = new(), Send = new(), Draw = new(), End = new();

        private double Now => _clock.Elapsed.TotalMilliseconds;

        public void Attach(World world)
        {
            world.AddSystem(new First(this));
            world.AddSystem(new Last(this));
        }

        public void StartTick() => _mark = Now;

        public void EndTick()
        {
            var n = Now;
            end += n - _mark;
            Before.Add(before); Components.Add(components); Simulation.Add(simulation); Frame.Add(frame); Send.Add(send); Draw.Add(draw); End.Add(end);
            before = components = simulation = frame = send = draw = end = 0;
        }

        private void Split(ref double into)
        {
            var n = Now;
            into += n - _mark;
            _mark = n;
        }

        private sealed class First(TickProbe p) : IWorldSystem
        {
            public int Order => int.MinValue;
            public void PhysicsStep(float dt) => p.Split(ref p.components);
            public void AfterLateFrame() => p.Split(ref p.frame);
        }

        private sealed class Last(TickProbe p) : IWorldSystem
        {
            public int Order => int.MaxValue;
            public void BeforeSteps() => p.Split(ref p.before);
            public void PhysicsStep(float dt) => p.Split(ref p.simulation);
            public void AfterLateFrame() => p.Split(ref p.send);
            public void Draw() => p.Split(ref p.draw);
        }
    }

    private sealed class Peer
    {
        public required World World;
        public required GameNetworkManager Net;
    }

    private static Peer MakePeer(ContentLibrary lib, string name, List<string> notes)
    {
        // The server shows nothing to anyone, as the dedicated server's host has it; the clients stand for players'
        // games and lay out what a player would see.
        var world = new World(name) { Headless = true, Unseen = name == "server" };
        using var _ = world.Enter();
        SettingsStore.InMemory().Attach(world);
        lib.Attach(world);
        if (!world.LoadSceneNow("Arena")) throw new InvalidOperationException("the Arena scene does not load (is the build current with the content?)");
        lib.GetTemplate("Game/GameInstance")!.Instantiate();
        if (world.FindFirst<GameplayManager>() is null)
        {
            lib.GetTemplate("Game/GameplayManager")!.Instantiate();
            if (name == "server") notes.Add("the arena scene has no gameplay manager: the template's was added");
        }
        var gm = world.FindFirst<GameplayManager>()!;
        if (gm.characterSpawnAreas.Length == 0)
        {
            // Everyone would start on the origin; spread them over the floor as a match scene's areas would.
            var area = new SceneObject("Spawn area").AddComponent<SpawnArea>();
            area.areaSizeX = area.areaSizeZ = 34f;
            gm.characterSpawnAreas = new SpawnArea?[] { area };
            if (name == "server") notes.Add("the gameplay manager has no character spawn areas: one over the floor was added");
        }
        if (world.FindFirst<Collider>() is null)
        {
            AddArenaVolumes();
            if (name == "server") notes.Add("the arena scene has no colliders: a floor and four walls were added");
        }
        var o = new SceneObject("NetworkManager");
        o.SetActive(false);
        var net = o.AddComponent<GameNetworkManager>();
        net.networkAddress = "127.0.0.1";
        net.networkPort = 0;
        net.maxConnections = Clients + 1;
        net.onlineScene = "";
        net.offlineScene = "";
        o.SetActive(true);
        GameInstance.Singleton?.RegisterSpawnables(net);
        return new Peer { World = world, Net = net };
    }

    // The floor and outer walls of the arena's layout, for a scene that has only the visuals.
    private static void AddArenaVolumes()
    {
        void Box(string name, Vector3 at, Vector3 size, string? tag)
        {
            var b = new SceneObject(name);
            if (tag is not null) b.Tag = tag;
            b.Transform.Position = at;
            b.AddComponent<BoxCollider>().Size = size;
        }
        Box("Floor volume", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), null);
        Box("Wall volume N", new Vector3(0, 1, 20.5f), new Vector3(42, 2, 1), "Wall");
        Box("Wall volume S", new Vector3(0, 1, -20.5f), new Vector3(42, 2, 1), "Wall");
        Box("Wall volume E", new Vector3(20.5f, 1, 0), new Vector3(1, 2, 40), "Wall");
        Box("Wall volume W", new Vector3(-20.5f, 1, 0), new Vector3(1, 2, 40), "Wall");
    }

    private static void PhysicsReport(PhysicsProfile p, int ticks)
    {
        string Ms(PhysicsProfile.Part part) => $"{p.PerStep(part):F3}";
        Console.WriteLine($"       physics: {(double)p.Steps / ticks:F2} steps a tick, {p.Total / Math.Max(1, p.Steps):F3} ms a step; per step {p.PerStep(p.Bodies):F0} bodies " +
                          $"({p.PerStep(p.ActiveBodies):F0} awake, {p.PerStep(p.Shapes):F0} colliders, {p.PerStep(p.Triggers):F0} triggers), {p.PerStep(p.Islands):F0} islands, " +
                          $"{p.PerStep(p.PotentialPairs):F0} broadphase pairs, {p.PerStep(p.Arbiters):F0} contact manifolds ({p.PerStep(p.TouchingArbiters):F0} touching), " +
                          $"{p.PerStep(p.Pairs):F0} pairs reported, {p.PerStep(p.Events):F0} events");
        Console.WriteLine($"       physics ms a step: forces {Ms(PhysicsProfile.Part.Forces)}, engine broadphase {Ms(PhysicsProfile.Part.EngineBroadPhase)}, " +
                          $"narrowphase {Ms(PhysicsProfile.Part.EngineNarrowPhase)}, solver {Ms(PhysicsProfile.Part.EngineSolve)}, other {Ms(PhysicsProfile.Part.EngineOther)}; " +
                          $"write-back {Ms(PhysicsProfile.Part.WriteBack)}, collisions {Ms(PhysicsProfile.Part.Collisions)}, triggers {Ms(PhysicsProfile.Part.Triggers)}, " +
                          $"events {Ms(PhysicsProfile.Part.Events)}, callbacks {Ms(PhysicsProfile.Part.Dispatch)}");
    }

    private static (double median, double p95)? RunMatch(ContentLibrary lib, int bots, float seconds, bool report = true)
    {
        var notes = new List<string>();
        var before = GC.GetTotalMemory(true);
        var server = MakePeer(lib, "server", notes);
        var peers = new List<Peer>();
        var startWatch = new Stopwatch();
        try
        {
            using (server.World.Enter())
            {
                var rule = BaseNetworkGameInstance.GameRules.Values.FirstOrDefault();
                if (rule is null) { Console.WriteLine("no game rule in the catalogue"); return null; }
                rule.botCount = bots;
                rule.matchTime = 0;
                server.Net.gameRule = rule;
                server.World.Clock.TargetFrameRate = 30;
                startWatch.Start();
                if (!server.Net.StartServer()) { Console.WriteLine("the server did not start"); return null; }
            }
            for (int i = 0; i < Clients; i++)
            {
                var c = MakePeer(lib, "client" + i, notes);
                c.Net.networkPort = server.Net.ServerPort;
                using (c.World.Enter()) PlayerSave.SetPlayerName("Player " + (i + 1));
                using (c.World.Enter()) c.Net.StartClient();
                peers.Add(c);
            }

            void StepClients() { foreach (var p in peers) p.World.Step(Tick); }
            var deadline = Stopwatch.StartNew();
            var startSeconds = -1.0;
            int expectedObjects() => server.Net.ServerObjects.Count;
            while ((server.Net.NumPlayers < Clients || peers.Any(p => p.Net.ClientObjects.Count < expectedObjects()))
                   && deadline.Elapsed < TimeSpan.FromSeconds(30))
            {
                server.World.Step(Tick);
                StepClients();
                if (server.Net.NumPlayers == Clients && startSeconds < 0) startSeconds = startWatch.Elapsed.TotalSeconds;
                Thread.Sleep(1);
            }
            if (server.Net.NumPlayers < Clients) { Console.WriteLine($"{bots} bots: only {server.Net.NumPlayers} of {Clients} clients joined"); return null; }


            var botList = server.World.FindAll<BotEntity>();
            for (float t = 0; t < WarmUpSeconds; t += Tick) { server.World.Step(Tick); StepClients(); }

            var probe = new TickProbe();
            probe.Attach(server.World);
            var physics = new PhysicsProfile();
            PhysicsWorld.For(server.World).Profile = physics;
            int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            var deathsBefore = botList.Sum(b => b.dieCount);
            var samples = new List<double>((int)(seconds / Tick) + 8);
            var allocated = new List<double>((int)(seconds / Tick) + 8);
            var sw = new Stopwatch();
            long damageObjects = 0;
            var frames = (int)Math.Round(seconds / Tick);
            for (int f = 0; f < frames; f++)
            {
                var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                probe.StartTick();
                sw.Restart();
                server.World.Step(Tick);
                sw.Stop();
                probe.EndTick();
                allocated.Add(GC.GetAllocatedBytesForCurrentThread() - bytesBefore);
                samples.Add(sw.Elapsed.TotalMilliseconds);
                if (f % 30 == 0) damageObjects += server.World.FindAll<DamageEntity>().Count;
                StepClients();
            }
            var collections = Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - collectionsBefore[g]).ToArray();
            // What the housekeeping collector would add: one forced full collection, here with the match's heap.
            var forced = Stopwatch.StartNew();
            GC.Collect();
            forced.Stop();
            var deaths = botList.Sum(b => b.dieCount) - deathsBefore;
            var attacking = botList.Count(b => b.attackingActionId >= 0);
            var managed = GC.GetTotalMemory(true);
            var working = Process.GetCurrentProcess().WorkingSet64;
            var median = Stats.Median(samples);
            var p95 = Stats.Percentile(samples, 95);
            var clientsComplete = peers.Count(p => p.Net.ClientObjects.Count >= botList.Count + Clients);
            if (!report) return (median, p95);
            Console.WriteLine($"{bots,4} bots: server tick median {median:F3} ms, p95 {p95:F3} ms, max {samples.Max():F3} ms; " +
                              $"managed heap after the match {(managed - before) / 1048576.0:F1} MB (5 worlds), process working set {working / 1048576.0:F0} MB");
            Console.WriteLine($"       start: the server started, made its bots and let all {Clients} clients join in {startSeconds:F2} s");
            Console.WriteLine($"       fight: {deaths} bot deaths in {seconds:F0} s, about {damageObjects} damage objects alive at the once-a-second looks, " +
                              $"{attacking} bots attacking at the end; {clientsComplete}/{Clients} clients hold every bot");
            Console.WriteLine($"       of a tick (median ms): start of frame (receive, UI layout) {Stats.Median(probe.Before):F3}, " +
                              $"physics steps of the components {Stats.Median(probe.Components):F3}, " +
                              $"simulation and contacts {Stats.Median(probe.Simulation):F3}, frame steps and routines {Stats.Median(probe.Frame):F3}, " +
                              $"after the frame (sends, labels) {Stats.Median(probe.Send):F3}, drawing {Stats.Median(probe.Draw):F3}, " +
                              $"end of frame (destroys) {Stats.Median(probe.End):F3}");
            Console.WriteLine($"       allocated by the server's thread per tick: median {Stats.Median(allocated) / 1024:F1} KB, " +
                              $"p95 {Stats.Percentile(allocated, 95) / 1024:F1} KB, mean {allocated.Average() / 1024:F1} KB");
            Console.WriteLine($"       garbage collections by themselves during the match (all 5 worlds): {collections[0]} of generation 0, " +
                              $"{collections[1]} of generation 1, {collections[2]} full; one forced full collection then took {forced.Elapsed.TotalMilliseconds:F2} ms");
            PhysicsReport(physics, frames);
            foreach (var note in notes.Distinct()) Console.WriteLine("       note: " + note);
            return (median, p95);
        }
        finally
        {
            foreach (var p in peers)
            {
                using (p.World.Enter()) if (p.Net.IsClientActive) p.Net.StopClient();
                p.World.Dispose();
            }
            using (server.World.Enter()) if (server.Net.IsServerActive) server.Net.StopServer();
            server.World.Dispose();
        }
    }
}
