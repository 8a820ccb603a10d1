using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Harness;

/// <summary>
/// A random source a test scripts: queued answers in order (integers and floats apart), fixed answers for a
/// float range, and for anything else the low end of the range (or the <see cref="Otherwise"/> integer). Every
/// range asked for is recorded.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<float> _floats = new();
    private readonly Dictionary<(float, float), float> _byRange = new();
    private int? _otherwise;
    public readonly List<(int min, int max)> IntCalls = new();
    public readonly List<(float min, float max)> FloatCalls = new();

    public ScriptedRandom Ints(params int[] values) { foreach (var v in values) _ints.Enqueue(v); return this; }
    /// <summary>Fractions in [0, 1] of the requested float range.</summary>
    public ScriptedRandom Floats(params float[] fractions) { foreach (var v in fractions) _floats.Enqueue(v); return this; }
    /// <summary>The value every float draw over exactly this range gives, whatever else draws in between.</summary>
    public ScriptedRandom For(float min, float max, float value) { _byRange[(min, max)] = value; return this; }
    /// <summary>The integer answered once the queue is empty, brought into the range asked for.</summary>
    public ScriptedRandom Otherwise(int value) { _otherwise = value; return this; }

    public int Range(int minInclusive, int maxExclusive)
    {
        IntCalls.Add((minInclusive, maxExclusive));
        if (_ints.Count == 0) return _otherwise is { } v ? Math.Clamp(v, minInclusive, maxExclusive - 1) : minInclusive;
        var next = _ints.Dequeue();
        Assert.InRange(next, minInclusive, maxExclusive - 1);
        return next;
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        FloatCalls.Add((minInclusive, maxInclusive));
        if (_byRange.TryGetValue((minInclusive, maxInclusive), out var fixedValue)) return fixedValue;
        var t = _floats.Count > 0 ? _floats.Dequeue() : 0f;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }
}
