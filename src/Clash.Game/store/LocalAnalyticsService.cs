using System.Text.Json.Nodes;
using Clash.Engine.Core;
using Clash.Engine.Settings;

namespace Clash.Game.Store;

/// <summary>
/// Analytics that stay on this machine: each event is a log line and a JSON line in <see cref="FileName"/> in the
/// settings folder (none for settings kept in memory). Nothing is sent anywhere.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private bool _writeFailed;

    public void Open(string applicationKey, bool serviceLogging) =>
        Log.Info("Analytics opened (local: events go to the log and to " + FileName + " in the settings folder; nothing is sent)");

    public void LogEvent(string eventName)
    {
        Log.Info("Analytics event: " + eventName);
        var folder = World.CurrentOrNull?.GetService<SettingsStore>()?.Directory;
        if (folder is null) return;
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = eventName,
        }.ToJsonString();
        try
        {
            Directory.CreateDirectory(folder);
            File.AppendAllText(Path.Combine(folder, FileName), line + "\n");
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once per run of failures, not once per event.
            if (_writeFailed) return;
            _writeFailed = true;
            Log.Warning($"Analytics: could not write {FileName}: {e.Message}");
        }
    }
}
