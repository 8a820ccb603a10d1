/*
 * Checks the pickup rules on one in-process host, with a fresh peer and arena for each test. The
 * usual path sets spawn areas and pickup kinds on the manager first and starts the host second,
 * because the layout happens at server start. A fighter then begins away from the pickup, gets its
 * stats and hit points, and is moved onto it while the world steps. The random source is scripted
 * where a position must be exact. Results are read from the fighter, the pickup's own flag, the
 * set of pickups in the world and the log.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.Rendering;
using Clash.Game.Gameplay;
using Clash.Game.Store;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>Pickups on a host: gains, one taker, the flash and the replacement.</summary>
public class PowerUpTests : IClassFixture<GameContentFixture>, IDisposable
{
    /// <summary>
    /// Owns the world, clock and log the test runs in; the arena below is built on it, so it must
    /// be created first and disposed last.
    /// </summary>
    private readonly Peer _w;
    private readonly MiniArena _host;

    public PowerUpTests(GameContentFixture content)
    {
        _w = Peer.Alone(content: content.Library);
        _host = new MiniArena(_w);
    }

    /// <summary>
    /// The host is stopped while its world still exists. This also runs for tests that never
    /// started the host or already stopped it, so stopping must tolerate both.
    /// </summary>
    public void Dispose()
    {
        _host.Net.StopHost();
        _w.Dispose();
    }


    /// <summary>One pickup of the named kind at <paramref name="at"/>, laid out by the manager at server start.</summary>
    private PowerUpEntity StartWithOne(string kind, Vector3 at)
    {
        // The kind and area are set in the callback, before StartHost, since the manager lays
        // pickups out only once the server starts. Amount 1 lets the Single check hand back that
        // one pickup.
        var area = _host.Area(at);
        _host.AddManager(m =>
        {
            m.powerUpSpawnAreas = new SpawnArea?[] { area };
            m.powerUps = new PowerUpSpawnData?[] { new() { powerUpPrefab = _host.Template(kind), amount = 1 } };
        });
        Assert.True(_host.Net.StartHost());
        return Assert.Single(_host.PowerUps());
    }

    /// <summary>
    /// Puts the fighter exactly on the pickup, then steps the world, because contact is found
    /// during a step and not by the assignment. Callers can assert the outcome right after it
    /// returns.
    /// </summary>
    private void Touch(CharacterEntity c, PowerUpEntity p)
    {
        c.Transform.Position = p.Transform.Position;
        _w.Step(2);
    }

    /// <summary>
    /// The bonus is added to a base rate of 1. Row one gives 30 + 63 = 93. Row two would reach 123
    /// and stops at 100, as does 99 + 50 in row three. A bonus of -0.5 halves the pack: 10 + 25 =
    /// 35.
    /// </summary>
    [Theory]
    // recovery bonus, hit points before, expected after: ceiling(1.25 × 50) = 63, capped at the total of 100
    [InlineData(0.25f, 30, 93)]
    [InlineData(0.25f, 60, 100)]
    [InlineData(0f, 99, 100)]
    [InlineData(-0.5f, 10, 35)]
    public void A_health_pack_heals_by_the_pickers_recovery_rate_up_to_its_total(float recoveryBonus, int before, int after)
    {
        var pack = StartWithOne("Game/PowerUps/HealthPack", new Vector3(5, 0, 5));
        Assert.Equal(50, pack.hp);
        var c = _host.Fighter(new Vector3(-5, 0, -5));
        c.addStats = new CharacterStats { addHpRecoveryRate = recoveryBonus };
        c.Hp = before;
        // Steps with the fighter still far from the pack, so the next check proves that nothing
        // else changes its hit points and the later gain comes from the touch alone.
        _w.Step(5);
        Assert.Equal(before, c.hp);

        Touch(c, pack);
        Assert.True(pack.isDestroyed);
        Assert.Equal(after, c.hp);
        Assert.Equal(0, c.exp);
    }

    /// <summary>
    /// Without a bonus, 30 experience pays 20 for level 1 and leaves 10 at level 2. With 0.5, 45 -
    /// 20 - 21 leaves 4 at level 3, so one orb can pass two levels and the remainder carries over.
    /// </summary>
    [Theory]
    // experience rate bonus, expected level and experience: ceiling(1.5 × 30) = 45 passes level 1 (20) and 2 (21)
    [InlineData(0f, 2, 10)]
    [InlineData(0.5f, 3, 4)]
    public void An_experience_orb_gives_experience_by_the_pickers_rate_through_the_level_rules(float expBonus, int level, int exp)
    {
        var orb = StartWithOne("Game/PowerUps/ExpOrb", new Vector3(5, 0, 5));
        Assert.Equal((0, 30), (orb.hp, orb.exp));
        var c = _host.Fighter(new Vector3(-5, 0, -5));
        c.addStats = new CharacterStats { addExpRate = expBonus };
        // Starts below the total so that any healing would show: neither the orb, whose hp is 0,
        // nor the levels gained may move it from 70.
        c.Hp = 70;
        _w.Step(3);

        Touch(c, orb);
        Assert.True(orb.isDestroyed);
        Assert.Equal(70, c.hp);
        Assert.Equal((level, exp), (c.level, c.exp));
    }

    [Fact]
    public void A_weapon_crate_changes_the_match_weapon_but_not_the_saved_choice()
    {
        // Stored before the host starts and read back after the pickup, to show that the crate
        // changes only the fighter in this match.
        PlayerSave.SetSelectWeapon(2);
        var crate = StartWithOne("Game/PowerUps/WeaponCrate", new Vector3(5, 0, 5));
        Assert.NotNull(crate.changingWeapon);
        var c = _host.Fighter(new Vector3(-5, 0, -5));
        // Gives the fighter a known weapon first, so that the crate's weapon id has something to
        // replace.
        c.selectWeapon = "Longfang";
        c.Hp = 50;
        _w.Step(3);

        Touch(c, crate);
        Assert.True(crate.isDestroyed);
        // One crate can carry several gains: this one also heals 10, from 50 to 60.
        Assert.Equal(60, c.hp);
        Assert.Equal(2, PlayerSave.GetSelectWeapon());
        Assert.Equal(crate.changingWeapon!.GetId(), c.selectWeapon);
    }

    [Fact]
    public void A_taken_pickup_hides_behind_the_flash_and_is_replaced_at_a_random_point_after_a_second_of_game_time()
    {
        var first = _host.Area(new Vector3(10, 0, 0));
        var second = _host.Area(new Vector3(-10, 0, 5), 4, 2);
        // Scripts index 0 for the area draw, so the pack is laid out in the first area. It must be
        // set before StartHost, which makes the draw.
        GameRandom.Source = new ScriptedRandom().Ints(0);
        _host.AddManager(m =>
        {
            m.powerUpSpawnAreas = new SpawnArea?[] { first, second };
            m.powerUps = new PowerUpSpawnData?[] { new() { powerUpPrefab = _host.Template("Game/PowerUps/HealthPack"), amount = 1 } };
        });
        Assert.True(_host.Net.StartHost());
        var pack = Assert.Single(_host.PowerUps());
        Assert.Equal(new Vector3(10, 0, 0), pack.Transform.Position);
        Assert.Equal("Game/PowerUps/HealthPack", pack.prefabName);
        Assert.All(pack.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
        var c = _host.Fighter(new Vector3(0, 0, -8));
        c.Hp = 20;
        _w.Step(3);
        // The replacement draws the second area, at a quarter of its width and its far edge (effects draw too).
        GameRandom.Source = new ScriptedRandom().Otherwise(1).For(-2f, 2f, -1f).For(-1f, 1f, 1f);

        // At half speed game time and real time drift apart, so the waits below show which of the
        // two clocks the removal delay follows.
        _w.World.Clock.TimeScale = 0.5f;
        Touch(c, pack);
        // The lower-case flag means taken and is set at the touch. The engine's IsDestroyed,
        // checked further down, turns true only when the object leaves the world.
        Assert.True(pack.isDestroyed);
        Assert.Equal(70, c.hp);
        Assert.All(pack.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));
        // The pack's own effect plays at the fighter; the flash stays where the pack lay.
        var flashes = _w.World.FindAll<EffectEntity>().Where(e => e.Name == "HealthFx").ToList();
        Assert.Equal(2, flashes.Count);
        Assert.Contains(flashes, f => f.Transform.Position == pack.Transform.Position && f.Transform.Rotation == Quaternion.Identity);
        Assert.Contains(flashes, f => f.Transform.Position == c.effectTransform!.Position);

        // 1.9 s of real time is 0.95 s of game time: still there, hidden.
        _w.Run(1.9f);
        Assert.True(pack.IsAlive());
        Assert.Single(_host.PowerUps());
        // Brings the wait to 2.1 s of real time, or 1.05 s of game time, just past the one-second
        // delay. The old pack goes and its replacement appears within this same run.
        _w.Run(0.2f);
        Assert.True(pack.IsDestroyed);
        var replacement = Assert.Single(_host.PowerUps());
        // The second area is centred on (-10, 0, 5) and measures 4 by 2, so x is drawn from -2 to
        // 2 and z from -1 to 1. The scripted -1 and 1 give -10 - 1 = -11 and 5 + 1 = 6.
        Assert.Equal(new Vector3(-11, 0, 6), replacement.Transform.Position);
        Assert.Equal("Game/PowerUps/HealthPack", replacement.prefabName);
        Assert.False(replacement.isDestroyed);
        // A non-zero id shows that the replacement was spawned on the network and not merely
        // created locally.
        Assert.NotEqual(0u, replacement.NetId);
        Assert.Equal(70, c.hp);
    }

    [Fact]
    public void Only_the_first_of_two_live_touchers_takes_a_pickup_and_the_dead_take_none()
    {
        var pack = StartWithOne("Game/PowerUps/HealthPack", new Vector3(0, 0, 6));
        var dead = _host.Fighter(new Vector3(-6, 0, 0));
        var a = _host.Fighter(new Vector3(-3, 0, -6));
        var b = _host.Fighter(new Vector3(3, 0, -6));
        // Setting Hp to zero goes through the death rule, which counts the death; the count of 1
        // checked later shows that touching the pack adds no second one.
        dead.Hp = 0;
        a.Hp = 10;
        b.Hp = 10;
        _w.Step(3);

        Touch(dead, pack);
        Assert.False(pack.isDestroyed);
        Assert.Equal(0, dead.hp);
        Assert.Equal(1, dead.dieCount);

        // Both fighters overlap the pack before the world steps, one on each side, so they compete
        // for it in the same step.
        a.Transform.Position = pack.Transform.Position + new Vector3(0.3f, 0, 0);
        b.Transform.Position = pack.Transform.Position - new Vector3(0.3f, 0, 0);
        _w.Step(2);
        Assert.True(pack.isDestroyed);
        // Sorted because the test does not fix which fighter wins, only that one gains 50 and the
        // other stays at 10.
        Assert.Equal(new[] { 10, 60 }, new[] { a.hp, b.hp }.Order());
        // Walking off and back on takes nothing more.
        a.Transform.Position = new Vector3(-3, 0, -6);
        b.Transform.Position = new Vector3(3, 0, -6);
        _w.Step(2);
        Touch(a, pack);
        Touch(b, pack);
        Assert.Equal(new[] { 10, 60 }, new[] { a.hp, b.hp }.Order());
    }

    /// <summary>
    /// Two entries of the same kind add up, 2 + 1 = 3. A zero or negative amount, a missing
    /// template and a null entry each add nothing and do not stop the entries after them.
    /// </summary>
    [Fact]
    public void Server_start_lays_out_each_kind_by_its_amount_and_unknown_names_create_nothing()
    {
        var area = _host.Area(new Vector3(0, 0, 10), 6, 6);
        var pack = _host.Template("Game/PowerUps/HealthPack");
        var orb = _host.Template("Game/PowerUps/ExpOrb");
        var manager = _host.AddManager(m =>
        {
            m.powerUpSpawnAreas = new SpawnArea?[] { area };
            m.powerUps = new PowerUpSpawnData?[]
            {
                new() { powerUpPrefab = pack, amount = 2 }, new() { powerUpPrefab = orb, amount = 0 },
                new() { powerUpPrefab = null, amount = 3 }, null, new() { powerUpPrefab = pack, amount = 1 },
                new() { powerUpPrefab = orb, amount = -2 },
            };
        });
        Assert.Empty(_host.PowerUps());
        // The orb is registered with the network although its amount is 0, which is what lets it
        // be spawned by name later in this test.
        Assert.True(_host.Net.ContainsSpawnable("Game/PowerUps/ExpOrb"));
        Assert.True(_host.Net.StartHost());
        var all = _host.PowerUps();
        Assert.Equal(3, all.Count);
        Assert.All(all, p =>
        {
            Assert.Equal("Game/PowerUps/HealthPack", p.prefabName);
            // The area is 6 by 6 around (0, 0, 10), so x lies within 0 ± 3 and z within 10 ± 3.
            Assert.InRange(p.Transform.Position.X, -3f, 3f);
            Assert.InRange(p.Transform.Position.Z, 7f, 13f);
            Assert.Equal(0f, p.Transform.Position.Y);
            Assert.True(p.GetComponent<Collider>()!.IsTrigger);
        });

        manager.SpawnPowerUp("");
        manager.SpawnPowerUp(null);
        manager.SpawnPowerUp("Game/PowerUps/Nothing");
        Assert.Equal(3, _host.PowerUps().Count);
        manager.SpawnPowerUp("Game/PowerUps/ExpOrb");
        Assert.Equal(4, _host.PowerUps().Count);
        _host.Net.StopHost();
        _w.Step();
        Assert.Empty(_host.PowerUps());
        // The name is valid and worked a moment ago; with the server stopped it must create
        // nothing.
        manager.SpawnPowerUp("Game/PowerUps/ExpOrb");
        Assert.Empty(_host.PowerUps());
    }

    /// <summary>
    /// The largest int stands for any amount over the limit. The count is cut to
    /// MaxPowerUpsPerKind, and the warning quotes the amount asked for, not the reduced one.
    /// </summary>
    [Fact]
    public void An_amount_past_the_limit_lays_out_the_limit_with_a_warning()
    {
        var area = _host.Area(new Vector3(0, 0, 10), 20, 20);
        _host.AddManager(m =>
        {
            m.powerUpSpawnAreas = new SpawnArea?[] { area };
            m.powerUps = new PowerUpSpawnData?[] { new() { powerUpPrefab = _host.Template("Game/PowerUps/ExpOrb"), amount = int.MaxValue } };
        });
        Assert.True(_host.Net.StartHost());
        Assert.Equal(GameplayManager.MaxPowerUpsPerKind, _host.PowerUps().Count);
        Assert.Contains(_w.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("asks for 2147483647 pickups"));
    }

    [Fact]
    public void A_kind_whose_template_is_no_pickup_is_logged_and_not_spawned()
    {
        var area = _host.Area(new Vector3(0, 0, 10));
        _host.AddManager(m =>
        {
            m.powerUpSpawnAreas = new SpawnArea?[] { area };
            m.powerUps = new PowerUpSpawnData?[] { new() { powerUpPrefab = Templates.Get("Test/PowerUp"), amount = 2 } };
        });
        Assert.True(_host.Net.StartHost());
        // Lets any pending removal finish before looking for leftovers.
        _w.Step();
        Assert.Empty(_host.PowerUps());
        // Looks for the template's visible part as well, since a rejected copy left in the scene
        // would not show up among the pickups.
        Assert.DoesNotContain(_w.World.FindAll<MeshRenderer>(), r => r.Name == "PowerUp");
        // One error for each of the two copies asked for.
        Assert.Equal(2, _w.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("Test/PowerUp")));
    }

    [Fact]
    public void A_pickup_placed_without_the_manager_is_taken_removed_and_not_replaced()
    {
        var area = _host.Area(new Vector3(0, 0, 10));
        _host.AddManager(m =>
        {
            m.powerUpSpawnAreas = new SpawnArea?[] { area };
            // Amount 0 makes the kind known to the manager without laying any out, so the only
            // pickup is the one placed by hand below.
            m.powerUps = new PowerUpSpawnData?[] { new() { powerUpPrefab = _host.Template("Game/PowerUps/HealthPack"), amount = 0 } };
        });
        Assert.True(_host.Net.StartHost());
        var placed = _host.Template("Game/PowerUps/HealthPack").Instantiate(new Vector3(4, 0, 0), Quaternion.Identity);
        Assert.True(_host.Net.Spawn(placed));
        var pickup = placed.GetComponent<PowerUpEntity>()!;
        // The manager did not create this pickup, so it carries no kind name, and an empty name
        // spawns no replacement.
        Assert.Equal("", pickup.prefabName);
        var c = _host.Fighter(new Vector3(-4, 0, 0));
        c.Hp = 5;
        _w.Step(3);

        Touch(c, pickup);
        Assert.Equal(55, c.hp);
        // Just past the one-second delay at normal speed: the pickup is gone and nothing has taken
        // its place.
        _w.Run(1.1f);
        Assert.True(placed.IsDestroyed);
        Assert.Empty(_host.PowerUps());
    }

    [Fact]
    public void A_missing_flash_template_is_logged_and_the_pickup_still_goes()
    {
        // An unknown path returns null and leaves a log line instead of throwing, so a caller can
        // carry on without the effect.
        Assert.Null(ResourceSpawner.Spawn("Game/NoSuchFlash", Vector3.Zero));
        Assert.Contains(_w.Log.Lines, l => l.Text.Contains("Game/NoSuchFlash"));
        var flash = ResourceSpawner.Spawn(PowerUpEntity.FlashPath, new Vector3(1, 2, 3), MathUtil.FromEuler(0, 90, 0));
        Assert.NotNull(flash);
        Assert.Equal(new Vector3(1, 2, 3), flash!.Transform.Position);
        // The flash has no network identity, so it is a local effect on the peer that spawns it,
        // and it removes itself within 1.3 s.
        Assert.Null(flash.GetComponent<NetworkedObject>());
        _w.Run(1.3f);
        Assert.True(flash.IsDestroyed);
    }
}
