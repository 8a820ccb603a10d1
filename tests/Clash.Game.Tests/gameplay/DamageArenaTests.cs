using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Engine.Physics;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>
/// One peer of a match with the game's fighter and damage templates, real physics and a floor: a server (or host)
/// on loopback, or a client of one.
/// </summary>
internal sealed class Arena : IDisposable
{
    public readonly World World;
    public readonly ContentLibrary Lib;
    public readonly NetworkManager Net;
    public readonly GameplayManager Tuning;
    public readonly LogCapture Log;

    /// <summary>Admits each connection with one fighter of the game's template armed with the first weapon.</summary>
    public sealed class AdmittingManager : NetworkManager
    {
        public override void OnServerAddPlayerRequest(NetLink conn, short controllerId, NetReader? extra)
        {
            var o = InstantiateSpawnable(GameInstance.Singleton!.characterPrefab!.Path)!;
            var c = o.GetComponent<CharacterEntity>()!;
            c.selectCharacter = "Brickback";
            c.selectHead = "Roundcap";
            c.selectWeapon = "Longfang";
            AddPlayerObject(conn, o, controllerId);
        }
    }

    public Arena(ContentLibrary lib, string name = "server", bool admitPlayers = false)
    {
        Clash.Engine.Core.Log.Console = false;
        Lib = lib;
        World = new World(name);
        using var _ = World.Enter();
        SettingsStore.InMemory().Attach(World);
        lib.Attach(World);
        Log = World.CaptureLog();
        Net = admitPlayers ? new SceneObject("net").AddComponent<AdmittingManager>() : new SceneObject("net").AddComponent<NetworkManager>();
        Net.networkPort = 0;
        Net.networkAddress = "127.0.0.1";
        var go = new SceneObject("game");
        go.SetActive(false);
        var game = go.AddComponent<GameInstance>();
        game.characterPrefab = lib.GetTemplate("Game/Character");
        game.characters = new[] { lib.GetAsset<CharacterData>("Brickback") };
        game.heads = new[] { lib.GetAsset<HeadData>("Roundcap") };
        game.weapons = new[] { "Longfang", "Thornmace", "Twinhatchets", "Wardenblade" }.Select(w => lib.GetAsset<WeaponData>(w)).ToArray();
        go.SetActive(true);
        var gm = new SceneObject("gameplay");
        gm.SetActive(false);
        Tuning = gm.AddComponent<GameplayManager>();
        gm.SetActive(true);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
    }

    public IDisposable Enter() => World.Enter();

    public void Host() { using var _ = Enter(); Assert.True(Net.StartHost()); }
    public void Server() { using var _ = Enter(); Assert.True(Net.StartServer()); }

    /// <summary>A fighter spawned by the server, with an animator on its body model, attack 30 and no defence.</summary>
    public CharacterEntity Fighter(Vector3 at, float yaw = 0f, string weapon = "Longfang")
    {
        using var _ = Enter();
        var o = Lib.GetTemplate("Game/Character")!.Instantiate(World, at, MathUtil.FromEuler(0f, yaw, 0f));
        var c = o.GetComponent<CharacterEntity>()!;
        c.selectCharacter = "Brickback";
        c.selectHead = "Roundcap";
        c.selectWeapon = weapon;
        Assert.True(Net.Spawn(o));
        Animate(c);
        var s = c.addStats;
        s.addAttack += 30 - c.TotalAttack;
        s.addDefend -= c.TotalDefend;
        c.addStats = s;
        c.hp = c.TotalHp;
        return c;
    }

    public void Animate(CharacterEntity c)
    {
        var model = c.characterModel!.SceneObject;
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.controller = Lib.GetAsset<AnimationController>("FighterController");
    }

    /// <summary>A static wall whose near face is at z = <paramref name="z"/>.</summary>
    public SceneObject Wall(float z)
    {
        using var _ = Enter();
        var w = new SceneObject("wall");
        w.Tag = "Wall";
        w.Transform.Position = new Vector3(0, 1, z + 0.5f);
        w.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 1);
        return w;
    }

    /// <summary>One damage object of the attacker's weapon, adjusted before it is spawned.</summary>
    public DamageEntity Shoot(CharacterEntity attacker, Action<DamageEntity>? adjust = null, float yaw = 0f)
    {
        using var _ = Enter();
        var launch = attacker.damageLaunchTransform!;
        var o = attacker.weaponData!.damagePrefab!.Instantiate(World, launch.Position, launch.Rotation);
        var d = o.GetComponent<DamageEntity>()!;
        adjust?.Invoke(d);
        d.InitAttacker(attacker, yaw);
        Assert.True(Net.Spawn(o));
        return d;
    }

    public List<DamageEntity> Damages()
    {
        using var _ = Enter();
        return World.FindAll<DamageEntity>().Where(d => !d.IsDestroyed).ToList();
    }

    public int Effects(string templateName)
    {
        using var _ = Enter();
        return World.FindAll<EffectEntity>().Count(e => !e.IsDestroyed && IsOf(e, templateName));
    }

    private static bool IsOf(EffectEntity e, string templateName) =>
        e.SceneObject.Origin?.Contains(templateName) == true || templateName.EndsWith(e.SceneObject.Name, StringComparison.Ordinal);

    private readonly HashSet<EffectEntity> _played = new();

    /// <summary>Effects of a template played since the peer was made, seen by <see cref="Step"/>.</summary>
    public int Played(string templateName) => _played.Count(e => IsOf(e, templateName));

    /// <summary>One frame, noting every effect copy that shows.</summary>
    public void Step(float seconds)
    {
        World.Step(seconds);
        using var _ = Enter();
        foreach (var e in World.FindAll<EffectEntity>()) _played.Add(e);
    }

    public void Run(float seconds, float frame = 0.01f)
    {
        for (float t = 0; t < seconds - 1e-5f; t += frame) World.Step(frame);
    }

    public void Dispose()
    {
        using (Enter())
        {
            if (Net.IsClientActive) Net.StopClient();
            if (Net.IsServerActive) Net.StopServer();
        }
        World.Dispose();
    }
}

