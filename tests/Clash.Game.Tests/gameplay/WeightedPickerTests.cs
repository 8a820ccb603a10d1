/*
 * Checks drawing a key by integer weight, and the list shuffle. A picker draws one number from 0
 * up to, but not including, the sum of the weights, then walks the keys from lightest to heaviest
 * until the number falls in a key's share. Scripted numbers fix the draw and record the range
 * asked for; without a source the shared generator is used.
 */
using Clash.Game.Gameplay;

namespace Clash.Game.Tests.Gameplay;

public class WeightedPickerTests
{
    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, "b")]
    [InlineData(3, "b")]
    public void Draws_walk_from_the_lightest(int r, string expected)
    {
        // The table lists the heavy key first: the walk still starts at the lightest.
        var weights = new Dictionary<string, int> { ["b"] = 3, ["a"] = 1 };
        // The weights sum to 4: 0 falls to a, and 1, 2 and 3 to b.
        var random = new ScriptedRandom().Ints(r);
        Assert.Equal(expected, WeightedPickerFactory.Create(weights, random).Pick());
        Assert.Equal((0, 4), random.IntCalls.Single());
    }

    [Fact]
    public void Three_keys_split_the_range_by_weight()
    {
        var weights = new Dictionary<string, int> { ["big"] = 5, ["zero"] = 0, ["mid"] = 2, ["small"] = 1 };
        // Indexed by the drawn number: small takes 0, mid 1 and 2, big 3 to 7. The zero key is the
        // lightest, yet must not take 0.
        var expected = new[] { "small", "mid", "mid", "big", "big", "big", "big", "big" };
        for (int r = 0; r < expected.Length; r++)
            Assert.Equal(expected[r], WeightedPickerFactory.Create(weights, new ScriptedRandom().Ints(r)).Pick());
    }

    [Fact]
    public void Zero_weights_still_give_a_key_and_empty_gives_none()
    {
        var random = new ScriptedRandom();
        Assert.Equal("only", WeightedPickerFactory.Create(new Dictionary<string, int> { ["only"] = 0 }, random).Pick());
        Assert.Empty(random.IntCalls); // empty range: no draw
        Assert.Null(WeightedPickerFactory.Create(new Dictionary<string, int>(), random).Pick());
    }

    [Fact]
    public void Table_changed_after_create_is_drawn_as_changed()
    {
        var weights = new Dictionary<string, int> { ["a"] = 1 };
        var picker = WeightedPickerFactory.Create(weights, new ScriptedRandom().Ints(1));
        // The picker reads the table when it picks: the sum is now 6, and 1 lies past a's single
        // share.
        weights["b"] = 5;
        Assert.Equal("b", picker.Pick());
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(3, "b")]
    [InlineData(4, null)]
    [InlineData(5, null)]
    public void None_weight_draws_nothing_in_its_own_share(int r, string? expected)
    {
        var weights = new Dictionary<string, int> { ["a"] = 1, ["b"] = 3 };
        var random = new ScriptedRandom().Ints(r);
        var picker = WeightedPickerFactory.Create(weights, random);
        // The none share comes after all keys and widens the range to 6: 0 is a, 1 to 3 are b, 4
        // and 5 give null.
        picker.noneWeight = 2;
        Assert.Equal(expected, picker.Pick());
        Assert.Equal((0, 6), random.IntCalls.Single());
    }

    [Fact]
    public void Shared_generator_draws_by_weight()
    {
        var weights = new Dictionary<int, int> { [1] = 1, [2] = 3, [3] = 0 };
        // Indexed by key, so slot 0 stays unused.
        var counts = new int[4];
        for (int i = 0; i < 4000; i++) counts[WeightedPickerFactory.Create(weights).Pick()]++;
        Assert.Equal(0, counts[3]);
        // Key 1 holds 1 of 4 shares, so about 1000 of 4000 draws are expected.
        Assert.InRange(counts[1], 800, 1200);
    }

    [Fact]
    public void Shuffle_keeps_elements_and_swaps_by_the_drawn_index()
    {
        var one = new List<int> { 9 };
        ListShuffle.Shuffle(one);
        Assert.Equal(new[] { 9 }, one);
        var list = new List<int> { 1, 2, 3 };
        // n=3: k=0 swaps [0] and [2]; n=2: k=0 swaps [0] and [1].
        ListShuffle.Shuffle(list, new ScriptedRandom().Ints(0, 0));
        // Step by step: 1 2 3, then 3 2 1, then 2 3 1.
        Assert.Equal(new[] { 2, 3, 1 }, list);
    }
}
