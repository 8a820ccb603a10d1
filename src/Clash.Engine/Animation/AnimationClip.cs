using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Animation;

/// <summary>Keyframed motion of a model's named nodes, with events. Shared, read-only content.</summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Length in seconds; 0 means the time of the last key or event.</summary>
    public float length;
    /// <summary>When true, positions add to, rotations turn from and scales multiply the node's rest pose
    /// (the pose it had when the animator first bound it), so one clip fits models of other proportions.</summary>
    public bool relativeToRest = true;
    public KeyInterpolation interpolation = KeyInterpolation.Linear;
    public List<NodeCurve> curves = new();
    public List<ClipEvent> events = new();

    private ClipData? _data;

    /// <summary>Drops the prepared form, so edits made to the fields at run time take effect.</summary>
    public void Refresh() => _data = null;

    internal ClipData Data => _data ??= ClipData.Build(this);
}

/// <summary>Validated, sorted form of a clip used by the animator.</summary>
internal sealed class ClipData
{
    public readonly struct Curve
    {
        public readonly float[] Times;
        public readonly Vector3[] Values;
        public Curve(float[] times, Vector3[] values) { Times = times; Values = values; }
        public bool IsEmpty => Times.Length == 0;
    }

    public sealed class NodeData
    {
        public string Path = "";
        public Curve Position, Rotation, Scale;
    }

    public string Name = "";
    public float Length;
    public bool Relative;
    public KeyInterpolation Interpolation;
    public NodeData[] Nodes = Array.Empty<NodeData>();
    /// <summary>Sorted by time.</summary>
    public (float Time, string Name)[] Events = Array.Empty<(float, string)>();

    public static ClipData Build(AnimationClip clip)
    {
        var name = string.IsNullOrEmpty(clip.Name) ? "(unnamed clip)" : clip.Name;
        var d = new ClipData { Name = name, Relative = clip.relativeToRest, Interpolation = clip.interpolation };
        float last = 0f;
        var nodes = new List<NodeData>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in clip.curves ?? new List<NodeCurve>())
        {
            if (c is null) continue;
            var path = c.path ?? "";
            if (!seen.Add(path))
            {
                Log.Warning($"Animation clip '{name}': node '{path}' has two curves; the second is skipped");
                continue;
            }
            var n = new NodeData
            {
                Path = path,
                Position = BuildCurve(name, path, "position", c.position, ref last),
                Rotation = BuildCurve(name, path, "rotation", c.rotation, ref last),
                Scale = BuildCurve(name, path, "scale", c.scale, ref last),
            };
            if (n.Position.IsEmpty && n.Rotation.IsEmpty && n.Scale.IsEmpty) continue;
            nodes.Add(n);
        }
        d.Nodes = nodes.ToArray();

        var evs = new List<(float, string)>();
        foreach (var e in clip.events ?? new List<ClipEvent>())
        {
            if (e is null) continue;
            if (!float.IsFinite(e.time) || e.time < 0f || string.IsNullOrEmpty(e.name))
            {
                Log.Warning($"Animation clip '{name}': event '{e.name}' at {e.time} is not valid; skipped");
                continue;
            }
            evs.Add((e.time, e.name));
            last = MathF.Max(last, e.time);
        }

        var length = clip.length;
        if (!float.IsFinite(length) || length < 0f)
        {
            Log.Warning($"Animation clip '{name}': length {length} is not valid; using the last key time");
            length = 0f;
        }
        if (length <= 0f) length = last;
        // Events past the end could never fire; say so instead of dropping them quietly.
        for (int i = evs.Count - 1; i >= 0; i--)
        {
            if (evs[i].Item1 <= length) continue;
            Log.Warning($"Animation clip '{name}': event '{evs[i].Item2}' at {evs[i].Item1} is after the clip's end ({length}); skipped");
            evs.RemoveAt(i);
        }
        d.Length = length;
        d.Events = evs.OrderBy(e => e.Item1).ToArray(); // stable: same-time events keep file order
        return d;
    }

    private static Curve BuildCurve(string clip, string path, string channel, List<Vector3Key>? keys, ref float last)
    {
        if (keys is null || keys.Count == 0) return new Curve(Array.Empty<float>(), Array.Empty<Vector3>());
        var ok = new List<Vector3Key>(keys.Count);
        foreach (var k in keys)
        {
            if (!float.IsFinite(k.t) || k.t < 0f || !MathUtil.IsFinite(k.v))
            {
                Log.Warning($"Animation clip '{clip}': node '{path}' {channel} key at {k.t} is not valid; skipped");
                continue;
            }
            ok.Add(k);
        }
        var sorted = ok.OrderBy(k => k.t).ToArray();
        if (sorted.Length > 0) last = MathF.Max(last, sorted[^1].t);
        return new Curve(sorted.Select(k => k.t).ToArray(), sorted.Select(k => k.v).ToArray());
    }

    /// <summary>Value of a curve at a time in seconds; before the first key the first value, after the last the last.</summary>
    public Vector3 Evaluate(in Curve c, float time)
    {
        var times = c.Times;
        int n = times.Length;
        if (n == 1 || time <= times[0]) return c.Values[0];
        if (time >= times[n - 1]) return c.Values[n - 1];
        // Binary search for the segment [i, i + 1] holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        var span = times[hi] - times[lo];
        var f = span > 0f ? (time - times[lo]) / span : 1f;
        var p0 = c.Values[lo];
        var p1 = c.Values[hi];
        switch (Interpolation)
        {
            case KeyInterpolation.Step: return p0;
            case KeyInterpolation.Smooth:
            {
                // Cubic Hermite; each key's slope is the one through its neighbours, so motion does not
                // stop at in-between keys the way a per-segment ease would.
                var m0 = lo > 0 ? (p1 - c.Values[lo - 1]) / (times[hi] - times[lo - 1]) : Vector3.Zero;
                var m1 = hi < n - 1 ? (c.Values[hi + 1] - p0) / (times[hi + 1] - times[lo]) : Vector3.Zero;
                float f2 = f * f, f3 = f2 * f;
                return (2 * f3 - 3 * f2 + 1) * p0 + (f3 - 2 * f2 + f) * span * m0 + (-2 * f3 + 3 * f2) * p1 + (f3 - f2) * span * m1;
            }
            default: return Vector3.Lerp(p0, p1, f);
        }
    }
}
