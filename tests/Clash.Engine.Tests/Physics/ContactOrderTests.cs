using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;

namespace Clash.Engine.Tests.Physics;

public class ContactOrderTests
{
    private sealed record Call(int Step, Collider Self, Collider Other, string Kind);

    /// <summary>Every contact call of a world, in the order they came.</summary>
    private sealed class Recorder : Component, ITriggerEnter, ITriggerStay, ITriggerExit, ICollisionEnter, ICollisionStay, ICollisionExit
    {
        public List<Call> Calls = null!;
        private Collider Self => GetComponent<Collider>()!;
        private void Add(Collider other, string kind) => Calls.Add(new Call(World.Clock.FrameCount, Self, other, kind));
        public void OnTriggerEnter(Collider other) => Add(other, "enter");
        public void OnTriggerStay(Collider other) => Add(other, "stay");
        public void OnTriggerExit(Collider other) => Add(other, "exit");
        public void OnCollisionEnter(Collision c) => Add(c.Collider, "enter");
        public void OnCollisionStay(Collision c) => Add(c.Collider, "stay");
        public void OnCollisionExit(Collision c) => Add(c.Collider, "exit");
    }

    private static int Rank(string kind) => kind switch { "exit" => 0, "enter" => 1, _ => 2 };

    /// <summary>A seeded crowd of balls falling, rolling and bumping through trigger zones, some of them switched
    /// off and on again: within each step the calls come pair by pair in the order the colliders were made, the
    /// lower-made side first, exit before enter before stay; a pair enters once before it stays and exits once
    /// after, and a switched-off collider reports nothing more.</summary>
    [Fact]
    public void Contact_calls_come_pair_by_pair_in_creation_order_with_a_whole_life_per_pair()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var calls = new List<Call>();
        var random = new Random(1818);
        Arena.Floor().AddComponent<Recorder>().Calls = calls;
        for (int i = 0; i < 6; i++)
        {
            var zone = Arena.Box("zone" + i, new Vector3(random.NextSingle() * 8 - 4, 0.5f, random.NextSingle() * 8 - 4), new Vector3(2f, 1f, 2f), trigger: true);
            zone.AddComponent<Recorder>().Calls = calls;
        }
        var balls = new List<SceneObject>();
        int enters = 0, exits = 0;
        for (int i = 0; i < 40; i++)
        {
            var ball = Arena.Ball("ball" + i, new Vector3(random.NextSingle() * 10 - 5, 0.5f + random.NextSingle() * 3, random.NextSingle() * 10 - 5), radius: 0.3f + random.NextSingle() * 0.3f);
            ball.GetComponent<RigidBody>()!.Velocity = new Vector3(random.NextSingle() * 4 - 2, 0f, random.NextSingle() * 4 - 2);
            ball.AddComponent<Recorder>().Calls = calls;
            balls.Add(ball);
        }

        var off = new HashSet<Collider>();
        var touching = new HashSet<(Collider, Collider)>();
        for (int step = 0; step < 150; step++)
        {
            if (step % 25 == 10)
            {
                var ball = balls[random.Next(balls.Count)];
                var c = ball.GetComponent<Collider>()!;
                ball.SetActive(!ball.ActiveSelf);
                // The pairs of a collider switched off end without an exit call.
                if (!ball.ActiveSelf) { off.Add(c); touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c); }
                else off.Remove(c);
            }
            calls.Clear();
            w.Steps(1);

