namespace Clash.Engine.Ads;

/// <summary>An ad network that caches interstitials and rewarded videos at named locations.</summary>
public interface IAdwynAdNetwork
{
    void Create(string appId, string appSignature);
    void CacheInterstitial(string location);
    void CacheRewardedVideo(string location);
    bool HasInterstitial(string location);
    void ShowInterstitial(string location);
    bool HasRewardedVideo(string location);
    void ShowRewardedVideo(string location);
    void RestrictDataCollection(bool restrict);
    /// <summary>Whether personal data may be used for behavioural ads.</summary>
    void SetBehaviouralDataConsent(bool allowed);

    /// <summary>A rewarded video was watched to the end: location and reward amount.</summary>
    event Action<string, int>? RewardedVideoCompleted;
    /// <summary>A rewarded video was closed (after its completion, if it completed).</summary>
    event Action<string>? RewardedVideoHidden;
    /// <summary>A rewarded video could not be shown.</summary>
    event Action<string>? RewardedVideoFailed;
}
