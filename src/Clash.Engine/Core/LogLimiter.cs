namespace Clash.Engine.Core;

/// <summary>
/// Caps the log lines one source (a peer's address, the transport library) can cause: the first
/// <see cref="linesPerWindow"/> in each window of <see cref="windowSeconds"/> are written, the rest counted and
/// reported in one summary line when the window ends. Times come from the caller, so tests step them. Thread-safe.
/// </summary>
public sealed class LogLimiter
{
    public int linesPerWindow = 5;
    public double windowSeconds = 10;
    /// <summary>Sources tracked at most; beyond that, new sources share one bucket.</summary>
    public int maxSources = 1024;
    private const string Overflow = "other sources";

    private sealed class Bucket { public double start; public int written; public int suppressed; }

    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly List<string> _expired = new();
    private readonly object _gate = new();
    private readonly Func<double> _now;
    private double _nextFlush = double.NegativeInfinity;

    public LogLimiter(Func<double> now) => _now = now;

    /// <summary>Lines held back since the limiter was made, over every source.</summary>
    public long Suppressed { get; private set; }

    /// <summary>Writes the line unless its source has used up its window; false when it was held back.</summary>
    public bool Write(LogLevel level, string source, string text)
    {
        string? summary = null;
        bool write;
        lock (_gate)
        {
            var now = _now();
            if (!_buckets.TryGetValue(source, out var b))
            {
                if (_buckets.Count >= maxSources)
                {
                    source = Overflow;
                    if (!_buckets.TryGetValue(source, out b)) _buckets[source] = b = new Bucket { start = now };
                }
                else _buckets[source] = b = new Bucket { start = now };
            }
            if (now - b.start >= windowSeconds)
            {
                summary = Summary(source, b);
                b.start = now; b.written = 0; b.suppressed = 0;
            }
            write = b.written < linesPerWindow;
            if (write) b.written++;
            else { b.suppressed++; Suppressed++; }
        }
        if (summary is not null) Log.Warning(summary);
        if (write) Log.Write(level, text);
        return write;
    }

    /// <summary>Reports the windows that have ended with lines held back, and forgets quiet sources.</summary>
    public void Flush()
    {
        List<string>? summaries = null;
        lock (_gate)
        {
            var now = _now();
            if (now < _nextFlush) return;
            _nextFlush = now + 1;
            _expired.Clear();
            foreach (var (source, b) in _buckets)
            {
                if (now - b.start < windowSeconds) continue;
                if (Summary(source, b) is { } s) (summaries ??= new()).Add(s);
                _expired.Add(source);
            }
            foreach (var s in _expired) _buckets.Remove(s);
        }
        if (summaries is null) return;
        foreach (var s in summaries) Log.Warning(s);
    }

    private string? Summary(string source, Bucket b) =>
        b.suppressed == 0 ? null : $"{b.suppressed} more log lines from {source} held back in the last {windowSeconds:0.#} s";
}
