namespace Clash.Engine.Core;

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
