/*
 * Drives the store's watch-ad button from the main menu, once with the test ad running to its end
 * and once with the ad closed early, and checks the coin balance and the status text after each.
 * Both halves share one peer and one starting balance, so the second half still expects the 100
 * coins won in the first.
 */
using Clash.Engine.Ads;
using Clash.Engine.Core;
using Clash.Engine.UI;
using Clash.Game.Gameplay;
using Clash.Game.Store;
using Clash.Game.UI;

namespace Clash.Game.Tests.Store;

/// <summary>The shipped store's watch-ad button, used through its widgets.</summary>
public class StoreAdTests
{
    [Fact]
    public void A_rewarded_test_ad_watched_from_the_store_raises_the_balance_and_says_so()
    {
        using var peer = ShippedContent.Peer("store-ads", "Menu");
        using var _ = peer.Enter();
        PrivacyPolicy.AgreedStartPolicy = 1;
        GameRandom.Source = new ScriptedRandom().Otherwise(int.MaxValue); // the highest draw picks the heaviest reward, 100 coins
        peer.Step(90);
        // Inactive objects are searched too, because the store is looked up before the click that
        // opens it.
        var store = peer.World.FindAll<UIStore>(includeInactive: true).Single();
        var open = peer.First<UIMainMenu>()!.SceneObject.GetComponentsInChildren<UIOpenOnClick>().Single(o => o.show == store).button!;
        peer.Click(open);
        var watch = store.GetComponentInChildren<UIWatchAdsButton>()!;
        var button = watch.GetComponent<UiButton>()!;
        Assert.Equal("WATCH AD: FREE COINS", button.GetComponentInChildren<UiText>()!.text);
        peer.RunUntil(() => button.interactable, "a rewarded test ad loaded");
        // Read before the click, so that the reward is checked as a difference and the save's
        // starting balance does not matter.
        var before = MonetizationManager.Save!.GetCurrency("coin");

        peer.Click(button);
        var ad = peer.First<TestAdPanel>()!;
        Assert.NotNull(ad);
        peer.RunUntil(() => !ad.IsAlive(), "the test ad ran to its end", 600);
        Assert.Equal(before + 100, MonetizationManager.Save!.GetCurrency("coin"));
        Assert.Equal(UIWatchAdsButton.FinishedText, store.textStatus!.text);

        // Closed early: nothing more.
        peer.RunUntil(() => button.interactable, "the next rewarded test ad loaded");
        peer.Click(button);
        peer.Step();
        peer.Click(peer.First<TestAdPanel>()!.CloseButton!);
        // Still 100 above the start: the first ad's reward stays and the skipped one adds nothing.
        Assert.Equal(before + 100, MonetizationManager.Save!.GetCurrency("coin"));
        Assert.Equal(UIWatchAdsButton.SkippedText, store.textStatus!.text);
    }
}
