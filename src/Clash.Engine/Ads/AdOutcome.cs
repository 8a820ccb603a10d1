namespace Clash.Engine.Ads;

/// <summary>How a shown ad ended.</summary>
public enum AdOutcome
{
    /// <summary>Watched to the end.</summary>
    Finished,
    /// <summary>Closed before the end.</summary>
    Skipped,
    /// <summary>Could not be shown.</summary>
    Failed,
}
