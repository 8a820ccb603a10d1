using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A respawn gate the tests open and close; it asks nothing else of the character.</summary>
public sealed class BotTestRule : BaseNetworkGameRule
{
    public bool allow;
    public int asked;

    public override bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object[] extraParams)
    {
        asked++;
        return allow;
    }
}

/// <summary>
/// A server of a match with the game's fighter and bot templates, real physics and a floor, stepped in frames of
/// one physics step. As a host it has one player (its own, parked in a corner), so bots come to life.
/// </summary>
internal sealed class BotMatch : IDisposable
{
    public const float Frame = 0.02f;
    public static readonly Vector3 PlayerCorner = new(-25f, 0f, -25f);

    public readonly World World;
    public readonly ContentLibrary Lib;
    public readonly GameNetworkManager Net;
    public readonly LogCapture Log;
    private World.Scope _scope;

    public BotMatch(ContentLibrary lib, bool withPlayer) : this(lib, withPlayer ? Mode.Host : Mode.Server, 0) { }

    /// <summary>A client of <paramref name="server"/> over loopback, its world entered on top of the server's.</summary>
    public static BotMatch ClientOf(BotMatch server) => new(server.Lib, Mode.Client, server.Net.ServerPort);

    private enum Mode { Host, Server, Client }

    private BotMatch(ContentLibrary lib, Mode mode, int port)
    {
        Clash.Engine.Core.Log.Console = false;
        Lib = lib;
        World = new World(mode == Mode.Client ? "bot-client" : "bot-server");
        _scope = World.Enter();
        SettingsStore.InMemory().Attach(World);
        lib.Attach(World);
        Log = World.CaptureLog();
        var net = new SceneObject("net");
        net.SetActive(false);
        Net = net.AddComponent<GameNetworkManager>();
        Net.networkPort = 0;
        Net.networkAddress = "127.0.0.1";
        net.SetActive(true);
        var go = new SceneObject("game");
        go.SetActive(false);
        var game = go.AddComponent<GameInstance>();
        game.characterPrefab = lib.GetTemplate("Game/Character");
        game.botPrefab = lib.GetTemplate("Game/Bot");
        game.characters = new[] { "Brickback", "Reedling", "Ironhulk" }.Select(n => lib.GetAsset<CharacterData>(n)).ToArray();
        game.heads = new[] { "Roundcap", "Boxjaw" }.Select(n => lib.GetAsset<HeadData>(n)).ToArray();
        game.weapons = new[] { "Longfang", "Wardenblade" }.Select(n => lib.GetAsset<WeaponData>(n)).ToArray();
        go.SetActive(true);
        var gm = new SceneObject("gameplay");
        gm.SetActive(false);
        gm.AddComponent<GameplayManager>();
        gm.SetActive(true);
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);

