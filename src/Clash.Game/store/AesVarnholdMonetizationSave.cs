using System.Globalization;
using System.Security.Cryptography;
using Clash.Engine.Core;
using Clash.Engine.Settings;

namespace Clash.Game.Store;

/// <summary>
/// The save with every value stored as AES cipher text in Base64, each beside the IV text it was made with.
/// This keeps casual edits of the settings file out; it is not protection: the key ships with the game, and
/// nothing checks that a value is the one the game wrote.
/// A value that does not decrypt or parse is logged once and read as the start amount or an empty record, and
/// no later write goes over it. Plaintext is never logged: the record's lines give only the number of names.
/// </summary>
public sealed class AesVarnholdMonetizationSave : BaseMonetizationSave
{
    public const string Tag = "AesVarnholdMonetizationSave";
    public const string KeyCurrencyName = "AesSaveCurrency";
    public const string KeyCurrencyIVName = "AesSaveCurrencyIV";
    public const string KeyPurchasedItemsName = "AesSavePurchasedItems";
    public const string KeyPurchasedItemsIVName = "AesSavePurchasedItemsIV";
    public const string KeyGrantedTransactionsName = "AesSaveGrantedTransactions";
    public const string KeyGrantedTransactionsIVName = "AesSaveGrantedTransactionsIV";
    /// <summary>Stored setting that replaces the content's key text; a value AES refuses is ignored with an error.</summary>
    public const string KeySaltSetting = "AesSaveSalt";

    /// <summary>The key text (its UTF-8 bytes are the AES key: 16, 24 or 32 of them), unless the setting gives another.</summary>
    public string salt = "";

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public static string GetCurrencyKey(string id) => KeyCurrencyName + "_" + id;

    protected override string SaveTag => Tag;
    public static string GetCurrencyIVKey(string id) => KeyCurrencyIVName + "_" + id;

    /// <summary>The key text in use: the "AesSaveSalt" setting when it is a valid key, else <see cref="salt"/>.</summary>
    public string KeyText
    {
        get
        {
            var setting = StoredSettings.GetString(KeySaltSetting, "");
            if (setting.Length == 0) return salt;
            if (AesEncryption.IsValidKey(setting)) return setting;
            ReportOnce(KeySaltSetting, $"[{Tag}] The stored setting '{KeySaltSetting}' is not 16, 24 or 32 bytes long; the content's key is used");
            return salt;
        }
    }

    // ---- currencies ----

    public override int GetCurrency(string id)
    {
        if (!IsKnownCurrency(id, out var setting)) return 0;
        return TryReadCurrency(id, out var value) && value is { } v ? v : setting.startAmount;
    }

    public override void SetCurrency(string id, int amount)
    {
        if (!IsKnownCurrency(id, out _)) return;
        if (!TryReadCurrency(id, out _)) return; // an unreadable value is kept as it is
        Write(GetCurrencyKey(id), GetCurrencyIVKey(id), amount.ToString(CultureInfo.InvariantCulture));
    }

    public override bool AddCurrency(string id, int amount)
    {
        if (!IsKnownCurrency(id, out var setting)) return false;
        if (!TryReadCurrency(id, out var stored)) return false;
        // Wide sum: a wrapped 32-bit result must not pass as a valid balance.
        var sum = (long)(stored ?? setting.startAmount) + amount;
        if (sum < 0 || sum > int.MaxValue) return false;
        return Write(GetCurrencyKey(id), GetCurrencyIVKey(id), ((int)sum).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>False when the stored balance cannot be read; none when nothing is stored.</summary>
    private bool TryReadCurrency(string id, out int? value)
    {
        value = null;
        var key = GetCurrencyKey(id);
        if (!TryRead(key, GetCurrencyIVKey(id), out var text)) return false;
        if (text is null) return true;
        if (int.TryParse(text.TrimEnd('\0'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed))
        {
            value = parsed;
            return true;
        }
        ReportOnce(key, $"[{Tag}] The stored balance '{key}' is not a number once decrypted (written under another key?); the start amount is shown and the value kept");
        return false;
    }

    // ---- purchased items ----

    public override bool TryGetPurchasedItems(out PurchasedItems items)
    {
        items = new PurchasedItems();
        if (!TryRead(KeyPurchasedItemsName, KeyPurchasedItemsIVName, out var text)) return false;
        if (!PurchasedItems.TryParse(text?.TrimEnd('\0') ?? "{}", out items, out _))
        {
            ReportOnce(KeyPurchasedItemsName, $"[{Tag}] The stored purchased items are not a record once decrypted (written under another key?); they are kept as stored");
            return false;
        }
        Log.Info($"[{Tag}] Loading Items From Json: {Names(items.itemNames.Count)}");
        return true;
    }

    public override void SetPurchasedItems(PurchasedItems items)
    {
        items ??= new PurchasedItems();
        Log.Info($"[{Tag}] Saving Items To Json: {Names(items.itemNames.Count)}");
        Write(KeyPurchasedItemsName, KeyPurchasedItemsIVName, items.ToJson());
    }

    private static string Names(int count) => count == 1 ? "1 item name" : $"{count} item names";

    // ---- granted transactions ----

    protected override bool WriteGrantedTransactions(List<string> ids) =>
        Write(KeyGrantedTransactionsName, KeyGrantedTransactionsIVName, NamesToJson(ids));

    protected override bool TryGetGrantedTransactions(out List<string> ids)
    {
        ids = new List<string>();
        if (!TryRead(KeyGrantedTransactionsName, KeyGrantedTransactionsIVName, out var text)) return false;
        if (TryParseNames(text?.TrimEnd('\0'), out ids)) return true;
        ReportOnce(KeyGrantedTransactionsName, $"[{Tag}] The stored granted transactions are not a list once decrypted; they are kept as stored and nothing more is granted");
        return false;
    }

    // ---- cipher text in stored settings ----

    /// <summary>Decrypts the value under <paramref name="key"/>: none when it or its IV text is missing or empty,
    /// false (logged once) when it does not decrypt.</summary>
    private bool TryRead(string key, string ivKey, out string? text)
    {
        text = null;
        var cipher = StoredSettings.GetString(key, "");
        var iv = StoredSettings.GetString(ivKey, "");
        if (cipher.Length == 0 || iv.Length == 0) return true;
        try
        {
            text = AesEncryption.Decrypt(cipher, KeyText, iv);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            ReportOnce(key, $"[{Tag}] The stored value '{key}' cannot be decrypted ({e.GetType().Name}); it is read as never stored and kept as it is");
            return false;
        }
    }

    /// <summary>Encrypts under a new IV text and stores the value and its IV text together; false when encryption failed.</summary>
    private bool Write(string key, string ivKey, string plain)
    {
        var iv = AesEncryption.CreateIV();
        string cipher;
        try { cipher = AesEncryption.Encrypt(plain, KeyText, iv); }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            ReportOnce("write:" + key, $"[{Tag}] Cannot encrypt '{key}' ({e.GetType().Name}: is the key 16, 24 or 32 bytes?); nothing is stored");
            return false;
        }
        StoredSettings.SetString(key, cipher);
        StoredSettings.SetString(ivKey, iv);
        Flush();
        return true;
    }

    private void ReportOnce(string key, string line)
    {
        if (_reported.Add(key)) Log.Error(line);
    }
}
