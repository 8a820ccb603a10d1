using System.Text.Json;
using System.Text.Json.Nodes;
using Clash.Engine.Core;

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
            foreach (var n in itemNames) array.Add(n);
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

    public abstract int GetCurrency(string id);
    public abstract void SetCurrency(string id, int amount);
    public abstract bool AddCurrency(string id, int amount);
    /// <summary>A fresh record from storage; empty (never none) when the stored record cannot be read.</summary>
    public abstract PurchasedItems GetPurchasedItems();
    public abstract void SetPurchasedItems(PurchasedItems items);
    /// <summary>Adds a name unless present. Never writes over a stored record that cannot be read.</summary>
    public abstract void AddPurchasedItem(string name);

    /// <summary>Like <see cref="GetPurchasedItems"/>, false when the stored record cannot be read.</summary>
    public abstract bool TryGetPurchasedItems(out PurchasedItems items);

    /// <summary>True when <paramref name="id"/> is a currency the monetization manager knows.</summary>
    protected static bool IsKnownCurrency(string? id, out InGameCurrencySetting setting)
    {
        setting = null!;
        return id is not null && MonetizationManager.Currencies.TryGetValue(id, out setting!);
    }
}
