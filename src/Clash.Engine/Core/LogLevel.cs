/*
 * Selects a line's console prefix in Log.Write, where Error goes to stderr.
 */
namespace Clash.Engine.Core;

public enum LogLevel { Info, Warning, Error }
