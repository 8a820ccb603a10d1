using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;
using Clash.Game.UI;

namespace Clash.Game.Network;

/// <summary>
/// The game's free-for-all rule with bots: bots drawn from the game instance's roster, a respawn after the
/// gameplay manager's delay, and a respawn that resets progress unless the player watched an ad and still has ad
/// respawns left.
/// </summary>
public sealed class IONetworkGameRule : BaseNetworkGameRule
{
    /// <summary>The in-match HUD the client creates when its scene has none.</summary>
    public Template? uiGameplayPrefab;

    private static readonly GameplayManager DefaultTuning = new();
    private static GameplayManager Tuning => GameplayManager.Singleton ?? DefaultTuning;

    private static float Now => World.CurrentOrNull?.Clock.UnscaledTime ?? 0f;

    /// <summary>One bot from a record drawn uniformly from the roster, not yet spawned; none with no roster or template.</summary>
    protected override BaseNetworkGameCharacter? NewBot()
    {
        var game = GameInstance.Singleton;
        if (game is null) return null;
        var roster = game.bots ?? Array.Empty<BotData?>();
        if (roster.Length == 0) return null;
        var data = roster[GameRandom.Range(0, roster.Length)];
        if (data is null)
        {
            Log.Warning($"{Name}: the bot roster has an unset entry; no bot made for it");
            return null;
        }
        if (game.botPrefab is not { } template)
        {
            Log.Warning($"{Name}: the game instance has no bot template; no bot made");
            return null;
        }
        var obj = template.Instantiate();
        var bot = obj.GetComponent<CharacterEntity>();
        if (bot is null)
        {
            Log.Error($"{Name}: the bot template '{template.Path}' has no CharacterEntity on its root; no bot made");
            EngineObject.Destroy(obj);
            return null;
        }
        bot.playerName = data.name;
        bot.selectHead = data.GetHeadKey();
        bot.selectCharacter = data.GetCharacterKey();
        bot.selectWeapon = data.GetWeaponKey();
        return bot;
    }

    /// <summary>A timed match only marks itself ended.</summary>
    protected override void EndMatch() { }

    /// <summary>True once the respawn delay has passed since the character's death.</summary>
    public override bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams)
    {
        if (character is not CharacterEntity c) return false;
        return Tuning.respawnDuration <= Now - c.deathTime;
    }

    /// <summary>An ad respawn within the allowance keeps the progress; every other respawn resets it (deaths stay).</summary>
    public override bool RespawnCharacter(BaseNetworkGameCharacter character, params object[] extraParams)
    {
        if (character is not CharacterEntity c) return false;
        var watchedAd = extraParams is { Length: > 0 } && extraParams[0] is true;
        if (watchedAd && c.watchAdsCount < Tuning.watchAdsRespawnAvailable)
        {
            c.watchAdsCount = c.watchAdsCount + 1;
            Log.Info($"{c.playerName} respawns after a watched ad, keeping level {c.level} ({c.watchAdsCount} of {Tuning.watchAdsRespawnAvailable} ad respawns used)");
            return true;
        }
        c.score = 0;
        c.SetExp(0);
        c.level = 1;
        c.statPoint = 0;
        c.killCount = 0;
        c.assistCount = 0;
        c.watchAdsCount = 0;
        c.addStats = default;
        return true;
    }

    /// <summary>Creates the HUD once: nothing when the scene already has one or no template is set.</summary>
    public override void SetUpClient(NetworkManager client)
    {
        if (uiGameplayPrefab is not { } template) return;
        var world = client.IsAlive() ? client.SceneObject.World : World.CurrentOrNull;
        if (world is null || HasHud(world)) return;
        using var _ = world.Enter();
        template.Instantiate();
    }

    private static bool HasHud(World world)
    {
        using var _ = world.Enter();
        return world.FindAll<UIGameplay>(includeInactive: true).Count > 0;
    }
}
