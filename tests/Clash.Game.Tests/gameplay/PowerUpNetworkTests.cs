using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A host and a client over loopback: each peer takes the pickups its physics sees, the server alone gives.</summary>
public class PowerUpNetworkTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;

    public PowerUpNetworkTests(GameContentFixture content) { _lib = content.Library; }

    private static void Catalogue(MiniArena peer)
    {
        var a = peer.Area(new Vector3(5, 0, 5));
        var b = peer.Area(new Vector3(-8, 0, 8));
        peer.AddManager(m =>
        {
            m.powerUpSpawnAreas = new SpawnArea?[] { a, b };
            m.powerUps = new PowerUpSpawnData?[] { new() { powerUpPrefab = peer.Template("Game/PowerUps/HealthPack"), amount = 1 } };
        });
    }

    /// <summary>Both peers with the pickup catalogue; the host serves one hurt fighter (30 hp) and the client connects.</summary>
    private (Match match, MiniArena host, MiniArena client, CharacterEntity fighter) HostWithFighterAndClient()
    {
        var match = new Match(new Peer("host", _lib, Peer.DisplayFrame), new Peer("client", _lib, Peer.DisplayFrame));
        var host = new MiniArena(match.Host);
        var client = new MiniArena(match.Client);
        Catalogue(host);
        Catalogue(client);
        match.Host.In(() => GameRandom.Source = new ScriptedRandom().Otherwise(0));
        match.Host.StartHost();
        var fighter = host.Fighter(new Vector3(-5, 0, -5));
        match.Host.In(() => fighter.Hp = 30);
        match.Join(match.Client);
        return (match, host, client, fighter);
    }

    [Fact]
    public void Both_peers_take_the_pickup_they_see_touched_and_only_the_server_heals_and_replaces_it()
    {
        var (match, host, client, fighter) = HostWithFighterAndClient();
        using (match)
        {
            var (hw, cw) = (match.Host.World, match.Client.World);
            CharacterEntity? copy = null;
            match.RunUntil(() => client.PowerUps().Count == 1
                && (copy = match.Client.Fighters().SingleOrDefault()) is { hp: 30 }, "pickup and fighter on the client");
            var onServer = Assert.Single(host.PowerUps());
            var onClient = Assert.Single(client.PowerUps());
            Assert.Equal(onServer.NetId, onClient.NetId);
            Assert.Equal(new Vector3(5, 0, 5), onClient.Transform.Position);
            Assert.Equal("", onClient.prefabName);

            // The server moves its fighter onto the pickup; the client's copy follows through the pose stream.
            using (hw.Enter()) GameRandom.Source = new ScriptedRandom().Otherwise(1);
            // The server's game time runs slow meanwhile, so a late pose cannot let its removal come first.
            hw.Clock.TimeScale = 0.2f;
            using (hw.Enter()) fighter.Transform.Position = new Vector3(5, 0, 5);
            match.RunUntil(() => onServer.isDestroyed && onClient.isDestroyed, "taken on both peers");
            hw.Clock.TimeScale = 1f;
            Assert.Equal(80, fighter.hp);
            Assert.All(onClient.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));
            using (cw.Enter())
                Assert.Contains(cw.FindAll<EffectEntity>(), e => e.Name == "HealthFx" && e.Transform.Position == onClient.Transform.Position);
            match.RunUntil(() => copy!.hp == 80, "healed hit points replicated");

            // A second later the server's removal takes the client's copy and its replacement arrives.
            match.RunUntil(() => onClient.IsDestroyed && client.PowerUps().Count == 1, "replaced on the client");
            var next = client.PowerUps()[0];
            Assert.Equal(new Vector3(-8, 0, 8), next.Transform.Position);
            Assert.Equal(host.PowerUps()[0].NetId, next.NetId);
            Assert.Equal(80, fighter.hp);
        }
    }

    [Fact]
    public void A_touch_only_the_client_sees_hides_its_copy_and_gives_nothing()
    {
        var (match, host, client, fighter) = HostWithFighterAndClient();
        using (match)
        {
            var cw = match.Client.World;
            CharacterEntity? copy = null;
            match.RunUntil(() => client.PowerUps().Count == 1 && (copy = match.Client.Fighters().SingleOrDefault()) is { hp: 30 },
                "pickup and fighter on the client");
            var onClient = client.PowerUps()[0];
            // The client's pickup goes to the copy, not the copy to the pickup: a pose of the resting fighter still
            // on its way would put a moved copy back before the client's physics saw the touch.
            using (cw.Enter()) onClient.Transform.Position = copy!.Transform.Position;
            match.Client.Step(1, 0.02f);
            Assert.True(onClient.isDestroyed);
            using (cw.Enter()) copy.Hp = 99; // a client's setter stores nothing
            match.Step(90);
            Assert.False(host.PowerUps()[0].isDestroyed);
            Assert.Equal(30, fighter.hp);
            Assert.Equal(30, copy.hp);
            // Not reconciled: the copy stays taken and hidden until the server removes it for its own reason.
            Assert.True(onClient.IsAlive());
            Assert.All(onClient.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));
        }
    }
}
