namespace Clash.Engine.Purchasing;

/// <summary>The outcome a store that restores by transaction id reports.</summary>
public enum RestoreTransactionIdState
{
    NoTransactionToRestore = 0,
    RestoreSucceeded = 1,
    RestoreFailed = 2,
    NotKnown = 3,
}
