namespace Clash.Engine.Ads;

/// <summary>A video-ad service with named placements.</summary>
public interface IVideoAdService
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placement);
    /// <summary>Shows the placement's ad; <paramref name="done"/> hears how it ended, once, on the main thread.</summary>
    void Show(string placement, Action<AdOutcome>? done = null);
}
