/*
 * Drives three test ad services inside a UiFixture world by counting frames, and compares the
 * callbacks, events or text messages they send with an expected order. Each service is added to
 * the world as a system, so its load delay and the ad's countdown advance as the fixture steps
 * frames. The recording lists are not cleared during a test, so a later comparison also catches a
 * duplicate or late report from an earlier ad.
 */
using Clash.Engine.Ads;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.Tests.UI;
using Clash.Engine.UI;

namespace Clash.Engine.Tests.Ads;

public class TestAdServiceTests
{
    private sealed class Receiver : Component, IAdTextEventReceiver
    {
        public readonly List<string> Events = new();
        public void OnAdTextEvent(string message) => Events.Add(message);
    }

    [Fact]
    public void A_test_ad_loads_after_its_delay_says_it_is_a_test_and_reports_how_it_ended()
    {
        using var f = new UiFixture();
        var video = new TestVideoAdService(f.World);
        f.World.AddSystem(video);
        var outcomes = new List<AdOutcome>();
        Assert.False(video.IsReady("video"));
        video.Initialize("1234567", testMode: false);
        f.Frame(60);
        Assert.False(video.IsReady("video")); // 1 s of 1.5
        // Sixty frames make one second, so 60 + 31 = 91 frames is about 1.52 s, just past the load
        // delay.
        f.Frame(31);
        Assert.True(video.IsReady("any placement"));

        video.Show("video", outcomes.Add);
        var panel = f.World.FindFirst<TestAdPanel>()!;
        // One frame is needed after Show before the panel's texts are drawn and its close button
        // can be hit by a click.
        f.Frame();
        var texts = f.World.FindAll<UiText>().Select(t => t.text).ToList();
        Assert.Contains("TEST AD - no real ad is shown", texts);
        Assert.Contains("Vantor Ads test service - video ad", texts);
        Assert.Contains("Ad ends in 5", texts);
        Assert.Contains(OverlayDrawList.For(f.World).Commands.OfType<OverlayText>(), t => t.Text == "TEST AD - no real ad is shown");
        // Closing during the countdown counts as Skipped, and the panel must be gone without a
        // further frame.
        f.Click(panel.CloseButton!);
        Assert.Equal(new[] { AdOutcome.Skipped }, outcomes);
        Assert.Null(f.World.FindFirst<TestAdPanel>());

        // The next one loads by itself; watched to the end it finishes, once.
        f.Frame(91);
        video.Show("video", outcomes.Add);
        // Five seconds of countdown at 60 frames a second, plus one frame to get past the end.
        f.Frame(5 * 60 + 1);
        Assert.Equal(new[] { AdOutcome.Skipped, AdOutcome.Finished }, outcomes);
        Assert.Null(f.World.FindFirst<TestAdPanel>());
    }

    [Fact]
    public void Scripted_load_and_show_failures_are_reported_and_nothing_is_shown()
    {
        using var f = new UiFixture();
        var adwyn = new TestAdwynAdNetwork(f.World);
        f.World.AddSystem(adwyn);
        var events = new List<string>();
        adwyn.RewardedVideoFailed += l => events.Add("failed " + l);
        adwyn.RewardedVideoCompleted += (l, n) => events.Add($"completed {l} {n}");
        adwyn.RewardedVideoHidden += l => events.Add("hidden " + l);
        adwyn.Create("id", "signature");
        adwyn.Rewarded("Default").FailNextLoads = 1;
        adwyn.CacheRewardedVideo("Default");
        f.Frame(100);
        Assert.False(adwyn.HasRewardedVideo("Default"));
        // Nothing was loaded, so this show adds no event of its own; the list still holds just the
        // load failure.
        adwyn.ShowRewardedVideo("Default");
        f.Frame();
        Assert.Equal(new[] { "failed Default" }, events);

        adwyn.CacheRewardedVideo("Default");
        f.Frame(100);
        // This time the load succeeds and the show fails, which arrives through the same
        // RewardedVideoFailed event.
        adwyn.Rewarded("Default").FailNextShows = 1;
        adwyn.ShowRewardedVideo("Default");
        f.Frame();
        Assert.Null(f.World.FindFirst<TestAdPanel>());
        Assert.Equal(new[] { "failed Default", "failed Default" }, events);

        // Both failure counts were 1 and are used up, so this round runs normally: completed comes
        // first, then hidden.
        adwyn.CacheRewardedVideo("Default");
        f.Frame(100);
        adwyn.ShowRewardedVideo("Default");
        f.Frame(5 * 60 + 1);
        Assert.Equal(new[] { "failed Default", "failed Default", "completed Default 1", "hidden Default" }, events);
    }

    [Fact]
    public void Text_events_reach_only_a_live_object_of_the_registered_name()
    {
        using var f = new UiFixture();
        var lumora = new TestLumoraAdNetwork(f.World);
        f.World.AddSystem(lumora);
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        lumora.Initialize();
        lumora.SetEventReceiver("Receiver");
        lumora.RewardedAd.FailNextLoads = 1;
        lumora.LoadRewarded();
        f.Frame(100);
        lumora.LoadRewarded();
        f.Frame(100);
        lumora.ShowRewarded();
        f.Frame(); // laid out
        // Closing early gives HIDDENREWARDED without a reward message; the ad watched to its end
        // below sends the reward first.
        f.Click(f.World.FindFirst<TestAdPanel>()!.CloseButton!);
        Assert.Equal(new[] { "LOADREWARDEDFAILED", "LOADEDREWARDED", "HIDDENREWARDED" }, receiver.Events);

        lumora.LoadRewarded();
        f.Frame(100);
        lumora.ShowRewarded();
        f.Frame(5 * 60 + 1);
        Assert.Equal(new[] { "LOADEDREWARDED", "REWARDAPPROVEDINFO|1|Coins", "HIDDENREWARDED" }, receiver.Events.Skip(3));

        receiver.SceneObject.SetActive(false);
        // The receiver's object still exists but is inactive, so the count stays at 3 + 3 = 6.
        lumora.Raise("LOADEDREWARDED");
        Assert.Equal(6, receiver.Events.Count);
    }
}
