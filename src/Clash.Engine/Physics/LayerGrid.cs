using System.Numerics;

namespace Clash.Engine.Physics;

/// <summary>
/// The colliders of one layer on a grid over the ground plane, for sphere queries that name that layer alone: a crowd
/// of fighters on one layer is searched without walking the engine's tree of every volume in the world. Each cell
/// keeps its colliders in creation order with the world-space segment of the round ones as it was at the last
/// rebuild; a collider moved or added since then is tested against its body instead, until the next rebuild. The
/// grid is rebuilt on the first query after a physics step or after many such moves. The answers are those of the
/// tree: the same exact test on the same poses, over every collider that can pass it.
/// </summary>
internal sealed class LayerGrid
{
    // About the reach of the searches that use it; any size gives the same answers.
    private const float BaseCell = 4f;

    private struct Entry
    {
        public Collider? Collider; // null once the collider has left its cell
        public int Sequence;
        public Vector3 P0, P1;
        public float Radius;
        public Vector3 BoxMin, BoxMax; // the shape's bounds then: like the segment, they change only with the pose
    }

    private readonly List<Collider> _members = new(); // in creation order
    private readonly List<Collider> _loose = new();   // tested against their bodies: not round, or moved or added since the rebuild
    private int _notRound;                             // how many of _loose the rebuild put there
    private bool _stale = true;
    private Entry[] _entries = [];
    private int[] _cellOf = [];
    private Entry[] _slots = [];
    private int[] _start = [];
    private int _placed;
    // Double, so that far-flung members cannot overflow the cell arithmetic.
    private double _cell = BaseCell, _minX, _minZ;
    private float _reach;
    private int _width, _height;

    /// <summary>Takes in a collider that got a volume on this layer.</summary>
    public void Add(Collider c)
    {
        c.grid?.Remove(c);
        c.grid = this;
        c.gridSlot = -1;
        _members.Insert(IndexOf(c.sequence), c);
        if (_stale) return;
        _loose.Add(c);
        NoteLoose();
    }

    /// <summary>Lets go of a collider whose volume left the physics or its layer.</summary>
    public void Remove(Collider c)
    {
        if (c.grid != this) return;
        var i = IndexOf(c.sequence);
        if (i < _members.Count && _members[i] == c) _members.RemoveAt(i);
        if (c.gridSlot >= 0) _slots[c.gridSlot].Collider = null;
        else if (!_stale)
        {
            var at = _loose.IndexOf(c);
            if (at >= 0)
            {
                if (at < _notRound) _notRound--;
                _loose.RemoveAt(at);
            }
        }
        c.grid = null;
        c.gridSlot = -1;
    }

    /// <summary>A collider's body was placed anew: its cell and segment no longer hold.</summary>
    public void Moved(Collider c)
    {
        if (_stale || c.gridSlot < 0) return;
        _slots[c.gridSlot].Collider = null;
        c.gridSlot = -1;
        _loose.Add(c);
        NoteLoose();
    }

    /// <summary>Every body may have moved (a physics step).</summary>
    public void MarkStale() => _stale = true;

    private void NoteLoose()
    {
        // Past this, rebuilding costs less than testing the loose ones at every query.
        if (_loose.Count - _notRound > 16 + _members.Count / 8) _stale = true;
    }

