using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;

namespace Clash.Engine.Tests.Physics;

public class PairFilterTests
{
    /// <summary>The pair rule as it stands in words: shapes of one body never meet; a shape of no collider meets
    /// anything; a trigger meets nothing; two colliders meet when their layers do. Colliders are found by the
    /// shape's number in the world's map.</summary>
    private static bool Expected(PhysicsWorld p, IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (!JWorld.DefaultDynamicTreeFilter(pa, pb)) return false;
        if (pa is not RigidBodyShape sa || p.ColliderByNumber(sa.ShapeId) is not { } a) return true;
        if (pb is not RigidBodyShape sb || p.ColliderByNumber(sb.ShapeId) is not { } b) return !a.IsTrigger;
        return !a.IsTrigger && !b.IsTrigger && p.GetLayerCollision(a.Layer, b.Layer);
    }

    private sealed class Checked(PhysicsWorld p, IBroadPhaseFilter inner) : IBroadPhaseFilter
    {
        public int Calls;
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            Calls++;
            var got = inner.Filter(a, b);
            bool want = true;
            if (a is RigidBodyShape sa && b is RigidBodyShape sb && p.ColliderByNumber(sa.ShapeId) is { } ca && p.ColliderByNumber(sb.ShapeId) is { } cb)
                want = !ca.IsTrigger && !cb.IsTrigger && p.GetLayerCollision(ca.Layer, cb.Layer);
            Assert.Equal(want, got);
            return got;
        }
    }

    /// <summary>A seeded crowd of bodies made of several volumes on several layers (triggers among them), objects
    /// with two volumes of their own, static volumes and trigger zones, changed at random between steps: triggers flipped, layers changed, colliders and
    /// bodies switched off and on (volumes moving to a body above or becoming static), objects moved under other
    /// bodies, destroyed and added. Every answer the engine gets while it forms pairs, also in the middle of adding or
    /// removing a shape, and every answer of the contact filter, is the rule's; after each change every shape in the
    /// engine leads to the collider the map names.</summary>
    [Fact]
    public void The_engine_gets_the_pair_rule_s_answers_through_every_change_of_the_crowd()
    {
        using var w = Arena.NewWorld();
        using var _ = w.Enter();
        var p = PhysicsWorld.For(w);
        p.SetLayerCollision(2, 2, false);
        p.SetLayerCollision(1, 3, false);
        var random = new Random(4242);
        var objects = new List<SceneObject> { Arena.Floor() };
        for (int i = 0; i < 4; i++)
            objects.Add(Arena.Box("wall" + i, new Vector3(random.NextSingle() * 10 - 5, 0.5f, random.NextSingle() * 10 - 5), new Vector3(1f, 1f, 1f), layer: i % 3));
        for (int i = 0; i < 3; i++)
            objects.Add(Arena.Box("zone" + i, new Vector3(random.NextSingle() * 8 - 4, 0.5f, random.NextSingle() * 8 - 4), new Vector3(3f, 1f, 3f), layer: i, trigger: true));
        SceneObject Body(string name)
        {
            var o = Arena.Character(name, new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 2, random.NextSingle() * 10 - 5), layer: random.Next(4));
            for (int k = 0; k < 2; k++)
            {
                var part = new SceneObject(name + "-part" + k) { Layer = random.Next(4) };
                part.Transform.SetParent(o.Transform, false);
                part.Transform.LocalPosition = new Vector3(0f, 0.5f + k, 0.6f);
                var c = part.AddComponent<SphereCollider>();
                c.Radius = 0.3f;
                c.IsTrigger = random.Next(3) == 0;
            }
            return o;
        }
        for (int i = 0; i < 12; i++) objects.Add(Body("body" + i));
        // Objects with two volumes of their own: a layer change reaches both before either is rebuilt.
        var pillars = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var pillar = Arena.Box("pillar" + i, new Vector3(random.NextSingle() * 8 - 4, 1f, random.NextSingle() * 8 - 4), new Vector3(1f, 2f, 1f), layer: i);
            var top = pillar.AddComponent<BoxCollider>();
            top.Size = new Vector3(2f, 0.5f, 2f);
            top.Center = new Vector3(0f, 1.2f, 0f);
            objects.Add(pillar);
            pillars.Add(pillar);
            var twin = Arena.Ball("twin" + i, new Vector3(random.NextSingle() * 8 - 4, 1f, random.NextSingle() * 8 - 4), layer: i + 1);
            var second = twin.AddComponent<SphereCollider>();
            second.Radius = 0.4f;
            second.Center = new Vector3(0.6f, 0f, 0f);
            objects.Add(twin);
        }

        var pairs = w.GetService<PhysicsWorld>()!.Engine.DynamicTree;
        var formed = pairs.Filter;
        int asked = 0, halfKnown = 0;
        pairs.Filter = (a, b) =>
        {
            asked++;
            if (a is RigidBodyShape sa && p.ColliderByNumber(sa.ShapeId) is null || b is RigidBodyShape sb && p.ColliderByNumber(sb.ShapeId) is null) halfKnown++;
            var got = formed(a, b);
            Assert.Equal(Expected(p, a, b), got);
            return got;
        };
        var contacts = new Checked(p, p.Engine.BroadPhaseFilter!);
        p.Engine.BroadPhaseFilter = contacts;

        // Every layer in turn on each static pair of volumes, the pair between them tested at each rebuild.
        foreach (var pillar in pillars)
            for (int k = 0; k < 4; k++)
            {
                pillar.Layer = (pillar.Layer + 1) % 4;
                w.Step(Arena.Step);
            }

        var made = 12;
        for (int step = 0; step < 200; step++)
        {
            var o = objects[random.Next(objects.Count)];
            var colliders = o.GetComponentsInChildren<Collider>();
            var c = colliders.Count > 0 ? colliders[random.Next(colliders.Count)] : null;
            switch (random.Next(8))
            {
                case 0 when c is not null: c.IsTrigger = !c.IsTrigger; break;
                case 1 when c is not null: c.SceneObject.Layer = (c.SceneObject.Layer + 1 + random.Next(3)) % 4; break;
                case 2 when c is not null: c.Enabled = !c.Enabled; break;
                case 3 when o.GetComponent<RigidBody>() is { } rb: rb.Enabled = !rb.Enabled; break;
                case 4 when c is not null && c.SceneObject != o:
                    c.Transform.SetParent(objects[random.Next(objects.Count)].Transform, true); break;
                case 5 when objects.Count > 8 && o.GetComponent<RigidBody>() is not null:
                    objects.Remove(o); EngineObject.DestroyImmediate(o); break;
                case 6: objects.Add(Body("body" + made++)); break;
                default: o.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f); break;
            }
            foreach (var proxy in pairs.Proxies)
                if (proxy is RigidBodyShape s) Assert.Same(p.ColliderByNumber(s.ShapeId), PhysicsWorld.ColliderByShape(s));
            w.Step(Arena.Step);
        }
        Assert.True(asked > 1000, $"asked {asked}");
        Assert.True(halfKnown > 20, $"half known {halfKnown}");
        Assert.True(contacts.Calls > 50, $"contact filter {contacts.Calls}");
    }
}
