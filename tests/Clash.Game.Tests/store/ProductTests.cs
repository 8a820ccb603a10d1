/*
 * Checks products bought with in-game currency: when a buy is allowed, what it takes from the
 * balance and what it records as owned. StoreSetup makes a manager with a gold balance and the
 * products, Buy runs a purchase and captures its callback, and the tests then read the save. A
 * refused buy must leave both balance and purchases untouched. The class also covers lockable
 * items and packages that contain each other.
 */
using Clash.Engine.Settings;
using Clash.Game.Gameplay;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class ProductTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    private static BaseMonetizationSave Save => MonetizationManager.Save!;

    /// <summary>
    /// Captures the answer of one purchase. The count shows that the callback ran exactly once; it
    /// has to run before Buy returns, or the result stays (false, "?", 0).
    /// </summary>
    private static (bool ok, string message, int calls) Buy(BaseProductData p)
    {
        bool ok = false; string msg = "?"; int calls = 0;
        p.Buy((o, m) => { ok = o; msg = m; calls++; });
        return (ok, msg, calls);
    }

    [Fact]
    public void Buy_once_product_spends_records_and_then_refuses()
    {
        StoreSetup.Manager(100);
        var p = StoreSetup.Product<InGameProductData>("Lantern", 60, once: true);
        Assert.Equal((true, "", 1), Buy(p));
        Assert.Equal(40, Save.GetCurrency("gold"));
        Assert.True(p.IsBought());
        Assert.False(p.CanBuy());
        Assert.Equal((false, "Cannot buy item.", 1), Buy(p));
        Assert.Equal(40, Save.GetCurrency("gold"));
    }

    [Fact]
    public void Repeatable_product_spends_each_time_and_records_once()
    {
        StoreSetup.Manager(100);
        var p = StoreSetup.Product<InGameProductData>("Potion", 30);
        // Three buys at 30 take 100 down to 10, while the name is recorded once.
        for (int i = 0; i < 3; i++) Assert.True(Buy(p).ok);
        Assert.Equal(10, Save.GetCurrency("gold"));
        Assert.Equal(new[] { "Potion" }, Save.GetPurchasedItems().itemNames);
        // Refused for lack of money and not for being owned: 10 is less than 30.
        Assert.Equal((false, "Cannot buy item.", 1), Buy(p));
        Assert.Equal(10, Save.GetCurrency("gold"));
    }

    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(99, 100, false, 99)]
    [InlineData(0, 0, true, 0)]
    public void Balance_against_price(int balance, int price, bool ok, int after)
    {
        StoreSetup.Manager(balance);
        var p = StoreSetup.Product<InGameProductData>("Thing", price);
        // A balance equal to the price is enough, so 100 against 100 leaves 0, while 99 against
        // 100 is refused and stays 99. A price of 0 works with an empty balance.
        Assert.Equal(ok, p.CanBuy());
        Assert.Equal(ok, Buy(p).ok);
        Assert.Equal(after, Save.GetCurrency("gold"));
        Assert.Equal(ok, p.IsBought());
    }

    [Fact]
    public void Refused_spend_does_not_unlock()
    {
        StoreSetup.Manager(100);
        // Unknown currency at price 0: nobody can pay it, so it cannot be bought, and the save refuses the spend too.
        var free = StoreSetup.Product<InGameProductData>("Ghost", 0, currency: "gems");
        Assert.False(free.CanBuy());
        Assert.Equal((false, "Cannot buy item.", 1), Buy(free));
        Assert.False(free.IsBought());
        Assert.Equal("N/A", free.GetPriceText());
    }

    [Fact]
    public void Unreadable_purchases_refuse_the_buy_and_keep_the_money()
    {
        StoreSetup.Manager(100);
        // This text cannot be parsed as a purchase list. The buy must neither take money it cannot
        // record nor overwrite the stored text.
        StoredSettings.SetString("SavePurchasedItems", "{broken");
        var p = StoreSetup.Product<InGameProductData>("Lantern", 10);
        Assert.False(Buy(p).ok);
        Assert.Equal(100, Save.GetCurrency("gold"));
        Assert.Equal("{broken", StoredSettings.GetString("SavePurchasedItems"));
    }

    [Fact]
    public void Item_is_buy_once_whatever_the_content_says()
    {
        StoreSetup.Manager(100);
        var w = Items.Weapon("Cleaver", locked: true, 1);
        w.price = new InGameCurrency { id = "gold", amount = 10 };
        // The content says repeatable, yet the flag reads true after the buy below.
        w.canBuyOnlyOnce = false;
        Assert.False(w.IsUnlocked());
        Assert.True(Buy(w).ok);
        Assert.True(w.IsUnlocked());
        Assert.True(w.canBuyOnlyOnce);
        // 90 gold is left against a price of 10, so this refusal comes from ownership and not from
        // the balance.
        Assert.False(w.CanBuy());
        Assert.Equal(90, Save.GetCurrency("gold"));
    }

    [Fact]
    public void Unlocked_item_needs_no_purchase()
    {
        StoreSetup.Manager();
        Assert.True(Items.Make<HeadData>("Plain").IsUnlocked());
        Assert.False(Items.Make<HeadData>("Crowned", locked: true).IsUnlocked());
    }

    [Fact]
    public void Package_records_itself_then_items_in_order_and_survives_a_cycle()
    {
        StoreSetup.Manager(100);
        var a = StoreSetup.Product<InGameProductData>("A", 1);
        var b = StoreSetup.Product<InGameProductData>("B", 1);
        var inner = StoreSetup.Product<InGamePackageData>("Inner", 1);
        var outer = StoreSetup.Product<InGamePackageData>("Outer", 5);
        // Inner holds Outer again, which closes a loop, and a null entry that has to be skipped.
        inner.items = new InGameProductData?[] { b, outer, null };
        outer.items = new InGameProductData?[] { a, inner, a };
        Assert.True(Buy(outer).ok);
        // Outer records itself, then A, then enters Inner, which adds B. The way back to Outer,
        // the null and the second A add nothing.
        Assert.Equal(new[] { "Outer", "A", "Inner", "B" }, Save.GetPurchasedItems().itemNames);
        // Only the package's own price of 5 is taken; the items inside are granted without their
        // prices of 1.
        Assert.Equal(95, Save.GetCurrency("gold"));
    }

    [Fact]
    public void Price_text_groups_the_amount_and_adds_the_symbol()
    {
        StoreSetup.Manager();
        Assert.Equal("1,500 G", StoreSetup.Product<InGameProductData>("Big", 1500).GetPriceText());
    }

    [Fact]
    public void Buying_without_a_manager_fails_cleanly()
    {
        // No manager has been set up, and the price of 0 rules out a lack of money as the cause.
        var p = StoreSetup.Product<InGameProductData>("Lantern", 0);
        Assert.Equal((false, "Cannot buy item.", 1), Buy(p));
        Assert.False(p.IsBought());
    }
}
