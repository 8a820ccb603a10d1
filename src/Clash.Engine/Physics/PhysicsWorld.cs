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
public sealed class PhysicsWorld : IWorldSystem, IDisposable
{
    private readonly World _world;
    private readonly JWorld _j;
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<PhysicsBody> _moving = new();
    private readonly List<Collider> _triggers = new();
    private readonly uint[] _layerMasks = new uint[32];
    private Dictionary<long, Pair> _state = new();
    private Dictionary<long, Pair> _next = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Component> _receivers = new();
    private readonly List<Collider> _found = new();
    private int _nextSequence;
    private bool _movingDirty;
    private bool _disposed;

    // Sorted in this order within one pair: a flipped trigger flag exits before it enters again.
    private enum Phase : byte { Exit, Enter, Stay }

    private struct Pair
    {
        public Collider A, B;     // A has the lower sequence
        public bool Trigger;
        public Vector3 Point;
        public Vector3 NormalTowardA;
    }

    private readonly struct ContactEvent(long key, Phase phase, Pair pair)
    {
        public readonly long Key = key;
        public readonly Phase Phase = phase;
        public readonly Pair Pair = pair;
    }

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
        // Pairs with a trigger never reach the engine's narrow phase: their overlaps are tested after
        // the step. A trigger flag only changes through a rebuild of the shape, which re-forms its pairs.
        _j.DynamicTree.Filter = (a, b) => JWorld.DefaultDynamicTreeFilter(a, b) && !IsTriggerProxy(a) && !IsTriggerProxy(b);
        Array.Fill(_layerMasks, uint.MaxValue);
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

    /// <summary>Solver passes per step; more gives stiffer stacks at a higher cost.</summary>
    public int SolverIterations
    {
        get => _j.SolverIterations.solver;
        set => _j.SolverIterations = (Math.Max(1, value), _j.SolverIterations.relaxation);
    }

    /// <summary>Lets the engine spread a step over worker threads (contacts are still raised on this thread).</summary>
    public bool MultiThreaded { get; set; }

    public int Substeps { get => _j.SubstepCount; set => _j.SubstepCount = Math.Max(1, value); }

    /// <summary>Simulated bodies, static colliders' included.</summary>
    public int BodyCount => _j.RigidBodies.Count - 1; // less the world's own null body
    public int ColliderCount => _byShape.Count;

