/*
 * Checks the store widgets by building small scene trees in code, stepping the fixture's frames
 * and reading back what the labels, icons and buttons hold. Each test first calls
 * StoreSetup.Manager(100), which gives the gold balance that prices are judged against, and then
 * creates its widgets. The product tests share the List helper, which wires an entry template, a
 * container and a list together. The currency tests wire their labels by hand. Entries and labels
 * are asserted only after a Step, because the widgets fill themselves in during frames.
 */
using Clash.Engine.Core;
using Clash.Engine.Rendering;
using Clash.Engine.UI;
using Clash.Game.Store;
using Clash.Game.Tests.Store;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>The store's list, entries and currency labels built in code, through their public operations.</summary>
public sealed class StoreWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly ScreenFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static readonly Color Placeholder = new(0.2f, 0.3f, 0.4f);

    /// <summary>
    /// Returns the list already active but not yet stepped, so a caller can still add listeners
    /// before the entries are built. Null products are allowed and stand for empty slots.
    /// </summary>
    private (UIProductList list, SceneObject container) List(params BaseProductData?[] products)
    {
        var template = new SceneObject("EntryTemplate");
        template.SetActive(false);
        var entry = template.AddComponent<UIProductData>();
        var row = template;
        entry.textTitle = row.CreateChild("Title").AddComponent<UiText>();
        entry.textPrice = row.CreateChild("Price").AddComponent<UiText>();
        entry.iconImage = row.CreateChild("Icon").AddComponent<UiImage>();
        // This tint has to be set on the template, since it is what an entry without a picture is
        // later expected to show.
        entry.iconImage.color = Placeholder;
        entry.buyButton = row.CreateChild("Buy").AddComponent<UiButton>();
        var o = _f.Root.CreateChild("List");
        // The holder stays inactive until the template, container and products are assigned, so
        // the list does not start with missing fields.
        o.SetActive(false);
        var container = o.CreateChild("Container");
        container.CreateChild("Stray"); // not made by the list, cleared all the same
        var list = o.AddComponent<UIProductList>();
        list.entryTemplate = entry;
        list.container = container;
        list.products = products;
        o.SetActive(true);
        return (list, container);
    }

    [Fact]
    public void The_list_keys_entries_by_id_skips_repeats_and_empty_slots_and_removes_by_id()
    {
        StoreSetup.Manager(100);
        var a = StoreSetup.Product<InGameProductData>("A", 10);
        // The second A costs 99, so the "10 G" label below shows that the first of two equal ids
        // wins.
        var (list, container) = List(a, null, StoreSetup.Product<InGameProductData>("A", 99), StoreSetup.Product<InGameProductData>("B", 500));
        _f.Step();
        Assert.Equal(new[] { "A", "B" }, list.productUis.Keys);
        Assert.Same(a, list.productUis["A"].productData);
        // The stray child would make this three if the list had not cleared the container.
        Assert.Equal(2, container.Transform.Children.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal(("A", "10 G"), (list.productUis["A"].textTitle!.text, list.productUis["A"].textPrice!.text));
        Assert.True(list.productUis["A"].buyButton!.interactable);
        // B costs 500 against a balance of 100, while A at 10 is affordable.
        Assert.False(list.productUis["B"].buyButton!.interactable);

        // Unknown, empty and null ids return false rather than throwing.
        Assert.False(list.RemoveProduct("C"));
        Assert.False(list.RemoveProduct(""));
        Assert.False(list.RemoveProduct(null));
        Assert.True(list.RemoveProduct("B"));
        Assert.Equal(new[] { "A" }, list.productUis.Keys);
    }

    [Fact]
    public void A_product_without_a_picture_shows_the_placeholder_and_a_cleared_entry_shows_nothing()
    {
        StoreSetup.Manager(100);
        var pictured = StoreSetup.Product<InGameProductData>("Pictured", 10);
        pictured.iconTexture = "textures/store/Spikecrest-icon.png";
        var (list, _) = List(pictured, StoreSetup.Product<InGameProductData>("Plain", 10));
        _f.Step();
        // A pictured entry turns white, so the placeholder tint does not colour its texture.
        Assert.Equal(("textures/store/Spikecrest-icon.png", Color.White), (list.productUis["Pictured"].iconImage!.texture, list.productUis["Pictured"].iconImage!.color));
        Assert.Equal((null, Placeholder), (list.productUis["Plain"].iconImage!.texture, list.productUis["Plain"].iconImage!.color));

        var entry = list.productUis["Pictured"];
        entry.productData = null;
        _f.Step();
        Assert.Equal(("", "", null), (entry.textTitle!.text, entry.textPrice!.text, entry.iconImage!.texture));
    }

    [Fact]
    public void Buying_reports_through_the_list_and_a_bought_once_product_is_no_longer_buyable()
    {
        StoreSetup.Manager(100);
        var (list, _) = List(StoreSetup.Product<InGameProductData>("Crown", 60, once: true));
        var heard = new List<string>();
        list.onPurchaseSuccess.AddListener(() => heard.Add("ok"));
        list.onPurchaseFail.AddListener(m => heard.Add(m));
        _f.Step();
        var entry = list.productUis["Crown"];
        entry.OnClickBuy();
        Assert.False(entry.buyButton!.interactable);
        // Calling the handler directly bypasses the disabled button, so the refusal must come from
        // the purchase itself and reach the list's fail event.
        entry.OnClickBuy();
        Assert.Equal(new[] { "ok", "Cannot buy item." }, heard);
    }

    /// <summary>
    /// In the format, {0} is the amount with thousands separators, {1} the name and {2} the symbol,
    /// so "{0}{2}" with 5 gives "5G". An unknown currency id gives "N/A", and an invalid format
    /// falls back to name, amount and symbol.
    /// </summary>
    [Theory]
    [InlineData("gold", 1234567, "{1} {0} {2}", "Gold 1,234,567 G")]
    [InlineData("gold", 5, "{0}{2}", "5G")]
    [InlineData("gems", 5, "{1} {0} {2}", "N/A")]
    [InlineData("gold", 5, "{3} broken {", "Gold 5 G")]
    public void Currency_labels_format_name_amount_and_symbol(string id, int amount, string format, string expected)
    {
        StoreSetup.Manager(100);
        var o = _f.Root.CreateChild("Balance");
        var label = o.AddComponent<UiText>();
        var currency = o.AddComponent<UIInGameCurrency>();
        currency.textCurrencyAmount = label;
        currency.currency = new InGameCurrency { id = id, amount = amount };
        currency.displayFormat = format;
        _f.Step(3);
        Assert.Equal(expected, label.text);
        // Three frames have run, yet a broken format is logged once, not once per frame.
        Assert.Equal(format.Contains("broken") ? 1 : 0, _f.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void The_saved_balance_feeds_its_label()
    {
        StoreSetup.Manager(100);
        var o = _f.Root.CreateChild("Balance");
        o.SetActive(false);
        var currency = o.AddComponent<UIInGameCurrency>();
        currency.textCurrencyAmount = o.AddComponent<UiText>();
        o.AddComponent<UISavedInGameCurrency>().currencyId = "gold";
        o.SetActive(true);
        _f.Step(2);
        Assert.Equal("Gold 100 G", currency.textCurrencyAmount.text);
        // 100 + 1400 = 1500: the label must follow a balance that changes after it was first
        // shown.
        MonetizationManager.Save!.AddCurrency("gold", 1400);
        _f.Step(2);
        Assert.Equal("Gold 1,500 G", currency.textCurrencyAmount.text);
    }
}
