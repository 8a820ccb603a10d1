using Clash.Engine.Core;

namespace Clash.Game.Network;

/// <summary>The run-long instance that owns the rule catalogue.</summary>
public abstract class BaseNetworkGameInstance : Component
{
    public const string ARG_SERVER_START = "-gameServerStart";
    public const string ARG_SERVER_PORT = "-gameServerPort";
    public const string ARG_SERVER_MAX_CONNECTIONS = "-gameMaxConnections";
    public const string ARG_SERVER_GAME_ONLINE_SCENE = "-gameOnlineScene";
    public const string ARG_SERVER_GAME_RULE = "-gameRule";
    public const string ARG_SERVER_BOT_COUNT = "-gameBotCount";

    private static readonly PerWorldCollection<OrderedDictionary<string, BaseNetworkGameRule>> GameRulesSlot = new();

    /// <summary>The rules the game offers, in the order they are offered.</summary>
    public BaseNetworkGameRule?[] gameRules = Array.Empty<BaseNetworkGameRule?>();

    /// <summary>Every rule by asset name, in the order names were first added.</summary>
    public static OrderedDictionary<string, BaseNetworkGameRule> GameRules => GameRulesSlot.Value;

    /// <summary>Runs in every copy, also one about to destroy itself.</summary>
    protected override void OnCreate()
    {
        var rules = GameRules;
        rules.Clear();
        var list = gameRules ?? Array.Empty<BaseNetworkGameRule?>();
        for (int i = 0; i < list.Length; i++)
        {
            var rule = list[i];
            if (rule is null) { Log.Error($"{Name}: gameRules[{i}] is not set; skipped."); continue; }
            if (rules.ContainsKey(rule.Name)) Log.Error($"{Name}: gameRules[{i}] repeats the rule '{rule.Name}'; it replaces the earlier one.");
            rules[rule.Name] = rule;
        }
    }
}
