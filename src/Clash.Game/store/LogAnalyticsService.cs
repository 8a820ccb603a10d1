using Clash.Engine.Core;

namespace Clash.Game.Store;

/// <summary>Writes each event as a log line and sends nothing anywhere.</summary>
public sealed class LogAnalyticsService : IAnalyticsService
{
    public void Open(string applicationKey, bool serviceLogging) => Log.Info("Analytics opened (events are logged only)");
    public void LogEvent(string eventName) => Log.Info("Analytics event: " + eventName);
}
