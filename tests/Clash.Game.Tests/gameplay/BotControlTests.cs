/*
 * Steps bots through their control logic in a BotArena and reads the result from their target
 * position, attack id and hit points. Most tests script the random source, whose recorded calls
 * show when a wander target was drawn: two floats per target, x before z. Bots are spawned with
 * speed 0 unless a test needs them to walk, which keeps distances fixed. The respawn tests install
 * a game rule and register the bot with the network manager before killing it.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Engine.Physics;
using Clash.Game.Gameplay;
using Clash.Game.Network;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The bot's control step on a server: re-picks, hunting, attacking, idling and respawning.</summary>
public class BotControlTests : IClassFixture<GameContentFixture>
{
    private readonly ContentLibrary _lib;
    public BotControlTests(GameContentFixture content) { _lib = content.Library; }

    /// <summary>
    /// Roughly 49 units from the corner where the host's player is parked, so that player stays out
    /// of the short detection distances used here.
    /// </summary>
    private static readonly Vector3 Home = new(10f, 0f, 10f);

    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void First_step_picks_a_random_point_at_floor_height_and_walks_there()
    {
        using var m = new BotArena(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => b.randomMoveDistance = 8f, speed: 4f);
        // A scripted float is a fraction of the range asked for: 1 gives dx = 8 and a target x of
        // 18, while 0.25 gives dz = -8 + 16 * 0.25 = -4 and a target z of 6.
        var random = m.Script(new ScriptedRandom().Floats(1f, 0.25f));
        m.Peer.Step();
        // dx is drawn first, then dz, both over [-8, 8]; the point lies at height 0.
        Assert.Equal(new[] { (-8f, 8f), (-8f, 8f) }, random.FloatCalls);
        Assert.Equal(18f, bot.TargetPosition.X, 2);
        Assert.Equal(0f, bot.TargetPosition.Y);
        Assert.Equal(6f, bot.TargetPosition.Z, 2);
        var before = Horizontal(bot.TempTransform.Position, bot.TargetPosition);
        m.Peer.Step(25);
        var after = Horizontal(bot.TempTransform.Position, bot.TargetPosition);
        Assert.InRange(before - after, 1.5f, 2.5f); // about 4 units a second for half a second
        // The target started about 8.9 units away and is still nearly 7 away, so it does not yet
        // count as reached and no new one is drawn.
        Assert.Equal(2, random.FloatCalls.Count);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_far_target_is_kept_until_the_period_passes_in_unscaled_time(float timeScale)
    {
        using var m = new BotArena(_lib, withPlayer: true);
        // The bot stands still and both scripted targets lie 8 units away, so neither nearness nor
        // a wall can cause the second draw. That leaves the period of 2 seconds.
        var bot = m.Bot(Home, b => { b.randomMoveDistance = 8f; b.updateMovementDuration = 2f; });
        var random = m.Script(new ScriptedRandom().Floats(1f, 0.5f, 0f, 0.5f));
        m.Peer.World.Clock.TimeScale = timeScale;
        var start = m.Peer.World.Clock.UnscaledTime;
        m.Peer.RunToUnscaled(start + Peer.PhysicsFrame * 3);
        Assert.Equal(2, random.FloatCalls.Count);
        Assert.Equal(Home.X + 8f, bot.TargetPosition.X, 2);
        // 1.9 and 2.2 bracket the period in unscaled time. Measured in game time the test would
        // fail: at scale 2 the first check is already at 3.8 seconds, and at scale 0.5 the second
        // is only at 1.1.
        m.Peer.RunToUnscaled(start + 1.9f);
        Assert.Equal(2, random.FloatCalls.Count);
        m.Peer.RunToUnscaled(start + 2.2f);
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
        using var m = new BotArena(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => b.randomMoveDistance = 8f);
        // Inverts the mapping onto [-8, 8] to place the first target dx away: for dx = 3 the
        // fraction is 11 / 16 = 0.6875, and -8 + 16 * 0.6875 = 3. The second pair puts the next
        // target 8 units away.
        var random = m.Script(new ScriptedRandom().Floats((dx + 8f) / 16f, 0.5f, 1f, 0.5f));
        m.Peer.Step();
        Assert.Equal(Home.X + dx, bot.TargetPosition.X, 3);
        m.Peer.Step(5);
        // Four calls and not more, because the second target is beyond five units and is kept.
        Assert.Equal(drawnAgain ? 4 : 2, random.FloatCalls.Count);
        if (drawnAgain) Assert.Equal(Home.X + 8f, bot.TargetPosition.X, 2);
    }

    [Fact]
    public void Touching_a_wall_picks_a_new_target_in_the_next_step()
    {
        using var m = new BotArena(_lib, withPlayer: true);
        var wall = new SceneObject("wall") { Tag = "Wall" };
        // The box is 1 deep, so its near face lies at Home.Z + 1, one unit ahead of the bot and
        // well short of the target.
        wall.Transform.Position = new Vector3(Home.X, 1f, Home.Z + 1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        var bot = m.Bot(Home, b => b.randomMoveDistance = 8f, speed: 4f);
        // Straight into the wall, then (after the touch) away from it.
        var random = m.Script(new ScriptedRandom().Floats(0.5f, 1f, 0.5f, 0f, 0.5f, 0f));
        m.Peer.Step();
        Assert.Equal(Home.Z + 8f, bot.TargetPosition.Z, 2);
        m.Peer.RunUntil(() => random.FloatCalls.Count >= 4, "a second target drawn", 50);
        Assert.Equal(4, random.FloatCalls.Count);
        // The new target is 8 units behind the bot's position at the draw. The margin of 5 allows
        // for movement since then.
        Assert.True(bot.TargetPosition.Z < bot.TempTransform.Position.Z - 5f);
        Assert.True(m.Peer.World.Clock.UnscaledTime < 1.5f, "the wall, not the timer, brought the re-pick");
        // Walking away, the touch may last one more step; then the target holds.
        m.Peer.Step(25);
        Assert.InRange(random.FloatCalls.Count, 4, 6);
        Assert.True(bot.TempTransform.Position.Z < Home.Z - 1f);
        Assert.False(bot.IsWallHit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_players_bots_stand_still_stop_attacking_and_stay_dead(bool withPlayer)
    {
        using var m = new BotArena(_lib, withPlayer);
        var runner = m.Bot(Home, b => b.randomMoveDistance = 8f, speed: 4f);
        var dead = m.Bot(Home + new Vector3(0f, 0f, 10f));
        // Every wandering target lies 8 units along +x.
        var random = m.Script(new ScriptedRandom().Floats(Enumerable.Repeat(new[] { 1f, 0.5f }, 8).SelectMany(x => x).ToArray()));
        m.Peer.Step(3);
        // Puts the bot in the middle of an attack, so that the case without players shows the id
        // being reset to -1 and not merely left unset.
        runner.attackingActionId = 2;
        dead.Hp = 0;
        var yaw = runner.TempTransform.EulerAngles.Y;
        m.Peer.Step(25);
        if (withPlayer)
        {
            // At 4 units a second the 25 steps cover about 2 units, so more than 1 proves that the
            // bot walks. This case is the control for the one below.
            Assert.True(Horizontal(runner.TempTransform.Position, Home) > 1f);
            Assert.True(dead.hp > 0);
        }
        else
        {
            Assert.Equal(-1, runner.attackingActionId);
            Assert.True(Horizontal(runner.TempTransform.Position, Home) < 0.01f);
            Assert.Equal(yaw, runner.TempTransform.EulerAngles.Y, 3);
            Assert.Equal(0, dead.hp);
            // No draw at all means that the wander choice was never reached, not just that its
            // target was ignored.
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
        using var m = new BotArena(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => { b.detectEnemyDistance = 4f; b.randomMoveDistance = 8f; });
        // With a detection distance of 4, an offset of 3 is within reach and 6 is outside it.
        var at = Home + new Vector3(other == Other.FarFighter ? 6f : 3f, 0f, 0f);
        CharacterEntity target = other == Other.LiveBot ? m.Bot(at) : m.Fighter(at);
        if (other == Other.DeadFighter) target.Hp = 0;
        m.Script(new ScriptedRandom());
        m.Peer.Step();
        var weaponMoves = bot.weaponData!.AttackAnimations.Keys.ToList();
        if (hunted)
        {
            Assert.Equal(target.TempTransform.Position.X, bot.TargetPosition.X, 1);
            Assert.Equal(target.TempTransform.Position.Z, bot.TargetPosition.Z, 1);
            Assert.Contains(bot.attackingActionId, weaponMoves);
        }
        else
        {
            // With nothing scripted the wander target is expected at the low end of the range, x =
            // Home.X - 8. The other character stands on the +x side, so the two outcomes cannot be
            // confused.
            Assert.Equal(Home.X - 8f, bot.TargetPosition.X, 1);
            Assert.Equal(-1, bot.attackingActionId);
        }
    }

    /// <summary>
    /// Thirty steps of 0.02 seconds make 0.6 seconds. With a period of 0.5 an attack starts in the
    /// first step and once more about 25 steps later, and the id is set only in those steps, hence
    /// 2. With a period of 0 it is set in all 30.
    /// </summary>
    [Theory]
    [InlineData(0f, BotCharacteristic.Normal, 30)]
    [InlineData(0.5f, BotCharacteristic.Normal, 2)]
    [InlineData(0f, BotCharacteristic.NoneAttack, 0)]
    public void Attacks_start_at_most_once_per_attack_period_and_never_for_a_bot_that_does_not_attack(
        float attackDuration, BotCharacteristic characteristic, int stepsAttacking)
    {
        using var m = new BotArena(_lib, withPlayer: true);
        var bot = m.Bot(Home, b => { b.detectEnemyDistance = 4f; b.attackDuration = attackDuration; b.characteristic = characteristic; });
        var enemy = m.Fighter(Home + new Vector3(2f, 0f, 0f));
        int attacking = 0, chased = 0;
        for (int i = 0; i < 30; i++)
        {
            m.Peer.Step();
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
        using var m = new BotArena(_lib, withPlayer: true);
        var a = m.Bot(Home, b => b.detectEnemyDistance = 4f, speed: 4f);
        var b = m.Bot(Home + new Vector3(2.5f, 0f, 0f), x => x.detectEnemyDistance = 4f, speed: 4f);
        var launched = 0;
        // Ends at the first lost hit point, or after 6 seconds at the latest.
        for (int i = 0; i < 300 && a.hp == a.TotalHp && b.hp == b.TotalHp; i++)
        {
            m.Peer.Step();
            // Keeps the highest count seen, since a damage object may be gone again when the loop
            // ends.
            launched = Math.Max(launched, m.Peer.World.FindAll<DamageEntity>().Count);
        }
        Assert.True(launched > 0, "no damage object was launched");
        Assert.True(a.hp < a.TotalHp || b.hp < b.TotalHp, "neither bot was hurt");
    }

    [Fact]
    public void A_dead_bot_asks_each_step_and_comes_back_once_the_rule_lets_it()
    {
        using var m = new BotArena(_lib, withPlayer: true);
        var rule = new BotTestRule { Name = "Gate" };
        m.Net.gameRule = rule;
        var bot = m.Bot(Home, b => b.startAddStats = new CharacterStats { addHp = 40 });
        m.Net.RegisterCharacter(bot);
        m.Peer.Step(100); // past the spawn's invincibility
        Assert.False(bot.isInvincible);
        bot.Hp = 0;
        Assert.True(bot.isDead);
        var deaths = bot.dieCount;
        m.Peer.Step(10);
        // One question per step while dead: ten steps, ten questions.
        Assert.Equal(10, rule.asked);
        Assert.Equal(0, bot.hp);
        rule.allow = true;
        m.Peer.Step();
        Assert.False(bot.isDead);
        Assert.Equal(bot.TotalHp, bot.hp);
        Assert.True(bot.isInvincible);
        Assert.Equal(deaths, bot.dieCount);
        m.Peer.Step(5);
        // The eleventh question was the one granted. A living bot asks no more, so five further
        // steps leave the count alone.
        Assert.Equal(11, rule.asked);
    }

    [Fact]
    public void Under_the_match_rule_a_dead_bot_returns_five_seconds_after_its_death_with_only_its_start_bonus()
    {
        using var m = new BotArena(_lib, withPlayer: true);
        m.Net.gameRule = new IONetworkGameRule { Name = "FreeForAll" };
        var bonus = new CharacterStats { addHp = 40, addDefend = 2 };
        var bot = m.Bot(Home, b => b.startAddStats = bonus);
        m.Net.RegisterCharacter(bot);
        // Several lives show that the wait is measured from the latest death and that the start
        // bonus neither adds up nor gets lost.
        for (int life = 0; life < 3; life++)
        {
            m.Peer.Step(10);
            bot.Hp = 0;
            var died = m.Peer.World.Clock.UnscaledTime;
            // 4.98 and 5.03 bracket the five seconds closely, leaving about one physics step of
            // slack on either side.
            m.Peer.RunToUnscaled(died + 4.98f);
            Assert.Equal(0, bot.hp);
            m.Peer.RunToUnscaled(died + 5.03f);
            Assert.False(bot.isDead);
            Assert.Equal(bonus, bot.addStats);
            Assert.Equal(bot.TotalHp, bot.hp);
        }
        Assert.Equal(3, bot.dieCount);
    }
}
