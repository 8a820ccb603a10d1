/*
 * Tests which reward a finished ad grants and what granting it does. AdsRig puts the rewards into
 * a MonetizationManager, each RewardedAdEnd call draws one by weight, and the gold balance shows
 * which was drawn. The last test reads the shipped content instead of the rig.
 */
using Clash.Engine.Core;
using Clash.Game.Gameplay;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class AdsRewardTests
{
    [Fact]
    public void Weights_5_and_15_draw_the_first_about_one_time_in_four()
    {
        var rare = AdsRig.GoldReward(1, 5);
        var common = AdsRig.GoldReward(1000, 15);
        using var rig = new AdsRig(rare, common);
        // Replaces the scripted source that the rig installed, so it must come after the rig. The
        // fixed seed makes each run draw the same sequence.
        GameRandom.Source = new SystemRandomSource(new Random(20261230));
        const int draws = 10_000;
        for (int i = 0; i < draws; i++) MonetizationManager.RewardedAdEnd();
        // With r rare draws, gold is r + 1000 * (draws - r), so (gold - draws) / 999 is the number
        // of common ones. For r = 2500 gold is 7,502,500, which gives 7500 common and 2500 rare,
        // the expected 5 / 20.
        var rareCount = draws - (rig.Gold - draws) / 999; // each draw adds 1 or 1000
        Assert.InRange(rareCount / (double)draws, 0.23, 0.27);
    }

    [Fact]
    public void A_reward_of_weight_0_beside_one_of_weight_1_is_never_granted()
    {
        using var rig = new AdsRig(AdsRig.GoldReward(1000, 0), AdsRig.GoldReward(1, 1));
        GameRandom.Source = new SystemRandomSource(new Random(7));
        for (int i = 0; i < 200; i++) MonetizationManager.RewardedAdEnd();
        // Exactly 1 gold per draw: a single grant of the weight 0 reward would push the sum far
        // above 200.
        Assert.Equal(200, rig.Gold);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    public void An_empty_list_or_all_weights_zero_grants_nothing_and_logs_an_error(int[] weights)
    {
        using var rig = new AdsRig(weights.Select(w => AdsRig.GoldReward(100, w)).ToArray());
        MonetizationManager.RewardedAdEnd();
        Assert.Equal(0, rig.Gold);
        Assert.Contains("No ad reward can be drawn: the reward list is empty or all its weights are 0; nothing granted.", rig.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_reward_grants_its_known_currencies_and_records_its_products_as_bought()
    {
        var head = StoreSetup.Product<InGameProductData>("Lanternhead", 650);
        // Mixes good entries with an unknown currency and nulls. The nulls are skipped, and the
        // unknown currency still appears in the log line without stopping the gold or the product.
        var reward = new AdsReward
        {
            currencies = new InGameCurrency?[] { new() { id = "gold", amount = 100 }, new() { id = "unknown", amount = 5 }, null },
            items = new InGameProductData?[] { head, null },
            randomWeight = 1,
        };
        using var rig = new AdsRig(reward, reward); // listed twice, kept once
        Assert.Single(MonetizationManager.AdsRewards);
        MonetizationManager.RewardedAdEnd();
        Assert.Equal(100, rig.Gold);
        Assert.True(head.IsBought());
        Assert.Contains("Ad reward granted: 100 gold, 5 unknown, Lanternhead", rig.Log.Texts());
    }

    [Fact]
    public void The_shipped_manager_offers_coin_rewards_with_positive_weights()
    {
        using var peer = ShippedContent.Peer("rewards", "Menu");
        peer.In(() =>
        {
            var rewards = MonetizationManager.AdsRewards;
            Assert.NotEmpty(rewards);
            // The dictionary's keys are the rewards and its values their weights.
            Assert.All(rewards.Keys, r => Assert.Contains(r.currencies, c => c!.id == "coin" && c.amount > 0));
            Assert.All(rewards.Values, w => Assert.True(w > 0));
        });
    }
}
