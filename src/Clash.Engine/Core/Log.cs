namespace Clash.Engine.Core;

/// <summary>Game-wide log. Lines go to the console (unless muted), to global sinks and to the sinks of the world currently running.</summary>
public static class Log
{
    private static readonly List<Action<LogLine>> GlobalSinks = new();
    private static readonly object Gate = new();

    /// <summary>When false, lines are not echoed to the console (tests keep output quiet).</summary>
    public static bool Console { get; set; } = true;

    /// <summary>When true, console lines start with a UTC timestamp and always name their level (the program's
    /// log, which an operator reads); tests and tools keep the short form.</summary>
    public static bool Timestamps { get; set; }

    public static void AddSink(Action<LogLine> sink) { lock (Gate) GlobalSinks.Add(sink); }
    public static void RemoveSink(Action<LogLine> sink) { lock (Gate) GlobalSinks.Remove(sink); }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    // The console's last line and how often it came again since, so a burst of one line shows once.
    private static string? _lastConsole;
    private static int _repeats;
    private static long _lastConsoleAt;
    /// <summary>Repeats further apart than this are written out again.</summary>
    private const long RepeatWindowMs = 1000;
    private static readonly object ConsoleGate = new();

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (Console)
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => Timestamps ? "[info] " : "" };
            var w = World.CurrentOrNull?.Name is { Length: > 0 } n ? $"[{n}] " : "";
            var body = w + prefix + text;
            lock (ConsoleGate)
            {
                var now = Environment.TickCount64;
                if (body == _lastConsole && now - _lastConsoleAt < RepeatWindowMs) { _repeats++; _lastConsoleAt = now; }
                else
                {
                    FlushRepeats();
                    _lastConsole = body;
                    _lastConsoleAt = now;
                    var stamp = Timestamps ? Stamp() : "";
                    if (level == LogLevel.Error) System.Console.Error.WriteLine(stamp + body);
                    else System.Console.Out.WriteLine(stamp + body);
                }
            }
        }
        Action<LogLine>[] sinks;
        lock (Gate) sinks = GlobalSinks.ToArray();
        foreach (var s in sinks) s(line);
        World.CurrentOrNull?.DispatchLog(line);
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture);

    private static void FlushRepeats()
    {
        if (_repeats == 0) return;
        System.Console.Out.WriteLine((Timestamps ? Stamp() : "") + $"(the line above came {_repeats} more time{(_repeats == 1 ? "" : "s")})");
        _repeats = 0;
    }

    /// <summary>Writes out a pending count of repeated console lines (before the program exits).</summary>
    public static void Flush()
    {
        lock (ConsoleGate) { FlushRepeats(); _lastConsole = null; }
    }
}
