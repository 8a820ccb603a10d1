/*
 * Checks the shipped arena scene in two ways. The first test loads it on one peer and inspects its
 * contents, including whether spawn points and trap paths are usable. The second loads it on a
 * host and a client, joins them over loopback and compares their traps and pickups. Both go
 * through the same loader, and scene lookups run with the owning peer entered, because the
 * singleton, camera and physics queries are static.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.Rendering;
using Clash.Game.Controls;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The shipped arena as a match scene: what it holds, and its traps and pickups over loopback.</summary>
public class TrapArenaTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;

    public TrapArenaTests(GameContentFixture content) { _lib = content.Library; }

    /// <summary>A peer with a network manager and the shipped arena loaded.</summary>
    private Peer LoadArena(string name)
    {
        // The network manager is added before the scene loads, so it is already there when the
        // scene's gameplay manager registers its pickup templates. The load runs inside the peer,
        // so the objects land in that peer's world.
        var peer = new Peer(name, _lib, Peer.DisplayFrame);
        peer.Network<NetworkManager>();
        Assert.True(peer.In(() => peer.World.LoadSceneNow("Arena")));
        return peer;
    }

    [Fact]
    public void The_arena_holds_a_walled_floor_lava_traps_spawn_areas_power_ups_camera_and_light()
    {
        using var peer = LoadArena("arena");
        var w = peer.World;
        // Keeps this peer current until the method ends; Camera.Main, GameplayManager.Singleton
        // and Physics below carry no world argument.
        using var _ = peer.Enter();

        var floor = w.FindObject("Floor")!;
        Assert.Equal(new Color(0x6E / 255f, 0x9E / 255f, 0x58 / 255f), floor.GetComponent<MeshRenderer>()!.color);
        Assert.False(floor.GetComponent<BoxCollider>()!.IsTrigger);
        // Centre plus half the height puts the floor's top at y = 0, the height at which spawn
        // areas are required to lie.
        Assert.Equal(0f, floor.Transform.Position.Y + floor.Transform.LossyScale.Y / 2f, 3);

        var walls = w.Objects.Where(o => o.CompareTag("Wall")).ToList();
        Assert.True(walls.Count >= 8, $"{walls.Count} walls");
        Assert.All(walls, o => Assert.Contains(o.GetComponentsInChildren<Collider>(), c => !c.IsTrigger));
        // Only lava with a solid collider counts, the kind that the overlap checks below can see,
        // since they leave triggers out.
        var lava = w.Objects.Where(o => o.CompareTag("Lava") && o.GetComponent<Collider>() is { IsTrigger: false }).ToList();
        Assert.NotEmpty(lava);
        Assert.Equal("MainCamera", Camera.Main!.SceneObject.Tag);
        Assert.NotNull(Camera.Main.GetComponent<FollowCamera>());
        Assert.NotNull(w.FindFirst<CameraSwitcher>());
        Assert.NotNull(w.FindFirst<DirectionalLight>());

        var m = GameplayManager.Singleton!;
        Assert.True(m.GetComponent<NetworkedObject>()!.SceneId != 0);
        Assert.True(m.characterSpawnAreas.Length >= 2 && m.powerUpSpawnAreas.Length >= 2);
        // Reads each kind from its template's prototype, so nothing has to be spawned to learn
        // what a pickup gives.
        var kinds = m.powerUps.Select(p => p!.powerUpPrefab!.Prototype.GetComponent<PowerUpEntity>()!).ToList();
        Assert.True(kinds.Count >= 3 && m.powerUps.All(p => p!.amount > 0));
        // The index keeps one entry per template name, so equal counts prove that no kind is
        // listed twice.
        Assert.Equal(kinds.Count, m.powerUpEntities.Count);
        Assert.Contains(kinds, k => k.hp > 0);
        Assert.Contains(kinds, k => k.exp > 0 && k.hp == 0);
        Assert.Contains(kinds, k => k.changingWeapon is not null);
        Assert.All(m.powerUps, p => Assert.NotNull(p!.powerUpPrefab!.Prototype.GetComponent<NetworkedObject>()));

        // Every spawn point is on open floor: inside the walls, off the lava, clear of every obstacle.
        foreach (var area in m.characterSpawnAreas.Concat(m.powerUpSpawnAreas))
        {
            Assert.True(area.IsAlive());
            var p = area!.Transform.Position;
            Assert.Equal(0f, p.Y, 3);
            // Tries nine points per area: the centre, the edge midpoints and the corners. For a 4
            // by 2 area at (10, 0, 0), i = -1 and k = 1 give (8, 0, 1).
            for (int i = -1; i <= 1; i++)
                for (int k = -1; k <= 1; k++)
                {
                    var at = p + new Vector3(i * area.areaSizeX / 2f, 0, k * area.areaSizeZ / 2f);
                    Assert.InRange(MathF.Abs(at.X), 0f, 19f);
                    Assert.InRange(MathF.Abs(at.Z), 0f, 19f);
                    // Reaches from 0.01 to 0.09 above the floor: high enough to miss the floor
                    // itself, low enough to meet flat lava. The second sphere covers 0.5 to 1.5,
                    // where a fighter's body would meet walls and obstacles.
                    var low = Physics.OverlapSphere(at + new Vector3(0, 0.05f, 0), 0.04f, includeTriggers: false);
                    var body = Physics.OverlapSphere(at + new Vector3(0, 1f, 0), 0.5f, includeTriggers: false);
                    Assert.True(low.Length == 0 && body.Length == 0,
                        $"{area.Name} point {at} meets {string.Join(", ", low.Concat(body).Select(c => c.Name))}");
                }
        }

        var traps = w.FindAll<TrapEntity>();
        Assert.True(traps.Count >= 2);
        // Zero ids are dropped and duplicates merged, so the counts match only if every trap has
        // its own non-zero scene id.
        Assert.Equal(traps.Count, traps.Select(t => t.GetComponent<NetworkedObject>()!.SceneId).Where(id => id != 0).Distinct().Count());
        Assert.All(traps, t =>
        {
            Assert.True(t.MoveWaypoints.Count >= 2, t.Name);
            // Waypoints at the trap's own height, so each one can be reached.
            Assert.All(t.MoveWaypoints, wp => Assert.Equal(t.Transform.Position.Y, wp.Position.Y, 3));
            // A trap follows its waypoints at a constant height, which gravity would spoil.
            Assert.False(t.TempRigidbody!.UseGravity);
            Assert.NotEmpty(t.GetComponentsInChildren<Collider>());
            // Trigger colliders let a trap touch fighters without blocking them, and keep traps
            // out of the solid-only overlap checks above.
            Assert.All(t.GetComponentsInChildren<Collider>(), c => Assert.True(c.IsTrigger));
            Assert.NotNull(t.GetComponent<TransformSync>());
            Assert.NotNull(t.hitEffectPrefab);
        });
        // The origin, where lava sends fighters, is open floor.
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 1, 0), 0.6f, includeTriggers: false));
    }

    [Fact]
    public void Over_loopback_the_server_moves_the_traps_and_lays_out_the_pickups_and_the_client_follows()
    {
        // Both peers load the same scene before they connect, so each has its own copy of every
        // trap, and joining has to link the copies.
        using var match = new Match(LoadArena("host"), LoadArena("client"));
        match.Host.StartHost();
        match.Join(match.Client);
        var manager = match.Host.In(() => GameplayManager.Singleton!);
        // The pickup count comes from the scene's own settings, so changing an amount in the arena
        // does not break this test.
        var expected = manager.powerUps.Sum(p => p!.amount);
        // Sorting both lists by name makes index i the same trap on each peer; the NetId
        // comparison below confirms the pairing.
        var serverTraps = match.Host.All<TrapEntity>().OrderBy(t => t.Name).ToList();
        var clientTraps = match.Client.All<TrapEntity>().OrderBy(t => t.Name).ToList();
        // Copies the positions now, before the match runs on, because the transforms themselves
        // will change.
        var starts = clientTraps.Select(t => t.Transform.Position).ToList();
        // A second and a half of the match, and on until the client has every pickup and follows every trap
        // closely, however late loopback delivers on a busy machine.
        match.Step(90);
        match.RunUntil(() => match.Client.All<PowerUpEntity>().Count == expected && serverTraps.Zip(clientTraps).All(p =>
            Vector3.Distance(p.First.Transform.Position, p.Second.Transform.Position) < 0.6f), "the client has every pickup and follows every trap");

        // Checked on the host too, where a second layout would show as a larger count.
        Assert.Equal(expected, match.Host.All<PowerUpEntity>().Count);
        Assert.Equal(expected, match.Client.All<PowerUpEntity>().Count);
        Assert.All(match.Host.All<PowerUpEntity>(), p => Assert.Contains(p.prefabName, manager.powerUpEntities.Keys));
        for (int i = 0; i < serverTraps.Count; i++)
        {
            var s = serverTraps[i];
            var c = clientTraps[i];
            Assert.Equal(s.NetId, c.NetId);
            // The start was read from the client's copy, so this measures how far the server's
            // trap has travelled from the shared scene position.
            Assert.True(Vector3.Distance(s.Transform.Position, starts[i]) > 2f, $"{s.Name} did not move on the server");
            Assert.True(Vector3.Distance(s.Transform.Position, c.Transform.Position) < 0.6f,
                $"{c.Name} on the client at {c.Transform.Position}, the server's at {s.Transform.Position}");
            // The client only follows: its own walk never runs.
            Assert.True(s.CurrentWaypointIndex > 0);
            Assert.Equal(0, c.CurrentWaypointIndex);
            // No velocity on the client's body: its position comes from synchronisation, not from
            // local physics.
            Assert.Equal(Vector3.Zero, c.TempRigidbody!.Velocity);
        }
    }
}
