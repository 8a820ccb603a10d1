using System.Numerics;
using System.Runtime.InteropServices;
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
    // The pairs touching after the last step, in key order, and those found in this one, in the order found.
    // Both kept sorted by key, the two lists are walked side by side: no lookups and no sort of the events.
    private List<Found> _state = new();
    private List<Found> _next = new();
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

    private readonly struct Found(long key, in Pair pair)
    {
        public readonly long Key = key;
        public readonly Pair Pair = pair;
    }

    // The keys of this step's finds and where each was found, sorted together (plain numbers sort fast).
    private long[] _sortKeys = new long[64];
    private int[] _sortFinds = new int[64];

    private readonly struct ContactEvent(Phase phase, in Pair pair)
    {
        public readonly Phase Phase = phase;
        public readonly Pair Pair = pair;
    }

    private static long KeyOf(Collider a, Collider b) =>
        a.sequence < b.sequence ? ((long)a.sequence << 32) | (uint)b.sequence : ((long)b.sequence << 32) | (uint)a.sequence;

    private void AddPair(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normalTowardA)
    {
        if (b.sequence < a.sequence) { (a, b) = (b, a); normalTowardA = -normalTowardA; }
        _next.Add(new Found(KeyOf(a, b), new Pair { A = a, B = b, Trigger = trigger, Point = point, NormalTowardA = normalTowardA }));
    }

    // The contacts that name two known colliders, found in a first pass over the engine's list: the second pass then
    // asks for the colliders' memory a few contacts ahead (a thousand fighters on the floor, each far from the last).
    private (int Contact, uint Valid, Collider A, Collider B)[] _known = new (int, uint, Collider, Collider)[64];

    private void GatherCollisions()
    {
        var contacts = _j.RawData.Contacts;
        var known = 0;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // A contact point counts when it is valid now or took part in this step's solve: points of
            // a body sliding over the floor break during the step and come back in the next one.
            var valid = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (valid == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) continue;
            if (known == _known.Length) Array.Resize(ref _known, known * 2);
            _known[known++] = (i, valid, a, b);
        }
        const int d = CacheAhead.Distance;
        for (int n = 0; n < known; n++)
        {
            if (n + 2 * d < known)
            {
                CacheAhead.Object(_known[n + 2 * d].A);
                CacheAhead.Object(_known[n + 2 * d].B);
            }
            if (n + d < known)
            {
                CacheAhead.Object(_known[n + d].A.sceneObject);
                CacheAhead.Object(_known[n + d].B.sceneObject);
                CacheAhead.Object(_known[n + d].A.host?.J);
            }
            var (i, valid, a, b) = _known[n];
            _known[n] = default; // no hold on colliders that go
            ref var cd = ref contacts[i];
            if (a.IsTrigger || b.IsTrigger || !LayersMeet(a, b)) continue;
            ref var k = ref cd.Contact0;
            if ((valid & ContactData.MaskContact0) == 0)
                k = ref (valid & ContactData.MaskContact1) != 0 ? ref cd.Contact1 : ref (valid & ContactData.MaskContact2) != 0 ? ref cd.Contact2 : ref cd.Contact3;
            var body1 = a.host!.J;
            Vector3 point = (Vector3)body1.Position + (Vector3)k.RelativePosition1;
            // The contact pushes the second shape along the normal.
            AddPair(a, b, false, point, -(Vector3)k.Normal);
        }
    }

    /// <summary>The solver can push a resting or sliding body just clear of the floor for a step, and the
    /// engine then drops the pair; a solid pair still within a small margin keeps touching.</summary>
    private bool StillTouching(in Pair was)
    {
        if (was.Trigger) return false;
        if (was.A.shape is not { } sa || was.B.shape is not { } sb || !was.A.registered || !was.B.registered) return false;
        if (was.A.IsTrigger || was.B.IsTrigger || !LayersMeet(was.A, was.B)) return false;
        if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
        return WithinMargin(sa, sb, ContactMargin);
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

    // Numbers the trigger passes; a collider's world segment worked out in a pass holds for the rest of it.
    private int _triggerPass;

    private void GatherTriggers()
    {
        var tree = _j.DynamicTree;
        // Nothing moves during the pass (no callback runs in it), so each round volume's segment is worked out once:
        // a fighter in a crowd is a candidate of dozens of damage volumes.
        var pass = ++_triggerPass;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var ts = t.shape!;
            var tb = t.host!;
            var box = ts.WorldBoundingBox;
            var tRound = SegmentInPass(t, pass);
            _candidates.Clear();
            var sink = new ListSink(_candidates);
            tree.Query(ref sink, in box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape s || s == ts) continue;
                var sb = s.WorldBoundingBox; // the tree's boxes are padded
                if (JBoundingBox.Disjoint(in box, in sb)) continue;
                if (ColliderOf(s) is not { } other || other.host == tb) continue;
                if (tb.Owner is null && other.host!.Owner is null) continue; // two static volumes never meet
                if (other.IsTrigger && other.sequence < t.sequence) continue; // that trigger's own pass finds the pair
                if (!LayersMeet(t, other)) continue;
                // As Overlaps(t, other), with the segments of this pass.
                var overlap = tRound && SegmentInPass(other, pass)
                    ? RoundsMeet(t.passStart, t.passEnd, t.roundRadius, other.passStart, other.passEnd, other.roundRadius)
                    : SurelyMeetsBox(t, tRound, other, pass) || EngineOverlaps(ts, s);
                if (!overlap) continue;
                AddPair(t, other, true, default, default);
            }
        }
    }

    // A weapon's hit box in a crowd meets fighters' capsules deep inside it; the general test is the costliest part
    // of the pass. A round volume reaching well into a plain box meets it, whatever the general test's tolerance.
    private static bool SurelyMeetsBox(Collider t, bool tRound, Collider other, int pass)
    {
        if (tRound) return other.shape is ColliderShapes.Box b && ReachesIntoBox(t.passStart, t.passEnd, t.roundRadius, b);
        return t.shape is ColliderShapes.Box own && SegmentInPass(other, pass) && ReachesIntoBox(other.passStart, other.passEnd, other.roundRadius, own);
    }

    /// <summary>Whether the round volume around p0-p1 reaches into the box by clearly more than rounding can account
    /// for: a point of the segment lies nearer the box than the radius less a margin. Never true where the shapes are
    /// apart; false says nothing.</summary>
    internal static bool ReachesIntoBox(Vector3 p0, Vector3 p1, float radius, ColliderShapes.Box box)
    {
        var body = box.RigidBody;
        Quaternion turn = body.Orientation;
        Vector3 at = body.Position;
        var back = Quaternion.Conjugate(turn);
        var a = Vector3.Transform(p0 - at, back);
        var b = Vector3.Transform(p1 - at, back);
        var half = (Vector3)box.Size * 0.5f;
        var depth = radius - 1e-3f * (1f + radius + half.Length() + a.Length());
        if (!(depth > 0f)) return false;
        // The point of the segment nearest the box's centre.
        var ab = b - a;
        var len = ab.LengthSquared();
        var k = len > 0f ? Math.Clamp(-Vector3.Dot(a, ab) / len, 0f, 1f) : 0f;
        var q = a + ab * k;
        var gap = q - Vector3.Clamp(q, -half, half);
        return gap.LengthSquared() < depth * depth;
    }

    /// <summary>Whether the collider is round, with its world segment for this pass in passStart and passEnd.</summary>
    private static bool SegmentInPass(Collider c, int pass)
    {
        if (!c.round) return false;
        if (c.segmentPass != pass)
        {
            AsSegment(c, out c.passStart, out c.passEnd, out _);
            c.segmentPass = pass;
        }
        return true;
    }

    private struct ListSink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    internal static bool Overlaps(Collider a, Collider b)
    {
        if (AsSegment(a, out var a0, out var a1, out var ra) && AsSegment(b, out var b0, out var b1, out var rb))
            return RoundsMeet(a0, a1, ra, b0, b1, rb);
        return EngineOverlaps(a.shape!, b.shape!);
    }

    /// <summary>Whether the round volumes around segments a0-a1 and b0-b1 meet.</summary>
    private static bool RoundsMeet(Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb) =>
        DistanceSquared(a0, a1, b0, b1) <= (ra + rb) * (ra + rb);

    /// <summary>The engine's general test, for any two convex shapes.</summary>
    internal static bool EngineOverlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void BuildEvents()
    {
        RemoveDroppedPairs();
        _events.Clear();
        var n = _next.Count;
        if (_sortKeys.Length < n) { _sortKeys = new long[n * 2]; _sortFinds = new int[n * 2]; }
        for (int k = 0; k < n; k++) { _sortKeys[k] = _next[k].Key; _sortFinds[k] = k; }
        Array.Sort(_sortKeys, _sortFinds, 0, n);
        var merged = _spare;
        merged.Clear();
        int i = 0, j = 0;
        while (i < n || j < _state.Count)
        {
            var nextKey = i < n ? _sortKeys[i] : long.MaxValue;
            var stateKey = j < _state.Count ? _state[j].Key : long.MaxValue;
            if (stateKey < nextKey)
            {
                // Touching before, not found now.
                var was = _state[j++].Pair;
                if (StillTouching(was))
                {
                    merged.Add(new Found(stateKey, was));
                    _events.Add(new ContactEvent(Phase.Stay, was));
                }
                else _events.Add(new ContactEvent(Phase.Exit, was));
                continue;
            }
            // The first found of a pair counts.
            var first = _sortFinds[i];
            while (++i < n && _sortKeys[i] == nextKey) first = Math.Min(first, _sortFinds[i]);
            var now = _next[first];
            merged.Add(now);
            if (stateKey == nextKey)
            {
                var was = _state[j++].Pair;
                if (was.Trigger == now.Pair.Trigger) { _events.Add(new ContactEvent(Phase.Stay, now.Pair)); continue; }
                _events.Add(new ContactEvent(Phase.Exit, was));
            }
            // Stay runs in the first step too: it means "touching during this step".
            _events.Add(new ContactEvent(Phase.Enter, now.Pair));
            _events.Add(new ContactEvent(Phase.Stay, now.Pair));
        }
        _spare = _state;
        _state = merged;
        _spare.Clear();
        _next.Clear();
    }

    private List<Found> _spare = new();

    // Colliders whose pairs are to go. A wave of hits removes hundreds of damage volumes in one frame: each is
    // marked here and the pair states are walked once, before anything reads them again, not once per collider.
    // Nothing adds a pair state in between, so the same pairs go as if each had been taken out at once.
    private readonly List<Collider> _dropped = new();

    private void DropPairs(Collider c)
    {
        if (c.pairsDropped) return;
        c.pairsDropped = true;
        _dropped.Add(c);
    }

    private void RemoveDroppedPairs()
    {
        if (_dropped.Count == 0) return;
        var kept = 0;
        for (int i = 0; i < _state.Count; i++)
        {
            var f = _state[i];
            if (f.Pair.A.pairsDropped || f.Pair.B.pairsDropped) continue;
            _state[kept++] = f;
        }
        _state.RemoveRange(kept, _state.Count - kept);
        ForgetDropped();
    }

    private void ForgetDropped()
    {
        foreach (var c in _dropped) c.pairsDropped = false;
        _dropped.Clear();
    }

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            AskAhead(i);
            var e = _events[i];
            var p = e.Pair;
            if (!Live(p.A) || !Live(p.B)) continue;
            Deliver(p.A, p.B, e.Phase, p, p.NormalTowardA);
            if (!Live(p.A) || !Live(p.B)) continue;
            Deliver(p.B, p.A, e.Phase, p, -p.NormalTowardA);
        }
        _events.Clear();
    }

    // A step's stays come from a thousand fighters on the floor: the colliders of the events a little ahead, and
    // the objects and bodies of those nearer, are asked for before the delivery reaches them.
    private void AskAhead(int i)
    {
        var events = CollectionsMarshal.AsSpan(_events);
        const int d = CacheAhead.Distance;
        // Each stage reads only what the stage before it asked for: collider, then its object and body, then the
        // body's component, then that component's object.
        if (i + 3 * d < events.Length)
        {
            ref readonly var p = ref events[i + 3 * d].Pair;
            CacheAhead.Object(p.A);
            CacheAhead.Object(p.B);
        }
        if (i + 2 * d < events.Length)
        {
            ref readonly var p = ref events[i + 2 * d].Pair;
            CacheAhead.Object(p.A.sceneObject);
            CacheAhead.Object(p.A.host);
            CacheAhead.Object(p.B.sceneObject);
            CacheAhead.Object(p.B.host);
        }
        if (i + d < events.Length)
        {
            ref readonly var p = ref events[i + d].Pair;
            CacheAhead.Object(p.A.host?.Owner);
            CacheAhead.Object(p.B.host?.Owner);
        }
        if (i + d / 2 < events.Length)
        {
            ref readonly var p = ref events[i + d / 2].Pair;
            CacheAhead.Object(p.A.host?.Owner?.sceneObject);
            CacheAhead.Object(p.B.host?.Owner?.sceneObject);
        }
    }

    // A collider that left the world (disabled, deactivated, destroyed) reports nothing more.
    private static bool Live(Collider c) => c.registered && !c.destroyed;

    /// <summary>The contact callbacks the components of an object take, one bit per trigger or collision phase.</summary>
    private int ContactKinds(SceneObject so)
    {
        if (so.contactKindsVersion == so.componentsVersion) return so.contactKinds;
        var kinds = 0;
        _receivers.Clear();
        foreach (var c in so.Components)
        {
            var own = 0;
            if (c is ITriggerEnter) own |= KindBit(true, Phase.Enter);
            if (c is ITriggerStay) own |= KindBit(true, Phase.Stay);
            if (c is ITriggerExit) own |= KindBit(true, Phase.Exit);
            if (c is ICollisionEnter) own |= KindBit(false, Phase.Enter);
            if (c is ICollisionStay) own |= KindBit(false, Phase.Stay);
            if (c is ICollisionExit) own |= KindBit(false, Phase.Exit);
            if (own != 0) _receivers.Add(c);
            kinds |= own;
        }
        so.contactKinds = kinds;
        // A new array on each change: a delivery under way keeps walking the one it started with.
        so.contactReceivers = _receivers.Count == 0 ? [] : _receivers.ToArray();
        _receivers.Clear();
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
        if (body == so) body = null;
        var kinds = ContactKinds(so) | (body is null ? 0 : ContactKinds(body));
        if ((kinds & bit) == 0) return;
        var own = so.contactReceivers;
        var above = body?.contactReceivers ?? [];
        var collision = p.Trigger ? default : new Collision(self, other, p.Point, normal);
        var count = own.Length + above.Length;
        for (int i = 0; i < count; i++)
        {
            var comp = i < own.Length ? own[i] : above[i - own.Length];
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
                        case Phase.Enter when comp is ICollisionEnter r: r.OnCollisionEnter(collision); break;
                        case Phase.Stay when comp is ICollisionStay r: r.OnCollisionStay(collision); break;
                        case Phase.Exit when comp is ICollisionExit r: r.OnCollisionExit(collision); break;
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
