/*
 * Times single physics steps at two sizes, the larger with four times the bodies on four times the
 * floor area, so the ratio shows how cost grows with body count alone. For each size Measure
 * builds a fresh world, steps it for two seconds unmeasured, then times each further step. Mover
 * and Drifter keep the bodies moving from their physics callbacks, and their contact callbacks add
 * to the static Counter, which Measure clears before sampling.
 */
using System.Diagnostics;
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Bench;

/// <summary>The physics step of an arena: upright capsules walking on a walled floor among moving trigger spheres.</summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "physics step: 64 capsules + 256 triggers, then 256 + 1024 (median, p95, ratio)";

    public void Run(string[] args)
    {
        // Arguments: [steps] [mt] (mt lets the engine use worker threads).
        var steps = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 1000;
        var threaded = args.Contains("mt");
        var small = Measure(64, 256, steps, threaded);
        var large = Measure(256, 1024, steps, threaded);
        Console.WriteLine($"  64 capsules + 256 triggers:   median {small.median,8:F1} us  p95 {small.p95,8:F1} us  ({small.contacts} contacts/step)");
        Console.WriteLine($"  256 capsules + 1024 triggers: median {large.median,8:F1} us  p95 {large.p95,8:F1} us  ({large.contacts} contacts/step)");
        // A ratio near 4 means cost in proportion to the bodies; well above 4 means it grows
        // faster than they do.
        Console.WriteLine($"  ratio large/small: median {large.median / small.median:F2}  p95 {large.p95 / small.p95:F2}  (bodies x4)");
    }

    private sealed class Mover : Component, ICollisionStay
    {
        public Random Rng = null!;
        public bool Grounded;
        private Vector3 _target;
        private float _until;
        private RigidBody _rb = null!;

        protected override void OnStart() => _rb = GetComponent<RigidBody>()!;

        protected override void OnPhysicsStep()
        {
            var now = World.Clock.FixedTime;
            // _until starts at 0, so the first step already picks a direction. Each choice then
            // lasts 1 to 3 s.
            if (now >= _until)
            {
                var a = (float)(Rng.NextDouble() * Math.PI * 2);
                _target = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 5f;
                _until = now + 1f + (float)Rng.NextDouble() * 2f;
            }
            // Adds just the difference from the wanted velocity. Y is zeroed so that falling is
            // left to gravity: target (5, 0, 0) at velocity (3, -2, 0) gives a change of (2, 0,
            // 0).
            var change = _target - _rb.Velocity;
            change.Y = 0f;
            _rb.AddForce(change, ForceMode.VelocityChange);
            Grounded = false;
        }

        public void OnCollisionStay(Collision collision) { Grounded = true; Counter.Contacts++; }
    }

    private sealed class Drifter : Component, ITriggerEnter, ITriggerStay
    {
        public float Half;
        private RigidBody _rb = null!;
        protected override void OnStart() => _rb = GetComponent<RigidBody>()!;

        protected override void OnPhysicsStep()
        {
            var p = Transform.Position;
            var v = _rb.Velocity;
            // Turns a body only while it is still heading outwards. With Half 19.5, a body at 19.6
            // moving at +4 is set to -4; if it is still past 19.5 on the next step, it is not
            // turned back out.
            if ((p.X > Half && v.X > 0) || (p.X < -Half && v.X < 0)) v.X = -v.X;
            if ((p.Z > Half && v.Z > 0) || (p.Z < -Half && v.Z < 0)) v.Z = -v.Z;
            _rb.Velocity = v;
        }

        public void OnTriggerEnter(Collider other) => Counter.Contacts++;
        public void OnTriggerStay(Collider other) => Counter.Contacts++;
    }

    /// <summary>
    /// Counts callbacks, not distinct touching pairs: one pair can add more than one in a step.
    /// </summary>
    private static class Counter { public static long Contacts; }

    private static (double median, double p95, long contacts) Measure(int capsules, int triggers, int steps, bool threaded)
    {
        using var world = new World("bench");
        using var _ = world.Enter();
        // One seeded generator sets the layout and is then shared by the Movers, so adding or
        // moving a draw changes what follows.
        var rng = new Random(7);
        // Same crowding at both sizes: the floor area grows with the number of bodies.
        var half = 20f * MathF.Sqrt(capsules / 64f);
        // half is 20 for 64 capsules and 40 for 256, which is 25 square units each. The top of the
        // floor lies at y = 0, and the extra 2 units carry it under the walls.
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(half * 2f + 2f, 1f, half * 2f + 2f);
        for (int i = 0; i < 4; i++)
        {
            var wall = new SceneObject("Wall") { Tag = "Wall" };
            // Walls 0 and 1 run along X at +Z and -Z, walls 2 and 3 along Z at +X and -X. Their
            // inner faces lie exactly at half.
            var alongX = i < 2;
            var sign = i % 2 == 0 ? 1f : -1f;
            wall.Transform.Position = alongX ? new Vector3(0f, 1.5f, sign * (half + 0.5f)) : new Vector3(sign * (half + 0.5f), 1.5f, 0f);
            wall.AddComponent<BoxCollider>().Size = alongX ? new Vector3(half * 2f + 2f, 3f, 1f) : new Vector3(1f, 3f, half * 2f + 2f);
        }
        for (int i = 0; i < capsules; i++)
        {
            var o = new SceneObject($"C{i}") { Layer = 8 };
            // Starts at least about 1 unit inside the walls. Nothing keeps two bodies from
            // starting in the same place.
            o.Transform.Position = new Vector3(Uniform(rng, half - 1f), 0f, Uniform(rng, half - 1f));
            var c = o.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0f, 1f, 0f);
            var rb = o.AddComponent<RigidBody>();
            rb.FreezeRotation = true;
            rb.Mass = 70f;
            o.AddComponent<Mover>().Rng = rng;
        }
        for (int i = 0; i < triggers; i++)
        {
            var o = new SceneObject($"T{i}");
            o.Transform.Position = new Vector3(Uniform(rng, half - 1f), 1f, Uniform(rng, half - 1f));
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.4f;
            c.IsTrigger = true;
            var rb = o.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var a = (float)(rng.NextDouble() * Math.PI * 2);
            rb.Velocity = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 4f;
            // At this limit a sphere of radius 0.4 ends 0.1 short of the wall's inner face.
            o.AddComponent<Drifter>().Half = half - 0.5f;
        }
        // Capsules are on layer 8, so this pair must be on for them to collide with each other.
        Physics.SetLayerCollision(8, 8, true);
        PhysicsWorld.For(world).MultiThreaded = threaded;

        var dt = world.Clock.FixedDeltaTime;
        // Long enough for the runtime to finish optimising the hot paths.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2.0) world.Step(dt);
        // Warm-up is bounded by time, not steps, so the state at the first sample can differ
        // between runs despite the fixed seed.
        var samples = new double[steps];
        Counter.Contacts = 0;
        var sw = new Stopwatch();
        // Counts this thread's allocations only; with "mt", what worker threads allocate is not in
        // the figure.
        var gc0 = GC.CollectionCount(0); var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            world.Step(dt);
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        // Whole-number division: 900 bytes over 1000 steps prints 0. The contacts per step are
        // rounded down the same way.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / steps;
        Console.WriteLine($"  {capsules} + {triggers}: {GC.CollectionCount(0) - gc0} gen-0 collections, {bytes} bytes allocated per step");
        return (Stats.Median(samples), Stats.Percentile(samples, 95), Counter.Contacts / steps);
    }

    /// <summary>
    /// Spreads a draw over -half to half: 0.75 with half 19 gives 0.5 * 19 = 9.5.
    /// </summary>
    private static float Uniform(Random rng, float half) => (float)(rng.NextDouble() * 2 - 1) * half;
}
