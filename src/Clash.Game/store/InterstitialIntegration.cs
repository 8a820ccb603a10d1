using System.Globalization;
using Clash.Engine.Ads;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Store;

/// <summary>
/// Drives the three ad services: draws one of two ad accounts once per run and starts the services with it,
/// refreshes caches on every start, paces interstitials (every third request is a display attempt), shows
/// rewarded ads and turns the networks' reward events into one grant per shown ad. Its object must be named
/// <see cref="ObjectName"/>: the text-event network delivers to that name.
/// </summary>
public sealed class InterstitialIntegration : Component, IAdTextEventReceiver
{
    public const string ObjectName = "InterstitialIntegration";
    public const string DefaultLocation = "Default";
    public const string VideoPlacement = "video";
    public const float AccountAChance = 0.3f;
    public const float LoadRewardedDelay = 3f;
    /// <summary>A rewarded ad that has not reported its end after this long (real seconds) counts as failed.</summary>
    public const float LostShowSeconds = 300f;

    public AdAccount accountA = new() { label = "Velmoth GooglePlay" };
    public AdAccount accountB = new() { label = "Kestrune GooglePlay" };
    /// <summary>The video-ad service's game id: 7 decimal digits.</summary>
    public string videoAdGameId = "";

    private sealed class State
    {
        public bool Initialized;
        public bool AllowShowInterstitial = true;
        public bool ShowingInterstitial;
        public bool RewardedAdReady;
        public int AdCounter;
        public string AccountLabel = "";
        public RewardedShow? Pending;
    }

    private enum Source { VideoAds, Adwyn, Lumora }

    /// <summary>The rewarded ad this game put on screen, until it ends.</summary>
    private sealed class RewardedShow
    {
        public required Source Source;
        public required bool GrantReward;
        public Action<ShowAdResult>? Done;
        public bool Completed;
        public float StartedAt = World.CurrentOrNull?.Clock.UnscaledTime ?? 0f;
    }

    private static readonly PerWorld<State> StateSlot = new();
    private static State S => World.CurrentOrNull is null ? new State() : StateSlot.Value ??= new State();

    public static bool isInitialized => S.Initialized;
    /// <summary>Whether the next start makes an interstitial request: at the first start and after a match.</summary>
    public static bool AllowShowInterstitial => S.AllowShowInterstitial;
    public static bool ShowingInterstitial => S.ShowingInterstitial;
    /// <summary>The text-event network's rewarded-ad readiness, as its events report it.</summary>
    public static bool RewardedAdReady => S.RewardedAdReady;
    public static int AdCounter => S.AdCounter;
    public static string AdAccountLabel => S.AccountLabel;
    /// <summary>True while a rewarded ad this game asked for is on screen.</summary>
    public static bool IsShowingRewarded => S.Pending is not null;

    protected override void OnEnable()
    {
        var adwyn = AdServices.Adwyn;
        adwyn.RewardedVideoCompleted -= OnAdwynRewardedVideoCompleted;
        adwyn.RewardedVideoCompleted += OnAdwynRewardedVideoCompleted;
        adwyn.RewardedVideoHidden -= OnAdwynRewardedVideoHidden;
        adwyn.RewardedVideoHidden += OnAdwynRewardedVideoHidden;
        adwyn.RewardedVideoFailed -= OnAdwynRewardedVideoFailed;
        adwyn.RewardedVideoFailed += OnAdwynRewardedVideoFailed;
    }

    protected override void OnDisable()
    {
        var adwyn = AdServices.Adwyn;
        adwyn.RewardedVideoCompleted -= OnAdwynRewardedVideoCompleted;
        adwyn.RewardedVideoHidden -= OnAdwynRewardedVideoHidden;
        adwyn.RewardedVideoFailed -= OnAdwynRewardedVideoFailed;
    }

    protected override void OnStart()
    {
        // A dedicated server has no player to show an ad to.
        if (LaunchOptions.Of(World)?.IsServerRun(hasGraphicsDevice: !World.Headless) == true) return;
        var state = S;
        var adwyn = AdServices.Adwyn;
        var lumora = AdServices.Lumora;
        // The player's stored choice reaches every service before any of them starts or caches an ad.
        TrackingConsent.ApplyStored();
        if (!state.Initialized)
        {
            lumora.Initialize();
            var account = GameRandom.Range(0f, 1f) <= AccountAChance ? accountA : accountB;
            account ??= new AdAccount();
            foreach (var problem in account.ShapeProblems()) Log.Error($"ADS account '{account.label}': {problem}");
            if (!IsGameId(videoAdGameId)) Log.Error("ADS the video-ad game id is not 7 decimal digits");
            state.AccountLabel = account.label ?? "";
            AdServices.VideoAds.Initialize(videoAdGameId ?? "", testMode: false);
            adwyn.Create(account.adwynAppId ?? "", account.adwynAppSignature ?? "");
            state.Initialized = true;
            lumora.Initialize();
            lumora.SetSdkKey(account.lumoraSdkKey ?? "");
            lumora.SetEventReceiver(ObjectName);
            Log.Info("ADS inited " + state.AccountLabel);
        }
        adwyn.CacheInterstitial(DefaultLocation);
        adwyn.CacheRewardedVideo(DefaultLocation);
        lumora.PreloadInterstitial();
        Invoke(LoadRewardedLumora, LoadRewardedDelay);
        Log.Info("ADS ReturnedFromGame = " + (state.AllowShowInterstitial ? "True" : "False"));
        if (state.AllowShowInterstitial)
        {
            ShowInterstial();
            state.AllowShowInterstitial = false;
        }
    }

