namespace Clash.Game.Store;

/// <summary>Where analytics events go. The game ships without a network analytics service: events are log lines.</summary>
public interface IAnalyticsService
{
    void Open(string applicationKey, bool serviceLogging);
    void LogEvent(string eventName);
}
