using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A trap hit over loopback: the server takes the hit points, every client plays the trap's hit effect.</summary>
public class TrapNetworkTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;

    public TrapNetworkTests(GameContentFixture content) { _lib = content.Library; }

    // The same scene-placed trap on every peer, as a scene file gives it.
    private static TrapEntity StillTrap(MiniArena peer, ContentLibrary lib)
    {
        using var _ = peer.Peer.Enter();
        var o = new SceneObject("trap");
        o.SetActive(false);
        o.Transform.Position = new Vector3(3, 0, 3);
        o.AddComponent<NetworkedObject>().sceneId = 300;
        o.AddComponent<TransformSync>();
        o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>();
        var trap = o.AddComponent<TrapEntity>();
        trap.hitEffectPrefab = lib.GetTemplate("Game/Effects/Hit")!.Prototype.GetComponent<EffectEntity>();
        o.SetActive(true);
        return trap;
    }

    private static List<EffectEntity> Hits(World w)
    {
        using var _ = w.Enter();
        return w.FindAll<EffectEntity>().Where(e => e.Name == "Hit").ToList();
    }

    [Fact]
    public void A_hit_costs_hit_points_on_the_server_and_shows_the_traps_effect_at_the_fighter_on_the_client()
    {
        using var match = new Match(new Peer("host", _lib, Peer.DisplayFrame), new Peer("client", _lib, Peer.DisplayFrame));
        var (hw, cw) = (match.Host.World, match.Client.World);
        var host = new MiniArena(match.Host);
        var client = new MiniArena(match.Client);
        host.AddManager(_ => { });
        client.AddManager(_ => { });
        var hostTrap = StillTrap(host, _lib);
        var clientTrap = StillTrap(client, _lib);
        match.Host.StartHost();
        var fighter = host.Fighter(new Vector3(-6, 0, -6));
        match.Join(match.Client);
        CharacterEntity? copy = null;
        match.RunUntil(() => clientTrap.NetId != 0 && (copy = match.Client.First<CharacterEntity>()) is { hp: 100 }, "trap and fighter on the client");
        Assert.Empty(Hits(cw));

        // The hit waits until the client's copy stands where the server's fighter is: the effect plays where
        // the client shows the fighter, and a pose arriving after the hit would move the copy away from it.
        using (hw.Enter()) hostTrap.TriggerredTime[fighter.NetId] = float.MaxValue;
        using (hw.Enter()) fighter.Transform.Position = new Vector3(3, 0, 3);
        // Poses travel in 1/64 units; the copy glides onto the last one it got.
        bool Settled(CharacterEntity c) => c.GetComponent<TransformSync>() is { } sync
            && Vector3.Distance(c.Transform.Position, sync.TargetPosition) < 0.001f && Vector3.Distance(c.Transform.Position, fighter.Transform.Position) < 0.05f;
        match.RunUntil(() => fighter.hp == 100 && Settled(copy!)
            && Vector3.Distance(fighter.Transform.Position, new Vector3(3, 0, 3)) < 0.5f, "the copy at the trap on the client");
        Assert.Empty(Hits(cw));
        using (hw.Enter()) hostTrap.TriggerredTime.Remove(fighter.NetId);
        match.RunUntil(() => Hits(cw).Count > 0, "hit effect on the client");
        Assert.Equal(95, fighter.hp);
        var hit = Assert.Single(Hits(cw));
        Assert.True(Vector3.Distance(copy!.effectTransform!.Position, hit.Transform.Position) < 0.01f);
        // The host's own client shows it too.
        Assert.Single(Hits(hw), h => Vector3.Distance(h.Transform.Position, fighter.effectTransform!.Position) < 0.01f);
        match.RunUntil(() => copy.hp == 95, "hit points replicated");
        // The client's copy of the trap never judges a touch itself.
        Assert.Empty(clientTrap.TriggerredTime);
    }
}
