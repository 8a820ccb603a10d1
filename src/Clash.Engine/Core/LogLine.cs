/*
 * Carries the bare text to sinks; Log.Write adds prefixes for the console only.
 */
namespace Clash.Engine.Core;

public readonly record struct LogLine(LogLevel Level, string Text);
