/*
 * Checks what ads and analytics do at their edges: an ad request with nothing loaded, and
 * analytics with a recording service or with none set. Each test runs in its own peer, because the
 * placement calls, the analytics service and its opened state are all reached through static
 * members.
 */
using Clash.Engine.Core;
using Clash.Game.Store;

namespace Clash.Game.Tests.UI;

public class AdsAndAnalyticsTests
{
    [Theory]
    [InlineData("respawnPlacement")]
    [InlineData("")]
    [InlineData(null)]
    public void With_no_ad_loaded_a_placement_ad_answers_not_ready_at_once_and_only_warns_without_a_callback(string? placement)
    {
        using var w = Peer.Alone();
        var results = new List<ShowAdResult>();
        MonetizationManager.ShowAd(placement, results.Add);
        Assert.Equal(new[] { ShowAdResult.NotReady }, results);
        // The same request without a callback. The log is read only after both calls, so the
        // expected two warnings are one from each.
        MonetizationManager.ShowAd(placement);
        Assert.Equal(2, w.Log.Texts(LogLevel.Warning).Count(t => t == "Cannot show advertisement, Vantor Ads is not enabled"));
        // Pins the number behind each result, so reordering the enum members fails here.
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { ShowAdResult.Finished, ShowAdResult.Skipped, ShowAdResult.Failed, ShowAdResult.NotReady }.Select(r => (int)r));
    }

    /// <summary>
    /// Writes each call down as text in one list, so a single comparison checks the arguments, the
    /// number of calls and their order.
    /// </summary>
    private sealed class RecordingService : IAnalyticsService
    {
        public readonly List<string> Calls = new();
        public void Open(string applicationKey, bool serviceLogging) => Calls.Add($"open {applicationKey} {serviceLogging}");
        public void LogEvent(string eventName) => Calls.Add(eventName);
    }

    [Fact]
    public void The_service_opens_once_per_run_however_many_components_start()
    {
        using var w = Peer.Alone();
        var service = new RecordingService();
        // Set before any component starts, so the opening call already reaches the recorder.
        AnalyticsIntegration.Service = service;
        PrivacyPolicy.OptOutToggle = 0;
        AnalyticsIntegration.LogEvent("Respawn- Camera Mode 1"); // before any start: passed on unchanged
        new SceneObject("A").AddComponent<AnalyticsIntegration>().applicationKey = "ABCDEFGHIJ0123456789";
        // Has no key of its own. The single recorded opening carries the key of A, which shows
        // that this second start opened nothing and logged no second "Started App".
        new SceneObject("B").AddComponent<AnalyticsIntegration>();
        w.Step(3);
        Assert.Equal(new[] { "Respawn- Camera Mode 1", "open ABCDEFGHIJ0123456789 False", "Started App" }, service.Calls);
        Assert.True(AnalyticsIntegration.isInitialized);

        using var other = Peer.Alone(); // another run starts closed
        Assert.False(AnalyticsIntegration.isInitialized);
    }

    [Fact]
    public void Without_another_service_events_are_log_lines()
    {
        using var w = Peer.Alone();
        PrivacyPolicy.OptOutToggle = 0;
        new SceneObject("A").AddComponent<AnalyticsIntegration>();
        w.Step();
        AnalyticsIntegration.LogEvent("OnClickAcceptStartPolicy");
        Assert.True(w.Log.Contains("Analytics event: Started App"));
        Assert.True(w.Log.Contains("Analytics event: OnClickAcceptStartPolicy"));
    }
}
