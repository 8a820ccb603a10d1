namespace Clash.Engine.Ads;

/// <summary>
/// An ad network with interstitials and rewarded interstitials that reports what happens as text events, delivered
/// to the <see cref="IAdTextEventReceiver"/> on the scene object registered by name.
/// </summary>
public interface ILumoraAdNetwork
{
    void Initialize();
    void SetSdkKey(string key);
    void SetEventReceiver(string objectName);
    /// <summary>"true" or "false".</summary>
    void SetUserConsent(string consent);
    /// <summary>"true" or "false".</summary>
    void SetAgeRestrictedUser(string restricted);
    void PreloadInterstitial();
    bool HasPreloadedInterstitial();
    void ShowInterstitial();
    void LoadRewarded();
    bool IsRewardedReady();
    void ShowRewarded();
}
