/*
 * Calls the hit and reward code of a fighter directly on a running server, with no damage object
 * or physics step in between, and checks the resulting hit points, counters and levels. The
 * constructor builds a new arena with one attacker and one victim for every test case, so tuning
 * and stats changed by one case don't reach the next. Each test enters the peer, prepares stats or
 * tuning, then acts through ReceiveDamage, KilledTarget or the Exp property. Tuning must be set
 * before that call, because the curves are read while it runs.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Tests.Content;

namespace Clash.Game.Tests.Gameplay;

/// <summary>A weapon hit on the server: defence, invincibility, leech, the death booked once and the kill reward.</summary>
public class DamageReceiveTests : IClassFixture<GameContentFixture>, IDisposable
{
    private readonly FightArena _a;
    private readonly CharacterEntity _attacker, _victim;

    public DamageReceiveTests(GameContentFixture content)
    {
        _a = new FightArena(content.Library);
        _a.Peer.StartServer();
        _attacker = _a.Fighter(Vector3.Zero);
        _victim = _a.Fighter(new Vector3(5, 0, 0));
    }

    public void Dispose() => _a.Dispose();

    /// <summary>
    /// Adds only the difference to the present total, so the fighter ends at exactly the wanted
    /// defence whatever its equipment gives. With a total of 3 and 12 wanted, 9 is added.
    /// </summary>
    private void Defend(CharacterEntity c, int defend) { var s = c.addStats; s.addDefend += defend - c.TotalDefend; c.addStats = s; }

    [Theory]
    // damage, defence -> hit points lost
    [InlineData(30, 0, 30)]
    [InlineData(30, 12, 18)]
    [InlineData(30, 30, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(0, 0, 0)]
    public void Defence_takes_its_share_and_never_heals(int damage, int defend, int lost)
    {
        using var _ = _a.Peer.Enter();
        // The loss is damage minus defence with a floor of zero: 30 against 12 costs 18, and 30
        // against 45 costs nothing instead of healing 15.
        Defend(_victim, defend);
        var before = _victim.hp;
        _victim.ReceiveDamage(_attacker, damage);
        Assert.Equal(before - lost, _victim.hp);
        Assert.Equal(0, _attacker.killCount);
    }

    [Theory]
    // leech rate, attacker hit points before -> after a dealt 30
    [InlineData(0.25f, 50, 58)]   // 7.5 rounds up to 8
    [InlineData(0f, 50, 50)]
    [InlineData(1f, 110, 120)]    // capped at the total of 120
    [InlineData(0.5f, 0, 0)]      // a dead attacker heals nothing
    public void The_attacker_heals_by_its_leech_rate(float rate, int attackerHp, int after)
    {
        using var _ = _a.Peer.Enter();
        var s = _attacker.addStats;
        s.addDamageRateLeechHp = rate;
        _attacker.addStats = s;
        _attacker.hp = attackerHp;
        // Pins the total that the capped row relies on: 110 plus a full leech of 30 would be 140,
        // and stops at 120.
        Assert.Equal(120, _attacker.TotalHp);
        _victim.ReceiveDamage(_attacker, 30);
        Assert.Equal(after, _attacker.hp);
    }

    [Fact]
    public void A_kill_is_booked_once_and_rewards_the_attacker_even_when_it_is_dead()
    {
        using var _ = _a.Peer.Enter();
        _a.Tuning.maxLevel = 3;
        _a.Tuning.rewardExp = new IntAttribute { minValue = 8, maxValue = 100, growth = 1f };
        _a.Tuning.killScore = new IntAttribute { minValue = 10, maxValue = 50, growth = 1f };
        // A flat need of 1000 keeps the reward of 54 below a level-up, so the experience can be
        // read back unspent.
        _a.Tuning.exp = new IntAttribute { minValue = 1000, maxValue = 1000, growth = 1f };
        _attacker.hp = 0;
        _victim.level = 2;
        _victim.hp = 10;
        _victim.ReceiveDamage(_attacker, 30);
        Assert.Equal(0, _victim.hp);
        Assert.True(_victim.isDead);
        Assert.Equal(1, _victim.dieCount);
        // With a maximum level of 3, level 2 lies halfway along each curve: 8 + 92 / 2 = 54
        // experience and 10 + 40 / 2 = 30 score.
        Assert.Equal((1, 54, 30), (_attacker.killCount, _attacker.exp, _attacker.score)); // level 2: 8 + 46, 10 + 20

        // The victim is already at zero, so a second hit must neither count another death nor pay
        // the attacker again.
        _victim.ReceiveDamage(_attacker, 30);
        Assert.Equal((1, 1), (_victim.dieCount, _attacker.killCount));
    }

    [Fact]
    public void Experience_for_several_levels_levels_up_several_times_and_keeps_the_rest()
    {
        using var _ = _a.Peer.Enter();
        _a.Tuning.exp = new IntAttribute { minValue = 20, maxValue = 20, growth = 1f };
        _a.Tuning.rewardExp = new IntAttribute { minValue = 65, maxValue = 65, growth = 1f };
        _a.Tuning.addingStatPoint = 2;
        // 65 experience at 20 a level pays for three levels and leaves 5; three levels at 2 points
        // each give 6.
        _attacker.KilledTarget(_victim);
        Assert.Equal((4, 6, 5), (_attacker.level, _attacker.statPoint, _attacker.exp));

        // At the maximum level experience piles up without stat points.
        _a.Tuning.maxLevel = 4;
        // At the cap nothing is spent: the 5 left over plus another 65 make 70.
        _attacker.KilledTarget(_victim);
        Assert.Equal((4, 6, 70), (_attacker.level, _attacker.statPoint, _attacker.exp));
    }

    [Theory]
    // curve min, max, growth, max level, experience at level 1 -> level, experience left, stat points
    [InlineData(0, 1000, 1f, 10, 500, 4, 165, 3)]    // level 1 needs 0, level 2 needs 112, level 3 needs 223
    [InlineData(0, 0, 1f, 10, 7, 10, 7, 9)]          // nothing is ever needed: straight to the maximum level
    [InlineData(0, 0, 1f, 10, 0, 10, 0, 9)]
    [InlineData(20, 20, 1f, 10, 19, 1, 19, 0)]
    [InlineData(20, 1000, 1f, 1, 5000, 1, 5000, 0)]  // a maximum level of 1: no level to gain
    public void The_level_up_loop_passes_levels_that_need_nothing_and_stops_at_the_maximum(
        int min, int max, float growth, int maxLevel, int exp, int level, int left, int points)
    {
        using var _ = _a.Peer.Enter();
        _a.Tuning.exp = new IntAttribute { minValue = min, maxValue = max, growth = growth };
        _a.Tuning.maxLevel = maxLevel;
        // Assigning the property runs the level-up loop at once, even for a value of 0. In the
        // first row 500 pays 0, 112 and 223, and the 165 left is short of the next need, so the
        // level stops at 4.
        _attacker.Exp = exp;
        Assert.Equal((level, left, points), (_attacker.level, _attacker.exp, _attacker.statPoint));
    }

    [Fact]
    public void An_invincible_or_dead_victim_ignores_the_hit()
    {
        using var _ = _a.Peer.Enter();
        _victim.ServerInvincible();
        _victim.ReceiveDamage(_attacker, 50);
        Assert.Equal(_victim.TotalHp, _victim.hp);
        // Invincibility is lifted so that only the zero hit points can turn the second hit away.
        // They are set directly, which books no death, so a count of 0 shows that the hit booked
        // none either.
        _victim.isInvincible = false;
        _victim.hp = 0;
        _victim.ReceiveDamage(_attacker, 50);
        Assert.Equal((0, 0), (_victim.dieCount, _attacker.killCount));
    }

    [Fact]
    public void A_hit_where_no_server_runs_is_refused_with_a_warning()
    {
        using var _ = _a.Peer.Enter();
        // The fighters outlive the server here, so the call reaches a live victim and only the
        // server check can refuse it.
        _a.Net.StopServer();
        var before = _victim.hp;
        _victim.ReceiveDamage(_attacker, 50);
        Assert.Equal(before, _victim.hp);
        Assert.Contains("[Server] function 'System.Void CharacterEntity::ReceiveDamage(CharacterEntity,System.Int32)' called on client",
            _a.Peer.Log.Texts(LogLevel.Warning));
    }
}
