using System.Numerics;
using Clash.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Clash.Engine.Physics;

/// <summary>
/// The physics of one world: bodies, colliders, layers, contact callbacks and queries. Made on demand by
/// <see cref="For"/>; the world loop steps it after the components' physics step.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem, IDisposable
{
    private readonly World _world;
    private readonly JWorld _j;
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<PhysicsBody> _moving = new();
    private int _movingLeft; // bodies in _moving that have left the world
    private readonly List<Collider> _triggers = new();
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _nextSequence;
    private bool _movingDirty;
    private bool _disposed;

    private PhysicsWorld(World world)
    {
        _world = world;
        _j = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            // Bodies resting on the floor must keep reporting contact every step.
            AllowDeactivation = false,
        };
        _j.BroadPhaseFilter = new LayerFilter(this);
        Array.Fill(_layerMasks, uint.MaxValue);
        FormPairs();
    }

    /// <summary>The physics of <paramref name="world"/>, made and hooked into its loop on first use.</summary>
    public static PhysicsWorld For(World world)
    {
        var p = world.GetService<PhysicsWorld>();
        if (p is null || p._disposed)
        {
            p = new PhysicsWorld(world);
            world.SetService(p);
            world.AddSystem(p);
        }
        return p;
    }

    public Vector3 Gravity
    {
        get => _j.Gravity;
        set
        {
            if (!Collider.Finite(value)) { Log.Error($"Rejected non-finite gravity {value}"); return; }
            _j.Gravity = value;
        }
    }

    /// <summary>Lets the engine spread a step over worker threads (contacts are still raised on this thread).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Simulated bodies, static colliders' included.</summary>
    public int BodyCount => _j.RigidBodies.Count - 1; // less the world's own null body
    public int ColliderCount => _byShape.Count;

    // ---- layers ----

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) { Log.Error($"Layer pair ({a}, {b}) is outside 0-31: ignored"); return; }
        if (GetLayerCollision(a, b) == collide) return;
        if (collide)
        {
            _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a;
            FormPairs();
            return;
        }
        _layerMasks[a] &= ~(1u << b);
        _layerMasks[b] &= ~(1u << a);
        FormPairs();
        // Bodies of the two layers touching now would otherwise go on pushing each other.
        var stale = new List<(ulong, ulong)>();
        foreach (ref var cd in _j.RawData.Contacts)
            if (_byShape.TryGetValue(cd.Key.Key1, out var ca) && _byShape.TryGetValue(cd.Key.Key2, out var cb) && !LayersMeet(ca, cb))
                stale.Add((cd.Key.Key1, cd.Key.Key2));
        foreach (var (k1, k2) in stale)
            if (_j.GetArbiter(k1, k2, out var arbiter)) _j.Remove(arbiter);
    }

    public bool GetLayerCollision(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (_layerMasks[a] & (1u << b)) != 0;

    // Asked for every pair the engine forms: the object's layer straight from its field (a collider in the
    // simulation always has its object).
    private bool LayersMeet(Collider a, Collider b) => (_layerMasks[a.sceneObject!.Layer] & (1u << b.sceneObject!.Layer)) != 0;

    /// <summary>(Re)builds the engine's list of shape pairs that may touch, with the layers as they are now.</summary>
    private void FormPairs() =>
        // A new filter makes the engine form its pairs again. Pairs with a trigger never reach its narrow phase
        // (their overlaps are tested after the step), nor do pairs of layers that ignore each other: in a crowd
        // on one layer these are nearly all pairs. A trigger flag or a layer changes only through a rebuild
        // of the shape, which re-forms its pairs.
        _j.DynamicTree.Filter = MayTouch;

    // The tree asks this for every pair of boxes that meet each time a shape moves in it: the engine's own rule
    // (shapes of one body never meet), then ours, without looking anything up by number.
    private bool MayTouch(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (ColliderShapes.AsShape(pa) is not { } sa) return true;
        if (ColliderShapes.AsShape(pb) is not { } sb) return ColliderShapes.Of(sa) is not { Owner: not null, Trigger: true };
        if (sa.RigidBody == sb.RigidBody) return false;
        ref var a = ref ColliderShapes.Of(sa);
        if (a.Owner is null) return true;
        ref var b = ref ColliderShapes.Of(sb);
        if (b.Owner is null) return !a.Trigger;
        return !a.Trigger && !b.Trigger && (_layerMasks[a.Layer] & (1u << b.Layer)) != 0;
    }

    /// <summary>An object's layer changed: the shapes of all its colliders take it before any of them is rebuilt, so the
    /// pair filter sees the object's layer as it is.</summary>
    internal void LayerChanged(Collider c)
    {
        var so = c.SceneObject;
        foreach (var comp in so.Components)
            if (comp is Collider k && k.shape is { } s && ColliderOf(s) == k) ColliderShapes.Of(s).Layer = so.Layer;
        RebuildCollider(c);
    }

    private static Collider? ColliderOf(RigidBodyShape s) => ColliderShapes.OwnerOf(s);

    // For tests: the engine, and the collider the shape-number map names.
    internal JWorld Engine => _j;
    internal Collider? ColliderByNumber(ulong shapeId) => _byShape.TryGetValue(shapeId, out var c) ? c : null;
    internal static Collider? ColliderByShape(RigidBodyShape s) => ColliderOf(s);

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        // Triggers never get a physical response; their overlaps are found after the step.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (ColliderOf(sa) is not { } a || ColliderOf(sb) is not { } b) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return owner.LayersMeet(a, b);
        }
    }

    // ---- the step ----

    void IWorldSystem.PhysicsStep(float dt) => Step(dt);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds, writes poses back and raises contacts.</summary>
    public void Step(float dt)
    {
        if (_disposed || !float.IsFinite(dt) || dt <= 0f) return;
        Profile?.Start();
        if (_movingLeft > 0)
        {
            _moving.RemoveAll(static b => b.Left); // keeps the order of the rest
            _movingLeft = 0;
        }
        for (int i = 0; i < _moving.Count; i++)
        {
            if (i + 2 * CacheAhead.Distance < _moving.Count) CacheAhead.Object(_moving[i + 2 * CacheAhead.Distance]);
            if (i + CacheAhead.Distance < _moving.Count) CacheAhead.Object(_moving[i + CacheAhead.Distance].Owner);
            var b = _moving[i];
            var rb = b.Owner!;
            var dv = rb.pendingVelocityChange + rb.pendingAcceleration * dt;
            rb.pendingVelocityChange = rb.pendingAcceleration = Vector3.Zero;
            if (dv != Vector3.Zero && b.J.MotionType == MotionType.Dynamic) b.J.Velocity = (Vector3)b.J.Velocity + dv;
        }

        var profile = Profile;
        profile?.Lap(PhysicsProfile.Part.Forces);
        MarkGridsStale(); // the step moves the bodies
        try { _j.Step(dt, MultiThreaded); }
        catch (Exception e)
        {
            // Keep the world running: the bodies keep their last poses and contacts.
            Log.Error($"Physics step failed: {e.Message}");
            return;
        }
        if (profile is not null) Measure(profile);

        WriteBack();
        profile?.Lap(PhysicsProfile.Part.WriteBack);
        GatherCollisions();
        profile?.Lap(PhysicsProfile.Part.Collisions);
        GatherTriggers();
        profile?.Lap(PhysicsProfile.Part.Triggers);
        BuildEvents();
        profile?.Lap(PhysicsProfile.Part.Events);
        if (profile is not null) { profile.Pairs += _state.Count; profile.Events += _events.Count; }
        Dispatch();
        profile?.Lap(PhysicsProfile.Part.Dispatch);
    }

    private void MarkGridsStale()
    {
        foreach (var g in _grids) g?.MarkStale();
    }

    /// <summary>Where step times and counts go while a bench looks; null otherwise.</summary>
    internal PhysicsProfile? Profile { get; set; }

    private void Measure(PhysicsProfile p)
    {
        var t = _j.DebugTimings;
        var broad = t[(int)JWorld.Timings.BroadPhase];
        var narrow = t[(int)JWorld.Timings.NarrowPhase];
        var solve = t[(int)JWorld.Timings.Solve];
        p.Milliseconds[(int)PhysicsProfile.Part.EngineBroadPhase] += broad;
        p.Milliseconds[(int)PhysicsProfile.Part.EngineNarrowPhase] += narrow;
        p.Milliseconds[(int)PhysicsProfile.Part.EngineSolve] += solve;
        p.Lap(PhysicsProfile.Part.EngineOther);
        p.Milliseconds[(int)PhysicsProfile.Part.EngineOther] -= broad + narrow + solve;
        p.Steps++;
        p.Bodies += _j.RigidBodies.Count - 1;
        p.ActiveBodies += _j.RawData.ActiveRigidBodies.Length;
        p.Shapes += _byShape.Count;
        var contacts = _j.RawData.Contacts;
        p.Arbiters += contacts.Length;
        for (int i = 0; i < contacts.Length; i++)
            if ((contacts[i].UsageMask & ContactData.MaskContactAll) != 0) p.TouchingArbiters++;
        p.PotentialPairs += _j.DynamicTree.HashSetInfo.Count;
        p.Islands += _j.Islands.Count;
        p.Triggers += _triggers.Count;
        p.Start();
    }

    private void WriteBack()
    {
        if (_movingDirty)
        {
            // Parents first, so a child's world pose is set against its parent's new pose.
            _moving.Sort((x, y) => x.Depth.CompareTo(y.Depth));
            _movingDirty = false;
        }
        var old = Transform.SuppressPoseEvents;
        Transform.SuppressPoseEvents = true;
        try
        {
            for (int i = 0; i < _moving.Count; i++)
            {
                // The bodies a little ahead, and the parts of those nearer, are on their way while this one is written.
                if (i + 2 * CacheAhead.Distance < _moving.Count) CacheAhead.Object(_moving[i + 2 * CacheAhead.Distance]);
                if (i + CacheAhead.Distance < _moving.Count)
                {
                    var near = _moving[i + CacheAhead.Distance];
                    CacheAhead.Object(near.J);
                    CacheAhead.Object(near.Transform);
                    CacheAhead.Object(near.Owner);
                }
                var b = _moving[i];
                Vector3 pos = b.J.Position;
                Quaternion rot = b.J.Orientation;
                if (!Collider.Finite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || !Collider.Finite(b.J.Velocity))
                {
                    Log.Error($"Physics produced a non-finite state for '{b.Owner!.Name}': body reset to its transform");
                    if (PoseOf(b.Transform, b.Owner.Name, out var p, out var r)) { b.J.Position = p; b.J.Orientation = r; MarkGridsStale(); }
                    b.J.Velocity = JVector.Zero;
                    b.J.AngularVelocity = JVector.Zero;
                    continue;
                }
                if (b.Transform.Position != pos) b.Transform.Position = pos;
                if (!b.Owner!.FreezeRotation && b.Transform.Rotation != rot) b.Transform.Rotation = rot;
            }
        }
        finally { Transform.SuppressPoseEvents = old; }
    }

    // ---- lifetime ----

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _j.Dispose();
        foreach (var c in _byShape.Values)
            if (c.shape is { } s) ColliderShapes.SetOwner(s, null);
        _byShape.Clear();
        _moving.Clear();
        _movingLeft = 0;
        _triggers.Clear();
        _state.Clear();
        ForgetDropped();
        Array.Clear(_grids);
        if (_world.GetService<PhysicsWorld>() == this) _world.RemoveSystem(this);
    }
}
