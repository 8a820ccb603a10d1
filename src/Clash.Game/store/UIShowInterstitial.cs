using Clash.Engine.Core;

namespace Clash.Game.Store;

/// <summary>Each time its screen opens, makes one interstitial request 3 seconds later, when the scene has been
/// running for more than 10 seconds by then.</summary>
public sealed class UIShowInterstitial : Component
{
    public const float Delay = 3f;
    public const float SceneAgeNeeded = 10f;

    protected override void OnEnable()
    {
        Log.Info("ADS UIShowInterstitial");
        Invoke(ShowInterstitialDelayed, Delay);
    }

    public void ShowInterstitialDelayed()
    {
        if (World.TimeSinceSceneLoad > SceneAgeNeeded) InterstitialIntegration.ShowInterstial();
    }
}
