using Clash.Engine.Content;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>
/// The shipped fighter, attributes and HUD on a host: the game manager hosts on loopback, its own client joins and
/// gets the local fighter, and the HUD is built from its template. Frames are a quarter second, so unscaled time
/// moves in exact steps.
/// </summary>
public sealed class HudMatch : IDisposable
{
    public const float Dt = 0.25f;
    public readonly Peer Host;
    public readonly CountingManager Manager;
    public readonly GameplayManager Tuning;
    public readonly IONetworkGameRule Rule = new() { Name = "HudTestRule" };
    public readonly UIGameplay Hud;
    public readonly CharacterEntity Me;

    /// <summary>The game's manager, counting how often its server and client stop.</summary>
    public sealed class CountingManager : GameNetworkManager
    {
        public int ServerStops, ClientStops;
        public override void OnServerStopped() { base.OnServerStopped(); ServerStops++; }
        public override void OnClientStopped() { base.OnClientStopped(); ClientStops++; }
    }

    /// <summary>With <paramref name="floor"/>, the fighter stands on a floor (the arena's size) instead of falling.</summary>
    public HudMatch(ContentLibrary lib, bool withHud = true, bool floor = false)
    {
        Host = Peer.Alone("hud", lib, Dt);
        if (floor) Host.Floor(40);
        Host.Game(g =>
        {
            g.gameRules = new BaseNetworkGameRule?[] { Rule };
            g.characterPrefab = Host.Template("Game/Character");
            g.characters = Host.Assets<CharacterData>("Brickback");
            g.heads = Host.Assets<HeadData>("Roundcap");
            g.weapons = Host.Assets<WeaponData>("Longfang");
        });
        Tuning = Host.Template("Game/GameplayManager").Instantiate().GetComponent<GameplayManager>()!;
        // No pickups: the arena's west spawn area borders an orb area, and a fighter respawned onto an orb would
        // gain a level the respawn cases do not expect.
        Tuning.powerUps = Array.Empty<PowerUpSpawnData?>();
        Manager = Host.Network<CountingManager>(m => m.gameRule = Rule);
        Host.StartHost();
        Host.Step(2);
        Me = (BaseNetworkGameCharacter.Local as CharacterEntity)!;
        Assert.NotNull(Me);
        Hud = withHud ? Host.Template("UI/Gameplay").Instantiate().GetComponent<UIGameplay>()! : null!;
        Host.Step();
    }

    /// <summary>Kills the local fighter and sets the respawn delay so that, after <paramref name="frames"/> frames,
    /// the time left is <paramref name="remaining"/>.</summary>
    public void DieWithRemaining(float remaining, int frames = 4)
    {
        Me.Hp = 0;
        Tuning.respawnDuration = remaining + frames * Dt;
        Host.Step(frames);
    }

    public void Dispose() => Host.Dispose();
}
