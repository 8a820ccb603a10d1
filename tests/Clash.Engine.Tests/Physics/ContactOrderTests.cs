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
}
