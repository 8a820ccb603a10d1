using System.Globalization;
using Clash.Engine.Core;

namespace Clash.Engine.Ads;

/// <summary>
/// A local stand-in for the text-event ad network: no ad network is reached; its ads are test panels, and it
/// reports loads, rewards and closes as text events to the registered receiver object, as the network would.
/// </summary>
public sealed class TestLumoraAdNetwork : ILumoraAdNetwork, IWorldSystem
{
    public const string ServiceName = "Lumora";

    private readonly World _world;
    private string _receiver = "";

    public TestLumoraAdNetwork(World world, List<string>? calls = null)
    {
        _world = world;
        Calls = calls ?? new List<string>();
        InterstitialAd = new TestAdSlot(world, ServiceName, "interstitial");
        RewardedAd = new TestAdSlot(world, ServiceName, "rewarded");
        InterstitialAd.Loaded += () => Raise("LOADEDINTERSTITIAL");
        InterstitialAd.LoadFailed += () => Raise("LOADINTERSTITIALFAILED");
        RewardedAd.Loaded += () => Raise("LOADEDREWARDED");
        RewardedAd.LoadFailed += () => Raise("LOADREWARDEDFAILED");
    }

    public TestAdSlot InterstitialAd { get; }
    public TestAdSlot RewardedAd { get; }
    /// <summary>Every call made to the network, in order (credentials left out).</summary>
    public List<string> Calls { get; }
    public bool IsInitialized { get; private set; }
    public string UserConsent { get; private set; } = "";
    public string AgeRestrictedUser { get; private set; } = "";
    /// <summary>What a reward-approved event reports.</summary>
    public int RewardAmount { get; set; } = 1;
    public string RewardCurrency { get; set; } = "Coins";

    public void Initialize()
    {
        Calls.Add("Initialize");
        if (!IsInitialized) Log.Info($"TEST AD SERVICE: {ServiceName} is a local test service; no ad network is reached and no real ad is shown");
        IsInitialized = true;
    }

    public void SetSdkKey(string key) => Calls.Add("SetSdkKey");
    public void SetEventReceiver(string objectName) { Calls.Add("SetEventReceiver " + objectName); _receiver = objectName ?? ""; }
    public void SetUserConsent(string consent) { Calls.Add("SetUserConsent " + consent); UserConsent = consent; }
    public void SetAgeRestrictedUser(string restricted) { Calls.Add("SetAgeRestrictedUser " + restricted); AgeRestrictedUser = restricted; }

    public void PreloadInterstitial() { Calls.Add("PreloadInterstitial"); InterstitialAd.Load(); }
    public bool HasPreloadedInterstitial() => IsInitialized && InterstitialAd.IsReady;

    public void ShowInterstitial()
    {
        Calls.Add("ShowInterstitial");
        InterstitialAd.Show(outcome => Raise(outcome == AdOutcome.Failed ? "SHOWINTERSTITIALFAILED" : "HIDDENINTERSTITIAL"));
    }

    public void LoadRewarded() { Calls.Add("LoadRewarded"); RewardedAd.Load(); }
    public bool IsRewardedReady() => IsInitialized && RewardedAd.IsReady;

    public void ShowRewarded()
    {
        Calls.Add("ShowRewarded");
        RewardedAd.Show(outcome =>
        {
            if (outcome == AdOutcome.Failed) { Raise("SHOWREWARDEDFAILED"); return; }
            if (outcome == AdOutcome.Finished)
                Raise("REWARDAPPROVEDINFO|" + RewardAmount.ToString(CultureInfo.InvariantCulture) + "|" + RewardCurrency);
            Raise("HIDDENREWARDED");
        });
    }

    /// <summary>Delivers a text event to the receiver object, when one of that name is there; tests raise any text.</summary>
    public void Raise(string message)
    {
        var receiver = _receiver.Length == 0 ? null : _world.FindObject(_receiver)?.GetComponent<IAdTextEventReceiver>();
        receiver?.OnAdTextEvent(message);
    }

    void IWorldSystem.BeforeSteps()
    {
        InterstitialAd.Tick();
        RewardedAd.Tick();
    }
}