    private int IndexOf(int sequence)
    {
        int lo = 0, hi = _members.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_members[mid].sequence < sequence) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>The first collider in creation order that overlaps the sphere (radius already at least the smallest)
    /// and that <paramref name="accept"/> takes, or none.</summary>
    public Collider? First(Vector3 center, float r, Predicate<Collider> accept, bool triggers)
    {
        Refresh();
        Collider? best = null;
        var bestSequence = int.MaxValue;
        if (Cells(center, r, out var x0, out var x1, out var z0, out var z1))
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var cell = z * _width + x;
                    for (int k = _start[cell], end = _start[cell + 1]; k < end; k++)
                    {
                        ref var e = ref _slots[k];
                        // A cell is in creation order: nothing further in it can come first.
                        if (e.Sequence > bestSequence) break;
                        if (e.Collider is not { } c || !triggers && c.IsTrigger) continue;
                        if (!Hits(in e, center, r) || !accept(c)) continue;
                        best = c;
                        bestSequence = e.Sequence;
                        break;
                    }
                }
        foreach (var c in _loose)
        {
            if (c.sequence > bestSequence || !triggers && c.IsTrigger) continue;
            if (!BoxMeets(c, center, r) || !PhysicsWorld.Overlaps(c, center, r) || !accept(c)) continue;
            best = c;
            bestSequence = c.sequence;
        }
        return best;
    }

    /// <summary>Every collider that overlaps the sphere (radius already at least the smallest), in no set order.</summary>
    public void Collect(Vector3 center, float r, List<Collider> into, bool triggers)
    {
        Refresh();
        if (Cells(center, r, out var x0, out var x1, out var z0, out var z1))
            for (int z = z0; z <= z1; z++)
                // The cells of a row lie side by side in the slots.
                for (int k = _start[z * _width + x0], end = _start[z * _width + x1 + 1]; k < end; k++)
                {
                    ref var e = ref _slots[k];
                    if (e.Collider is not { } c || !triggers && c.IsTrigger) continue;
                    if (Hits(in e, center, r)) into.Add(c);
                }
        foreach (var c in _loose)
            if ((triggers || !c.IsTrigger) && BoxMeets(c, center, r) && PhysicsWorld.Overlaps(c, center, r)) into.Add(c);
    }

    // The same test, on the same segment, as PhysicsWorld.Overlaps makes for a round volume.
    private static bool Hits(in Entry e, Vector3 center, float r) =>
        PhysicsWorld.RoundOverlaps(center, r, e.P0, e.P1, e.Radius) && BoxMeets(e.BoxMin, e.BoxMax, center, r);

    // The engine's tree hands the exact test only shapes whose bounds meet the sphere's box; the exact tests accept
    // a touch within their tolerance, so without this a shape just outside the box would be found here and not there.
    private static bool BoxMeets(Collider c, Vector3 center, float r)
    {
        var b = c.shape!.WorldBoundingBox;
        return BoxMeets(b.Min, b.Max, center, r);
    }

    private static bool BoxMeets(Vector3 min, Vector3 max, Vector3 center, float r) =>
        center.X - r <= max.X && center.X + r >= min.X
            && center.Y - r <= max.Y && center.Y + r >= min.Y
            && center.Z - r <= max.Z && center.Z + r >= min.Z;

    /// <summary>The cells a sphere's passing colliders can lie in; false when it misses the grid.</summary>
    private bool Cells(Vector3 center, float r, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = x1 = z0 = z1 = 0;
        if (_width == 0) return false;
        // A passing volume's middle lies within r + _reach of the centre; the margin covers rounding.
        var reach = (double)r + _reach;
        reach += 1e-3 + 1e-5 * (Math.Abs(center.X) + Math.Abs(center.Z) + reach);
        return Span(center.X - reach, center.X + reach, _minX, _width, out x0, out x1)
            && Span(center.Z - reach, center.Z + reach, _minZ, _height, out z0, out z1);
    }

    private bool Span(double lo, double hi, double min, int count, out int first, out int last)
    {
        first = last = 0;
        var a = CellOf(lo, min);
        var b = CellOf(hi, min);
        if (b < 0 || a > count - 1) return false;
        first = a < 0 ? 0 : (int)a;
        last = b > count - 1 ? count - 1 : (int)b;
        return true;
    }

    private double CellOf(double v, double min) => Math.Floor((v - min) / _cell);

    private void Refresh()
    {
        if (!_stale) return;
        _stale = false;
        _loose.Clear();
        var n = _members.Count;
        if (_entries.Length < n)
        {
            var size = Math.Max(n, _entries.Length * 2);
            _entries = new Entry[size];
            _cellOf = new int[size];
            _slots = new Entry[size];
        }
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, reach = 0f;
        var placed = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _members[i];
            c.gridSlot = -1;
            _cellOf[i] = -1;
            if (!PhysicsWorld.AsSegment(c, out var p0, out var p1, out var radius)) { _loose.Add(c); continue; }
            var mid = (p0 + p1) * 0.5f;
            var extent = Vector3.Distance(p0, p1) * 0.5f + radius;
            if (!float.IsFinite(mid.X) || !float.IsFinite(mid.Z) || !float.IsFinite(extent)) { _loose.Add(c); continue; }
            var box = c.shape!.WorldBoundingBox;
            _entries[i] = new Entry { Collider = c, Sequence = c.sequence, P0 = p0, P1 = p1, Radius = radius, BoxMin = box.Min, BoxMax = box.Max };
            _cellOf[i] = 0;
            minX = MathF.Min(minX, mid.X); maxX = MathF.Max(maxX, mid.X);
            minZ = MathF.Min(minZ, mid.Z); maxZ = MathF.Max(maxZ, mid.Z);
            reach = MathF.Max(reach, extent);
            placed++;
        }
        _notRound = _loose.Count;
        if (placed == 0)
        {
            _width = _height = 0;
            Array.Clear(_slots, 0, _placed);
            _placed = 0;
            return;
        }
        _minX = minX; _minZ = minZ; _reach = reach;
        // Members far apart make the cells larger, never the grid larger than a few cells per member.
        var limit = Math.Max(64, placed * 4);
        _cell = BaseCell;
        while (true)
        {
            var w = CellOf(maxX, minX) + 1;
            var h = CellOf(maxZ, minZ) + 1;
            if (w * h <= limit) { _width = (int)w; _height = (int)h; break; }
            _cell *= 2;
        }
        var cells = _width * _height;
        if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
        Array.Clear(_start, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            if (_cellOf[i] < 0) continue;
            var mid = (_entries[i].P0 + _entries[i].P1) * 0.5f;
            var cell = (int)CellOf(mid.Z, minZ) * _width + (int)CellOf(mid.X, minX);
            _cellOf[i] = cell;
            _start[cell + 1]++;
        }
        for (int i = 0; i < cells; i++) _start[i + 1] += _start[i];
        // Members are in creation order, so each cell fills in creation order.
        for (int i = 0; i < n; i++)
        {
            var cell = _cellOf[i];
            if (cell < 0) continue;
            var slot = _start[cell]++;
            _slots[slot] = _entries[i];
            _entries[i].Collider!.gridSlot = slot;
        }
        // The pass above moved each start to the next cell's: shift them back.
        for (int i = cells; i > 0; i--) _start[i] = _start[i - 1];
        _start[0] = 0;
        Array.Clear(_entries, 0, n);
        if (_placed > placed) Array.Clear(_slots, placed, _placed - placed); // no hold on colliders gone
        _placed = placed;
    }
}
