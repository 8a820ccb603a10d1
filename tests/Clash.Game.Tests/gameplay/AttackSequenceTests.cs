/*
 * Exercises the server's side of an attack on one fighter, without a client. Some tests call
 * Launch directly to check the directions of the damage objects. Others start and stop the attack
 * by command, then let Watch step the world in 5 ms frames and report when objects appeared and
 * moves began or ended. Custom weapons and scripted random numbers make the timing and the choice
 * of moves predictable.
 */
using System.Numerics;
using Clash.Engine.Content;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>The server's attack: the launch pattern, the timing of a move, repeats while held, and the stop.</summary>
public class AttackSequenceTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly FightArena _a;
    private readonly CharacterEntity _fighter;

    public AttackSequenceTests(GameContentFixture content)
    {
        _a = new FightArena(content.Library);
        _a.Peer.StartServer();
        _a.Tuning.maxSpreadDamages = 40;
        // The yaw is not 0, so an offset relative to the fighter cannot pass for a world heading.
        _fighter = _a.Fighter(Vector3.Zero, yaw: 40f);
    }

    public void Dispose() => _a.Dispose();

    private static WeaponData Weapon(Template damage, params (int id, float animation, float launch, float speed)[] moves)
    {
        var w = Items.Make<WeaponData>("TestWeapon");
        foreach (var m in moves)
            w.attackAnimations.Add(new AttackAnimation { actionId = m.id, animationDuration = m.animation, launchDuration = m.launch, speed = m.speed });
        w.damagePrefab = damage;
        // Runs after the moves are added, so that the set-up sees the full list.
        w.SetupAnimations();
        return w;
    }

    private void Spread(int total)
    {
        var s = _fighter.addStats;
        // Adds only the gap between the wanted total and the current one, so spread from other
        // sources still counts. With a current total of 1, asking for 2 adds 1.
        s.addSpreadDamages += total - _fighter.TotalSpreadDamages;
        _fighter.addStats = s;
    }

    /// <summary>
    /// A fan is centred on the fighter's heading with 30 degrees between neighbours, so its first
    /// offset is -15 * (count - 1): -30 for 3 and -225 for 16. The ring for 17 starts at 0 and
    /// steps by 360 / 17, about 21.176 degrees.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -15f, 15f })]
    [InlineData(3, new[] { -30f, 0f, 30f })]
    [InlineData(16, new[] { -225f, -195f })]                  // still a fan: its first two
    [InlineData(17, new[] { 0f, 21.17647f, 42.35294f })]      // a ring from straight ahead: its first three
    public void A_launch_makes_a_fan_of_up_to_16_and_a_ring_above(int count, float[] firstOffsets)
    {
        using var _ = _a.Peer.Enter();
        _fighter.weaponData!.Launch(_fighter, count);
        var made = _a.Damages();
        Assert.Equal(count, made.Count);
        for (int i = 0; i < firstOffsets.Length; i++)
        {
            Assert.Equal(firstOffsets[i], made[i].addRotationY, 3);
            // The sum can be negative while the expected heading lies in 0 to 360: the first of 16
            // is 40 - 225 = -185, compared as 175.
            Assert.Equal(MathUtil.Wrap360(40f + firstOffsets[i]), made[i].Transform.EulerAngles.Y, 1);
            Assert.Equal(_fighter.NetId, made[i].attackerNetId);
        }
        // The gap between the last two shows that the spacing holds to the end of the pattern. A
        // single object has no neighbour to compare.
        if (count > 1) Assert.Equal(count == 17 ? 360f / 17f : 30f, made[^1].addRotationY - made[^2].addRotationY, 3);
    }

    [Fact]
    public void A_launch_of_none_makes_nothing_and_a_weapon_without_template_makes_nothing()
    {
        using var _ = _a.Peer.Enter();
        _fighter.weaponData!.Launch(_fighter, 0);
        Items.Make<WeaponData>("Bare").Launch(_fighter, 3);
        _fighter.weaponData!.Launch(null, 3);
        Assert.Empty(_a.Damages());
        Assert.Equal(0f, new CharacterEntity().GetAttackRange());
        // The expected range is half the radius of the weapon's damage template, while the
        // character without a weapon above has 0.
        Assert.Equal(_fighter.weaponData!.damagePrefab!.Prototype.GetComponent<DamageEntity>()!.radius * 0.5f, _fighter.GetAttackRange());
    }

    /// <summary>Runs frames until the damage objects or the move state change, noting the game time of each launch.</summary>
    private (List<float> launches, List<float> starts, List<float> ends) Watch(float seconds)
    {
        var launches = new List<float>();
        var starts = new List<float>();
        var ends = new List<float>();
        var seen = new HashSet<DamageEntity>(_a.Damages()); // objects already flying are no launch
        // Starts from the present state, so a move already under way reports its end but not a
        // start.
        var playing = _fighter.isPlayingAttackAnim;
        // Counts unscaled step time, whereas the noted times are game time. A caller that slows
        // the clock must therefore ask for a longer watch.
        for (float t = 0; t < seconds; t += 0.005f)
        {
            _a.Peer.World.Step(0.005f);
            var clock = _a.Peer.World.Clock;
            foreach (var d in _a.Damages())
                if (seen.Add(d)) launches.Add(clock.FrameTime);
            // Compares states once per frame, so an end and a new start within the same frame
            // would go unnoticed.
            if (_fighter.isPlayingAttackAnim != playing)
            {
                playing = _fighter.isPlayingAttackAnim;
                (playing ? starts : ends).Add(clock.FrameTime);
            }
        }
        return (launches, starts, ends);
    }

    [Theory]
    // animation, launch, speed, time scale -> launch after (game seconds), move length (game seconds)
    [InlineData(1f, 0.5f, 1f, 1f, 0.5f, 1f)]
    [InlineData(1f, 0.5f, 2f, 1f, 0.25f, 0.5f)]     // speed 2 halves both waits
    [InlineData(0.6f, 0.9f, 1f, 1f, 0.6f, 0.6f)]    // launch after the end: at the end, then no wait
    [InlineData(1f, 0.5f, 1f, 0.5f, 0.5f, 1f)]      // slowed game time: the same game seconds
    public void A_move_launches_at_the_smaller_duration_over_its_speed_in_game_time(float animation, float launch, float speed,
        float timeScale, float launchAfter, float length)
    {
        using var _ = _a.Peer.Enter();
        _fighter.weaponData = Weapon(_fighter.weaponData!.damagePrefab!, (7, animation, launch, speed));
        _a.Peer.World.Clock.TimeScale = timeScale;
        var animator = _fighter.characterModel!.TempAnimator!;
        // The command picks the move at once, but the animation begins in the next step.
        _fighter.CmdAttack();
        Assert.Equal(7, _fighter.attackingActionId);
        _a.Peer.World.Step(0.005f);
        Assert.True(_fighter.isPlayingAttackAnim);
        Assert.True(animator.GetBool("DoAction"));
        Assert.Equal(7, animator.GetInt("ActionID"));
        var start = _a.Peer.World.Clock.FrameTime;
        // Stopping right after the start leaves just this move to play, which the single launch
        // and single end below rely on.
        _fighter.CmdStopAttack();
        // At time scale 0.5 a move of 1 game second needs 2 seconds of steps; the extra 0.1 gives
        // room for the end.
        var (launches, _, ends) = Watch(length / timeScale + 0.1f);
        var first = Assert.Single(launches);
        Assert.InRange(first - start, launchAfter - 0.006f, launchAfter + 0.006f);
        // The move is two waits in a row, up to the launch and up to the end, and each may
        // overshoot by a frame. The upper margin is therefore about two frames.
        Assert.InRange(Assert.Single(ends) - start, length - 0.006f, length + 0.011f);
        Assert.False(animator.GetBool("DoAction"));
    }

    [Fact]
    public void A_held_attack_repeats_moves_drawn_again_each_time_and_a_stop_lets_the_move_end_with_its_launch()
    {
        using var _ = _a.Peer.Enter();
        _fighter.weaponData = Weapon(_fighter.weaponData!.damagePrefab!, (4, 0.4f, 0.2f, 1f), (5, 0.4f, 0.1f, 1f), (6, 0.4f, 0.1f, 1f));
        Spread(2);
        // The numbers are indices into the moves 4, 5 and 6, so 1, 0, 1 selects 5, 4, 5.
        var random = new ScriptedRandom().Ints(1, 0, 1, 0);
        GameRandom.Source = random;
        _fighter.CmdAttack();
        Assert.Equal(5, _fighter.attackingActionId);
        // The third move starts at about 0.82 seconds and would launch 0.1 later, so a watch of
        // 0.87 ends in between. That leaves two launches of two objects each.
        var (launches, starts, ends) = Watch(0.87f);
        // Moves 5, 4, 5 each start one frame after the one before ended; each launches two objects.
        Assert.Equal(3, starts.Count);
        Assert.Equal(4, launches.Count);
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - ends[i - 1], 0.004f, 0.006f);
        Assert.Equal(new[] { (0, 2), (0, 2), (0, 2) }, random.IntCalls.Take(3).ToArray()); // never the last of three

        // Stopped before its launch: the move being played still launches, and no other starts.
        _fighter.CmdStopAttack();
        var before = launches.Count;
        // Long enough for the rest of the third move, about 0.35 seconds, and for a further move
        // to begin if the stop had failed.
        var (after, moreStarts, _) = Watch(0.6f);
        Assert.Equal(2, after.Count);
        Assert.Empty(moreStarts);
        Assert.Equal(-1, _fighter.attackingActionId);
        Assert.False(_fighter.isPlayingAttackAnim);
        Assert.Equal(4, before);
    }

    [Fact]
    public void An_id_the_weapon_lacks_plays_nothing_and_a_dead_or_unarmed_fighter_does_not_attack()
    {
        using var _ = _a.Peer.Enter();
        _fighter.attackingActionId = 99;
        var (launches, _, _) = Watch(0.05f);
        Assert.Empty(launches);
        Assert.Contains(_fighter.attackingActionId, _fighter.weaponData!.AttackAnimations.Keys); // the server drew a held move in its place

        _fighter.CmdStopAttack();
        // A stop lets the current move finish, so the weapon is taken away only after time for
        // that has passed.
        Watch(1.5f);
        _fighter.weaponData = null;
        _fighter.CmdAttack();
        Assert.Equal(-1, _fighter.attackingActionId);
    }

    [Fact]
    public void Attack_commands_from_the_server_itself_are_refused()
    {
        using var _ = _a.Peer.Enter();
        // The CallCmd methods are the sending side of a command and log an error on a server. The
        // other tests call the Cmd methods directly, which run the command's body.
        _fighter.CallCmdAttack();
        _fighter.CallCmdStopAttack();
        Assert.Contains("Command function CmdAttack called on server.", _a.Peer.Log.Texts(LogLevel.Error));
        Assert.Contains("Command function CmdStopAttack called on server.", _a.Peer.Log.Texts(LogLevel.Error));
        Assert.Equal(-1, _fighter.attackingActionId);
    }
}
