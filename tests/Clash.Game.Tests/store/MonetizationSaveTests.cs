/*
 * Checks the plain store save: currency balances kept under one key per currency, and purchased
 * items kept as one JSON record. Each test that needs a save first calls StoreSetup.Manager, then
 * works through the Save property and compares the result with the raw stored settings and the
 * log. Two rules run through the tests: a refused change writes nothing, and a record that cannot
 * be read is never replaced.
 */
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class MonetizationSaveTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up at each use and null until a manager exists, so StoreSetup.Manager has to run
    /// first.
    /// </summary>
    private static BaseMonetizationSave Save => MonetizationManager.Save!;

    [Fact]
    public void Balance_follows_start_amount_until_first_write_then_uses_its_key()
    {
        StoreSetup.Manager(100);
        Assert.Equal(100, Save.GetCurrency("gold"));
        // Reading must not store the start amount, or a later change of that amount would no
        // longer reach players who never spent or earned anything.
        Assert.False(StoredSettings.HasKey("SaveCurrency_gold"));
        Assert.True(Save.AddCurrency("gold", -30));
        Assert.Equal(70, StoredSettings.GetInt("SaveCurrency_gold", -1));
        Assert.Equal(70, Save.GetCurrency("gold"));
    }

    [Fact]
    public void Stored_zero_reads_as_zero_not_start_amount()
    {
        StoreSetup.Manager(100);
        // The key now holds 0, which must be told apart from a key that does not exist.
        Assert.True(Save.AddCurrency("gold", -100));
        Assert.Equal(0, Save.GetCurrency("gold"));
    }

    /// <summary>
    /// 100 - 101 gives -1 and is refused. int.MaxValue + 1 wraps to a negative number, but -1 +
    /// int.MinValue wraps to int.MaxValue, so looking at the sign of the sum alone would let that
    /// row through.
    /// </summary>
    [Theory]
    [InlineData(100, -100, true, 0)]
    [InlineData(100, -101, false, 100)]
    [InlineData(int.MaxValue, 1, false, int.MaxValue)]
    [InlineData(-1, int.MinValue, false, -1)]
    [InlineData(5, 10, true, 15)]
    public void AddCurrency_refuses_negative_or_wrapped_sums(int start, int add, bool ok, int after)
    {
        StoreSetup.Manager(start);
        Assert.Equal(ok, Save.AddCurrency("gold", add));
        Assert.Equal(after, Save.GetCurrency("gold"));
    }

    [Fact]
    public void Unknown_currency_reads_zero_and_writes_nothing()
    {
        StoreSetup.Manager();
        Assert.Equal(0, Save.GetCurrency("gems"));
        Assert.False(Save.AddCurrency("gems", 5));
        // SetCurrency returns no result, so the missing key is the sign that it ignored the
        // unknown id.
        Save.SetCurrency("gems", 5);
        Assert.False(StoredSettings.HasKey("SaveCurrency_gems"));
        Assert.Equal(0, Save.GetCurrency(null!));
    }

    [Fact]
    public void Purchased_items_keys_json_and_log_lines()
    {
        StoreSetup.Manager();
        var empty = Save.GetPurchasedItems();
        Assert.Empty(empty.itemNames);
        Assert.Contains("[VarnholdMonetizationSave] Loading Items From Json: {}", _w.Log.Texts());
        _w.Log.Clear();

        Save.AddPurchasedItem("Blade");
        Assert.Equal(new[]
        {
            "[VarnholdMonetizationSave] Loading Items From Json: {}",
            "[VarnholdMonetizationSave] Saving Items To Json: {\"itemNames\":[\"Blade\"]}",
        }, _w.Log.Texts());
        Assert.Equal("{\"itemNames\":[\"Blade\"]}", StoredSettings.GetString("SavePurchasedItems"));

        _w.Log.Clear();
        Save.AddPurchasedItem("Blade"); // already there: still reads and writes, stores once
        Save.AddPurchasedItem("Axe");
        // Each of the two adds logs one load and one save, even the one that changes nothing.
        Assert.Equal(4, _w.Log.Texts().Count());
        Assert.Equal("{\"itemNames\":[\"Blade\",\"Axe\"]}", StoredSettings.GetString("SavePurchasedItems"));
    }

    /// <summary>Names that need escaping are stored as the node's own conversion of a string stores them, so a stored
    /// record reads the same whichever build wrote it.</summary>
    [Fact]
    public void Purchased_item_names_are_escaped_as_before()
    {
        string[] names = ["Blade", "quo\"te", "back\\slash", "new\nline", "<tag>&'", "caf\u00e9", "\U0001F5E1", ""];
        var items = new BaseMonetizationSave.PurchasedItems();
        var reference = new System.Text.Json.Nodes.JsonArray();
        foreach (var n in names)
        {
            items.AddItem(n);
            reference.Add(n);
        }
        var json = items.ToJson();
        // Building the same array with JSON nodes gives the expected text, so a change in escaping
        // shows up even if the record still parses.
        Assert.Equal(new System.Text.Json.Nodes.JsonObject { ["itemNames"] = reference }.ToJsonString(), json);
        Assert.True(BaseMonetizationSave.PurchasedItems.TryParse(json, out var back, out _));
        Assert.Equal(names, back.itemNames);
    }

    [Fact]
    public void Empty_record_and_record_without_member_read_as_empty()
    {
        StoreSetup.Manager();
        foreach (var text in new[] { "", "{}", "null" })
        {
            StoredSettings.SetString("SavePurchasedItems", text);
            // True means the record was readable and empty, so a later add may write over it,
            // unlike a damaged one.
            Assert.True(Save.TryGetPurchasedItems(out var items));
            Assert.Empty(items.itemNames);
        }
    }

    [Fact]
    public void Changing_a_read_record_changes_nothing_stored()
    {
        StoreSetup.Manager();
        Save.AddPurchasedItem("Blade");
        var record = Save.GetPurchasedItems();
        // Each read builds a new record, so a name added to one is lost unless it goes through
        // AddPurchasedItem. The lookup is also case-sensitive.
        record.AddItem("Stolen");
        Assert.False(Save.GetPurchasedItems().ContainsItem("Stolen"));
        Assert.True(Save.GetPurchasedItems().ContainsItem("Blade"));
        Assert.False(Save.GetPurchasedItems().ContainsItem("blade"));
    }

    /// <summary>
    /// The rows are a cut-off text, an array in place of the object, a string in place of the
    /// array, and a number in place of a name.
    /// </summary>
    [Theory]
    [InlineData("{\"itemNames\":[\"Blade\"")]
    [InlineData("[\"Blade\"]")]
    [InlineData("{\"itemNames\":\"Blade\"}")]
    [InlineData("{\"itemNames\":[1]}")]
    public void Unreadable_record_is_logged_and_never_overwritten(string stored)
    {
        StoreSetup.Manager();
        StoredSettings.SetString("SavePurchasedItems", stored);
        Assert.Empty(Save.GetPurchasedItems().itemNames);
        // The add finds a record it cannot read and gives up, because writing a list with just
        // "Axe" would lose the earlier purchases.
        Save.AddPurchasedItem("Axe");
        Assert.Equal(stored, StoredSettings.GetString("SavePurchasedItems"));
        Assert.Contains(_w.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be read"));
    }
}
