/*
 * Keeps balances, purchased items and granted transactions in stored settings: one integer key per
 * currency and one JSON text for each of the other two. Each write is followed by Flush, and text
 * that cannot be parsed is reported as a failure and left in place. MonetizationManager.Save adds
 * this component when its object carries no other save.
 */
using Clash.Engine.Core;
using Clash.Engine.Settings;

namespace Clash.Game.Store;

/// <summary>The default save: balances as integers and the owned ids as JSON text, unencrypted.</summary>
public sealed class VarnholdMonetizationSave : BaseMonetizationSave
{
    public const string Tag = "VarnholdMonetizationSave";
    public const string KeyCurrencyName = "SaveCurrency";
    public const string KeyPurchasedItemsName = "SavePurchasedItems";
    /// <summary>The store transactions already granted, a JSON list of ids.</summary>
    public const string KeyGrantedTransactionsName = "SaveGrantedTransactions";

    /// <summary>
    /// An id of "gem" gives "SaveCurrency_gem"; a changed id or prefix no longer finds the old
    /// balance.
    /// </summary>
    public static string GetCurrencyKey(string id) => KeyCurrencyName + "_" + id;

    protected override string SaveTag => Tag;

    /// <summary>
    /// An unknown currency reads as 0. A known one reads as its startAmount until a first write
    /// creates the key; reading does not store it.
    /// </summary>
    public override int GetCurrency(string id)
    {
        if (!IsKnownCurrency(id, out var setting)) return 0;
        var key = GetCurrencyKey(id);
        return StoredSettings.HasKey(key) ? StoredSettings.GetInt(key, setting.startAmount) : setting.startAmount;
    }

    public override void SetCurrency(string id, int amount)
    {
        if (!IsKnownCurrency(id, out _)) return;
        StoredSettings.SetInt(GetCurrencyKey(id), amount);
        Flush();
    }

    public override bool AddCurrency(string id, int amount)
    {
        if (!IsKnownCurrency(id, out _)) return false;
        // Wide sum: a wrapped 32-bit result must not pass as a valid balance.
        var sum = (long)GetCurrency(id) + amount;
        // A refused change leaves the balance untouched: 100 with -150 gives -50 and returns
        // false, as does int.MaxValue plus 1.
        if (sum < 0 || sum > int.MaxValue) return false;
        SetCurrency(id, (int)sum);
        return true;
    }

    public override bool TryGetPurchasedItems(out PurchasedItems items)
    {
        // A missing key reads as an empty JSON object.
        var text = StoredSettings.GetString(KeyPurchasedItemsName, "{}");
        Log.Info($"[{Tag}] Loading Items From Json: {text}");
        if (PurchasedItems.TryParse(text, out items, out var error)) return true;
        Log.Error($"[{Tag}] Cannot read the stored purchased items ({error}); they are kept as stored.");
        return false;
    }

    public override void SetPurchasedItems(PurchasedItems items)
    {
        // Null is saved as an empty set, replacing what was stored.
        var json = (items ?? new PurchasedItems()).ToJson();
        Log.Info($"[{Tag}] Saving Items To Json: {json}");
        StoredSettings.SetString(KeyPurchasedItemsName, json);
        Flush();
    }

    protected override bool WriteGrantedTransactions(List<string> ids)
    {
        StoredSettings.SetString(KeyGrantedTransactionsName, NamesToJson(ids));
        Flush();
        return true;
    }

    /// <summary>
    /// Limits the error below to one log line per instance, though each failed read still returns
    /// false.
    /// </summary>
    private bool _transactionsReported;

    protected override bool TryGetGrantedTransactions(out List<string> ids)
    {
        if (TryParseNames(StoredSettings.GetString(KeyGrantedTransactionsName, ""), out ids)) return true;
        if (!_transactionsReported) Log.Error($"[{Tag}] Cannot read the stored granted transactions; they are kept as stored and nothing more is granted");
        _transactionsReported = true;
        return false;
    }
}