        if (mode == Mode.Client)
        {
            Net.networkPort = port;
            Assert.True(Net.StartClient());
        }
        else if (mode == Mode.Host)
        {
            Assert.True(Net.StartHost());
            for (int i = 0; i < 10 && Player is null; i++) Step();
            Assert.NotNull(Player);
            Place(Player!, PlayerCorner);
        }
        else Assert.True(Net.StartServer());
    }

    /// <summary>The host's own player, once admitted.</summary>
    public CharacterEntity? Player => World.FindAll<CharacterEntity>().FirstOrDefault(c => c is not BotEntity && c.IsLocalPlayer);

    /// <summary>A bot spawned by the server at <paramref name="at"/>, set up by <paramref name="adjust"/> before it
    /// starts. It stands still unless the test gives it a speed.</summary>
    public BotEntity Bot(Vector3 at, Action<BotEntity>? adjust = null, string head = "Roundcap", string body = "Brickback",
        string weapon = "Longfang", float speed = 0f)
    {
        var o = Lib.GetTemplate("Game/Bot")!.Instantiate(World, at, Quaternion.Identity);
        var bot = o.GetComponent<BotEntity>()!;
        bot.useCustomMoveSpeed = true;
        bot.customMoveSpeed = speed * 10f;
        adjust?.Invoke(bot);
        bot.playerName = "bot";
        bot.selectHead = head;
        bot.selectCharacter = body;
        bot.selectWeapon = weapon;
        Assert.True(Net.Spawn(o));
        Place(bot, at);
        return bot;
    }

    /// <summary>A fighter owned by no one (it never steers itself), with plenty of hit points.</summary>
    public CharacterEntity Fighter(Vector3 at, int extraHp = 100000)
    {
        var o = Lib.GetTemplate("Game/Character")!.Instantiate(World, at, Quaternion.Identity);
        var c = o.GetComponent<CharacterEntity>()!;
        c.selectHead = "Roundcap";
        c.selectCharacter = "Brickback";
        c.selectWeapon = "Longfang";
        Assert.True(Net.Spawn(o));
        var s = c.addStats;
        s.addHp = extraHp;
        c.addStats = s;
        c.hp = c.TotalHp;
        Place(c, at);
        return c;
    }

    public static void Place(CharacterEntity c, Vector3 at)
    {
        c.TempTransform.Position = at;
        if (c.TempRigidbody is { } body) body.Velocity = Vector3.Zero;
    }

    public ScriptedRandom Script(ScriptedRandom random)
    {
        GameRandom.Source = random;
        return random;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of unscaled time have passed since the world began.</summary>
    public void StepUntilUnscaled(float seconds)
    {
        while (World.Clock.UnscaledTime < seconds - 1e-4f) World.Step(Frame);
    }

    public void Dispose()
    {
        if (Net.IsClientActive) Net.StopClient();
        if (Net.IsServerActive) Net.StopServer();
        World.Dispose();
        _scope.Dispose();
    }
}

