using System.Numerics;
using Clash.Engine.Content;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Network;

/// <summary>A dedicated server of the shipped fighters under the game's rule: the game manager on loopback and a
/// catalogue of two bodies, heads and weapons. Fighters are registered with the manager so that respawn
/// questions reach the rule.</summary>
internal sealed class RuleMatch : IDisposable
{
    public readonly Peer Server;
    public readonly GameNetworkManager Manager;
    public readonly GameInstance Instance;
    public readonly GameplayManager Tuning;
    public readonly IONetworkGameRule Rule = new() { Name = "FreeForAllTest" };

    public RuleMatch(ContentLibrary lib, BotData?[]? roster = null, CharacterAttributes?[]? attributes = null)
    {
        Server = new Peer("rule-server", lib);
        Instance = Server.Game(g =>
        {
            g.gameRules = new BaseNetworkGameRule?[] { Rule };
            g.characterPrefab = Server.Template("Game/Character");
            g.botPrefab = Server.Template("Game/Bot");
            g.characters = Server.Assets<CharacterData>("Brickback", "Reedling");
            g.heads = Server.Assets<HeadData>("Roundcap", "Boxjaw");
            g.weapons = Server.Assets<WeaponData>("Longfang", "Thornmace");
            g.bots = roster ?? Array.Empty<BotData?>();
        });
        Tuning = Server.Gameplay(m => m.availableAttributes = attributes ?? Array.Empty<CharacterAttributes?>());
        Manager = Server.Network<GameNetworkManager>(m =>
        {
            m.onlineScene = "";
            m.gameRule = Rule;
        });
    }

    public void Start() => Server.StartServer();

    /// <summary>A spawned, registered fighter with full hit points.</summary>
    public CharacterEntity Fighter(string name = "Ann")
    {
        var c = Server.SpawnFighter(Vector3.Zero, name: name);
        using var _ = Server.Enter();
        Manager.RegisterCharacter(c);
        c.hp = c.TotalHp;
        return c;
    }

    public void Dispose() => Server.Dispose();
}
