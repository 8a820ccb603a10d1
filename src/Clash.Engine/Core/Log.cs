namespace Clash.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Game-wide log. Lines go to the console (unless muted), to global sinks and to the sinks of the world currently running.</summary>
public static class Log
{
    private static readonly List<Action<LogLine>> GlobalSinks = new();
    private static readonly object Gate = new();

    /// <summary>When false, lines are not echoed to the console (tests keep output quiet).</summary>
    public static bool Console { get; set; } = true;

    public static void AddSink(Action<LogLine> sink) { lock (Gate) GlobalSinks.Add(sink); }
    public static void RemoveSink(Action<LogLine> sink) { lock (Gate) GlobalSinks.Remove(sink); }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (Console)
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            var w = World.CurrentOrNull?.Name is { Length: > 0 } n ? $"[{n}] " : "";
            if (level == LogLevel.Error) System.Console.Error.WriteLine(w + prefix + text);
            else System.Console.Out.WriteLine(w + prefix + text);
        }
        Action<LogLine>[] sinks;
        lock (Gate) sinks = GlobalSinks.ToArray();
        foreach (var s in sinks) s(line);
        World.CurrentOrNull?.DispatchLog(line);
    }
}

/// <summary>Collects log lines; attach to a world or globally.</summary>
public sealed class LogCapture
{
    private readonly List<LogLine> _lines = new();
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Add(LogLine line) { lock (_lines) _lines.Add(line); }
    public bool Contains(string text) => Lines.Any(l => l.Text == text);
    public bool ContainsPart(string part) => Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));
    public IEnumerable<string> Texts(LogLevel? level = null) => Lines.Where(l => level == null || l.Level == level).Select(l => l.Text);
    public void Clear() { lock (_lines) _lines.Clear(); }
}
