using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

/// <summary>
/// A small match set up on a peer: a network manager, a floor with its top at y = 0, the code-built fighter as a
/// spawnable and, when asked, a gameplay manager placed as a scene network object.
/// </summary>
internal sealed class MiniArena
{
    public const uint ManagerSceneId = 100;
    public readonly Peer Peer;
    public readonly NetworkManager Net;

    public MiniArena(Peer peer)
    {
        Peer = peer;
        Net = peer.Network<NetworkManager>(m => m.RegisterSpawnable("fighter", () => FighterRig.Build()));
        peer.Floor(80);
    }

    /// <summary>A gameplay manager without spawn invincibility, then set up by <paramref name="setup"/>.</summary>
    public GameplayManager AddManager(Action<GameplayManager> setup) => Peer.Gameplay(m =>
    {
        m.invincibleDuration = 0f;
        setup(m);
    }, ManagerSceneId);

    public SpawnArea Area(Vector3 at, float sizeX = 0f, float sizeZ = 0f)
    {
        using var _ = Peer.Enter();
        var o = new SceneObject("area");
        o.Transform.Position = at;
        var a = o.AddComponent<SpawnArea>();
        a.areaSizeX = sizeX;
        a.areaSizeZ = sizeZ;
        return a;
    }

    /// <summary>Server: a fighter the server owns, spawned on the network at a point.</summary>
    public CharacterEntity Fighter(Vector3 at) => Peer.Spawn<CharacterEntity>("fighter", at);

    public Template Template(string path) => Peer.Template(path);

    public List<PowerUpEntity> PowerUps() => Peer.All<PowerUpEntity>().Where(p => !p.IsDestroyed).ToList();
}
