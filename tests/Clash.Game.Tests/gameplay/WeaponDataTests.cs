/*
 * Checks how a weapon's list of attack moves becomes a table keyed by action id, and how a random
 * move is drawn from it. Each test fills the list through Items.Weapon and calls SetupAnimations
 * before it reads the table or draws. Draws go through GameRandom.Source, which some tests replace
 * with scripted numbers to see the range asked for.
 */
using Clash.Engine.Core;
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

public class WeaponDataTests : IDisposable
{
    private readonly World _world = new();
    private readonly World.Scope _scope;
    public WeaponDataTests() { _scope = _world.Enter(); }
    public void Dispose() { _scope.Dispose(); _world.Dispose(); }

    [Fact]
    public void Repeated_action_id_keeps_one_entry_with_the_later_values_at_its_first_place()
    {
        var w = Items.Weapon("W", false, 4, 2);
        // Action 4 is already listed first with duration 1; the repeat must change that to 9
        // without moving 4 behind 2.
        w.attackAnimations.Add(new AttackAnimation { actionId = 4, animationDuration = 9f });
        w.SetupAnimations();
        Assert.Equal(new[] { 4, 2 }, w.AttackAnimations.Keys);
        Assert.Equal(9f, w.AttackAnimations[4].animationDuration);
    }

    [Fact]
    public void Worlds_on_several_threads_fill_one_shared_weapons_table_whole()
    {
        var ids = Enumerable.Range(1, 5000).ToArray();
        for (int round = 0; round < 10; round++)
        {
            // A fresh weapon each round, so the threads always race to fill an unfilled table.
            var w = Items.Weapon("Shared", false, ids);
            using var start = new Barrier(4);
            var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
            var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            {
                // The barrier holds all four threads until the last is ready, so their set-ups
                // overlap.
                start.SignalAndWait();
                // An exception escaping a thread would end the test process, so it is queued and
                // asserted after the joins.
                try { w.SetupAnimations(); } catch (Exception e) { failures.Enqueue(e); }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            Assert.Empty(failures);
            Assert.Equal(ids, w.AttackAnimations.Keys);
        }
    }

    [Fact]
    public void Draw_never_picks_the_last_of_several()
    {
        var w = Items.Weapon("W", false, 5, 7, 9);
        w.SetupAnimations();
        var random = new ScriptedRandom().Ints(0, 1);
        GameRandom.Source = random;
        Assert.Equal(5, w.GetRandomAttackAnimation()!.actionId);
        Assert.Equal(7, w.GetRandomAttackAnimation()!.actionId);
        // Three moves ask for the range 0 to 2 with the upper end excluded, so index 2, action 9,
        // cannot come up.
        Assert.All(random.IntCalls, c => Assert.Equal((0, 2), c));
    }

    [Fact]
    public void Single_move_is_always_drawn_and_none_gives_none()
    {
        var one = Items.Weapon("One", false, 3);
        one.SetupAnimations();
        // No numbers are scripted, so the result cannot depend on one.
        GameRandom.Source = new ScriptedRandom();
        Assert.Equal(3, one.GetRandomAttackAnimation()!.actionId);
        var empty = Items.Weapon("Empty", false);
        empty.SetupAnimations();
        Assert.Null(empty.GetRandomAttackAnimation());
    }

    [Fact]
    public void Shared_generator_draws_the_first_two_of_three_evenly()
    {
        var w = Items.Weapon("W", false, 5, 7, 9);
        w.SetupAnimations();
        var counts = new Dictionary<int, int> { [5] = 0, [7] = 0, [9] = 0 };
        for (int i = 0; i < 2000; i++) counts[w.GetRandomAttackAnimation()!.actionId]++;
        Assert.Equal(0, counts[9]);
        // 1000 of 2000 draws are expected for each of the two; 200 either way is about nine
        // standard deviations, so chance will not fail this.
        Assert.InRange(counts[5], 800, 1200);
    }
}
