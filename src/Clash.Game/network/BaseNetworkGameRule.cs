using Clash.Engine;

namespace Clash.Game;

/// <summary>A game rule asset: its texts, the bots added per match and the match length.</summary>
public abstract class BaseNetworkGameRule : DataAsset
{
    public const string BotCountKey = "BotCount";
    public const string MatchTimeKey = "MatchTime";

    [ContentField] private string title = "";
    [ContentField] private string description = "";
    /// <summary>Bots added once per match; written at run time by the lobby and the dedicated start.</summary>
    public int botCount;
    /// <summary>Match length in seconds; 0 or less is no limit.</summary>
    public int matchTime;

    public string Title => title;
    public string Description => description;
}

/// <summary>The game's free-for-all rule with bots.</summary>
public sealed class IONetworkGameRule : BaseNetworkGameRule
{
    /// <summary>The in-match HUD the client creates when its scene has none.</summary>
    public Template? uiGameplayPrefab;
}
