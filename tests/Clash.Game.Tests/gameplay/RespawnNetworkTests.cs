using System.Numerics;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A remote client's attribute and respawn commands over loopback, on a host built from the shipped content.</summary>
public class RespawnNetworkTests
{
    [Fact]
    public void A_remote_client_spends_points_and_respawns_only_dead_and_after_the_delay()
    {
        var port = Peer.FreePort();
        using var match = new Match(ShippedContent.Peer("host"), ShippedContent.Peer("client"));
        var (host, client) = (match.Host, match.Client);
        host.Launch("--host", "--port", port.ToString(), "--name", "Hosta");
        // The game's rule without bots, so the two fighters are alone.
        host.In(() => GameNetworkManager.Singleton!.gameRule = new IONetworkGameRule { Name = "Quiet" });
        client.In(() => PlayerSave.SetSelectWeapon(1));
        client.Launch("--connect", $"127.0.0.1:{port}", "--name", "Clyde");
        match.RunUntil(() => host.Fighters().Count(c => c.Hp > 0) == 2 && client.Fighters().Count(c => c.Hp > 0) == 2,
            "both peers should show two live fighters");
        var onHost = host.Fighter("Clyde");
        var onClient = client.Fighter("Clyde");
        Assert.NotEqual("Longfang", onHost.selectWeapon);
        // The arena's traps would hurt and push the fighters while the test counts hit points.
        host.In(() => { foreach (var trap in host.World.FindAll<TrapEntity>()) EngineObject.Destroy(trap.SceneObject); });
        // The first spawn (the ready command) resets progress through the rule: wait for it.
        match.RunUntil(() => onHost.isReady, "the client's ready reached the host");

        // One point: the weapon-changing attribute applies, the second request finds no point.
        host.In(() => onHost.statPoint = 1);
        match.RunUntil(() => onClient.statPoint == 1, "the point reached the client");
        using (client.Enter())
        {
            onClient.CallCmdAddAttribute("FangsCall");
            onClient.CallCmdAddAttribute("Vigor");
        }
        match.RunUntil(() => onClient.selectWeapon == "Longfang" && onClient.statPoint == 0, "the attribute came back to the client");
        Assert.Equal((0, 2, 0, "Longfang"), (onHost.statPoint, onHost.addStats.addAttack, onHost.addStats.addHp, onHost.selectWeapon));
        Assert.Equal(("Longfang", 2), (onClient.weaponData?.GetId(), onClient.addStats.addAttack));

        // Alive, a respawn request changes nothing.
        using (host.Enter()) { onHost.score = 9; onHost.hp = 50; }
        client.In(() => onClient.CallCmdRespawn(false));
        match.Step(30);
        Assert.Equal((9, 50, 0), (onHost.score, onHost.hp, onHost.dieCount));

        // Dead: too early is ignored; after the delay the rule resets progress and the owner is told where it is.
        host.In(() => onHost.Hp = 0);
        match.RunUntil(() => onClient.hp == 0 && onClient.deathTime > 0f, "the death reached the client");
        var clientDeath = onClient.deathTime;
        client.In(() => onClient.CallCmdRespawn(false));
        match.Step(30);
        Assert.True(onHost.IsDead);
        match.RunUntil(() => client.World.Clock.UnscaledTime - clientDeath > 5.2f, "the respawn delay passed", 400);
        // Every draw on the host takes its lowest value: the first spawn area's corner.
        Vector3 expected;
        using (host.Enter())
        {
            GameRandom.Source = new ScriptedRandom();
            var area = GameplayManager.Singleton!.characterSpawnAreas[0]!;
            expected = area.Transform.Position - new Vector3(area.areaSizeX * 0.5f, 0f, area.areaSizeZ * 0.5f);
        }
        client.In(() => onClient.CallCmdRespawn(false));
        match.RunUntil(() => onClient.hp > 0, "the respawn reached the client");
        Assert.Equal((onHost.TotalHp, 0, 1, 0), (onHost.hp, onHost.score, onHost.dieCount, onHost.addStats.addAttack));
        Assert.True(onHost.isInvincible);
        // The owner was told where it spawned.
        var at = onClient.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(expected.X, expected.Z)) < 0.5f, $"client at {at}, spawn point {expected}");
    }
}
