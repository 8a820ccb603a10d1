using System.Globalization;

namespace Clash.Desktop;

/// <summary>Frame times and mesh draw calls of a windowed run, summed up at exit. The first frames load and
/// compile and the match is still joining, so they are left out.</summary>
public sealed class FrameStatistics
{
    public const int WarmUpFrames = 300;
    /// <summary>A run without a window (a dedicated server) counts from its 30th frame that was not idle: a crowded
    /// server may never reach the 300th.</summary>
    public const int HeadlessWarmUpFrames = 30;

    private readonly int _warmUp;

    public FrameStatistics(int warmUpFrames = WarmUpFrames) { _warmUp = Math.Max(0, warmUpFrames); }
    public const string LinePrefix = "frame ms:";
    public const string AllocationPrefix = "allocated per frame:";
    public const string StartPrefix = "first frame:";
    public const string RatePrefix = "ticks per second:";

    private readonly List<double> _milliseconds = new();
    private readonly List<int> _draws = new();
    private readonly List<long> _bytes = new();
    private int _seen;

    public int Count => _milliseconds.Count;

    /// <summary>Milliseconds from the process start until the first frame was shown, once known.</summary>
    public double? FirstFrameMs { get; private set; }

    public void FirstFrameShown() =>
        FirstFrameMs ??= (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>"first frame: M ms after the process started".</summary>
    public string StartSummary() => FirstFrameMs is { } ms
        ? string.Create(CultureInfo.InvariantCulture, $"{StartPrefix} {ms:F0} ms after the process started")
        : $"{StartPrefix} none shown";

    /// <param name="allocatedBytes">Managed memory the frame loop's thread allocated in the frame.</param>
    public void Add(double milliseconds, int draws, long allocatedBytes = 0)
    {
        if (++_seen <= _warmUp) return;
        _milliseconds.Add(milliseconds);
        _draws.Add(draws);
        _bytes.Add(allocatedBytes);
    }

    private double _periodSeconds;
    private int _periods;

    /// <summary>A frame of a run without a window (a dedicated server): its step time stands for the frame time, and
    /// the time from its start to the next frame's start counts toward the rate (zero: not counted).</summary>
    public void AddStep(double milliseconds, double periodSeconds, long allocatedBytes)
    {
        var counted = _seen >= _warmUp;
        Add(milliseconds, 0, allocatedBytes);
        if (!counted || !(periodSeconds > 0)) return;
        _periodSeconds += periodSeconds;
        _periods++;
    }

    /// <summary>"ticks per second: R over S s": frames per second of real time over the counted frames.</summary>
    public string RateSummary() => _periods == 0
        ? $"{RatePrefix} no frames after the first {_warmUp}"
        : string.Create(CultureInfo.InvariantCulture, $"{RatePrefix} {_periods / _periodSeconds:F1} over {_periodSeconds:F1} s");

    /// <summary>"allocated per frame: median N bytes, p95 P bytes".</summary>
    public string AllocationSummary()
    {
        if (_bytes.Count == 0) return $"{AllocationPrefix} no frames after the first {_warmUp}";
        var b = _bytes.ToArray();
        Array.Sort(b);
        return string.Create(CultureInfo.InvariantCulture, $"{AllocationPrefix} median {b[Index(b.Length, 50)]} bytes, p95 {b[Index(b.Length, 95)]} bytes");
    }

    /// <summary>"frame ms: median M, p95 P, draws D" (D: the median of mesh draw calls per frame).</summary>
    public string Summary()
    {
        if (_milliseconds.Count == 0) return $"{LinePrefix} no frames after the first {_warmUp}";
        var ms = _milliseconds.ToArray();
        Array.Sort(ms);
        var draws = _draws.ToArray();
        Array.Sort(draws);
        return string.Create(CultureInfo.InvariantCulture,
            $"{LinePrefix} median {At(ms, 50):F2}, p95 {At(ms, 95):F2}, draws {draws[Index(draws.Length, 50)]}");
    }

    private static double At(double[] sorted, double p) => sorted[Index(sorted.Length, p)];
    private static int Index(int n, double p) => (int)Math.Clamp(Math.Ceiling(p / 100.0 * n) - 1, 0, n - 1);
}