/// <summary>The bot's control step on a server: re-picks, hunting, attacking, idling and respawning.</summary>
public class BotControlTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;
    public BotControlTests(GameContentFixture content) { _lib = content.Library; }

    private static readonly Vector3 Home = new(10f, 0f, 10f);

    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void First_step_picks_a_random_point_at_floor_height_and_walks_there()
    {
        using var m = new BotMatch(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => b.randomMoveDistance = 8f, speed: 4f);
        var random = m.Script(new ScriptedRandom().Floats(1f, 0.25f));
        m.Step();
        // dx is drawn first, then dz, both over [-8, 8]; the point lies at height 0.
        Assert.Equal(new[] { (-8f, 8f), (-8f, 8f) }, random.FloatCalls);
        Assert.Equal(18f, bot.TargetPosition.X, 2);
        Assert.Equal(0f, bot.TargetPosition.Y);
        Assert.Equal(6f, bot.TargetPosition.Z, 2);
        var before = Horizontal(bot.TempTransform.Position, bot.TargetPosition);
        m.Step(25);
        var after = Horizontal(bot.TempTransform.Position, bot.TargetPosition);
        Assert.InRange(before - after, 1.5f, 2.5f); // about 4 units a second for half a second
        Assert.Equal(2, random.FloatCalls.Count);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_far_target_is_kept_until_the_period_passes_in_unscaled_time(float timeScale)
    {
        using var m = new BotMatch(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => { b.randomMoveDistance = 8f; b.updateMovementDuration = 2f; });
        var random = m.Script(new ScriptedRandom().Floats(1f, 0.5f, 0f, 0.5f));
        m.World.Clock.TimeScale = timeScale;
        var start = m.World.Clock.UnscaledTime;
        m.StepUntilUnscaled(start + BotMatch.Frame * 3);
        Assert.Equal(2, random.FloatCalls.Count);
        Assert.Equal(Home.X + 8f, bot.TargetPosition.X, 2);
        m.StepUntilUnscaled(start + 1.9f);
        Assert.Equal(2, random.FloatCalls.Count);
        m.StepUntilUnscaled(start + 2.2f);
        Assert.Equal(4, random.FloatCalls.Count);
        Assert.Equal(Home.X - 8f, bot.TargetPosition.X, 2);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(4.9f, true)]
    [InlineData(5f, false)]
    [InlineData(7f, false)]
    public void A_target_closer_than_five_counts_as_reached_and_is_drawn_again(float dx, bool drawnAgain)
    {
        using var m = new BotMatch(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => b.randomMoveDistance = 8f);
        var random = m.Script(new ScriptedRandom().Floats((dx + 8f) / 16f, 0.5f, 1f, 0.5f));
        m.Step();
        Assert.Equal(Home.X + dx, bot.TargetPosition.X, 3);
        m.Step(5);
        Assert.Equal(drawnAgain ? 4 : 2, random.FloatCalls.Count);
        if (drawnAgain) Assert.Equal(Home.X + 8f, bot.TargetPosition.X, 2);
    }

    [Fact]
    public void Touching_a_wall_picks_a_new_target_in_the_next_step()
    {
        using var m = new BotMatch(_lib, withPlayer: true);
        var wall = new SceneObject("wall") { Tag = "Wall" };
        wall.Transform.Position = new Vector3(Home.X, 1f, Home.Z + 1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        var bot = m.Bot(Home, b => b.randomMoveDistance = 8f, speed: 4f);
        // Straight into the wall, then (after the touch) away from it.
        var random = m.Script(new ScriptedRandom().Floats(0.5f, 1f, 0.5f, 0f, 0.5f, 0f));
        m.Step();
        Assert.Equal(Home.Z + 8f, bot.TargetPosition.Z, 2);
        for (int i = 0; i < 50 && random.FloatCalls.Count < 4; i++) m.Step();
        Assert.Equal(4, random.FloatCalls.Count);
        Assert.True(bot.TargetPosition.Z < bot.TempTransform.Position.Z - 5f);
        Assert.True(m.World.Clock.UnscaledTime < 1.5f, "the wall, not the timer, brought the re-pick");
        // Walking away, the touch may last one more step; then the target holds.
        m.Step(25);
        Assert.InRange(random.FloatCalls.Count, 4, 6);
        Assert.True(bot.TempTransform.Position.Z < Home.Z - 1f);
        Assert.False(bot.IsWallHit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_players_bots_stand_still_stop_attacking_and_stay_dead(bool withPlayer)
    {
        using var m = new BotMatch(_lib, withPlayer);
        var runner = m.Bot(Home, b => b.randomMoveDistance = 8f, speed: 4f);
        var dead = m.Bot(Home + new Vector3(0f, 0f, 10f));
        // Every wandering target lies 8 units along +x.
        var random = m.Script(new ScriptedRandom().Floats(Enumerable.Repeat(new[] { 1f, 0.5f }, 8).SelectMany(x => x).ToArray()));
        m.Step(3);
        runner.attackingActionId = 2;
        dead.Hp = 0;
        var yaw = runner.TempTransform.EulerAngles.Y;
        m.Step(25);
        if (withPlayer)
        {
            Assert.True(Horizontal(runner.TempTransform.Position, Home) > 1f);
            Assert.True(dead.hp > 0);
        }
        else
        {
            Assert.Equal(-1, runner.attackingActionId);
            Assert.True(Horizontal(runner.TempTransform.Position, Home) < 0.01f);
            Assert.Equal(yaw, runner.TempTransform.EulerAngles.Y, 3);
            Assert.Equal(0, dead.hp);
            Assert.Empty(random.FloatCalls);
        }
    }

    public enum Other { LiveFighter, DeadFighter, FarFighter, LiveBot }

    [Theory]
    [InlineData(Other.LiveFighter, true)]
    [InlineData(Other.DeadFighter, false)]
    [InlineData(Other.FarFighter, false)]
    [InlineData(Other.LiveBot, true)]
    public void Hunts_the_live_fighters_within_reach_and_attacks_them(Other other, bool hunted)
    {
        using var m = new BotMatch(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => { b.detectEnemyDistance = 4f; b.randomMoveDistance = 8f; });
        var at = Home + new Vector3(other == Other.FarFighter ? 6f : 3f, 0f, 0f);
        CharacterEntity target = other == Other.LiveBot ? m.Bot(at) : m.Fighter(at);
        if (other == Other.DeadFighter) target.Hp = 0;
        m.Script(new ScriptedRandom());
        m.Step();
        var weaponMoves = bot.weaponData!.AttackAnimations.Keys.ToList();
        if (hunted)
        {
            Assert.Equal(target.TempTransform.Position.X, bot.TargetPosition.X, 1);
            Assert.Equal(target.TempTransform.Position.Z, bot.TargetPosition.Z, 1);
            Assert.Contains(bot.attackingActionId, weaponMoves);
        }
        else
        {
            Assert.Equal(Home.X - 8f, bot.TargetPosition.X, 1);
            Assert.Equal(-1, bot.attackingActionId);
        }
    }

    [Theory]
    [InlineData(0f, BotCharacteristic.Normal, 30)]
    [InlineData(0.5f, BotCharacteristic.Normal, 2)]
    [InlineData(0f, BotCharacteristic.NoneAttack, 0)]
    public void Attacks_start_at_most_once_per_attack_period_and_never_for_a_bot_that_does_not_attack(
        float attackDuration, BotCharacteristic characteristic, int stepsAttacking)
    {
        using var m = new BotMatch(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => { b.detectEnemyDistance = 4f; b.attackDuration = attackDuration; b.characteristic = characteristic; });
        var enemy = m.Fighter(Home + new Vector3(2f, 0f, 0f));
        int attacking = 0, chased = 0;
        for (int i = 0; i < 30; i++)
        {
            m.Step();
            if (bot.attackingActionId >= 0) attacking++;
            if (Horizontal(bot.TargetPosition, enemy.TempTransform.Position) < 0.01f) chased++;
        }
        Assert.Equal(stepsAttacking, attacking);
        // The enemy stays within five units, so every step re-picks and aims at it.
        Assert.Equal(30, chased);
    }

    [Fact]
    public void Two_bots_left_alone_fight_until_one_is_hurt()
    {
        using var m = new BotMatch(_lib, withPlayer: true);
        var a = m.Bot(Home, b => b.detectEnemyDistance = 4f, speed: 4f);
        var b = m.Bot(Home + new Vector3(2.5f, 0f, 0f), x => x.detectEnemyDistance = 4f, speed: 4f);
        var launched = 0;
        for (int i = 0; i < 300 && a.hp == a.TotalHp && b.hp == b.TotalHp; i++)
        {
            m.Step();
            launched = Math.Max(launched, m.World.FindAll<DamageEntity>().Count);
        }
        Assert.True(launched > 0, "no damage object was launched");
        Assert.True(a.hp < a.TotalHp || b.hp < b.TotalHp, "neither bot was hurt");
    }

    [Fact]
    public void A_dead_bot_asks_each_step_and_comes_back_once_the_rule_lets_it()
    {
        using var m = new BotMatch(_lib, withPlayer: true);
        var rule = new BotTestRule { Name = "Gate" };
        m.Net.gameRule = rule;
        var bot = m.Bot(Home, b => b.startAddStats = new CharacterStats { addHp = 40 });
        m.Net.RegisterCharacter(bot);
        m.Step(100); // past the spawn's invincibility
        Assert.False(bot.isInvincible);
        bot.Hp = 0;
        Assert.True(bot.isDead);
        var deaths = bot.dieCount;
        m.Step(10);
        Assert.Equal(10, rule.asked);
        Assert.Equal(0, bot.hp);
        rule.allow = true;
        m.Step();
        Assert.False(bot.isDead);
        Assert.Equal(bot.TotalHp, bot.hp);
        Assert.True(bot.isInvincible);
        Assert.Equal(deaths, bot.dieCount);
        m.Step(5);
        Assert.Equal(11, rule.asked);
    }

    [Fact]
    public void Under_the_match_rule_a_dead_bot_returns_five_seconds_after_its_death_with_only_its_start_bonus()
    {
        using var m = new BotMatch(_lib, withPlayer: true);
        m.Net.gameRule = new IONetworkGameRule { Name = "FreeForAll" };
        var bonus = new CharacterStats { addHp = 40, addDefend = 2 };
        var bot = m.Bot(Home, b => b.startAddStats = bonus);
        m.Net.RegisterCharacter(bot);
        for (int life = 0; life < 3; life++)
        {
            m.Step(10);
            bot.Hp = 0;
            var died = m.World.Clock.UnscaledTime;
            m.StepUntilUnscaled(died + 4.98f);
            Assert.Equal(0, bot.hp);
            m.StepUntilUnscaled(died + 5.03f);
            Assert.False(bot.isDead);
            Assert.Equal(bonus, bot.addStats);
            Assert.Equal(bot.TotalHp, bot.hp);
        }
        Assert.Equal(3, bot.dieCount);
    }
}