/// <summary>Damage objects on a server: the roll, the contacts, the splash and the life time.</summary>
public class DamageArenaTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly Arena _a;

    public DamageArenaTests(GameContentFixture content)
    {
        _a = new Arena(content.Library);
        _a.Server();
        // Hits land at exactly the attack unless a test rolls.
        _a.Tuning.minAttackVaryRate = _a.Tuning.maxAttackVaryRate = 0f;
    }

    public void Dispose() => _a.Dispose();

    private void Script(ScriptedRandom r) { using (_a.Enter()) GameRandom.Source = r; }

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
        _a.Run(0.5f);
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
        _a.Run(0.5f);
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
        using (_a.Enter())
        {
            // A fighter whose body is on another layer is not found by the splash.
            other = _a.Fighter(new Vector3(-1.2f, 0, 3.2f)).SceneObject;
            foreach (var c in other.GetComponentsInChildren<Collider>()) c.SceneObject.Layer = 0;
        }
        var otherFighter = other.GetComponent<CharacterEntity>()!;
        var shot = _a.Shoot(attacker, d => { d.radius = 1.5f; d.lifeTime = 5f; });
        _a.Run(0.6f);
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
        using (_a.Enter()) dead.hp = 0;
        var shot = _a.Shoot(attacker, d => { d.radius = 0f; d.lifeTime = 5f; });
        _a.Run(0.4f);
        Assert.False(shot.IsDestroyed); // passed through the dead one
        Assert.True(shot.Transform.Position.Z > 4f);
        _a.Run(0.3f);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(behind.TotalHp - 30, behind.hp);
        Assert.Equal(0, dead.hp);

        // The same dead fighter with a live one within the radius: the neighbour is hit and the object ends.
        var neighbour = _a.Fighter(new Vector3(1f, 0, 3));
        var second = _a.Shoot(attacker, d => { d.radius = 2f; d.lifeTime = 5f; });
        _a.Run(0.3f);
        Assert.True(second.IsDestroyed);
        Assert.Equal(neighbour.TotalHp - 30, neighbour.hp);
    }

    /// <summary>Stands for a power-up: its object carries a component that damage objects pass.</summary>
    private sealed class Pickup : Component, IPassedByDamage { }

    [Fact]
    public void Power_ups_and_other_damage_objects_are_passed_through()
    {
        var attacker = _a.Fighter(Vector3.Zero);
        using (_a.Enter())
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
        _a.Run(0.2f);
        Assert.False(first.IsDestroyed);
        Assert.False(crossing.IsDestroyed);
        _a.Run(0.4f);
        Assert.True(first.IsDestroyed);
        Assert.Equal(victim.TotalHp - 30, victim.hp);
    }

    [Fact]
    public void An_object_that_hits_nothing_is_removed_after_its_life_time_in_real_seconds()
    {
        var attacker = _a.Fighter(Vector3.Zero);
        using (_a.Enter()) _a.World.Clock.TimeScale = 0.25f;
        var shot = _a.Shoot(attacker, d => { d.lifeTime = 2f; d.speed = 10f; });
        var negative = _a.Shoot(attacker, d => d.lifeTime = -1f, yaw: 90f);
        _a.Run(0.03f);
        Assert.True(negative.IsDestroyed);
        _a.Run(1.9f);
        Assert.False(shot.IsDestroyed); // under half a game second has passed, nearly two real ones
        _a.Run(0.15f);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void A_hit_after_the_attacker_has_left_uses_the_attack_it_was_launched_with()
    {
        var attacker = _a.Fighter(Vector3.Zero);
        var victim = _a.Fighter(new Vector3(0, 0, 5));
        using (_a.Enter()) victim.hp = 20; // the hit kills: there is no attacker to reward
        var shot = _a.Shoot(attacker, d => d.lifeTime = 5f);
        using (_a.Enter()) _a.Net.DestroyNetworked(attacker.SceneObject);
        _a.Run(0.6f);
        Assert.True(attacker.IsDestroyed);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(0, victim.hp);
        Assert.True(victim.isDead);
        Assert.Equal(1, victim.dieCount);
        Assert.DoesNotContain(_a.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_swing_stays_on_its_attacker_and_turns_with_the_launch_point()
    {
        var attacker = _a.Fighter(Vector3.Zero, weapon: "Wardenblade");
        var swing = _a.Shoot(attacker, d => d.lifeTime = 5f, yaw: 30f);
        Assert.True(swing.relateToAttacker);
        Assert.Same(attacker.damageLaunchTransform, swing.Transform.Parent);
        using (_a.Enter()) attacker.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        _a.Run(0.1f);
        Assert.Equal(120f, swing.Transform.EulerAngles.Y, 1);
        var offset = swing.Transform.Position - attacker.damageLaunchTransform!.Position;
        Assert.Equal(swing.spawnForwardOffset, offset.Length(), 1);
    }
}
