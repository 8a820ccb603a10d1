using System.Numerics;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Store;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A remote client's attribute and respawn commands over loopback, on a host built from the shipped content.</summary>
public class RespawnNetworkTests
{
    private static CharacterEntity Named(World w, string name)
    {
        using var _ = w.Enter();
        return w.FindAll<CharacterEntity>().Single(c => c.playerName == name);
    }

    private static void Run(World host, World client, Func<bool> until, int frames = 5000)
    {
        for (int i = 0; i < frames && !until(); i++) { host.Step(1f / 60f); client.Step(1f / 60f); Thread.Sleep(1); }
    }

    [Fact]
    public void A_remote_client_spends_points_and_respawns_only_dead_and_after_the_delay()
    {
        Log.Console = false;
        var port = ShippedContent.FreePort();
        using var host = ShippedContent.Peer("host");
        using var client = ShippedContent.Peer("client");
        using (host.Enter())
        {
            Assert.True(ShippedContent.Launch("--host", "--port", port.ToString(), "--name", "Hosta").Apply(host));
            SimpleLanNetworkManager.Singleton!.NetworkDiscovery!.broadcastAddress = "127.255.255.255";
            // The game's rule without bots, so the two fighters are alone.
            GameNetworkManager.Singleton!.gameRule = new IONetworkGameRule { Name = "Quiet" };
        }
        using (client.Enter())
        {
            PlayerSave.SetSelectWeapon(1);
            Assert.True(ShippedContent.Launch("--connect", $"127.0.0.1:{port}", "--name", "Clyde").Apply(client));
        }
        bool Joined()
        {
            int Count(World w) { using var _ = w.Enter(); return w.FindAll<CharacterEntity>().Count(c => c.Hp > 0); }
            return Count(host) == 2 && Count(client) == 2;
        }
        Run(host, client, Joined);
        Assert.True(Joined(), "both peers should show two live fighters");
        var onHost = Named(host, "Clyde");
        var onClient = Named(client, "Clyde");
        Assert.NotEqual("Longfang", onHost.selectWeapon);
        // The arena's traps would hurt and push the fighters while the test counts hit points.
        using (host.Enter()) foreach (var trap in host.FindAll<TrapEntity>()) EngineObject.Destroy(trap.SceneObject);
        // The first spawn (the ready command) resets progress through the rule: wait for it.
        Run(host, client, () => onHost.isReady);
        Assert.True(onHost.isReady);

        // One point: the weapon-changing attribute applies, the second request finds no point.
        using (host.Enter()) onHost.statPoint = 1;
        Run(host, client, () => onClient.statPoint == 1);
        using (client.Enter())
        {
            onClient.CallCmdAddAttribute("FangsCall");
            onClient.CallCmdAddAttribute("Vigor");
        }
        Run(host, client, () => onClient.selectWeapon == "Longfang" && onClient.statPoint == 0);
        Assert.Equal((0, 2, 0, "Longfang"), (onHost.statPoint, onHost.addStats.addAttack, onHost.addStats.addHp, onHost.selectWeapon));
        Assert.Equal(("Longfang", 2), (onClient.weaponData?.GetId(), onClient.addStats.addAttack));

        // Alive, a respawn request changes nothing.
        using (host.Enter()) { onHost.score = 9; onHost.hp = 50; }
        using (client.Enter()) onClient.CallCmdRespawn(false);
        Run(host, client, () => false, frames: 30);
        Assert.Equal((9, 50, 0), (onHost.score, onHost.hp, onHost.dieCount));

        // Dead: too early is ignored; after the delay the rule resets progress and the owner is told where it is.
        float clientDeath;
        using (host.Enter()) onHost.Hp = 0;
        Run(host, client, () => onClient.hp == 0 && onClient.deathTime > 0f);
        clientDeath = onClient.deathTime;
        using (client.Enter()) onClient.CallCmdRespawn(false);
        Run(host, client, () => false, frames: 30);
        Assert.True(onHost.IsDead);
        Run(host, client, () => client.Clock.UnscaledTime - clientDeath > 5.2f, frames: 400);
        // Every draw on the host takes its lowest value: the first spawn area's corner.
        Vector3 expected;
        using (host.Enter())
        {
            GameRandom.Source = new ScriptedRandom();
            var area = GameplayManager.Singleton!.characterSpawnAreas[0]!;
            expected = area.Transform.Position - new Vector3(area.areaSizeX * 0.5f, 0f, area.areaSizeZ * 0.5f);
        }
        using (client.Enter()) onClient.CallCmdRespawn(false);
        Run(host, client, () => onClient.hp > 0);
        Assert.Equal((onHost.TotalHp, 0, 1, 0), (onHost.hp, onHost.score, onHost.dieCount, onHost.addStats.addAttack));
        Assert.True(onHost.isInvincible);
        // The owner was told where it spawned.
        var at = onClient.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(expected.X, expected.Z)) < 0.5f, $"client at {at}, spawn point {expected}");
    }
}
