using System.Diagnostics;
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Bench;

/// <summary>
/// Sphere queries in a crowd of upright capsules, as bots look for an enemy in reach and damage objects for what they
/// hit: each fighter asks for the first other fighter within 4 m, for every collider within 2 m and for every fighter
/// within 2 m (the fighters' layer alone, as a splash asks), once per round. A spread crowd and a crowd packed
/// together, as a fight packs them; medians over the rounds.
/// Arguments: [fighters] [rounds], for example "queries 1000 40".
/// </summary>
public sealed class QueryBench : IBenchmark
{
    public string Name => "queries";
    public string Description => "sphere queries of 1000 fighters in a spread and a packed crowd (first in reach, all in reach, fighters in reach)";

    public void Run(string[] args)
    {
        var fighters = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 1000;
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 40;
        foreach (var (name, side) in new[] { ("spread over 60 x 60 m", 60f), ("packed into 16 x 16 m", 16f) })
        {
            var (first, all, layer, found) = Measure(fighters, side, rounds);
            Console.WriteLine($"  {fighters} fighters {name}: first in reach {first,8:F2} ms a round, all in reach {all,8:F2} ms, fighters in reach {layer,8:F2} ms ({found} found a round)");
        }
    }

    private static (double first, double all, double layer, long found) Measure(int count, float side, int rounds)
    {
        using var world = new World("query-bench");
        Log.Console = false;
        using var _ = world.Enter();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(side + 20f, 1f, side + 20f);
        var random = new Random(1234);
        var bodies = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("fighter" + i) { Layer = 3 };
            o.Transform.Position = new Vector3((random.NextSingle() - 0.5f) * side, 0f, (random.NextSingle() - 0.5f) * side);
            var c = o.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0f, 1f, 0f);
            c.Radius = 0.5f;
            c.Height = 2f;
            var rb = o.AddComponent<RigidBody>();
            rb.FreezeRotation = true;
            rb.IsKinematic = true;
            bodies.Add(o.Transform);
        }
        for (int i = 0; i < 2; i++) world.Step(0.02f);
        Transform? self = null;
        Predicate<Collider> other = c => c.Transform != self;
        var list = new List<Collider>();
        var firstTimes = new List<double>();
        var allTimes = new List<double>();
        var layerTimes = new List<double>();
        long found = 0;
        for (int round = 0; round < rounds + 20; round++)
        {
            long hits = 0;
            var watch = Stopwatch.StartNew();
            foreach (var t in bodies)
            {
                self = t;
                if (Physics.FirstOverlap(t.Position, 4f, other, 1 << 3) is not null) hits++;
            }
            var first = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            foreach (var t in bodies) hits += Physics.OverlapSphere(t.Position + Vector3.UnitY, 2f, list);
            var all = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            foreach (var t in bodies) hits += Physics.OverlapSphere(t.Position + Vector3.UnitY, 2f, list, 1 << 3);
            var layer = watch.Elapsed.TotalMilliseconds;
            if (round < 20) continue; // compiled and warm from here on
            firstTimes.Add(first);
            allTimes.Add(all);
            layerTimes.Add(layer);
            found = hits;
        }
        firstTimes.Sort();
        allTimes.Sort();
        layerTimes.Sort();
        return (firstTimes[firstTimes.Count / 2], allTimes[allTimes.Count / 2], layerTimes[layerTimes.Count / 2], found);
    }
}
