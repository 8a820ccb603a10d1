using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Physics;
using Clash.Game.Controls;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

/// <summary>
/// Every point of the shipped arena's character spawn areas: a fighter placed there has room to walk every way,
/// stands clear of lava and of the traps' paths, and the behind-the-player camera, whichever way the fighter
/// faces, sits inside the arena in the open with a clear view of it.
/// </summary>
public class ArenaSpawnTests
{
    // Corners, edge midpoints and centre of each area, as fractions of its size.
    private static readonly float[] Fractions = [0f, 0.5f, 1f];
    private const float CapsuleRadius = 0.5f;
    private const float Room = 2.5f;

    private static List<(string area, Vector3 at)> SpawnPoints(Peer arena) => arena.In(() =>
    {
        var areas = GameplayManager.Singleton!.characterSpawnAreas;
        Assert.NotEmpty(areas);
        var points = new List<(string, Vector3)>();
        foreach (var a in areas)
        {
            var p = a!.Transform.Position;
            foreach (var fx in Fractions)
                foreach (var fz in Fractions)
                    points.Add((a.SceneObject.Name, new Vector3(p.X + (fx - 0.5f) * a.areaSizeX, p.Y, p.Z + (fz - 0.5f) * a.areaSizeZ)));
        }
        return points;
    });

    private static bool Solid(Collider c) => !c.IsTrigger && c.SceneObject.Name != "Floor";

    [Fact]
    public void Spawn_points_have_room_to_walk_and_keep_the_behind_camera_inside_the_arena_in_the_open()
    {
        using var arena = ShippedContent.Peer("arena");
        arena.Step(2);
        var problems = new List<string>();
        arena.In(() =>
        {
            var floor = World.Current.FindObject("Floor")!.Transform;
            var half = floor.LossyScale * 0.5f;
            var traps = World.Current.FindAll<TrapEntity>();
            foreach (var (area, at) in SpawnPoints(arena))
            {
                var where = $"{area} {at}";
                // Room: a fighter's capsule fits, and can walk a few steps each way, at foot and head height.
                foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                    for (float d = 0f; d <= Room; d += 0.25f)
                        foreach (var h in new[] { 0.6f, 1.5f })
                            if (Physics.OverlapSphere(at + dir * d + new Vector3(0, h, 0), CapsuleRadius, includeTriggers: false).FirstOrDefault(Solid) is { } c)
                            { problems.Add($"{where}: {c.SceneObject.Name} within {d:F2} toward {dir}"); goto nextPoint; }
                nextPoint:
                foreach (var c in Physics.OverlapSphere(at + new Vector3(0, 0.05f, 0), Room, includeTriggers: false))
                    if (c.SceneObject.CompareTag(CharacterEntity.LavaTag)) problems.Add($"{where}: lava {c.SceneObject.Name} nearer than {Room}");
                foreach (var t in traps)
                    for (int i = 0; i + 1 < t.MoveWaypoints.Count; i++)
                    {
                        var d = DistanceToSegment(at, t.MoveWaypoints[i].Position, t.MoveWaypoints[i + 1].Position);
                        if (d < 2f) problems.Add($"{where}: the path of {t.SceneObject.Name} passes {d:F2} away");
                    }

                // The camera hangs behind the fighter; a respawn keeps the facing of the death, so any facing.
                var eye = at + new Vector3(0, 1.1f, 0);
                for (int yaw = 0; yaw < 360; yaw += 15)
                {
                    var cam = at + Vector3.Transform(CameraSwitcher.BehindLocalPosition, MathUtil.FromEuler(0, yaw, 0));
                    if (MathF.Abs(cam.X - floor.Position.X) > half.X - 0.3f || MathF.Abs(cam.Z - floor.Position.Z) > half.Z - 0.3f)
                        problems.Add($"{where}, facing {yaw}: the camera {cam} is outside the arena");
                    else if (Physics.OverlapSphere(cam, 0.3f, includeTriggers: false).FirstOrDefault() is { } inside)
                        problems.Add($"{where}, facing {yaw}: the camera is inside {inside.SceneObject.Name}");
                    else if (Physics.Linecast(eye, cam, LayerMask.All, out var hit, includeTriggers: false))
                        problems.Add($"{where}, facing {yaw}: {hit.Collider?.SceneObject.Name} stands between the fighter and the camera");
                }
            }
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return (ap - ab * t).Length();
    }

    [Fact]
    public void A_fighter_spawned_at_any_spawn_point_walks_off_it_every_way()
    {
        var port = Peer.FreePort();
        using var host = ShippedContent.Peer("host");
        host.Launch("--host", "--port", port.ToString(), "--name", "Hosta");
        // Past the camera's random pick, which would choose the steering of its mode.
        host.RunUntil(() => host.Own is { hp: > 0 }, "the host's fighter is alive");
        host.Run(0.5f);
        var me = host.Own!;
        var failed = new List<string>();
        var keys = new[] { (Key.W, Vector3.UnitZ), (Key.S, -Vector3.UnitZ), (Key.A, -Vector3.UnitX), (Key.D, Vector3.UnitX) };
        foreach (var (area, at) in SpawnPoints(host))
            foreach (var (key, dir) in keys)
            {
                // Through the spawn step itself (from wherever the last walk ended): the scripted draws pick the
                // area and the point; the fresh invincibility keeps the bots' blows off for the walk.
                host.In(() =>
                {
                    var areas = GameplayManager.Singleton!.characterSpawnAreas;
                    var i = Array.FindIndex(areas, a => a!.SceneObject.Name == area);
                    var a = areas[i]!;
                    var p = a.Transform.Position;
                    float F(float v, float centre, float size) => size > 0 ? (v - centre) / size + 0.5f : 0f;
                    GameRandom.Source = new ScriptedRandom().Ints(i).Floats(F(at.X, p.X, a.areaSizeX), F(at.Z, p.Z, a.areaSizeZ));
                    me.ServerSpawn(false);
                    GameRandom.Source = new SystemRandomSource(new Random(TestRunSetup.RandomSeed));
                    me.ApplyCameraMode(CameraSwitcher.TopDown);
                });
                var start = host.In(() => me.TempTransform.Position);
                if (Vector3.Distance(start, at) > 0.01f) { failed.Add($"{area} {at}: spawned at {start}"); continue; }
                host.Input.Press(key);
                host.Run(0.8f);
                host.Input.Release(key);
                var walked = Vector3.Dot(host.In(() => me.TempTransform.Position) - start, dir);
                if (walked < 1.5f) failed.Add($"{area} {at}: {key} walked {walked:F2}");
            }
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
