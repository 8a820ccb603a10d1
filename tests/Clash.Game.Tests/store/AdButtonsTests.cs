/*
 * Tests the store's ad and promotion buttons by clicking them in a world with local ad services.
 * AdsRig supplies the world, the services and scripted random numbers, and the helpers here build
 * each button on an inactive object, set its fields and then activate it. Since the rig's frames
 * last a quarter second, loads and countdowns end on known frames and the tests can count steps
 * instead of waiting.
 */
using Clash.Engine.Core;
using Clash.Engine.Hosting;
using Clash.Engine.UI;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class AdButtonsTests
{
    /// <summary>
    /// The kind and placement must be set before SetActive(true), because activation is when the
    /// component first sees them.
    /// </summary>
    private static UIWatchAdsButton WatchButton(UIWatchAdsButton.WatchAdsButtonType kind, string placement = "")
    {
        var canvas = UiBuild.Canvas("Canvas");
        var o = UiBuild.Child(canvas.SceneObject, "WatchAd", new(0.5f, 0.5f), new(0, 0), new(200, 48));
        o.SetActive(false);
        o.AddComponent<UiImage>();
        o.AddComponent<UiButton>();
        var button = o.AddComponent<UIWatchAdsButton>();
        button.buttonType = kind;
        button.adsPlacement = placement;
        o.SetActive(true);
        return button;
    }

    [Fact]
    public void A_reward_button_is_clickable_exactly_while_an_ad_is_loaded_and_hears_its_outcome()
    {
        using var rig = new AdsRig(AdsRig.GoldReward(100, 1));
        rig.Start();
        var button = WatchButton(UIWatchAdsButton.WatchAdsButtonType.RewardCurrency);
        var results = new List<ShowAdResult>();
        button.onShowAdResult.AddListener(results.Add);
        rig.Peer.Step();
        var ui = button.GetComponent<UiButton>()!;
        // The integration has started but no ad has finished loading, so the button must refuse
        // clicks.
        Assert.False(ui.interactable);
        Assert.Equal("rewardedVideo", button.AdsPlacement);
        rig.LoadAll(); // the location-based network's rewarded video
        Assert.True(ui.interactable);
        rig.Peer.Click(ui);
        rig.WatchToTheEnd();
        Assert.Equal(new[] { ShowAdResult.Finished }, results);
        // The rig holds a single reward of weight 1, so the draw can only give its 100 gold.
        Assert.Equal(100, rig.Gold);
        Assert.True(ui.interactable); // the other network has loaded one meanwhile
    }

    [Fact]
    public void A_placement_button_answers_not_ready_at_once_when_nothing_is_loaded()
    {
        using var rig = new AdsRig();
        var button = WatchButton(UIWatchAdsButton.WatchAdsButtonType.Custom, "shopPlacement");
        var results = new List<ShowAdResult>();
        button.onShowAdResult.AddListener(results.Add);
        // Start was not called on the rig, so there is no integration and no loaded ad. The
        // listener still gets exactly one answer, within the call itself and without a frame
        // passing.
        button.OnClickWatchAds();
        Assert.Equal(new[] { ShowAdResult.NotReady }, results);
        Assert.Equal("shopPlacement", button.AdsPlacement);
    }

    [Theory]
    [InlineData(5f, 0)]
    [InlineData(7f, 0)] // the check at exactly 10 s: more than 10 is needed
    [InlineData(7.5f, 1)]
    public void The_interstitial_trigger_asks_3_seconds_after_opening_once_the_scene_is_10_seconds_old(float openedAt, int requests)
    {
        using var rig = new AdsRig();
        var screen = new SceneObject("Screen");
        screen.SetActive(false);
        screen.AddComponent<UIShowInterstitial>();
        // Stops one frame short of the opening time. For 7 s that is 7 / 0.25 - 1 = 27 steps,
        // which leaves the scene 6.75 s old; the next step makes it 7. Twelve more frames bring
        // the check to 10 s, which is not enough, while opening at 7.5 s reaches 10.5 s and asks
        // once. A quarter is exact in binary, so the equality below holds.
        rig.Peer.Step((int)(openedAt / AdsRig.Dt) - 1);
        Assert.Equal(openedAt, rig.Peer.World.TimeSinceSceneLoad + AdsRig.Dt);
        rig.Peer.Step();
        screen.SetActive(true);
        rig.Peer.Step(12); // 3 seconds
        Assert.Equal(requests, InterstitialIntegration.AdCounter);
        Assert.Contains("ADS UIShowInterstitial", rig.Log.Texts());
    }

    /// <summary>
    /// Stands in for the system's link opener and keeps each address, so a test can see what would
    /// have been opened.
    /// </summary>
    private sealed class RecordingOpener : ILinkOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(Uri address) { Opened.Add(address.AbsoluteUri); return true; }
    }

    private static MoreAppsButton MoreApps(string[] sprites, string[] urls)
    {
        var canvas = UiBuild.Canvas("Canvas");
        var o = UiBuild.Child(canvas.SceneObject, "MoreApps", new(0.5f, 0.5f), new(0, 0), new(200, 200));
        o.SetActive(false);
        var more = o.AddComponent<MoreAppsButton>();
        more._image = o.AddComponent<UiImage>();
        more.button = o.AddComponent<UiButton>();
        more._buttonGO = o;
        more._sprites = sprites;
        more._urls = urls;
        o.SetActive(true);
        return more;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void A_promotion_button_without_a_link_for_each_picture_hides_itself(int pictures, int links)
    {
        // Pictures and links are paired by index. With 2 pictures and 1 link the second picture
        // would have no target, so the button hides itself rather than risk drawing it; an empty
        // pair of lists hides it too.
        using var rig = new AdsRig();
        var more = MoreApps(Enumerable.Range(0, pictures).Select(i => $"apps/{i}").ToArray(),
            Enumerable.Range(0, links).Select(i => $"https://example.com/{i}").ToArray());
        rig.Peer.Step();
        Assert.False(more.SceneObject.ActiveSelf);
        Assert.Contains(rig.Log.Texts(LogLevel.Warning), t => t.Contains("the button is hidden"));
    }

    [Fact]
    public void A_promotion_button_opens_the_link_of_its_picture_and_only_http_links()
    {
        using var rig = new AdsRig();
        PrivacyPolicy.OptOutToggle = 0;
        var opener = new RecordingOpener();
        rig.Peer.World.SetService<ILinkOpener>(opener);
        // Scripts the two picks in order: index 1 for the first button and index 2 for the second.
        rig.Random.Ints(1, 2);
        var more = MoreApps(new[] { "apps/a", "apps/b", "apps/c" }, new[] { "https://example.com/a", "file:///etc/passwd", "http://example.com/c" });
        rig.Peer.Step();
        Assert.Equal(("apps/b", 1), (more._image!.texture, more.selectedIndex));
        rig.Peer.Click(more.button!);
        // Index 1 holds the file address, so the click reaches the button but nothing reaches the
        // opener, and a warning names the refused address.
        Assert.Empty(opener.Opened);
        Assert.Contains(rig.Log.Texts(LogLevel.Warning), t => t == "Not opening 'file:///etc/passwd': only http and https addresses are opened");

        var other = MoreApps(new[] { "apps/a", "apps/b", "apps/c" }, new[] { "https://example.com/a", "https://example.com/b", "http://example.com/c" });
        rig.Peer.Step();
        rig.Peer.Click(other.button!);
        // The list holds just this entry, which also confirms that the earlier click left nothing
        // behind.
        Assert.Equal(new[] { "http://example.com/c" }, opener.Opened);
        Assert.Contains("Analytics event: OPEN MOREAPPS http://example.com/c", rig.Log.Texts());
    }
}
