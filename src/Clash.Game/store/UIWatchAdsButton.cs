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

    public void OnShowAdResult(ShowAdResult result) => onShowAdResult.Invoke(result);
}
