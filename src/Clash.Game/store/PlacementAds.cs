using Clash.Engine.Core;

namespace Clash.Game.Store;

/// <summary>
/// Placement ads. No video-ad service is part of this game, so every request is answered, at once, with
/// <see cref="ShowAdResult.NotReady"/>: nothing that rewards a finished ad is ever granted through it.
/// </summary>
public static class PlacementAds
{
    public const string NotEnabledWarning = "Cannot show advertisement, Vantor Ads is not enabled";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter",
        Justification = "Callers name their placement; with no ad service behind it there is nothing to look up")]
    public static void ShowAd(string? placement, Action<ShowAdResult>? callback = null)
    {
        Log.Warning(NotEnabledWarning);
        callback?.Invoke(ShowAdResult.NotReady);
    }
}