    private static bool IsGameId(string? id) => id is { Length: 7 } && id.All(char.IsAsciiDigit);

    /// <summary>A match was left: the next start of the menu's integration makes its interstitial request.</summary>
    public static void MatchLeft()
    {
        if (World.CurrentOrNull is not null) S.AllowShowInterstitial = true;
    }

    public void LoadRewardedLumora() => AdServices.Lumora.LoadRewarded();

    public void ShowInterstialNonStatic() => ShowInterstial();
    public void ShowInterstitialAdwyn1() => ShowInterstitialAdwyn();
    public void CacheInterstitialAdwyn() => AdServices.Adwyn.CacheInterstitial(DefaultLocation);

    /// <summary>One interstitial request; every third is a display attempt.</summary>
    public static void ShowInterstial()
    {
        var state = S;
        state.AdCounter++;
        if (state.AdCounter < 3)
        {
            Log.Info("ADS Don't display Interstitial _adCounter =" + state.AdCounter.ToString(CultureInfo.InvariantCulture));
            state.ShowingInterstitial = false;
            return;
        }
        state.AdCounter = 0;
        state.ShowingInterstitial = true;
        state.AllowShowInterstitial = false;
        Log.Info("ADS ShowInterstialGameOverSurvival");
        var adwynCached = AdServices.Adwyn.HasInterstitial(DefaultLocation);
        Log.Info("ADS hasCachedAdwyn = " + (adwynCached ? "True" : "False"));
        var lumoraCached = AdServices.Lumora.HasPreloadedInterstitial();
        Log.Info("ADS hasCachedLumora = " + (lumoraCached ? "True" : "False"));
        // A rewarded ad on screen is not covered by an interstitial; the attempt is spent.
        if (state.Pending is not null) return;
        var video = AdServices.VideoAds;
        if (video.IsReady(VideoPlacement)) video.Show(VideoPlacement);
        else if (lumoraCached) ShowInterstitialLumora();
        else if (adwynCached) ShowInterstitialAdwyn();
    }

    public static void ShowInterstitialLumora()
    {
        Log.Info("ADS Show " + S.AccountLabel + " Lumora ad!");
        var lumora = AdServices.Lumora;
        lumora.ShowInterstitial();
        lumora.PreloadInterstitial();
    }

    public static void ShowInterstitialAdwyn()
    {
        Log.Info("ADS Show " + S.AccountLabel + " AdwynAndroid!");
        AdServices.Adwyn.ShowInterstitial(DefaultLocation);
    }

    /// <summary>Whether a network has a rewarded ad to show.</summary>
    public static bool IsRewardedReady() =>
        World.CurrentOrNull is not null && (S.RewardedAdReady || AdServices.Adwyn.HasRewardedVideo(DefaultLocation));

    /// <summary>
    /// Shows a rewarded ad from the first network that has one. <paramref name="done"/> hears the outcome once:
    /// Finished when watched to the end, Skipped when closed early, Failed when it could not be shown, NotReady
    /// (at once) when no network has one. With <paramref name="grantReward"/> a watched ad grants one ad reward.
    /// </summary>
    public static void ShowRewarded(Action<ShowAdResult>? done = null, bool grantReward = true)
    {
        var state = S;
        EndLostShow();
        if (state.Pending is not null)
        {
            Log.Warning("ADS a rewarded ad is already on screen");
            done?.Invoke(ShowAdResult.NotReady);
            return;
        }
        var lumora = AdServices.Lumora;
        var adwyn = AdServices.Adwyn;
        if (lumora.IsRewardedReady())
        {
            state.Pending = new RewardedShow { Source = Source.Lumora, GrantReward = grantReward, Done = done };
            state.RewardedAdReady = false;
            lumora.ShowRewarded();
        }
        else if (adwyn.HasRewardedVideo(DefaultLocation))
        {
            state.Pending = new RewardedShow { Source = Source.Adwyn, GrantReward = grantReward, Done = done };
            adwyn.ShowRewardedVideo(DefaultLocation);
        }
        else
        {
            Log.Info("ADS no rewarded ad is ready");
            done?.Invoke(ShowAdResult.NotReady);
        }
    }

