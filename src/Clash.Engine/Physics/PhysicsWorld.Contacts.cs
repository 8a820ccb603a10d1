using System.Numerics;
using Clash.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Clash.Engine.Physics;

// Contact tracking: the pairs touching after each step, compared with the step before, become enter,
// stay and exit calls on the components of both objects.
public sealed partial class PhysicsWorld
{
    private Dictionary<long, Pair> _state = new();
    private Dictionary<long, Pair> _next = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<Component> _receivers = new();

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

    /// <summary>The contact callbacks the components of an object take, one bit per trigger or collision phase.</summary>
    private static int ContactKinds(SceneObject so)
    {
        if (so.contactKindsVersion == so.componentsVersion) return so.contactKinds;
        var kinds = 0;
        foreach (var c in so.Components)
        {
            if (c is ITriggerEnter) kinds |= KindBit(true, Phase.Enter);
            if (c is ITriggerStay) kinds |= KindBit(true, Phase.Stay);
            if (c is ITriggerExit) kinds |= KindBit(true, Phase.Exit);
            if (c is ICollisionEnter) kinds |= KindBit(false, Phase.Enter);
            if (c is ICollisionStay) kinds |= KindBit(false, Phase.Stay);
            if (c is ICollisionExit) kinds |= KindBit(false, Phase.Exit);
        }
        so.contactKinds = kinds;
        so.contactKindsVersion = so.componentsVersion;
        return kinds;
    }

    private static int KindBit(bool trigger, Phase phase) => 1 << ((trigger ? 3 : 0) + (int)phase);

    private void Deliver(Collider self, Collider other, Phase phase, in Pair p, Vector3 normal)
    {
        var so = self.SceneObject;
        // Most objects in a crowd take no callback of this kind: nothing to look through.
        var bit = KindBit(p.Trigger, phase);
        var body = self.AttachedRigidBody?.SceneObject;
        if ((ContactKinds(so) & bit) == 0 && (body is null || body == so || (ContactKinds(body) & bit) == 0)) return;
        _receivers.Clear();
        _receivers.AddRange(so.Components);
        if (body is not null && body != so) _receivers.AddRange(body.Components);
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
}
