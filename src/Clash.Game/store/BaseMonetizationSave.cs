using System.Text.Json;
using System.Text.Json.Nodes;
using Clash.Engine.Core;
using Clash.Engine.Settings;

namespace Clash.Game.Store;

/// <summary>Where balances and owned product ids persist; every operation reads or writes the stored settings.</summary>
public abstract class BaseMonetizationSave : Component
{
    /// <summary>The owned product ids.</summary>
    public sealed class PurchasedItems
    {
        public List<string> itemNames = new();

        /// <summary>Appends without testing for duplicates; callers test first.</summary>
        public void AddItem(string name) => itemNames.Add(name);

        public bool ContainsItem(string name) => itemNames.Any(n => string.Equals(n, name, StringComparison.Ordinal));

        /// <summary>Compact JSON: <c>{"itemNames":[...]}</c>.</summary>
        public string ToJson()
        {
            var array = new JsonArray();
            // As a node: the generic Add would make its converter at run time, which a natively compiled game cannot.
            foreach (var n in itemNames) array.Add((JsonNode?)n);
            return new JsonObject { ["itemNames"] = array }.ToJsonString();
        }

        /// <summary>Reads the stored form. An empty text or JSON null is an empty record; a text without
        /// <c>itemNames</c> too. Anything else that is not that shape fails with a reason.</summary>
        public static bool TryParse(string? text, out PurchasedItems items, out string error)
        {
            items = new PurchasedItems();
            error = "";
            if (string.IsNullOrWhiteSpace(text)) return true;
            JsonNode? root;
            try { root = JsonNode.Parse(text); }
            catch (JsonException e) { error = e.Message; return false; }
            if (root is null) return true;
            if (root is not JsonObject obj) { error = "expected a JSON object"; return false; }
            if (!obj.TryGetPropertyValue("itemNames", out var namesNode) || namesNode is null) return true;
            if (namesNode is not JsonArray names) { error = "itemNames: expected an array"; return false; }
            for (int i = 0; i < names.Count; i++)
            {
                if (names[i] is JsonValue v && v.TryGetValue<string>(out var s)) items.itemNames.Add(s);
                else { error = $"itemNames[{i}]: expected a string"; items = new PurchasedItems(); return false; }
            }
            return true;
        }
    }

    /// <summary>The tag in square brackets at the start of this save's log lines.</summary>
    protected abstract string SaveTag { get; }

    public abstract int GetCurrency(string id);
    public abstract void SetCurrency(string id, int amount);
    public abstract bool AddCurrency(string id, int amount);

    /// <summary>A fresh record from storage; empty (never none) when the stored record cannot be read.</summary>
    public PurchasedItems GetPurchasedItems()
    {
        TryGetPurchasedItems(out var items);
        return items;
    }

    public abstract void SetPurchasedItems(PurchasedItems items);

    /// <summary>Adds a name unless present. Never writes over a stored record that cannot be read.</summary>
    public void AddPurchasedItem(string name)
    {
        if (!TryGetPurchasedItems(out var items))
        {
            Log.Error($"[{SaveTag}] Not saving a purchased item: the stored record cannot be read.");
            return;
        }
        if (!items.ContainsItem(name)) items.AddItem(name);
        SetPurchasedItems(items);
    }

    /// <summary>Like <see cref="GetPurchasedItems"/>, false when the stored record cannot be read.</summary>
    public abstract bool TryGetPurchasedItems(out PurchasedItems items);

    /// <summary>Whether a store transaction was granted already. False also when the stored list cannot be read.</summary>
    public bool IsTransactionGranted(string transactionId) =>
        TryGetGrantedTransactions(out var ids) && ids.Contains(transactionId, StringComparer.Ordinal);

    /// <summary>False when the stored list of granted transactions cannot be read, so nothing can be granted safely.</summary>
    public bool CanRecordTransactions() => TryGetGrantedTransactions(out _);

    /// <summary>Records a store transaction as granted; false (nothing written) when the stored list cannot be read.</summary>
    public bool MarkTransactionGranted(string transactionId)
    {
        if (!TryGetGrantedTransactions(out var ids)) return false;
        if (!ids.Contains(transactionId, StringComparer.Ordinal)) ids.Add(transactionId);
        return WriteGrantedTransactions(ids);
    }

    /// <summary>The stored ids of granted transactions; false (logged once) when they cannot be read.</summary>
    protected abstract bool TryGetGrantedTransactions(out List<string> ids);

    /// <summary>Stores the ids of granted transactions; false when nothing could be stored.</summary>
    protected abstract bool WriteGrantedTransactions(List<string> ids);

    private int _batchDepth;
    private bool _flushWaiting;

    /// <summary>
    /// Holds back the flushes of the writes made until the scope ends, then flushes once: the writes of one grant
    /// reach the disk together, in one rename of the settings file, or not at all.
    /// </summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(BaseMonetizationSave save) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--save._batchDepth == 0 && save._flushWaiting)
            {
                save._flushWaiting = false;
                StoredSettings.Save();
            }
        }
    }

    /// <summary>Writes the stored settings to disk now, or at the end of the open <see cref="Batch"/>.</summary>
    protected void Flush()
    {
        if (_batchDepth > 0) _flushWaiting = true;
        else StoredSettings.Save();
    }

    /// <summary>A stored list of names as compact JSON: <c>["a","b"]</c>.</summary>
    protected static string NamesToJson(IEnumerable<string> names)
    {
        var array = new JsonArray();
        foreach (var n in names) array.Add((JsonNode?)n);
        return array.ToJsonString();
    }

    /// <summary>Reads a stored list of names; an empty text is an empty list.</summary>
    protected static bool TryParseNames(string? text, out List<string> names)
    {
        names = new List<string>();
        if (string.IsNullOrWhiteSpace(text)) return true;
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException) { return false; }
        if (root is not JsonArray array) return false;
        foreach (var node in array)
        {
            if (node is JsonValue v && v.TryGetValue<string>(out var s)) names.Add(s);
            else { names.Clear(); return false; }
        }
        return true;
    }

    /// <summary>True when <paramref name="id"/> is a currency the monetization manager knows.</summary>
    protected static bool IsKnownCurrency(string? id, out InGameCurrencySetting setting)
    {
        setting = null!;
        return id is not null && MonetizationManager.Currencies.TryGetValue(id, out setting!);
    }
}
