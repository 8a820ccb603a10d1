using System.Numerics;
using Clash.Engine.Content;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Gameplay;

/// <summary>
/// A match with the game's fighter and bot templates, real physics and a floor, stepped in frames of one physics
/// step. As a host it has one player (its own, parked in a corner), so bots come to life; a client of one joins it
/// over loopback. Each peer is the current world from its making to its end, a client's on top of its server's.
/// </summary>
internal sealed class BotArena : IDisposable
{
    public static readonly Vector3 PlayerCorner = new(-25f, 0f, -25f);

    public readonly Peer Peer;
    public readonly GameNetworkManager Net;

    public BotArena(ContentLibrary lib, bool withPlayer) : this(lib, withPlayer ? Mode.Host : Mode.Server, null) { }

    /// <summary>A client of <paramref name="server"/>.</summary>
    public static BotArena ClientOf(BotArena server) => new(server.Peer.Content!, Mode.Client, server.Net.ServerPort);

    private enum Mode { Host, Server, Client }

    private BotArena(ContentLibrary lib, Mode mode, int? serverPort)
    {
        Peer = Peer.Alone(mode == Mode.Client ? "bot-client" : "bot-server", lib);
        Net = Peer.Network<GameNetworkManager>();
        Peer.Game(g =>
        {
            g.characterPrefab = Peer.Template("Game/Character");
            g.botPrefab = Peer.Template("Game/Bot");
            g.characters = Peer.Assets<CharacterData>("Brickback", "Reedling", "Ironhulk");
            g.heads = Peer.Assets<HeadData>("Roundcap", "Boxjaw");
            g.weapons = Peer.Assets<WeaponData>("Longfang", "Wardenblade");
        });
        Peer.Gameplay();
        Peer.Floor(80);

        if (serverPort is { } port)
        {
            Net.networkPort = port;
            Assert.True(Net.StartClient());
        }
        else if (mode == Mode.Host)
        {
            Peer.StartHost();
            Peer.RunUntil(() => Peer.Own is not null, "the host's own player", 10);
            Place(Peer.Own!, PlayerCorner);
        }
        else Peer.StartServer();
    }

    /// <summary>A bot spawned by the server at <paramref name="at"/>, set up by <paramref name="adjust"/> before it
    /// starts. It stands still unless the test gives it a speed.</summary>
    public BotEntity Bot(Vector3 at, Action<BotEntity>? adjust = null, string head = "Roundcap", string body = "Brickback",
        string weapon = "Longfang", float speed = 0f)
    {
        var bot = Peer.Spawn<BotEntity>("Game/Bot", at, setup: b =>
        {
            b.useCustomMoveSpeed = true;
            b.customMoveSpeed = speed * 10f;
            adjust?.Invoke(b);
            b.playerName = "bot";
            b.selectHead = head;
            b.selectCharacter = body;
            b.selectWeapon = weapon;
        });
        Place(bot, at);
        return bot;
    }

    /// <summary>A fighter owned by no one (it never steers itself), with plenty of hit points.</summary>
    public CharacterEntity Fighter(Vector3 at, int extraHp = 100000)
    {
        var c = Peer.SpawnFighter(at);
        var s = c.addStats;
        s.addHp = extraHp;
        c.addStats = s;
        c.hp = c.TotalHp;
        Place(c, at);
        return c;
    }

    public static void Place(CharacterEntity c, Vector3 at)
    {
        c.TempTransform.Position = at;
        if (c.TempRigidbody is { } body) body.Velocity = Vector3.Zero;
    }

    public ScriptedRandom Script(ScriptedRandom random)
    {
        GameRandom.Source = random;
        return random;
    }

    public void Dispose() => Peer.Dispose();
}
