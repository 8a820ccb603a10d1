namespace Clash.Game.Store;

/// <summary>The result of an ad request.</summary>
public enum ShowAdResult
{
    Finished = 0,
    Skipped = 1,
    Failed = 2,
    NotReady = 3,
}
