using Clash.Engine.Core;
using Clash.Engine.UI;

namespace Clash.Game.Store;

/// <summary>
/// A watch-ad button: clickable only while an ad can be shown; a click asks for a rewarded ad (whose completion
/// grants an ad reward) or for an ad of its own placement, and hands the outcome to <see cref="onShowAdResult"/>.
/// </summary>
public sealed class UIWatchAdsButton : Component
{
    public enum WatchAdsButtonType
    {
        RewardCurrency = 0,
        Custom = 1,
    }

    public string adsPlacement = "";
    public WatchAdsButtonType buttonType;
    /// <summary>Hears the outcome of each ad this button asked for.</summary>
    public readonly UiEvent<ShowAdResult> onShowAdResult = new();
    /// <summary>Where the outcome is told to the player, when set.</summary>
    public UiText? textResult;

    public const string FinishedText = "Thanks for watching: your reward is in.";
    public const string SkippedText = "The ad was closed early: no reward.";
    public const string FailedText = "The ad could not be shown.";
    public const string NotReadyText = "No ad is ready yet.";

    private UiButton? button;

    public string AdsPlacement => buttonType == WatchAdsButtonType.Custom
        ? adsPlacement
        : MonetizationManager.Singleton?.rewardVideoPlacement ?? "rewardedVideo";

    protected override void OnCreate()
    {
        button = GetComponent<UiButton>();
        if (!button.IsAlive())
        {
            Log.Warning($"{Name}: a watch-ad button needs a button on its own object");
            return;
        }
        button!.onClick.RemoveListener(OnClickWatchAds);
        button.onClick.AddListener(OnClickWatchAds);
    }

    protected override void OnFrame()
    {
        if (button.IsAlive()) button!.interactable = MonetizationManager.IsAdsReady(AdsPlacement);
    }

    public void OnClickWatchAds()
    {
        if (buttonType == WatchAdsButtonType.Custom) MonetizationManager.ShowAd(adsPlacement, OnShowAdResult);
        else MonetizationManager.ShowRewardedAd(OnShowAdResult);
    }

    public void OnShowAdResult(ShowAdResult result)
    {
        if (textResult.IsAlive())
            textResult!.Text = result switch
            {
                ShowAdResult.Finished => FinishedText,
                ShowAdResult.Skipped => SkippedText,
                ShowAdResult.Failed => FailedText,
                _ => NotReadyText,
            };
        onShowAdResult.Invoke(result);
    }
}
