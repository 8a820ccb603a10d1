using Clash.Engine.Core;

namespace Clash.Engine.Ads;

/// <summary>
/// A local stand-in for the location-based ad network: no ad network is reached; its ads are test panels, one
/// interstitial and one rewarded video per location.
/// </summary>
public sealed class TestAdwynAdNetwork : IAdwynAdNetwork, IWorldSystem
{
    public const string ServiceName = "Adwyn";

    private readonly World _world;
    private readonly Dictionary<string, TestAdSlot> _interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TestAdSlot> _rewarded = new(StringComparer.Ordinal);
    private readonly List<TestAdSlot> _ticking = new();

    public TestAdwynAdNetwork(World world, List<string>? calls = null)
    {
        _world = world;
        Calls = calls ?? new List<string>();
    }

    /// <summary>Every call made to the network, in order (credentials left out).</summary>
    public List<string> Calls { get; }
    public bool IsCreated { get; private set; }
    public bool DataCollectionRestricted { get; private set; }
    public bool BehaviouralDataAllowed { get; private set; }
    /// <summary>The amount a completed rewarded video reports.</summary>
    public int RewardAmount { get; set; } = 1;

    public event Action<string, int>? RewardedVideoCompleted;
    public event Action<string>? RewardedVideoHidden;
    public event Action<string>? RewardedVideoFailed;

    public TestAdSlot Interstitial(string location) => SlotOf(_interstitials, location, "interstitial");
    public TestAdSlot Rewarded(string location) => SlotOf(_rewarded, location, "rewarded");

    private TestAdSlot SlotOf(Dictionary<string, TestAdSlot> slots, string location, string kind)
    {
        location ??= "";
        if (!slots.TryGetValue(location, out var slot)) slots[location] = slot = new TestAdSlot(_world, ServiceName, kind);
        return slot;
    }

    public void Create(string appId, string appSignature)
    {
        Calls.Add("Create");
        IsCreated = true;
        Log.Info($"TEST AD SERVICE: {ServiceName} is a local test service; no ad network is reached and no real ad is shown");
    }

    public void CacheInterstitial(string location) { Calls.Add("CacheInterstitial " + location); Interstitial(location).Load(); }
    public void CacheRewardedVideo(string location) { Calls.Add("CacheRewardedVideo " + location); Rewarded(location).Load(); }
    public bool HasInterstitial(string location) => IsCreated && Interstitial(location).IsReady;
    public bool HasRewardedVideo(string location) => IsCreated && Rewarded(location).IsReady;

    public void ShowInterstitial(string location)
    {
        Calls.Add("ShowInterstitial " + location);
        Interstitial(location).Show(_ => { });
    }

    public void ShowRewardedVideo(string location)
    {
        Calls.Add("ShowRewardedVideo " + location);
        Rewarded(location).Show(outcome =>
        {
            if (outcome == AdOutcome.Failed) { RewardedVideoFailed?.Invoke(location); return; }
            if (outcome == AdOutcome.Finished) RewardedVideoCompleted?.Invoke(location, RewardAmount);
            RewardedVideoHidden?.Invoke(location);
        });
    }

    /// <summary>Raises the completion event as the network would (tests of duplicated events).</summary>
    public void RaiseRewardedVideoCompleted(string location, int amount) => RewardedVideoCompleted?.Invoke(location, amount);

    public void RestrictDataCollection(bool restrict) { Calls.Add("RestrictDataCollection " + restrict); DataCollectionRestricted = restrict; }
    public void SetBehaviouralDataConsent(bool allowed) { Calls.Add("SetBehaviouralDataConsent " + allowed); BehaviouralDataAllowed = allowed; }

    void IWorldSystem.BeforeSteps()
    {
        // A snapshot, reused every frame: an answer may cache at a new location while the slots tick.
        _ticking.Clear();
        _ticking.AddRange(_interstitials.Values);
        _ticking.AddRange(_rewarded.Values);
        foreach (var s in _ticking) s.Tick();
    }
}
