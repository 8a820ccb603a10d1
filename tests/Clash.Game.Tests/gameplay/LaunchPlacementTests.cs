/*
 * Runs one scripted fight twice, launching through WeaponLaunch in one run and through separate
 * build, aim and spawn calls in the other, and compares the two records. Both runs draw from
 * generators with the same seeds, so crowd, pushes and launches are equal and a difference can
 * come only from the way damage objects enter the world. Run writes a text line per frame and one
 * per contact. The test first checks that enough happened, then demands equal records.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A launch places its damage objects before they go live, so each enters the physics once, where it ends up.
/// The same fight with the objects built live at the launch point and then moved (public calls, the way it was done
/// before) must look the same to the game.</summary>
public class LaunchPlacementTests : IClassFixture<GameContentFixture>
{
    /// <summary>
    /// Handed out in turn by fighter number, so sixteen fighters carry each weapon four times.
    /// </summary>
    private static readonly string[] Weapons = { "Longfang", "Thornmace", "Twinhatchets", "Wardenblade" };
    private readonly GameContentFixture _content;

    public LaunchPlacementTests(GameContentFixture content) => _content = content;

    /// <summary>Notes each damage volume that a fighter starts to touch, with the frame.</summary>
    private sealed class EnterLog : Component, ITriggerEnter
    {
        public Action<Collider>? Noted;
        public void OnTriggerEnter(Collider other) => Noted?.Invoke(other);
    }

    private sealed record Fight(List<string> Frames, List<string> Enters, int Launched, int Hurt);

    /// <summary>
    /// Writes the raw bits of each float in hex, so the comparison is exact: the smallest drift
    /// shows, and even 0 and -0 differ.
    /// </summary>
    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8},{BitConverter.SingleToInt32Bits(v.Y):x8},{BitConverter.SingleToInt32Bits(v.Z):x8}";
    private static string Bits(Quaternion q) => $"{Bits(new Vector3(q.X, q.Y, q.Z))},{BitConverter.SingleToInt32Bits(q.W):x8}";

    /// <summary>A seeded crowd of fighters with all four weapons, pushed about at random and bumping into walls, launching
    /// fans and rings at random moments; every frame notes each fighter's hp, pose and velocity bits and each damage
    /// object's state and pose bits.</summary>
    private Fight Run(bool buildThenMove)
    {
        using var a = new FightArena(_content.Library);
        a.Peer.StartServer();
        a.Tuning.maxSpreadDamages = 40;
        // The game's own draws get a fixed seed here, while the script of the fight uses a
        // separate generator below. Draws made by the game therefore cannot shift the script.
        a.Peer.In(() => GameRandom.Source = new SystemRandomSource(new Random(77)));
        // Wall builds a box one deep from z to z + 1, so these leave the space from -7 to 7 free;
        // fighters start within 6 of the centre.
        a.Wall(7f);
        a.Wall(-8f);
        var random = new Random(2024);
        var fighters = new List<CharacterEntity>();
        var frame = 0;
        var enters = new List<string>();
        var damages = new List<DamageEntity>();
        var index = new Dictionary<SceneObject, int>();
        for (int i = 0; i < 16; i++)
        {
            var at = new Vector3(random.Next(-10, 11) * 0.6f, 0f, random.Next(-10, 11) * 0.6f);
            var f = a.Fighter(at, random.Next(0, 360), Weapons[i % Weapons.Length]);
            fighters.Add(f);
            var who = i;
            a.Peer.In(() => f.SceneObject.AddComponent<EnterLog>().Noted = other =>
            {
                var what = other.SceneObject.Name;
                // The collider may sit on a child, so the walk goes up the parents to the damage
                // object that was numbered. Contacts with anything else are noted by name.
                for (var t = other.Transform; t is not null; t = t.Parent)
                    if (index.TryGetValue(t.SceneObject, out var d)) { what = "damage " + d; break; }
                enters.Add($"{frame}: fighter {who} <- {what}");
            });
        }

        void Launch(CharacterEntity f, int count)
        {
            using var _ = a.Peer.Enter();
            if (!buildThenMove) f.weaponData!.Launch(f, count);
            else
            {
                var launch = f.damageLaunchTransform!;
                for (int i = 0; i < count; i++)
                {
                    var o = f.weaponData!.damagePrefab!.Instantiate(a.Peer.World, launch.Position, launch.Rotation);
                    // Count and index give each object its own yaw, and InitAttacker must come
                    // before Spawn, as it sets up the object that goes out.
                    o.GetComponent<DamageEntity>()!.InitAttacker(f, WeaponLaunch.YawOffset(i, count));
                    Assert.True(a.Net.Spawn(o));
                }
                f.CallRpcEffect(f.NetId, CharacterEntity.RPC_EFFECT_DAMAGE_SPAWN);
            }
            // New objects are numbered by their position in damages, since the count is read
            // before the add. TryAdd skips those already known, so numbers stay fixed for the
            // whole fight.
            foreach (var d in a.Peer.World.FindAll<DamageEntity>())
                if (index.TryAdd(d.SceneObject, damages.Count)) damages.Add(d);
        }

        var frames = new List<string>();
        for (int round = 0; round < 40; round++)
        {
            foreach (var f in fighters)
            {
                var push = random.Next(4) == 0;
                // Drawn even when there is no push, so each fighter uses up the same draws for it
                // either way.
                var velocity = new Vector3(random.NextSingle() * 8 - 4, 0f, random.NextSingle() * 8 - 4);
                if (push) a.Peer.In(() => f.TempRigidbody!.Velocity = velocity);
                var shot = random.Next(6);
                if (shot == 0) Launch(f, random.Next(1, 6));
                else if (shot == 1 && random.Next(4) == 0) Launch(f, 17);
            }
            var steps = random.Next(1, 4);
            for (int s = 0; s < steps; s++)
            {
                frame++;
                a.Peer.Step();
                frames.Add(a.Peer.In(() =>
                {
                    var line = new System.Text.StringBuilder($"{frame}:");
                    foreach (var f in fighters)
                        line.Append($" f{f.hp}@{Bits(f.Transform.Position)}/{Bits(f.Transform.Rotation)}/{Bits(f.TempRigidbody!.Velocity)}");
                    // A damage object stays in the list after its removal and is written as gone,
                    // which keeps columns aligned; x marks one flagged isDestroyed whose object
                    // still exists.
                    foreach (var d in damages)
                        line.Append(d.IsDestroyed ? " gone" : $" d{(d.isDestroyed ? "x" : "")}@{Bits(d.Transform.Position)}/{Bits(d.Transform.Rotation)}");
                    return line.ToString();
                }));
            }
        }
        var hurt = a.Peer.In(() => fighters.Count(f => f.hp < f.TotalHp));
        return new Fight(frames, enters, damages.Count, hurt);
    }

    [Fact]
    public void A_crowd_fights_the_same_with_damage_objects_placed_before_they_go_live_as_built_and_then_moved()
    {
        var placed = Run(buildThenMove: false);
        var moved = Run(buildThenMove: true);
        // Two empty fights would also be equal, so this demands enough launches, injuries and
        // contacts for the comparison to mean something.
        Assert.True(placed.Launched > 100 && placed.Hurt > 4 && placed.Enters.Count > 50,
            $"the fight is too tame to show anything: {placed.Launched} launched, {placed.Hurt} hurt, {placed.Enters.Count} contacts");
        Assert.Equal(moved.Launched, placed.Launched);
        Assert.Equal(moved.Frames.Count, placed.Frames.Count);
        // Compared frame by frame, so a failure shows the first frame in which the fights part.
        for (int i = 0; i < moved.Frames.Count; i++) Assert.Equal(moved.Frames[i], placed.Frames[i]);
        Assert.Equal(moved.Enters, placed.Enters);
    }
}