    /// <summary>
    /// A placement ad whose outcome the caller hears: the video-ad service's when it has one for the placement, else
    /// a network's rewarded ad (granting no ad reward; the caller rewards it), else NotReady at once.
    /// </summary>
    public static void ShowPlacementAd(string placement, Action<ShowAdResult>? done)
    {
        var video = AdServices.VideoAds;
        EndLostShow();
        if (S.Pending is null && video.IsReady(placement))
        {
            var state = S;
            state.Pending = new RewardedShow { Source = Source.VideoAds, GrantReward = false, Done = done };
            video.Show(placement, outcome =>
            {
                if (outcome == AdOutcome.Finished) Completed(Source.VideoAds);
                Ended(Source.VideoAds, outcome == AdOutcome.Failed ? ShowAdResult.Failed : null);
            });
            return;
        }
        if (IsRewardedReady())
        {
            ShowRewarded(done, grantReward: false);
            return;
        }
        Log.Warning(MonetizationManager.NotEnabledWarning);
        done?.Invoke(ShowAdResult.NotReady);
    }

    public void OnAdTextEvent(string message) => onLumoraEventReceived(message);

    /// <summary>The text-event network's events: "NAME" or "NAME|field|field".</summary>
    public void onLumoraEventReceived(string message)
    {
        message ??= "";
        Log.Info("ADS onLumoraEventReceived ev=" + AdText.ForLog(message));
        var fields = message.Split('|');
        switch (fields[0])
        {
            case "REWARDAPPROVEDINFO":
                Log.Info("ADS REWARDAPPROVEDINFO");
                if (fields.Length == 3 && decimal.TryParse(fields[1], NumberStyles.Number, CultureInfo.InvariantCulture, out _) && fields[2].Length > 0)
                    Completed(Source.Lumora);
                else Log.Warning("ADS REWARDAPPROVEDINFO without an amount and a currency; nothing granted");
                break;
            case "LOADEDREWARDED":
                Log.Info("ADS LOADEDREWARDED");
                S.RewardedAdReady = true;
                break;
            case "LOADREWARDEDFAILED":
                Log.Info("ADS LOADREWARDEDFAILED");
                S.RewardedAdReady = false;
                break;
            case "HIDDENREWARDED":
                Log.Info("ADS HIDDENREWARDED");
                Ended(Source.Lumora, null);
                break;
            case "SHOWREWARDEDFAILED":
                Log.Info("ADS SHOWREWARDEDFAILED");
                Ended(Source.Lumora, ShowAdResult.Failed);
                break;
        }
    }

    public static void OnAdwynRewardedVideoCompleted(string location, int amount) => Completed(Source.Adwyn);
    private static void OnAdwynRewardedVideoHidden(string location) => Ended(Source.Adwyn, null);
    private static void OnAdwynRewardedVideoFailed(string location) => Ended(Source.Adwyn, ShowAdResult.Failed);

    // The end of a shown ad can be lost (its events arrive only while an object of the receiver's name exists);
    // it must not block every later ad.
    private static void EndLostShow()
    {
        if (S.Pending is not { } pending || World.CurrentOrNull is not { } world) return;
        if (world.Clock.UnscaledTime - pending.StartedAt <= LostShowSeconds) return;
        Log.Warning("ADS the last rewarded ad never reported its end; it counts as failed");
        Ended(pending.Source, ShowAdResult.Failed);
    }

    // One grant per ad this game showed, whatever the network repeats.
    private static void Completed(Source source)
    {
        var pending = S.Pending;
        if (pending is null || pending.Source != source || pending.Completed)
        {
            Log.Warning($"ADS a reward event from {source} for no rewarded ad on screen; nothing granted");
            return;
        }
        pending.Completed = true;
        if (pending.GrantReward) MonetizationManager.RewardedAdEnd();
    }

    private static void Ended(Source source, ShowAdResult? failure)
    {
        var state = S;
        var pending = state.Pending;
        if (pending is null || pending.Source != source) return;
        state.Pending = null;
        // The next ad loads at once, so a player can watch again without leaving the screen.
        if (source == Source.Lumora) AdServices.Lumora.LoadRewarded();
        else if (source == Source.Adwyn) AdServices.Adwyn.CacheRewardedVideo(DefaultLocation);
        var result = failure ?? (pending.Completed ? ShowAdResult.Finished : ShowAdResult.Skipped);
        Log.Info("ADS rewarded ad ended: " + result);
        pending.Done?.Invoke(result);
    }
}
