using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;

namespace Clash.Game.Network;

/// <summary>A game rule asset: its texts, the bots added per match and the match length. The base rule has no
/// effect of its own: it makes no bots, lets every character respawn and sets nothing up on clients.</summary>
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

    /// <summary>Unscaled time at the match start.</summary>
    protected float matchStartTime;
    /// <summary>The manager that started the match.</summary>
    protected BaseNetworkGameManager? networkManager;
    protected bool isBotAdded;
    protected bool isMatchEnded;

    public string Title => title;
    public string Description => description;

    /// <summary>Makes one bot, not yet spawned; none when no bot can be made.</summary>
    protected virtual BaseNetworkGameCharacter? NewBot() => null;

    /// <summary>The match time has run out.</summary>
    protected virtual void EndMatch() { }

    public virtual bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams) => true;

    /// <summary>Prepares a character's state for a respawn; true lets the respawn go ahead.</summary>
    public virtual bool RespawnCharacter(BaseNetworkGameCharacter character, params object[] extraParams) => true;

    /// <summary>Spawns and registers <see cref="botCount"/> bots; a bot that cannot be made is skipped.</summary>
    protected virtual void AddBots()
    {
        var manager = networkManager.OrNull();
        if (manager is null) return;
        var added = 0;
        for (int i = 0; i < botCount; i++)
        {
            var bot = NewBot();
            if (bot is null) continue;
            if (!manager.Spawn(bot.SceneObject))
            {
                EngineObject.Destroy(bot.SceneObject);
                continue;
            }
            manager.RegisterCharacter(bot);
            added++;
        }
        if (botCount > 0) Log.Info($"{added} bots added to the match");
    }

    /// <summary>Takes "BotCount" and "MatchTime" from the options; a value that is no decimal integer stores 0, an
    /// absent key leaves the field.</summary>
    public virtual void ReadConfigs(IReadOnlyDictionary<string, string?>? configs)
    {
        if (configs is null) return;
        if (configs.TryGetValue(BotCountKey, out var bots)) botCount = ParseConfig(BotCountKey, bots);
        if (configs.TryGetValue(MatchTimeKey, out var time)) matchTime = ParseConfig(MatchTimeKey, time);
    }

    private int ParseConfig(string key, string? text)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warning($"{Name}: option {key} '{text}' is not a whole number; 0 is used");
        return 0;
    }

    /// <summary>Resets the per-match state when a server starts.</summary>
    public virtual void BeginMatch(BaseNetworkGameManager manager)
    {
        matchStartTime = World.CurrentOrNull?.Clock.UnscaledTime ?? 0f;
        networkManager = manager;
        isBotAdded = false;
        isMatchEnded = false;
    }

    /// <summary>Server frame once the match scene is in place: the bots once, then the match-time check.</summary>
    public virtual void OnUpdate()
    {
        if (!isBotAdded)
        {
            AddBots();
            isBotAdded = true;
        }
        var now = World.CurrentOrNull?.Clock.UnscaledTime ?? 0f;
        if (matchTime > 0 && now - matchStartTime >= matchTime && !isMatchEnded)
        {
            isMatchEnded = true;
            EndMatch();
        }
    }

    /// <summary>Client-side set-up for the match; may run several times on one client.</summary>
    public virtual void SetUpClient(NetworkManager client) { }
}
