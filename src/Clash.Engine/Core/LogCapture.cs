/*
 * Keeps log lines in arrival order under one lock; queries read a copy, so adding meanwhile cannot
 * break their enumeration.
 */
namespace Clash.Engine.Core;

/// <summary>Collects log lines; attach to a world or globally.</summary>
public sealed class LogCapture
{
    private readonly List<LogLine> _lines = new();
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Add(LogLine line) { lock (_lines) _lines.Add(line); }
    public bool Contains(string text) => Lines.Any(l => l.Text == text);
    public bool ContainsPart(string part) => Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));
    /// <summary>
    /// The copy is taken at the call, so lines added before enumeration are missing; null admits
    /// every level.
    /// </summary>
    public IEnumerable<string> Texts(LogLevel? level = null) => Lines.Where(l => level == null || l.Level == level).Select(l => l.Text);
    public void Clear() { lock (_lines) _lines.Clear(); }
}
