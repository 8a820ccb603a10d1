/*
 * Drives the ad integration through AdsRig, whose ad services record their calls and load, show or
 * fail on demand. Starting the rig applies consent, draws an account and makes the first
 * interstitial request; later requests are counted, and every third becomes a display attempt.
 * Rewarded ads go through MonetizationManager.ShowRewardedAd, which answers its callback and
 * grants the reward when a service reports the end. Loads take simulated time, so tests run the
 * peer or call LoadAll before they expect an ad.
 */
using Clash.Engine.Ads;
using Clash.Engine.Core;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class InterstitialIntegrationTests
{
    [Fact]
    public void Nine_requests_from_the_start_on_make_display_attempts_on_the_third_sixth_and_ninth()
    {
        using var rig = new AdsRig(AdsRig.GoldReward(10, 1));
        rig.Start(); // the start's own request is the first
        // Eight further requests follow the one made by the start. The counter runs 1, 2 and then
        // returns to 0 with the display attempt, so the ninth request leaves it at 0.
        for (int i = 2; i <= 9; i++) InterstitialIntegration.ShowInterstial();
        var lines = rig.Log.Texts().Where(t => t.StartsWith("ADS Don't display") || t == "ADS ShowInterstialGameOverSurvival").ToList();
        Assert.Equal(new[]
        {
            "ADS Don't display Interstitial _adCounter =1", "ADS Don't display Interstitial _adCounter =2", "ADS ShowInterstialGameOverSurvival",
            "ADS Don't display Interstitial _adCounter =1", "ADS Don't display Interstitial _adCounter =2", "ADS ShowInterstialGameOverSurvival",
            "ADS Don't display Interstitial _adCounter =1", "ADS Don't display Interstitial _adCounter =2", "ADS ShowInterstialGameOverSurvival",
        }, lines);
        Assert.True(InterstitialIntegration.ShowingInterstitial);
        Assert.Equal(0, InterstitialIntegration.AdCounter);
    }

    /// <summary>
    /// The two draws sit on either side of the limit: 0.3 still selects the first account and 0.31
    /// the second.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "Velmoth GooglePlay")]
    [InlineData(0.31f, "Kestrune GooglePlay")]
    public void The_account_is_drawn_once_per_run_and_its_credentials_never_reach_the_log(float draw, string label)
    {
        using var rig = new AdsRig();
        rig.Random.For(0f, 1f, draw);
        rig.Start();
        Assert.Equal(label, InterstitialIntegration.AdAccountLabel);
        Assert.Single(rig.Log.Texts(), "ADS inited " + label);
        Assert.Equal("ADS ReturnedFromGame = True", rig.Log.Texts().Single(t => t.StartsWith("ADS ReturnedFromGame")));

        // The scene loaded again: no second draw, no second start of the services.
        rig.Random.For(0f, 1f, 1f - draw);
        rig.Start();
        Assert.Equal(label, InterstitialIntegration.AdAccountLabel);
        Assert.Single(rig.Log.Texts(), t => t.StartsWith("ADS inited "));
        Assert.Equal("ADS ReturnedFromGame = False", rig.Log.Texts().Last(t => t.StartsWith("ADS ReturnedFromGame")));
        Assert.Single(rig.Calls, "Create");

        // The values of both accounts are searched for, since the one not drawn must stay out of
        // the log too.
        var secrets = new[] { AdsRig.GoodA, AdsRig.GoodB }.SelectMany(a => new[] { a.adwynAppId, a.adwynAppSignature, a.lumoraSdkKey });
        Assert.DoesNotContain(rig.Log.Texts(), t => secrets.Any(s => t.Contains(s, StringComparison.Ordinal)));
        Assert.DoesNotContain(rig.Log.Texts(LogLevel.Error), t => t.StartsWith("ADS"));
    }

    [Fact]
    public void Credentials_of_the_wrong_shape_are_reported_by_field_without_their_values()
    {
        using var rig = new AdsRig();
        // A draw of 0 selects account A, the one given malformed values below.
        rig.Random.For(0f, 1f, 0f);
        var o = new SceneObject(InterstitialIntegration.ObjectName);
        // Inactive until the fields are set, because the checks run when the component starts.
        o.SetActive(false);
        var integration = o.AddComponent<InterstitialIntegration>();
        // The app id has the right length of 24 and fails by its upper case alone; the other two
        // values are wrong in length.
        integration.accountA = new AdAccount { label = "A", adwynAppId = "0123456789ABCDEF01234567", adwynAppSignature = "short", lumoraSdkKey = "key+with/slash" };
        integration.videoAdGameId = "12345";
        o.SetActive(true);
        rig.Peer.Step();
        Assert.Equal(new[]
        {
            "ADS account 'A': the Adwyn app id is not 24 lower-case hexadecimal digits",
            "ADS account 'A': the Adwyn app signature is not 40 lower-case hexadecimal digits",
            "ADS account 'A': the Lumora SDK key is not 86 URL-safe Base64 characters",
            "ADS the video-ad game id is not 7 decimal digits",
        }, rig.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_display_attempt_takes_the_first_ready_service_in_order()
    {
        using var rig = new AdsRig();
        rig.Start();
        rig.LoadAll();
        Assert.True(rig.Video.IsReady("video") && rig.Adwyn.HasInterstitial("Default") && rig.Lumora.HasPreloadedInterstitial());
        // This is the second request after the start's own, so the calls are cleared here and the
        // next request is the display attempt.
        InterstitialIntegration.ShowInterstial();
        rig.Calls.Clear();
        InterstitialIntegration.ShowInterstial();
        Assert.Equal(new[] { "Show video" }, rig.Calls);
        Assert.Equal("Vantor Ads", rig.Panel!.Service);
        Assert.Contains("ADS hasCachedAdwyn = True", rig.Log.Texts());
        Assert.Contains("ADS hasCachedLumora = True", rig.Log.Texts());
        rig.Skip();

        // The video service not ready: the second network shows and preloads its next one at once.
        rig.Video.Video.FailNextLoads = 1;
        rig.LoadAll();
        Assert.False(rig.Video.IsReady("video"));
        for (int i = 0; i < 2; i++) InterstitialIntegration.ShowInterstial();
        rig.Calls.Clear();
        InterstitialIntegration.ShowInterstial();
        Assert.Equal(new[] { "ShowInterstitial", "PreloadInterstitial" }, rig.Calls);
        Assert.Contains("ADS Show Velmoth GooglePlay Lumora ad!", rig.Log.Texts());
        Assert.Equal("Lumora", rig.Panel!.Service);
        rig.Skip();

        // Only the first network has one.
        rig.Lumora.InterstitialAd.FailNextLoads = 1;
        rig.LoadAll();
        for (int i = 0; i < 2; i++) InterstitialIntegration.ShowInterstial();
        rig.Calls.Clear();
        InterstitialIntegration.ShowInterstial();
        Assert.Equal(new[] { "ShowInterstitial Default" }, rig.Calls);

        // Nothing cached: nothing is shown and the next two requests only count.
        rig.Peer.Run(6f);
        // These count 1, 2 and then reset the counter, so the fourth request counts 1 again and
        // calls no service.
        for (int i = 0; i < 3; i++) InterstitialIntegration.ShowInterstial();
        rig.Calls.Clear();
        InterstitialIntegration.ShowInterstial();
        Assert.Empty(rig.Calls);
        Assert.Equal(1, InterstitialIntegration.AdCounter);
    }

    [Fact]
    public void The_start_applies_the_stored_consent_before_any_service_starts_or_caches()
    {
        using var rig = new AdsRig();
        PrivacyPolicy.OptOutToggle = 0;
        rig.Start();
        // The first three calls are compared in order, because a service initialized before it
        // knows the consent could already collect data.
        Assert.Equal(new[] { "RestrictDataCollection False", "SetUserConsent true", "Initialize" }, rig.Calls.Take(3));

        rig.Calls.Clear();
        PrivacyPolicy.OptOutToggle = 1;
        rig.Start();
        // The full list is compared, so it also shows that a second start passes on the changed
        // consent and caches ads without initializing again.
        Assert.Equal(new[] { "RestrictDataCollection True", "SetBehaviouralDataConsent False", "SetUserConsent false", "SetAgeRestrictedUser true",
            "CacheInterstitial Default", "CacheRewardedVideo Default", "PreloadInterstitial" }, rig.Calls);
        // The rewarded ad of the text-event network is not requested during the start itself; its
        // load follows within these three seconds.
        rig.Peer.Run(3f);
        Assert.Equal("LoadRewarded", rig.Calls.Last());
    }

    [Fact]
    public void A_watched_rewarded_ad_grants_once_and_answers_finished_once()
    {
        using var rig = new AdsRig(AdsRig.GoldReward(100, 1));
        rig.Start();
        // Straight after the start the loads have not finished, so no ad can be offered yet.
        Assert.False(MonetizationManager.IsAdsReady("rewardedVideo"));
        rig.Adwyn.Rewarded("Default").FailNextLoads = 1; // only the text-event network has one
        rig.Peer.Run(5f);
        Assert.True(InterstitialIntegration.RewardedAdReady);
        // The placement name makes no difference: an unknown one and, further down, an empty one
        // are answered alike.
        Assert.True(MonetizationManager.IsAdsReady("anything"));

        var results = new List<ShowAdResult>();
        MonetizationManager.ShowRewardedAd(results.Add);
        // Showing uses up the loaded ad, so readiness drops at once and returns with the next
        // load.
        Assert.False(InterstitialIntegration.RewardedAdReady);
        Assert.Equal("Lumora", rig.Panel!.Service);
        Assert.Contains(TestAdPanel.Headline, rig.Peer.All<Clash.Engine.UI.UiText>().Select(t => t.text));
        rig.WatchToTheEnd();
        Assert.Equal(new[] { ShowAdResult.Finished }, results);
        Assert.Equal(100, rig.Gold);

        // The network repeats its reward and close: nothing more is granted or answered.
        rig.Lumora.Raise("REWARDAPPROVEDINFO|10|Coins");
        rig.Lumora.Raise("HIDDENREWARDED");
        // A completion from the other network must not pay either, since the show it would belong
        // to has already been answered.
        rig.Adwyn.RaiseRewardedVideoCompleted("Default", 1);
        Assert.Equal(100, rig.Gold);
        Assert.Single(results);

        // The next ad loads by itself, so the player can watch again.
        rig.LoadAll();
        Assert.True(MonetizationManager.IsAdsReady(""));
    }

    /// <summary>
    /// Closing early is answered with Skipped and a failed show with Failed, so the caller can tell
    /// the player's choice from a fault.
    /// </summary>
    [Theory]
    [InlineData(false, ShowAdResult.Skipped)]
    [InlineData(true, ShowAdResult.Failed)]
    public void A_rewarded_ad_closed_early_or_failing_grants_nothing_and_says_so(bool fail, ShowAdResult expected)
    {
        using var rig = new AdsRig(AdsRig.GoldReward(100, 1));
        rig.Start();
        rig.Lumora.RewardedAd.FailNextLoads = 1; // only the location-based network has one
        rig.Peer.Run(5f);
        // Set after loading, so the ad counts as ready and fails when it is shown.
        if (fail) rig.Adwyn.Rewarded("Default").FailNextShows = 1;
        var results = new List<ShowAdResult>();
        MonetizationManager.ShowRewardedAd(results.Add);
        if (fail) rig.Peer.Step(2);
        else rig.Skip();
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(0, rig.Gold);
        Assert.False(InterstitialIntegration.IsShowingRewarded);
    }

    [Fact]
    public void With_no_rewarded_ad_loaded_the_caller_hears_not_ready_at_once()
    {
        using var rig = new AdsRig(AdsRig.GoldReward(100, 1));
        rig.Start();
        var results = new List<ShowAdResult>();
        MonetizationManager.ShowRewardedAd(results.Add);
        // No step runs between the request and this check, so the answer must come within the call
        // and not a frame later.
        Assert.Equal(new[] { ShowAdResult.NotReady }, results);
        Assert.Null(rig.Panel);
    }

    /// <summary>
    /// The rows break the event in turn by missing fields, an amount that is no number, an empty
    /// name, a prefixed event name and an extra field.
    /// </summary>
    [Theory]
    [InlineData("REWARDAPPROVEDINFO")]
    [InlineData("REWARDAPPROVEDINFO|ten|Coins")]
    [InlineData("REWARDAPPROVEDINFO|10|")]
    [InlineData("XREWARDAPPROVEDINFO|10|Coins")]
    [InlineData("REWARDAPPROVEDINFO|10|Coins|more")]
    public void A_reward_event_is_read_exactly_and_grants_only_for_an_ad_on_screen(string message)
    {
        using var rig = new AdsRig(AdsRig.GoldReward(100, 1));
        rig.Start();
        // Well formed, but it arrives with no ad on screen, so the form of an event is not enough
        // to earn the reward.
        rig.Lumora.Raise("REWARDAPPROVEDINFO|10|Coins"); // no ad shown: nothing
        Assert.Equal(0, rig.Gold);
        rig.Adwyn.Rewarded("Default").FailNextLoads = 1;
        rig.Peer.Run(5f);
        var results = new List<ShowAdResult>();
        MonetizationManager.ShowRewardedAd(results.Add);
        rig.Lumora.Raise(message);
        // The close event ends the show. As the malformed reward before it did not count, the
        // answer is Skipped.
        rig.Lumora.Raise("HIDDENREWARDED");
        Assert.Equal(0, rig.Gold);
        Assert.Equal(new[] { ShowAdResult.Skipped }, results);
        rig.Panel?.Close();
    }

    [Fact]
    public void A_close_event_does_not_make_an_ad_ready_without_a_load()
    {
        using var rig = new AdsRig();
        rig.Start();
        // Closing is not loading: readiness is set by the loaded event and cleared again by the
        // failed one.
        rig.Lumora.Raise("HIDDENREWARDED");
        Assert.False(InterstitialIntegration.RewardedAdReady);
        rig.Lumora.Raise("LOADEDREWARDED");
        Assert.True(InterstitialIntegration.RewardedAdReady);
        rig.Lumora.Raise("LOADREWARDEDFAILED");
        Assert.False(InterstitialIntegration.RewardedAdReady);
    }

    [Fact]
    public void Event_texts_are_logged_escaped_and_cut()
    {
        using var rig = new AdsRig();
        rig.Start();
        rig.Lumora.Raise("EVIL\nline\u001b[31m" + new string('x', 400));
        var line = rig.Log.Texts().Single(t => t.StartsWith("ADS onLumoraEventReceived ev="));
        Assert.StartsWith("ADS onLumoraEventReceived ev=EVIL\\u000aline\\u001b[31mxxx", line);
        Assert.EndsWith("...", line);
        // The 400 filler characters are cut so the whole line stays under 200; the second argument
        // prints the line if the check fails.
        Assert.True(line.Length < 200, line);
    }

    [Fact]
    public void Enabling_and_disabling_the_component_again_and_again_still_grants_one_reward_per_video()
    {
        using var rig = new AdsRig(AdsRig.GoldReward(100, 1));
        var integration = rig.Start();
        // If disabling left its receiver behind, three rounds would end with four of them
        // listening to one video.
        for (int i = 0; i < 3; i++)
        {
            integration.Enabled = false;
            integration.Enabled = true;
        }
        rig.Lumora.RewardedAd.FailNextLoads = 1;
        rig.Peer.Run(5f);
        // A null callback is accepted; the reward is granted all the same.
        MonetizationManager.ShowRewardedAd(null);
        rig.WatchToTheEnd();
        Assert.Equal(100, rig.Gold);

        integration.Enabled = false; // no receiver of the network's completions
        rig.LoadAll();
        MonetizationManager.ShowRewardedAd(null);
        rig.WatchToTheEnd();
        Assert.Equal(100, rig.Gold);
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Arena")]
    public void The_shipped_scenes_carry_the_integration_on_its_named_object_with_credentials_of_the_right_shape(string scene)
    {
        using var peer = ShippedContent.Peer("ads", scene);
        peer.Step();
        // A missing object and a missing component both give null here, so either fails this
        // check.
        Assert.NotNull(peer.In(() => peer.World.FindObject(InterstitialIntegration.ObjectName)?.GetComponent<InterstitialIntegration>()));
        Assert.True(peer.In(() => InterstitialIntegration.isInitialized));
        // Credential checks log errors that start with ADS, so their absence means the shipped
        // values have the right shape.
        Assert.DoesNotContain(peer.Log.Texts(LogLevel.Error), t => t.StartsWith("ADS"));
    }

    [Fact]
    public void A_rewarded_ad_whose_end_was_lost_does_not_block_later_ads()
    {
        using var rig = new AdsRig(AdsRig.GoldReward(100, 1));
        var integration = rig.Start();
        rig.Adwyn.Rewarded("Default").FailNextLoads = 1;
        rig.Peer.Run(5f);
        var results = new List<ShowAdResult>();
        MonetizationManager.ShowRewardedAd(results.Add);
        // With the object inactive nobody hears the end of the ad, so the first callback stays
        // unanswered even after the video has run out.
        integration.SceneObject.SetActive(false); // the receiver of the network's events is gone
        rig.WatchToTheEnd();
        Assert.Empty(results);
        MonetizationManager.ShowRewardedAd(results.Add);
        Assert.Equal(new[] { ShowAdResult.NotReady }, results); // still on screen as far as the game knows

        rig.Peer.Run(InterstitialIntegration.LostShowSeconds);
        MonetizationManager.ShowRewardedAd(results.Add);
        // In order these are the second request, refused while the first seemed on screen, then
        // the lost first show given up as Failed, then the third request, which finds no ad ready.
        Assert.Equal(new[] { ShowAdResult.NotReady, ShowAdResult.Failed, ShowAdResult.NotReady }, results);
        Assert.False(InterstitialIntegration.IsShowingRewarded);
        Assert.Equal(0, rig.Gold);
    }

    [Fact]
    public void A_dedicated_server_starts_no_ad_service()
    {
        using var rig = new AdsRig();
        // Set before the start, because that is when the integration decides whether to run the ad
        // services.
        rig.Peer.World.SetService(ShippedContent.Launch("-gameServerStart"));
        rig.Start();
        Assert.False(InterstitialIntegration.isInitialized);
        Assert.Empty(rig.Calls);
    }
}
