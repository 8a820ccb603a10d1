/*
 * Runs the same seeded bot fight twice, once for each setting of a static switch on the damage
 * objects, and compares the outcomes as text. Fight steps the arena, counts the objects that ended
 * without a hit, and returns that count with a dump of the final state. Both runs must share the
 * seed, the placing of the bots and the number of steps, or the texts could differ for reasons
 * unrelated to the switch.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Clash.Engine.Content;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A damage object whose life ends leaves the physics with its removal; a seeded fight goes exactly as it did
/// when its volume stayed until its body went.</summary>
public class DamageRemovalTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;
    public DamageRemovalTests(GameContentFixture content) { _lib = content.Library; }

    private (string state, int expired) Fight(bool volumeStays)
    {
        DamageEntity.VolumeStaysUntilRemoval = volumeStays;
        try
        {
            using var m = new BotArena(_lib, withPlayer: true);
            // Seeded before the bots are made, so draws during their creation repeat as well.
            using (m.Peer.Enter()) GameRandom.Source = new SystemRandomSource(new Random(23));
            var bots = new List<BotEntity>();
            for (int i = 0; i < 6; i++)
                bots.Add(m.Bot(new Vector3(3f * (i % 3), 0f, 3f * (i / 3)), b => b.randomMoveDistance = 4f, speed: 3f));
            // Objects seen in flight, and whether the last look found them ended by a hit.
            var seen = new Dictionary<DamageEntity, bool>();
            var expired = 0;
            for (int step = 0; step < 180; step++)
            {
                m.Peer.Step();
                foreach (var d in m.Peer.All<DamageEntity>()) seen[d] = d.isDestroyed;
                // The flag stored at the last look tells a hit from an expiry. The matches are
                // copied to a list because the loop removes them, which also keeps an object from
                // being counted twice.
                foreach (var (d, hit) in seen.Where(e => e.Key.IsDestroyed).ToList())
                {
                    if (!hit) expired++;
                    seen.Remove(d);
                }
            }
            var s = new StringBuilder();
            foreach (var b in bots)
            {
                var p = b.TempTransform.Position;
                var v = b.TempRigidbody?.Velocity ?? Vector3.Zero;
                s.Append(CultureInfo.InvariantCulture, $"{p.X:R} {p.Y:R} {p.Z:R} v {v.X:R} {v.Y:R} {v.Z:R} hp {b.Hp} attack {b.attackingActionId} dead {b.dieCount}\n");
            }
            // The next draw exposes a run that used a different number of random values even when
            // the bots ended alike.
            s.Append(CultureInfo.InvariantCulture, $"objects {m.Peer.World.Objects.Count}, next draw {m.Peer.In(() => GameRandom.Range(0, 1 << 30))}");
            return (s.ToString(), expired);
        }
        finally { DamageEntity.VolumeStaysUntilRemoval = false; }
    }

    [Fact]
    public void A_seeded_fight_goes_the_same_whether_an_expired_object_leaves_the_physics_with_its_removal_or_after_its_body()
    {
        var (before, expiredBefore) = Fight(volumeStays: true);
        var (now, expiredNow) = Fight(volumeStays: false);
        // Without enough expiries the two runs could agree without ever using the path under test.
        Assert.True(expiredNow > 5, $"{expiredNow} objects ran out of life: the fight should have plenty");
        Assert.Equal(expiredBefore, expiredNow);
        Assert.Equal(before, now);
    }
}
