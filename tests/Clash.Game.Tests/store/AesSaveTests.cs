/*
 * Checks the encrypted store save against the stored settings: how balances, purchased items and
 * granted transactions are written, which key is used, and what a reader gets when a stored value
 * cannot be decrypted. Encrypted builds the store object, the tests act on the save it returns,
 * and Stored and Errors look at the settings and the error log behind it. The peer held by the
 * test class supplies the world and the log, so it has to exist before Encrypted runs.
 */
using Clash.Engine.Core;
using Clash.Engine.Settings;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class AesSaveTests : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters give a 16-byte key, one of the sizes AES accepts.
    /// </summary>
    private const string Salt = "0123456789abcdef";
    private readonly Peer _w = Peer.Alone();
    public void Dispose() => _w.Dispose();

    private static AesVarnholdMonetizationSave Encrypted(int start = 100, string salt = Salt)
    {
        var o = new SceneObject("Store");
        // The object stays inactive until the salt and the currency list are filled in, so that
        // activation finds both and the manager takes this save instead of adding a plain one.
        o.SetActive(false);
        var save = o.AddComponent<AesVarnholdMonetizationSave>();
        save.salt = salt;
        var m = o.AddComponent<MonetizationManager>();
        m.currencies.Add(new InGameCurrencySetting { id = "gold", startAmount = start, name = "Gold", symbol = "G" });
        o.SetActive(true);
        Assert.Same(save, MonetizationManager.Save);
        return save;
    }

    /// <summary>
    /// A missing key reads as empty text here, so checks for absence use HasKey instead.
    /// </summary>
    private static string Stored(string key) => StoredSettings.GetString(key, "");
    private IEnumerable<string> Errors => _w.Log.Texts(LogLevel.Error);

    [Fact]
    public void First_start_reads_start_amounts_and_an_empty_record_and_writes_nothing()
    {
        var save = Encrypted(100);
        Assert.Equal(100, save.GetCurrency("gold"));
        Assert.Empty(save.GetPurchasedItems().itemNames);
        Assert.Contains("[AesVarnholdMonetizationSave] Loading Items From Json: 0 item names", _w.Log.Texts());
        Assert.False(StoredSettings.HasKey("AesSaveCurrency_gold") || StoredSettings.HasKey("AesSavePurchasedItems"));
    }

    [Fact]
    public void A_balance_is_one_block_with_its_own_iv_and_reads_back()
    {
        var save = Encrypted();
        save.SetCurrency("gold", 250);
        var (cipher, iv) = (Stored("AesSaveCurrency_gold"), Stored("AesSaveCurrencyIV_gold"));
        // One 16-byte block becomes 24 Base64 characters (six groups of four), so a longer cipher
        // would mean a second block. The iv is kept as 16 characters of text.
        Assert.Equal((24, 16), (cipher.Length, iv.Length));
        // The three digits are filled up with 13 zero characters to a full block, and Decrypt
        // leaves that filling in place, which is why other tests trim it.
        Assert.Equal("250" + new string('\0', 13), AesEncryption.Decrypt(cipher, Salt, iv));
        Assert.Equal(250, save.GetCurrency("gold"));
        // Saving an unchanged balance must still use a new iv, since the same key and iv would
        // repeat the cipher and show that the balance is the same.
        save.SetCurrency("gold", 250);
        Assert.NotEqual(cipher, Stored("AesSaveCurrency_gold"));
        Assert.NotEqual(iv, Stored("AesSaveCurrencyIV_gold"));
        Assert.Equal(250, save.GetCurrency("gold"));
        // Spending exactly to 0 is accepted, going to -1 is refused, and an id missing from the
        // currency list is refused without creating a key.
        Assert.True(save.AddCurrency("gold", -250));
        Assert.Equal(0, save.GetCurrency("gold"));
        Assert.False(save.AddCurrency("gold", -1));
        Assert.False(save.AddCurrency("gems", 5));
        Assert.False(StoredSettings.HasKey("AesSaveCurrency_gems"));
        Assert.False(StoredSettings.HasKey("SaveCurrency_gold")); // the plain save's keys are not used
    }

    [Fact]
    public void A_value_without_its_iv_reads_as_never_stored()
    {
        var save = Encrypted(100);
        save.SetCurrency("gold", 250);
        // Value and iv count only as a pair, so the read falls back to the start amount of 100
        // although the cipher of 250 is still there.
        StoredSettings.DeleteKey("AesSaveCurrencyIV_gold");
        Assert.Equal(100, save.GetCurrency("gold"));
    }

    /// <summary>
    /// Each row breaks one thing. The first carries no cipher because the test encrypts it itself
    /// under a different key, ten bytes are less than one block, and the last row has a full
    /// 16-byte cipher so that the iv alone is at fault.
    /// </summary>
    public static TheoryData<string, string> BadBalances => new()
    {
        { "another key", "" },
        { "not Base64", "@@@@" },
        { "partial block", Convert.ToBase64String(new byte[10]) },
        { "not a number", AesEncryption.Encrypt("lots", Salt, "00000000-0000-40") },
        { "iv too short", "O2Ax5AOlkV8H40LGHlmI/w==" },
    };

    [Theory]
    [MemberData(nameof(BadBalances))]
    public void A_balance_that_does_not_decrypt_reads_the_start_amount_is_logged_once_and_never_overwritten(string why, string cipher)
    {
        var save = Encrypted(100);
        if (why == "another key")
        {
            StoredSettings.SetString("AesSaveCurrency_gold", AesEncryption.Encrypt("250", "fedcba9876543210", "00000000-0000-40"));
            StoredSettings.SetString("AesSaveCurrencyIV_gold", "00000000-0000-40");
        }
        else
        {
            StoredSettings.SetString("AesSaveCurrency_gold", cipher);
            StoredSettings.SetString("AesSaveCurrencyIV_gold", why == "iv too short" ? "short" : "00000000-0000-40");
        }
        var before = (Stored("AesSaveCurrency_gold"), Stored("AesSaveCurrencyIV_gold"));
        Assert.Equal(100, save.GetCurrency("gold"));
        Assert.Equal(100, save.GetCurrency("gold"));
        // 100 + 10 would be a valid sum, but the 100 is just a fallback for an unreadable balance,
        // so building on it would replace what the player really had.
        Assert.False(save.AddCurrency("gold", 10));
        save.SetCurrency("gold", 5);
        Assert.Equal(before, (Stored("AesSaveCurrency_gold"), Stored("AesSaveCurrencyIV_gold")));
        // Two reads, one add and one set all meet the same bad value, yet they leave a single
        // error line.
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData("another key")]
    [InlineData("not JSON")]
    public void A_record_that_does_not_decrypt_or_parse_is_empty_and_kept(string why)
    {
        var save = Encrypted();
        var key = why == "another key" ? "fedcba9876543210" : Salt;
        // The second text is cut off inside the array and encrypted under the right key, so
        // decryption succeeds and the parser is what fails.
        var text = why == "another key" ? "{\"itemNames\":[\"Blade\"]}" : "{\"itemNames\":[";
        StoredSettings.SetString("AesSavePurchasedItems", AesEncryption.Encrypt(text, key, "00000000-0000-40"));
        StoredSettings.SetString("AesSavePurchasedItemsIV", "00000000-0000-40");
        var before = Stored("AesSavePurchasedItems");
        Assert.Empty(save.GetPurchasedItems().itemNames);
        save.AddPurchasedItem("Axe");
        Assert.Equal(before, Stored("AesSavePurchasedItems"));
        Assert.Contains(Errors, l => l.Contains("kept as stored", StringComparison.Ordinal));
    }

    [Fact]
    public void Items_are_stored_encrypted_and_their_names_never_logged()
    {
        var save = Encrypted();
        save.AddPurchasedItem("Blade");
        var iv = Stored("AesSavePurchasedItemsIV");
        // Adding a name already held leaves the list as it is but still writes the record again,
        // which the changed iv proves.
        save.AddPurchasedItem("Blade");
        Assert.NotEqual(iv, Stored("AesSavePurchasedItemsIV"));
        save.AddPurchasedItem("Axe");
        Assert.Equal(new[] { "Blade", "Axe" }, save.GetPurchasedItems().itemNames);
        Assert.Equal("{\"itemNames\":[\"Blade\",\"Axe\"]}", AesEncryption.Decrypt(Stored("AesSavePurchasedItems"), Salt, Stored("AesSavePurchasedItemsIV")).TrimEnd('\0'));
        Assert.Contains("[AesVarnholdMonetizationSave] Saving Items To Json: 2 item names", _w.Log.Texts());
        Assert.DoesNotContain(_w.Log.Texts(), l => l.Contains("Blade", StringComparison.Ordinal) || l.Contains("itemNames", StringComparison.Ordinal));
        Assert.DoesNotContain(StoredSettings.Store.GetString("AesSavePurchasedItems"), "Blade");
    }

    [Fact]
    public void The_key_setting_replaces_the_content_key_when_aes_takes_it()
    {
        var save = Encrypted(100);
        StoredSettings.SetString(AesVarnholdMonetizationSave.KeySaltSetting, "another-16-bytes");
        save.SetCurrency("gold", 7);
        Assert.Equal("7", AesEncryption.Decrypt(Stored("AesSaveCurrency_gold"), "another-16-bytes", Stored("AesSaveCurrencyIV_gold")).TrimEnd('\0'));
        // Five bytes are no AES key size, so the key falls back to the salt on the component.
        // KeyText is read twice to show that the refusal is logged once.
        StoredSettings.SetString(AesVarnholdMonetizationSave.KeySaltSetting, "short");
        Assert.Equal(Salt, save.KeyText);
        Assert.Equal(Salt, save.KeyText);
        Assert.Single(Errors, l => l.Contains("'AesSaveSalt' is not 16, 24 or 32 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_aes_refuses_stores_nothing()
    {
        // Ten bytes cannot be an AES key, so the add reports false although 105 is a valid
        // balance, and reads stay at the start amount.
        var save = Encrypted(100, salt: "ten chars!");
        Assert.False(save.AddCurrency("gold", 5));
        Assert.False(StoredSettings.HasKey("AesSaveCurrency_gold"));
        Assert.Equal(100, save.GetCurrency("gold"));
    }

    [Fact]
    public void Granted_transactions_are_kept_encrypted()
    {
        var save = Encrypted();
        // The id has to be unknown before it is marked, otherwise the later true would prove
        // nothing.
        Assert.False(save.IsTransactionGranted("t-1"));
        Assert.True(save.MarkTransactionGranted("t-1"));
        Assert.True(save.IsTransactionGranted("t-1"));
        Assert.DoesNotContain("t-1", Stored("AesSaveGrantedTransactions"));
    }
}