    // ---- layers ----

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) { Log.Error($"Layer pair ({a}, {b}) is outside 0-31: ignored"); return; }
        if (collide) { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; return; }
        _layerMasks[a] &= ~(1u << b);
        _layerMasks[b] &= ~(1u << a);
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

    private bool LayersMeet(Collider a, Collider b) => (_layerMasks[a.Layer] & (1u << b.Layer)) != 0;

    private bool IsTriggerProxy(IDynamicTreeProxy p) =>
        p is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) && c.IsTrigger;

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        // Triggers never get a physical response; their overlaps are found after the step.
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (!owner._byShape.TryGetValue(sa.ShapeId, out var a) || !owner._byShape.TryGetValue(sb.ShapeId, out var b)) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return owner.LayersMeet(a, b);
        }
    }

    // ---- rigid bodies ----

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.body is not null || _disposed) return;
        var t = rb.Transform;
        var j = _j.CreateRigidBody();
        var body = new PhysicsBody(j, rb, t);
        j.Tag = body;
        j.Damping = (0f, 0.005f);
        if (!PoseOf(t, rb.Name, out var pos, out var rot)) { pos = Vector3.Zero; rot = Quaternion.Identity; }
        j.Position = pos;
        j.Orientation = rot;
        rb.physics = this;
        rb.body = body;
        body.Depth = DepthOf(t);
        _moving.Add(body);
        _movingDirty = true;
        body.PoseHandler = _ => OnBodyPose(body);
        t.PoseChanged += body.PoseHandler;
        ApplyMotion(body);
        body.SetVelocity(rb.StoredVelocity);
        body.SetAngularVelocity(rb.StoredAngularVelocity);

        // Colliders already in the world on this object or below now move with the body.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.registered || c.physics != this || FindOwner(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
        UpdateMass(rb);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        if (rb.body is not { } body) return;
        if (_disposed) { rb.body = null; return; }
        rb.Remember(body.Velocity, body.AngularVelocity);
        var colliders = body.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        if (body.PoseHandler is not null) body.Transform.PoseChanged -= body.PoseHandler;
        _j.Remove(body.J);
        _moving.Remove(body);
        rb.body = null;
        rb.pendingAcceleration = rb.pendingVelocityChange = Vector3.Zero;
        // Colliders that stay enabled fall back to a body above, or become static.
        foreach (var c in colliders)
            if (c.registered) Attach(c);
    }

    internal void UpdateMotion(RigidBody rb)
    {
        if (rb.body is { } b) ApplyMotion(b);
    }

    private static void ApplyMotion(PhysicsBody b)
    {
        var rb = b.Owner!;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.J.MotionType != type)
        {
            var v = b.J.Velocity;
            b.J.MotionType = type;
            b.J.Velocity = v;
        }
        b.J.AffectedByGravity = rb.UseGravity;
        b.J.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (rb.FreezeRotation) b.J.AngularVelocity = JVector.Zero;
    }

    internal void UpdateMass(RigidBody rb)
    {
        if (rb.body is not { } b) return;
        try { b.J.SetMassInertia(rb.Mass); }
        catch (Exception e) { Log.Error($"Could not set the mass of '{rb.Name}': {e.Message}"); }
        ApplyMaterial(b);
    }

    private static void ApplyMaterial(PhysicsBody b)
    {
        if (b.Colliders.Count == 0) return;
        var c = b.Colliders[0];
        b.J.Friction = float.IsFinite(c.Friction) ? Math.Max(0f, c.Friction) : 0f;
        b.J.Restitution = float.IsFinite(c.Bounciness) ? Math.Clamp(c.Bounciness, 0f, 1f) : 0f;
    }

    private void OnBodyPose(PhysicsBody body)
    {
        if (body.Owner?.body != body || _disposed) return;
        var depth = DepthOf(body.Transform);
        if (depth != body.Depth) { body.Depth = depth; _movingDirty = true; }
        if (!PoseOf(body.Transform, body.Owner.Name, out var pos, out var rot)) return;
        MoveBody(body, pos, rot);
    }

    /// <summary>Places a body at once, bounds included, so queries right after see it there.</summary>
    private void MoveBody(PhysicsBody body, Vector3 pos, Quaternion rot)
    {
        // Each set drops the body's cached contact points, so leave alone what did not change
        // (characters set their rotation every step).
        bool moved = false;
        if ((Vector3)body.J.Position != pos) { body.J.Position = pos; moved = true; }
        if ((Quaternion)body.J.Orientation != rot) { body.J.Orientation = rot; moved = true; }
        if (!moved || _disposed) return;
        foreach (var s in body.J.Shapes) _j.DynamicTree.Update(s);
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.registered || _disposed) return;
        if (c.sequence == 0) c.sequence = ++_nextSequence;
        c.physics = this;
        c.registered = true;
        c.poseHandler ??= _ => OnColliderPose(c);
        c.Transform.PoseChanged += c.poseHandler;
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        if (_disposed) { c.registered = false; c.host = null; c.shape = null; return; }
        Detach(c);
        c.registered = false;
        if (c.poseHandler is not null) c.Transform.PoseChanged -= c.poseHandler;
        DropPairs(c);
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.registered || _disposed) return;
        Detach(c);
        Attach(c);
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above it.</summary>
    private RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is RigidBody rb && rb.body is not null && rb.physics == this) return rb;
        return null;
    }

    private void Attach(Collider c)
    {
        var owner = FindOwner(c);
        PhysicsBody host;
        if (owner is not null) host = owner.body!;
        else
        {
            var j = _j.CreateRigidBody();
            host = new PhysicsBody(j, null, c.Transform);
            j.Tag = host;
            j.MotionType = MotionType.Static;
            if (PoseOf(c.Transform, c.Name, out var pos, out var rot)) { j.Position = pos; j.Orientation = rot; }
            else
            {
                // No volume until the object gets a usable pose.
                c.host = host;
                host.Colliders.Add(c);
                return;
            }
        }
        c.host = host;
        host.Colliders.Add(c);
        AddShape(c);
        if (owner is not null) UpdateMass(owner);
        else ApplyMaterial(host);
    }

    private void Detach(Collider c)
    {
        if (c.host is not { } host) return;
        RemoveShape(c);
        host.Colliders.Remove(c);
        c.host = null;
        if (host.Owner is null) _j.Remove(host.J);
        else UpdateMass(host.Owner);
    }

    private void AddShape(Collider c)
    {
        var host = c.host!;
        var ct = c.Transform;
        var scale = ct.LossyScale;
        c.builtScale = scale;
        var baseShape = c.BuildShape(scale, out var error);
        if (baseShape is null)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' left out of physics: invalid {error}");
            return;
        }
        var center = ct.TransformPoint(c.Center);
        var hostRot = host.Transform.Rotation;
        var inv = Quaternion.Inverse(hostRot);
        var relPos = Vector3.Transform(center - host.Transform.Position, inv);
        var relRot = Quaternion.Normalize(inv * ct.Rotation * c.AxisRotation);
        if (!Collider.Finite(relPos) || !float.IsFinite(relRot.X + relRot.Y + relRot.Z + relRot.W))
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' left out of physics: non-finite placement {relPos}");
            return;
        }
        c.builtPosition = relPos;
        c.builtRotation = relRot;
        RigidBodyShape shape = baseShape;
        if (relPos.LengthSquared() > 1e-12f || MathF.Abs(relRot.W) < 0.9999999f)
        {
            var tr = (JVector)relPos;
            var m = JMatrix.CreateFromQuaternion(relRot);
            shape = new TransformedShape(baseShape, tr, m);
        }
        _byShape[shape.ShapeId] = c; // known before the shape's pairs are formed
        host.J.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shape = shape;
        if (c.IsTrigger) _triggers.Add(c);
    }

    private void RemoveShape(Collider c)
    {
        if (c.shape is not { } s) return;
        _byShape.Remove(s.ShapeId);
        _triggers.Remove(c);
        if (s.RigidBody is not null) c.host!.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.shape = null;
    }

    private void OnColliderPose(Collider c)
    {
        if (!c.registered || _disposed) return;
        var owner = FindOwner(c);
        if (owner != c.host?.Owner) { Detach(c); Attach(c); DropPairs(c); return; }
        var host = c.host!;
        var ct = c.Transform;
        if (host.Owner is null)
        {
            if (ct.LossyScale != c.builtScale || c.shape is null) { RebuildCollider(c); return; }
            if (PoseOf(ct, c.Name, out var pos, out var rot)) MoveBody(host, pos, rot);
            return;
        }
        if (ct.LossyScale != c.builtScale) { RebuildCollider(c); return; }
        if (host.Transform == ct) return; // the body follows this transform itself
        var inv = Quaternion.Inverse(host.Transform.Rotation);
        var relPos = Vector3.Transform(ct.TransformPoint(c.Center) - host.Transform.Position, inv);
        var relRot = Quaternion.Normalize(inv * ct.Rotation * c.AxisRotation);
        if (Vector3.DistanceSquared(relPos, c.builtPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c.builtRotation)) < 0.999999f)
            RebuildCollider(c);
    }

    private static bool PoseOf(Transform t, string name, out Vector3 pos, out Quaternion rot)
    {
        pos = t.Position;
        rot = t.Rotation;
        if (Collider.Finite(pos) && float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) && rot.LengthSquared() > 0.5f) return true;
        Log.Error($"Rejected non-finite pose {pos} {rot} of '{name}': its body keeps its last pose");
        return false;
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    // ---- the step ----

    void IWorldSystem.PhysicsStep(float dt) => Step(dt);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds, writes poses back and raises contacts.</summary>
    public void Step(float dt)
    {
        if (_disposed || !float.IsFinite(dt) || dt <= 0f) return;
        foreach (var b in _moving)
        {
            var rb = b.Owner!;
            var dv = rb.pendingVelocityChange + rb.pendingAcceleration * dt;
            rb.pendingVelocityChange = rb.pendingAcceleration = Vector3.Zero;
            if (dv != Vector3.Zero && b.J.MotionType == MotionType.Dynamic) b.J.Velocity = (Vector3)b.J.Velocity + dv;
        }

        try { _j.Step(dt, MultiThreaded); }
        catch (Exception e)
        {
            // Keep the world running: the bodies keep their last poses and contacts.
            Log.Error($"Physics step failed: {e.Message}");
            return;
        }

        WriteBack();
        GatherCollisions();
        GatherTriggers();
        BuildEvents();
        Dispatch();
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
            foreach (var b in _moving)
            {
                Vector3 pos = b.J.Position;
                Quaternion rot = b.J.Orientation;
                if (!Collider.Finite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || !Collider.Finite(b.J.Velocity))
                {
                    Log.Error($"Physics produced a non-finite state for '{b.Owner!.Name}': body reset to its transform");
                    if (PoseOf(b.Transform, b.Owner.Name, out var p, out var r)) { b.J.Position = p; b.J.Orientation = r; }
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

    private static long KeyOf(Collider a, Collider b) =>
        a.sequence < b.sequence ? ((long)a.sequence << 32) | (uint)b.sequence : ((long)b.sequence << 32) | (uint)a.sequence;

    private void AddPair(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normalTowardA)
    {
        if (b.sequence < a.sequence) { (a, b) = (b, a); normalTowardA = -normalTowardA; }
        var key = KeyOf(a, b);
        if (_next.ContainsKey(key)) return;
        _next[key] = new Pair { A = a, B = b, Trigger = trigger, Point = point, NormalTowardA = normalTowardA };
    }

    private void GatherCollisions()
    {
        var contacts = _j.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // A contact point counts when it is valid now or took part in this step's solve: points of
            // a body sliding over the floor break during the step and come back in the next one.
            var valid = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (valid == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) continue;
            if (a.IsTrigger || b.IsTrigger || !LayersMeet(a, b)) continue;
            ref var k = ref cd.Contact0;
            if ((valid & ContactData.MaskContact0) == 0)
                k = ref (valid & ContactData.MaskContact1) != 0 ? ref cd.Contact1 : ref (valid & ContactData.MaskContact2) != 0 ? ref cd.Contact2 : ref cd.Contact3;
            var body1 = a.host!.J;
            Vector3 point = (Vector3)body1.Position + (Vector3)k.RelativePosition1;
            // The contact pushes the second shape along the normal.
            AddPair(a, b, false, point, -(Vector3)k.Normal);
        }
        // The solver can push a resting or sliding body just clear of the floor for a step, and the
        // engine then drops the pair; a pair still within a small margin keeps touching.
        foreach (var (key, was) in _state)
        {
            if (was.Trigger || _next.ContainsKey(key)) continue;
            if (was.A.shape is not { } sa || was.B.shape is not { } sb || !was.A.registered || !was.B.registered) continue;
            if (was.A.IsTrigger || was.B.IsTrigger || !LayersMeet(was.A, was.B)) continue;
            if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) continue;
            if (WithinMargin(sa, sb, ContactMargin)) _next[key] = was;
        }
    }

    /// <summary>Gap below which two solid colliders still count as touching.</summary>
    private const float ContactMargin = 0.02f;

    private static bool WithinMargin(RigidBodyShape a, RigidBodyShape b, float margin)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        if (!NarrowPhase.Distance(in a, in b, in oa, in ob, in pa, in pb, out _, out _, out _, out var distance)) return true;
        return distance <= margin;
    }

    private void GatherTriggers()
    {
        var tree = _j.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var ts = t.shape!;
            var tb = t.host!;
            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            var sink = new ListSink(_candidates);
            tree.Query(ref sink, in box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape s || s == ts) continue;
                var sb = s.WorldBoundingBox; // the tree's boxes are padded
                if (JBoundingBox.Disjoint(in box, in sb)) continue;
                if (!_byShape.TryGetValue(s.ShapeId, out var other) || other.host == tb) continue;
                if (tb.Owner is null && other.host!.Owner is null) continue; // two static volumes never meet
                if (other.IsTrigger && other.sequence < t.sequence) continue; // that trigger's own pass finds the pair
                if (!LayersMeet(t, other)) continue;
                if (!Overlaps(ts, s)) continue;
                AddPair(t, other, true, default, default);
            }
        }
    }

    private struct ListSink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void BuildEvents()
    {
        _events.Clear();
        foreach (var (key, p) in _next)
        {
            if (_state.TryGetValue(key, out var was))
            {
                if (was.Trigger == p.Trigger) { _events.Add(new ContactEvent(key, Phase.Stay, p)); continue; }
                _events.Add(new ContactEvent(key, Phase.Exit, was));
            }
            // Stay runs in the first step too: it means "touching during this step".
            _events.Add(new ContactEvent(key, Phase.Enter, p));
            _events.Add(new ContactEvent(key, Phase.Stay, p));
        }
        foreach (var (key, was) in _state)
            if (!_next.ContainsKey(key)) _events.Add(new ContactEvent(key, Phase.Exit, was));
        _events.Sort((x, y) => x.Key != y.Key ? x.Key.CompareTo(y.Key) : x.Phase.CompareTo(y.Phase));
        (_state, _next) = (_next, _state);
        _next.Clear();
    }

    private void DropPairs(Collider c)
    {
        List<long>? gone = null;
        foreach (var (key, p) in _state)
            if (p.A == c || p.B == c) (gone ??= new()).Add(key);
        if (gone is not null) foreach (var k in gone) _state.Remove(k);
    }

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var p = e.Pair;
            if (!Live(p.A) || !Live(p.B)) continue;
            Deliver(p.A, p.B, e.Phase, p, p.NormalTowardA);
            if (!Live(p.A) || !Live(p.B)) continue;
            Deliver(p.B, p.A, e.Phase, p, -p.NormalTowardA);
        }
        _events.Clear();
    }

    // A collider that left the world (disabled, deactivated, destroyed) reports nothing more.
    private static bool Live(Collider c) => c.registered && !c.destroyed;

    private void Deliver(Collider self, Collider other, Phase phase, in Pair p, Vector3 normal)
    {
        _receivers.Clear();
        var so = self.SceneObject;
        _receivers.AddRange(so.Components);
        var bodyObject = self.AttachedRigidBody?.SceneObject;
        if (bodyObject is not null && bodyObject != so) _receivers.AddRange(bodyObject.Components);
        Collision? collision = null;
        var count = _receivers.Count;
        for (int i = 0; i < count; i++)
        {
            var comp = _receivers[i];
            if (!comp.enabledCalled || comp.destroyed) continue;
            if (!Live(self) || !Live(other)) return;
            try
            {
                if (p.Trigger)
                {
                    switch (phase)
                    {
                        case Phase.Enter: (comp as ITriggerEnter)?.OnTriggerEnter(other); break;
                        case Phase.Stay: (comp as ITriggerStay)?.OnTriggerStay(other); break;
                        case Phase.Exit: (comp as ITriggerExit)?.OnTriggerExit(other); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case Phase.Enter when comp is ICollisionEnter r: r.OnCollisionEnter(collision ??= new Collision(self, other, p.Point, normal)); break;
                        case Phase.Stay when comp is ICollisionStay r: r.OnCollisionStay(collision ??= new Collision(self, other, p.Point, normal)); break;
                        case Phase.Exit when comp is ICollisionExit r: r.OnCollisionExit(collision ??= new Collision(self, other, p.Point, normal)); break;
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{comp.GetType().Name} on '{comp.Name}' failed in a contact callback: {ex}");
            }
        }
    }

    // ---- queries ----

    /// <summary>Colliders overlapping a sphere, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool includeTriggers = true)
    {
        if (!Collider.Finite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Error($"Rejected sphere overlap at {center} with radius {radius}");
            return Array.Empty<Collider>();
        }
        var r = MathF.Max(radius, 1e-5f);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        _candidates.Clear();
        _j.DynamicTree.Query(_candidates, in box);
        _found.Clear();
        var sphere = SupportPrimitives.CreateSphere(r);
        var identity = JQuaternion.Identity;
        JVector c = center;
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var col)) continue;
            if (!includeTriggers && col.IsTrigger) continue;
            if ((layerMask & (1 << col.Layer)) == 0) continue;
            var body = s.RigidBody;
            var ob = body.Orientation; var pb = body.Position;
            if (!NarrowPhase.Overlap(in sphere, in s, in identity, in ob, in c, in pb)) continue;
            _found.Add(col);
        }
        _found.Sort((x, y) => x.sequence.CompareTo(y.sequence));
        var result = _found.ToArray();
        _found.Clear();
        return result;
    }

    private int _rayMask;
    private bool _rayTriggers, _rayIgnoreInside;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>; colliders the ray starts inside are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        var len = direction.Length();
        if (!Collider.Finite(origin) || !Collider.Finite(direction) || len < 1e-12f || float.IsNaN(maxDistance))
        {
            Log.Error($"Rejected ray cast from {origin} along {direction}");
            return false;
        }
        if (maxDistance <= 0f) return false;
        return Cast(origin, direction / len, MathF.Min(maxDistance, 1e30f), layerMask, includeTriggers, true, out hit);
    }

    /// <summary>The collider nearest to <paramref name="from"/> on the segment to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, int layerMask, out RaycastHit hit, bool ignoreStartInside = true, bool includeTriggers = true)
    {
        hit = default;
        if (!Collider.Finite(from) || !Collider.Finite(to))
        {
            Log.Error($"Rejected line cast from {from} to {to}");
            return false;
        }
        var d = to - from;
        var len = d.Length();
        if (len < 1e-9f)
        {
            if (ignoreStartInside) return false;
            var inside = OverlapSphere(from, 0f, layerMask, includeTriggers);
            if (inside.Length == 0) return false;
            hit = new RaycastHit(inside[0], from, Vector3.Zero, 0f);
            return true;
        }
        return Cast(from, d / len, len, layerMask, includeTriggers, ignoreStartInside, out hit);
    }

    private bool Cast(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers, bool ignoreInside, out RaycastHit hit)
    {
        _rayMask = mask; _rayTriggers = triggers; _rayIgnoreInside = ignoreInside;
        _rayPre ??= proxy => proxy is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c)
                             && (_rayTriggers || !c.IsTrigger) && (_rayMask & (1 << c.Layer)) != 0;
        _rayPost ??= r => !(_rayIgnoreInside && r.Lambda <= 0f && r.Normal == JVector.Zero);
        // The bound is exclusive; a hit exactly at the end of a segment still counts.
        var bound = maxDistance * (1f + 1e-6f) + 1e-6f;
        if (!_j.DynamicTree.RayCast(origin, dir, bound, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var col))
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(col, origin + dir * lambda, normal, lambda);
        return true;
    }

    // ---- lifetime ----

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _j.Dispose();
        _byShape.Clear();
        _moving.Clear();
        _triggers.Clear();
        _state.Clear();
        if (_world.GetService<PhysicsWorld>() == this) _world.RemoveSystem(this);
    }
}
