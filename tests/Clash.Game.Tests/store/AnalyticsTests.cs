/*
 * Checks that analytics events pass the privacy choice before they reach a service, that the local
 * service writes them as JSON lines, and that a malformed application key is reported without
 * being shown. A recording service stands behind AnalyticsIntegration in the first test, while the
 * second lets the component start with a real folder and reads the file back.
 */
using System.Text.Json;
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class AnalyticsTests
{
    /// <summary>
    /// Keeps the event names in order, so a test can compare exactly what passed the opt-out check.
    /// </summary>
    private sealed class RecordingService : IAnalyticsService
    {
        public readonly List<string> Events = new();
        public void Open(string applicationKey, bool serviceLogging) { }
        public void LogEvent(string eventName) => Events.Add(eventName);
    }

    [Fact]
    public void While_opted_out_no_event_is_recorded_and_the_drops_are_counted()
    {
        using var w = Peer.Alone();
        var service = new RecordingService();
        AnalyticsIntegration.Service = service;
        AnalyticsIntegration.LogEvent("ActivatePolicyGUI"); // nothing chosen yet: opted out
        PrivacyPolicy.OptOutToggle = 1;
        AnalyticsIntegration.LogEvent("Respawn- Camera Mode 0");
        Assert.Empty(service.Events);
        // Both events are counted, but the log line names 1, so it was written at the first drop.
        // Dropped events are not replayed after opting in, as the final list shows.
        Assert.Equal(2, AnalyticsIntegration.DroppedEvents);
        Assert.Contains("Analytics: tracking is opted out; 1 event(s) not recorded in this run", w.Log.Texts());

        PrivacyPolicy.OptOutToggle = 0;
        AnalyticsIntegration.LogEvent("Respawn- Camera Mode 1");
        Assert.Equal(new[] { "Respawn- Camera Mode 1" }, service.Events);
    }

    [Fact]
    public void The_local_service_writes_each_event_as_a_json_line_in_the_settings_folder()
    {
        var dir = Directory.CreateTempSubdirectory("arena-clash-analytics-").FullName;
        try
        {
            // Declared inside the try, so the peer is disposed before the finally block deletes
            // the folder it uses.
            using var w = Peer.Alone();
            SettingsStore.Open(dir).Attach(w.World);
            // Consent must be given before the step that starts the component, or its own "Started
            // App" event would be dropped.
            PrivacyPolicy.OptOutToggle = 0;
            new SceneObject("Services").AddComponent<AnalyticsIntegration>();
            w.Step();
            // The quotes and the line break must be escaped, because a raw break would split the
            // event over two lines of the file.
            AnalyticsIntegration.LogEvent("OPEN MOREAPPS \"quoted\"\nnext");
            var lines = File.ReadAllLines(Path.Combine(dir, LocalAnalyticsService.FileName));
            var events = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
            Assert.Equal(new[] { "Started App", "OPEN MOREAPPS \"quoted\"\nnext" }, events);
            // Written exactly as the serializer writes the pair (escapes and member order), which earlier files hold.
            foreach (var l in lines)
            {
                var root = JsonDocument.Parse(l).RootElement;
                Assert.Equal(JsonSerializer.Serialize(new Dictionary<string, string>
                {
                    ["time"] = root.GetProperty("time").GetString()!,
                    ["event"] = root.GetProperty("event").GetString()!,
                }), l);
            }
            Assert.Contains("Analytics event: Started App", w.Log.Texts());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The accepted key has ten letters and ten digits. The others fail by lower case, by having 19
    /// characters, and by being empty.
    /// </summary>
    [Theory]
    [InlineData("ARENACLASH0000000001", false)]
    [InlineData("arenaclash0000000001", true)]
    [InlineData("ARENACLASH000000001", true)]
    [InlineData("", true)]
    public void Init_reports_an_application_key_of_the_wrong_form_without_showing_it(string key, bool reported)
    {
        using var w = Peer.Alone();
        AnalyticsIntegration.Init(key);
        var errors = w.Log.Texts(LogLevel.Error).ToList();
        Assert.Equal(reported, errors.Any(e => e.StartsWith("Analytics: the application key is not 20 upper-case letters and digits")));
        // The empty key is left out because every string contains the empty string.
        if (key.Length > 0) Assert.DoesNotContain(errors, e => e.Contains(key, StringComparison.Ordinal));
    }
}
