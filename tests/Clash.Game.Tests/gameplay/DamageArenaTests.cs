using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>Damage objects on a server: the roll, the contacts, the splash and the life time.</summary>
public class DamageArenaTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly FightArena _a;

    public DamageArenaTests(GameContentFixture content)
    {
        _a = new FightArena(content.Library);
        _a.Peer.StartServer();
        // Hits land at exactly the attack unless a test rolls.
        _a.Tuning.minAttackVaryRate = _a.Tuning.maxAttackVaryRate = 0f;
    }

    public void Dispose() => _a.Dispose();

    private void Script(ScriptedRandom r) { using (_a.Peer.Enter()) GameRandom.Source = r; }

    [Theory]
    // fraction of the vary range -> damage from attack 30: -0.07 gives 27.9 -> 28, 0.07 gives 32.1 -> 33
    [InlineData(0f, 28)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 33)]
    public void A_hit_rolls_the_attack_with_its_vary_rate_rounded_up(float fraction, int damage)
    {
        var attacker = _a.Fighter(Vector3.Zero);
        var victim = _a.Fighter(new Vector3(0, 0, 3));
        var full = victim.hp;
        (_a.Tuning.minAttackVaryRate, _a.Tuning.maxAttackVaryRate) = (-0.07f, 0.07f);
        var random = new ScriptedRandom().Floats(fraction);
        Script(random);
        var shot = _a.Shoot(attacker);
        _a.Peer.Run(0.5f);
        Assert.Equal(full - damage, victim.hp);
        Assert.Equal((-0.07f, 0.07f), random.FloatCalls.Single());
        Assert.True(shot.IsDestroyed);
        Assert.Equal(attacker.hp, attacker.TotalHp); // its own attacker was inside it at launch and is not hit
    }

    [Theory]
    // attacker bot, victim bot, second draw -> damage (no second draw unless a bot hits a player)
    [InlineData(true, false, 0.51f, 0, 1)]
    [InlineData(true, false, 0.5f, 30, 1)]
    [InlineData(true, true, 0.9f, 30, 0)]
    [InlineData(false, true, 0.9f, 30, 0)]
    public void A_bot_hitting_a_player_does_nothing_about_half_of_the_time(bool attackerBot, bool victimBot, float second, int damage, int draws)
    {
        var attacker = _a.Fighter(Vector3.Zero);
        var victim = _a.Fighter(new Vector3(0, 0, 3));
        attacker.IsBot = attackerBot;
        victim.IsBot = victimBot;
        var full = victim.hp;
        var random = new ScriptedRandom().Floats(second);
        Script(random);
        var shot = _a.Shoot(attacker);
        _a.Peer.Run(0.5f);
        Assert.Equal(full - damage, victim.hp);
        Assert.Equal(draws, random.FloatCalls.Count);
        Assert.True(shot.IsDestroyed); // a zero hit still ends the object
    }

    [Fact]
    public void A_wall_ends_the_object_and_splashes_live_fighters_on_the_character_layer_but_not_the_attacker()
    {
        var attacker = _a.Fighter(Vector3.Zero);
        _a.Wall(4f);
        var near = _a.Fighter(new Vector3(1.2f, 0, 3.2f));    // within the radius of 1.5 of the wall contact
        var far = _a.Fighter(new Vector3(5f, 0, 3.2f));
        SceneObject other;
        using (_a.Peer.Enter())
        {
            // A fighter whose body is on another layer is not found by the splash.
            other = _a.Fighter(new Vector3(-1.2f, 0, 3.2f)).SceneObject;
            foreach (var c in other.GetComponentsInChildren<Collider>()) c.SceneObject.Layer = 0;
        }
        var otherFighter = other.GetComponent<CharacterEntity>()!;
        var shot = _a.Shoot(attacker, d => { d.radius = 1.5f; d.lifeTime = 5f; });
        _a.Peer.Run(0.6f);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(near.TotalHp - 30, near.hp);
        Assert.Equal(far.TotalHp, far.hp);
        Assert.Equal(otherFighter.TotalHp, otherFighter.hp);
        Assert.Equal(attacker.TotalHp, attacker.hp);
    }

    [Fact]
    public void A_dead_fighter_alone_lets_the_object_fly_on_but_a_live_neighbour_ends_it()
    {
        var attacker = _a.Fighter(Vector3.Zero);
        var dead = _a.Fighter(new Vector3(0, 0, 3));
        var behind = _a.Fighter(new Vector3(0, 0, 7));
        using (_a.Peer.Enter()) dead.hp = 0;
        var shot = _a.Shoot(attacker, d => { d.radius = 0f; d.lifeTime = 5f; });
        _a.Peer.Run(0.4f);
        Assert.False(shot.IsDestroyed); // passed through the dead one
        Assert.True(shot.Transform.Position.Z > 4f);
        _a.Peer.Run(0.3f);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(behind.TotalHp - 30, behind.hp);
        Assert.Equal(0, dead.hp);

        // The same dead fighter with a live one within the radius: the neighbour is hit and the object ends.
        var neighbour = _a.Fighter(new Vector3(1f, 0, 3));
        var second = _a.Shoot(attacker, d => { d.radius = 2f; d.lifeTime = 5f; });
        _a.Peer.Run(0.3f);
        Assert.True(second.IsDestroyed);
        Assert.Equal(neighbour.TotalHp - 30, neighbour.hp);
    }

    [Fact]
    public void A_splash_among_the_fallen_rolls_for_the_live_fighters_in_the_order_they_were_made()
    {
        var attacker = _a.Fighter(Vector3.Zero);
        _a.Wall(4f);
        // Made in an order unlike their places along the wall, the fallen between the living.
        var xs = new[] { 2.2f, -1.1f, 3.3f, 1.1f, -2.2f, -3.3f };
        var fighters = xs.Select(x => _a.Fighter(new Vector3(x, 0, 3.2f))).ToList();
        using (_a.Peer.Enter())
            for (int i = 1; i < fighters.Count; i += 2) fighters[i].hp = 0;
        (_a.Tuning.minAttackVaryRate, _a.Tuning.maxAttackVaryRate) = (-0.07f, 0.07f);
        var random = new ScriptedRandom().Floats(1f, 0f, 0.5f);
        Script(random);
        var shot = _a.Shoot(attacker, d => { d.radius = 4f; d.lifeTime = 5f; });
        _a.Peer.Run(0.6f);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(3, random.FloatCalls.Count);
        // attack 30: the fractions 1, 0 and 0.5 of the vary range give 33, 28 and 30
        Assert.Equal(new[] { 33, 0, 28, 0, 30, 0 }, fighters.Select(f => f.TotalHp - f.hp - (f.hp == 0 ? f.TotalHp : 0)));
        Assert.Equal(attacker.TotalHp, attacker.hp);
    }

    /// <summary>A splash that found nobody to hit trusts that answer for the rest of the physics step unless this mark
    /// moves: every way a fighter can come within reach other than by the step's own motion must move it.</summary>
    [Theory]
    [InlineData("revived")]
    [InlineData("placed by the server")]
    [InlineData("placed on its owner")]
    [InlineData("sent back from lava")]
    [InlineData("hidden")]
    [InlineData("shown")]
    public void A_fighter_coming_within_reach_by_code_moves_the_fighter_change_mark(string change)
    {
        var f = _a.Fighter(new Vector3(3, 0, 3));
        using var _ = _a.Peer.Enter();
        if (change == "revived") f.Hp = 0;
        if (change == "shown") f.SceneObject.SetActive(false);
        if (change == "sent back from lava") _a.Peer.Box("lava", new Vector3(20, -0.45f, 20), new Vector3(4, 1, 4), CharacterEntity.LavaTag);
        var before = CharacterEntity.FighterChanges;
        switch (change)
        {
            case "revived": f.Hp = 10; break;
            case "placed by the server": f.ServerSpawn(false); break;
            case "placed on its owner": f.TargetSpawn(new Vector3(1, 0, 1)); break;
            case "sent back from lava":
                f.Transform.Position = new Vector3(20, 0.1f, 20);
                before = CharacterEntity.FighterChanges;
                for (int i = 0; i < 30 && f.Transform.Position != Vector3.Zero; i++) _a.Peer.World.Step(0.02f);
                Assert.Equal(Vector3.Zero, f.Transform.Position);
                break;
            case "hidden": f.SceneObject.SetActive(false); break;
            case "shown": f.SceneObject.SetActive(true); break;
        }
        // The mark is shared by every world of the process: only that it moved can be told here.
        Assert.NotEqual(before, CharacterEntity.FighterChanges);
    }

    /// <summary>Stands for a power-up: its object carries a component that damage objects pass.</summary>
    private sealed class Pickup : Component, IPassedByDamage { }

    [Fact]
    public void Power_ups_and_other_damage_objects_are_passed_through()
    {
        var attacker = _a.Fighter(Vector3.Zero);
        using (_a.Peer.Enter())
        {
            var pickup = new SceneObject("pickup");
            pickup.Transform.Position = new Vector3(0, 1, 2.5f);
            pickup.AddComponent<BoxCollider>().IsTrigger = true;
            pickup.AddComponent<Pickup>();
        }
        var victim = _a.Fighter(new Vector3(0, 0, 6));
        // Two objects that cross each other's path fly on through each other.
        var first = _a.Shoot(attacker, d => d.lifeTime = 5f);
        var crossing = _a.Shoot(attacker, d => d.lifeTime = 5f, yaw: 10f);
        _a.Peer.Run(0.2f);
        Assert.False(first.IsDestroyed);
        Assert.False(crossing.IsDestroyed);
        _a.Peer.Run(0.4f);
        Assert.True(first.IsDestroyed);
        Assert.Equal(victim.TotalHp - 30, victim.hp);
    }

    [Fact]
    public void An_object_that_hits_nothing_is_removed_after_its_life_time_in_real_seconds()
    {
        var attacker = _a.Fighter(Vector3.Zero);
        using (_a.Peer.Enter()) _a.Peer.World.Clock.TimeScale = 0.25f;
        var physics = PhysicsWorld.For(_a.Peer.World);
        var (bodies, colliders) = (physics.BodyCount, physics.ColliderCount);
        var shot = _a.Shoot(attacker, d => { d.lifeTime = 2f; d.speed = 10f; });
        var negative = _a.Shoot(attacker, d => d.lifeTime = -1f, yaw: 90f);
        _a.Peer.Run(0.03f);
        Assert.True(negative.IsDestroyed);
        _a.Peer.Run(1.9f);
        Assert.False(shot.IsDestroyed); // under half a game second has passed, nearly two real ones
        _a.Peer.Run(0.15f);
        Assert.True(shot.IsDestroyed);
        // Nothing of either is left in the physics, not even as static geometry.
        Assert.Equal((bodies, colliders), (physics.BodyCount, physics.ColliderCount));
    }

    [Fact]
    public void A_hit_after_the_attacker_has_left_uses_the_attack_it_was_launched_with()
    {
        var attacker = _a.Fighter(Vector3.Zero);
        var victim = _a.Fighter(new Vector3(0, 0, 5));
        using (_a.Peer.Enter()) victim.hp = 20; // the hit kills: there is no attacker to reward
        var shot = _a.Shoot(attacker, d => d.lifeTime = 5f);
        using (_a.Peer.Enter()) _a.Net.DestroyNetworked(attacker.SceneObject);
        _a.Peer.Run(0.6f);
        Assert.True(attacker.IsDestroyed);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(0, victim.hp);
        Assert.True(victim.isDead);
        Assert.Equal(1, victim.dieCount);
        Assert.DoesNotContain(_a.Peer.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_swing_stays_on_its_attacker_and_turns_with_the_launch_point()
    {
        var attacker = _a.Fighter(Vector3.Zero, weapon: "Wardenblade");
        var swing = _a.Shoot(attacker, d => d.lifeTime = 5f, yaw: 30f);
        Assert.True(swing.relateToAttacker);
        Assert.Same(attacker.damageLaunchTransform, swing.Transform.Parent);
        using (_a.Peer.Enter()) attacker.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        _a.Peer.Run(0.1f);
        Assert.Equal(120f, swing.Transform.EulerAngles.Y, 1);
        var offset = swing.Transform.Position - attacker.damageLaunchTransform!.Position;
        Assert.Equal(swing.spawnForwardOffset, offset.Length(), 1);
    }
}
