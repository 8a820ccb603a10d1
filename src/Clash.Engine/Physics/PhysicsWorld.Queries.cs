using System.Numerics;
using System.Runtime.InteropServices;
using Clash.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Clash.Engine.Physics;

// Queries against the current state: sphere overlaps, rays and segments.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> _found = new();
    // Sphere queries that name one layer search its grid instead of the engine's tree.
    private readonly LayerGrid?[] _grids = new LayerGrid?[32];
    // Scratch for queries; a query made from inside another's callback takes one of its own.
    private readonly Stack<QueryScratch> _scratch = new();

    private sealed class QueryScratch
    {
        public readonly List<Collider> Found = new();
        public int[] Keys = new int[32];

        /// <summary>Puts <see cref="Found"/> in creation order.</summary>
        public void SortBySequence()
        {
            var n = Found.Count;
            if (n < 2) return;
            if (Keys.Length < n) Keys = new int[Math.Max(n, Keys.Length * 2)];
            var items = CollectionsMarshal.AsSpan(Found);
            var keys = Keys.AsSpan(0, n);
            for (int i = 0; i < n; i++) keys[i] = items[i].sequence;
            // Plain keys sort several times faster than a comparison delegate; sequences are unique in a world.
            keys.Sort(items);
        }
    }

    /// <summary>Takes what the tree finds and keeps the colliders of the layers and kinds asked for that overlap the sphere.</summary>
    private struct OverlapSink : ISink<IDynamicTreeProxy>
    {
        public List<Collider> Into;
        public int Mask;
        public bool Triggers;
        public Vector3 Center;
        public float Radius;
        /// <summary>Whether the exact test is made here; without it the boxes alone decide.</summary>
        public bool Exact;

        public readonly void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape s || ColliderOf(s) is not { } col) return;
            if (!Triggers && col.IsTrigger) return;
            if ((Mask & (1 << col.Layer)) == 0) return;
            if (!Exact || Overlaps(col, Center, Radius)) Into.Add(col);
        }
    }

    /// <summary>Colliders overlapping a sphere, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All, bool includeTriggers = true)
    {
        _found.Clear();
        OverlapSphere(center, radius, _found, layerMask, includeTriggers);
        var result = _found.ToArray();
        _found.Clear();
        return result;
    }

    /// <summary>Colliders overlapping a sphere, in creation order, into a list the caller keeps (cleared first);
    /// returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.All, bool includeTriggers = true) =>
        Collect(center, radius, results, null, layerMask, includeTriggers);

    /// <summary>Colliders overlapping a sphere that <paramref name="accept"/> takes, in creation order, into a list the
    /// caller keeps (cleared first); returns how many. The same as filtering the full query's results, but only the
    /// taken ones are put in order: in a crowd most candidates are turned away. <paramref name="accept"/> must not
    /// change what it answers for others while the query runs.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, Predicate<Collider> accept, int layerMask = LayerMask.All, bool includeTriggers = true) =>
        Collect(center, radius, results, accept, layerMask, includeTriggers);

    private int Collect(Vector3 center, float radius, List<Collider> results, Predicate<Collider>? accept, int layerMask, bool includeTriggers)
    {
        results.Clear();
        var scratch = Rent();
        bool any;
        if (GridFor(layerMask) is not { } grid) any = Overlapping(center, radius, layerMask, includeTriggers, scratch.Found, exact: true, out _);
        else if (any = UsableSphere(center, radius, out var r)) grid.Collect(center, r, scratch.Found, includeTriggers);
        if (any)
        {
            var list = scratch.Found;
            if (accept is not null)
            {
                var kept = 0;
                for (int i = 0; i < list.Count; i++)
                    if (accept(list[i])) list[kept++] = list[i];
                list.RemoveRange(kept, list.Count - kept);
            }
            scratch.SortBySequence();
            results.AddRange(list);
        }
        Return(scratch);
        return results.Count;
    }

    /// <summary>The first collider in creation order that overlaps a sphere and that <paramref name="accept"/> takes,
    /// or none: the first of <see cref="OverlapSphere(Vector3, float, int, bool)"/>'s results it takes. The candidates
    /// are not put in order: each is looked at only while it comes before the best found so far, so in a crowd that
    /// takes nearly everyone a handful are tested. <paramref name="accept"/> must have no side effects: it may be
    /// asked about any candidate, in any order.</summary>
    public Collider? FirstOverlap(Vector3 center, float radius, Predicate<Collider> accept, int layerMask = LayerMask.All, bool includeTriggers = true)
    {
        if (GridFor(layerMask) is { } grid)
            return UsableSphere(center, radius, out var within) ? grid.First(center, within, accept, includeTriggers) : null;
        var scratch = Rent();
        Collider? found = null;
        if (Overlapping(center, radius, layerMask, includeTriggers, scratch.Found, exact: false, out var r))
            foreach (var col in scratch.Found)
            {
                if (found is not null && col.sequence > found.sequence) continue;
                if (!Overlaps(col, center, r) || !accept(col)) continue;
                found = col;
            }
        Return(scratch);
        return found;
    }

    /// <summary>The colliders of the layers and kinds asked for that overlap the sphere (with <paramref name="exact"/>
    /// false: whose boxes meet its box), in no set order, into <paramref name="into"/>; false for a sphere that is not
    /// finite.</summary>
    private bool Overlapping(Vector3 center, float radius, int layerMask, bool includeTriggers, List<Collider> into, bool exact, out float r)
    {
        if (!UsableSphere(center, radius, out r)) return false;
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        var sink = new OverlapSink { Into = into, Mask = layerMask, Triggers = includeTriggers, Center = center, Radius = r, Exact = exact };
        _j.DynamicTree.Query(ref sink, in box);
        return true;
    }

    /// <summary>The radius a query uses (at least a tiny one); false, logged, for a sphere that is not finite.</summary>
    private static bool UsableSphere(Vector3 center, float radius, out float r)
    {
        r = 0f;
        if (!Collider.Finite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Error($"Rejected sphere overlap at {center} with radius {radius}");
            return false;
        }
        r = MathF.Max(radius, 1e-5f);
        return true;
    }

    /// <summary>The grid of the one layer a mask names, made on first use; none for a mask of several layers.</summary>
    private LayerGrid? GridFor(int layerMask)
    {
        if (layerMask == 0 || (layerMask & (layerMask - 1)) != 0 || _disposed) return null;
        var layer = BitOperations.TrailingZeroCount(layerMask);
        if (_grids[layer] is { } grid) return grid;
        grid = _grids[layer] = new LayerGrid();
        foreach (var c in _byShape.Values)
            if (c.Layer == layer) grid.Add(c);
        return grid;
    }

    private QueryScratch Rent() => _scratch.Count > 0 ? _scratch.Pop() : new QueryScratch();

    private void Return(QueryScratch scratch)
    {
        scratch.Found.Clear();
        _scratch.Push(scratch);
    }

    internal static bool Overlaps(Collider col, Vector3 center, float r)
    {
        // Fighters and most volumes are round: a distance to a segment answers at once.
        if (AsSegment(col, out var p0, out var p1, out var radius)) return RoundOverlaps(center, r, p0, p1, radius);
        var s = col.shape!;
        var sphere = SupportPrimitives.CreateSphere(r);
        var identity = JQuaternion.Identity;
        JVector c = center;
        var body = s.RigidBody;
        var ob = body.Orientation; var pb = body.Position;
        return NarrowPhase.Overlap(in sphere, in s, in identity, in ob, in c, in pb);
    }

    /// <summary>Whether a sphere meets the round volume around segment p0-p1.</summary>
    internal static bool RoundOverlaps(Vector3 center, float r, Vector3 p0, Vector3 p1, float radius) =>
        DistanceSquared(center, p0, p1) <= (radius + r) * (radius + r);

    /// <summary>A round volume as the world-space segment its surface keeps a radius from, with the ends inside the body
    /// worked out when its shape was built; false for other shapes.</summary>
    internal static bool AsSegment(Collider c, out Vector3 p0, out Vector3 p1, out float radius)
    {
        radius = c.roundRadius;
        if (!c.round) { p0 = p1 = default; return false; }
        var body = c.shape!.RigidBody;
        Quaternion q = body.Orientation;
        Vector3 at = body.Position;
        p0 = at + Vector3.Transform(c.roundStart, q);
        p1 = at + Vector3.Transform(c.roundEnd, q);
        return true;
    }

    /// <summary>A sphere or capsule as the segment inside its body its surface keeps a radius from; false for other shapes.</summary>
    internal static bool LocalSegment(RigidBodyShape s, out Vector3 start, out Vector3 end, out float radius)
    {
        var inner = s;
        JVector offset = JVector.Zero;
        var turn = JMatrix.Identity;
        if (s is TransformedShape t) { inner = t.OriginalShape; offset = t.Translation; turn = t.Transformation; }
        float half;
        switch (inner)
        {
            case SphereShape sphere: radius = sphere.Radius; half = 0f; break;
            case CapsuleShape capsule: radius = capsule.Radius; half = capsule.Length * 0.5f; break;
            default: start = end = default; radius = 0f; return false;
        }
        // The shapes made here turn by a rotation only (see AddShape), so the ends carry the radius unchanged.
        Vector3 axis = JVector.Transform(new JVector(0f, half, 0f), turn);
        Vector3 mid = offset;
        start = mid - axis;
        end = mid + axis;
        return true;
    }

    private static float DistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>The squared distance between segments a0-a1 and b0-b1.</summary>
    private static float DistanceSquared(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1)
    {
        Vector3 d1 = a1 - a0, d2 = b1 - b0, r = a0 - b0;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(a0 + d1 * s, b0 + d2 * t);
    }

    private bool _staticBoundsKnown, _hasStatic;
    private Vector3 _staticMin, _staticMax;

    /// <summary>The box around all solid static geometry (colliders on no rigid body, triggers left out): the extent
    /// of the level. False when there is none.</summary>
    public bool StaticBounds(out Vector3 min, out Vector3 max)
    {
        if (!_staticBoundsKnown)
        {
            _staticBoundsKnown = true;
            _hasStatic = false;
            foreach (var col in _byShape.Values)
            {
                if (col.IsTrigger || col.AttachedRigidBody is not null || col.shape is not { } s) continue;
                var box = s.WorldBoundingBox;
                Vector3 lo = box.Min, hi = box.Max;
                if (!_hasStatic) { _staticMin = lo; _staticMax = hi; _hasStatic = true; }
                else { _staticMin = Vector3.Min(_staticMin, lo); _staticMax = Vector3.Max(_staticMax, hi); }
            }
        }
        min = _staticMin; max = _staticMax;
        return _hasStatic;
    }

    /// <summary>Whether a sphere overlaps solid static geometry; allocates nothing.</summary>
    public bool TouchesStatic(Vector3 center, float radius)
    {
        if (!Collider.Finite(center) || !float.IsFinite(radius) || radius < 0f) return false;
        var r = MathF.Max(radius, 1e-5f);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        _candidates.Clear();
        _j.DynamicTree.Query(_candidates, in box);
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape s || ColliderOf(s) is not { } col) continue;
            if (col.IsTrigger || col.AttachedRigidBody is not null) continue;
            if (Overlaps(col, center, r)) return true;
        }
        return false;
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
        _rayPre ??= proxy => proxy is RigidBodyShape s && ColliderOf(s) is { } c
                             && (_rayTriggers || !c.IsTrigger) && (_rayMask & (1 << c.Layer)) != 0;
        _rayPost ??= r => !(_rayIgnoreInside && r.Lambda <= 0f && r.Normal == JVector.Zero);
        // The bound is exclusive; a hit exactly at the end of a segment still counts.
        var bound = maxDistance * (1f + 1e-6f) + 1e-6f;
        if (!_j.DynamicTree.RayCast(origin, dir, bound, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            || proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } col)
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(col, origin + dir * lambda, normal, lambda);
        return true;
    }
}