            Assert.True(calls.Count % 2 == 0, "each contact is heard from both sides");
            (int, int, int) last = (0, 0, -1);
            for (int i = 0; i < calls.Count; i += 2)
            {
                var (a, b) = (calls[i], calls[i + 1]);
                Assert.False(off.Contains(a.Self) || off.Contains(a.Other), $"{a.Self.Name} and {a.Other.Name} report while one is off");
                // The lower-made side hears it first, then the other side the same.
                Assert.True(a.Self.sequence < a.Other.sequence, $"{a.Self.Name} should hear before {a.Other.Name}");
                Assert.Equal((a.Other, a.Self, a.Kind), (b.Self, b.Other, b.Kind));
                var order = (a.Self.sequence, a.Other.sequence, Rank(a.Kind));
                Assert.True(order.CompareTo(last) > 0, $"step {a.Step}: {a.Self.Name}-{a.Other.Name} {a.Kind} out of order");
                last = order;
                var pair = (a.Self, a.Other);
                switch (a.Kind)
                {
                    case "enter": Assert.True(touching.Add(pair), $"{pair} entered twice"); enters++; break;
                    case "stay": Assert.Contains(pair, touching); break;
                    default: Assert.True(touching.Remove(pair), $"{pair} exited without entering"); exits++; break;
                }
            }
        }
        Assert.True(enters > 60 && exits > 10, $"the crowd should meet and part often ({enters} enters, {exits} exits)");
    }

    /// <summary>Records the solid touches its object's collider gets, with what each carries.</summary>
    private sealed class TouchRecorder : Component, ICollisionEnter, ICollisionStay
    {
        public List<(int Step, Collision Touch)> Touches = null!;
        public void OnCollisionEnter(Collision c) => Touches.Add((World.Clock.FrameCount, c));
        public void OnCollisionStay(Collision c) => Touches.Add((World.Clock.FrameCount, c));
    }

    /// <summary>A seeded crowd of fighters, balls and boxes on layers that partly ignore each other, with trigger zones
    /// and volumes switched off and on: after every step each pair the engine reports touching (a valid or just-solved
    /// point, both shapes ours, neither a trigger, the layers meeting) reaches both sides with the point of its first
    /// such contact and its normal, to the bit.</summary>
    [Fact]
    public void Touches_carry_the_point_and_normal_of_the_first_live_contact_the_engine_reports()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var random = new Random(2718);
        var touches = new List<(int Step, Collision Touch)>();
        var physics = PhysicsWorld.For(w);
        physics.SetLayerCollision(3, 4, false);
        var all = new List<SceneObject> { Arena.Floor() };
        for (int i = 0; i < 4; i++)
            all.Add(Arena.Box("zone" + i, new Vector3(random.NextSingle() * 8 - 4, 0.5f, random.NextSingle() * 8 - 4), new Vector3(2f, 1f, 2f), trigger: true));
        for (int i = 0; i < 36; i++)
        {
            var at = new Vector3(random.NextSingle() * 8 - 4, random.NextSingle() * 2, random.NextSingle() * 8 - 4);
            var layer = 3 + random.Next(3);
            var o = (i % 3) switch
            {
                0 => Arena.Character("fighter" + i, at, layer),
                1 => Arena.Ball("ball" + i, at + Vector3.UnitY, 0.3f + random.NextSingle() * 0.4f, layer),
                _ => Arena.Box("crate" + i, at + Vector3.UnitY, new Vector3(0.6f, 0.6f, 0.6f), layer),
            };
            if (o.GetComponent<RigidBody>() is null) o.AddComponent<RigidBody>();
            o.GetComponent<RigidBody>()!.Velocity = new Vector3(random.NextSingle() * 4 - 2, 0f, random.NextSingle() * 4 - 2);
            all.Add(o);
        }
        foreach (var o in all) o.AddComponent<TouchRecorder>().Touches = touches;

        int checkedPairs = 0, idle = 0;
        for (int step = 0; step < 120; step++)
        {
            if (step % 15 == 7)
            {
                var c = all[1 + random.Next(all.Count - 1)].GetComponent<Collider>()!;
                c.Enabled = !c.Enabled;
            }
            // Lifted just clear of what they rest on: the engine keeps such pairs a while with no live point.
            if (step % 4 == 1)
                for (int j = 0; j < 6; j++)
                {
                    var t = all[1 + random.Next(all.Count - 1)].Transform;
                    t.Position += new Vector3(0f, 0.03f + random.NextSingle() * 0.05f, 0f);
                }
            touches.Clear();
            w.Step(Arena.Step);
            var frame = w.Clock.FrameCount;
            var heard = new Dictionary<(Collider, Collider), Collision>();
            foreach (var (at, touch) in touches)
                if (at == frame) heard[(touch.ThisCollider, touch.Collider)] = touch;

            var expected = new Dictionary<(Collider, Collider), (Vector3 Point, Vector3 Normal)>();
            foreach (ref var cd in physics.Engine.RawData.Contacts)
            {
                var valid = (cd.UsageMask | (cd.UsageMask >> 4)) & Jitter2.Dynamics.ContactData.MaskContactAll;
                if (valid == 0) { idle++; continue; }
                if (physics.ColliderByNumber(cd.Key.Key1) is not { } a || physics.ColliderByNumber(cd.Key.Key2) is not { } b) continue;
                if (a.IsTrigger || b.IsTrigger || !physics.GetLayerCollision(a.Layer, b.Layer)) continue;
                var k = (valid & 1) != 0 ? cd.Contact0 : (valid & 2) != 0 ? cd.Contact1 : (valid & 4) != 0 ? cd.Contact2 : cd.Contact3;
                Vector3 point = (Vector3)a.host!.J.Position + (Vector3)k.RelativePosition1;
                Vector3 towardB = k.Normal;
                Assert.True(expected.TryAdd((a, b), (point, towardB)), "one report per pair");
            }
            foreach (var ((a, b), (point, towardB)) in expected)
            {
                // The receiver on each side hears the touch with the normal pointing at itself.
                foreach (var (self, other, normal) in new[] { (a, b, -towardB), (b, a, towardB) })
                {
                    Assert.True(heard.TryGetValue((self, other), out var t), $"step {step}: {self.Name} did not hear {other.Name}");
                    Assert.Equal(point, t.Point);
                    Assert.Equal(normal, t.Normal);
                    checkedPairs++;
                }
            }
        }
        Assert.True(checkedPairs > 500, $"only {checkedPairs} touches were compared");
        Assert.True(idle > 20, $"only {idle} reports without a live point came between the others");
    }
}
