/*
 * Pins down the text encryption that the store code uses: base64 output, zero padding that
 * decryption leaves in place, and the errors for bad input. Encrypt and Decrypt need the same key
 * and IV, and CreateIV supplies a fresh IV for each text. The tests combine fixed known answers
 * with round trips, so a change of format shows up even if both directions change together.
 */
using System.Security.Cryptography;
using Clash.Game.Store;

namespace Clash.Game.Tests.Store;

public class AesEncryptionTests
{
    private const string Key = "0123456789abcdef";

    [Fact]
    public void Known_answer_and_round_trip_keep_the_zero_padding()
    {
        Assert.Equal("O2Ax5AOlkV8H40LGHlmI/w==", AesEncryption.Encrypt("250", Key, "00000000-0000-40"));
        var iv = AesEncryption.CreateIV();
        var cipher = AesEncryption.Encrypt("abc", Key, iv);
        // The 3 bytes are padded to one 16-byte block, and 16 bytes make 24 base64 characters
        // ending in "==".
        Assert.Equal(24, cipher.Length);
        Assert.EndsWith("==", cipher, StringComparison.Ordinal);
        // The 13 padding bytes come back as NUL characters, so a caller has to trim them.
        Assert.Equal("abc" + new string('\0', 13), AesEncryption.Decrypt(cipher, Key, iv));
    }

    [Theory]
    [InlineData("0123456789abcdef", 24, 0)]     // 16 bytes: no padding block
    [InlineData("0123456789abcdefg", 44, 15)]   // 17 bytes: two blocks
    [InlineData("0123456789abcd\u00e9", 24, 0)] // 15 characters, 16 UTF-8 bytes
    public void Lengths_count_utf8_bytes(string text, int base64Length, int nuls)
    {
        var iv = AesEncryption.CreateIV();
        var cipher = AesEncryption.Encrypt(text, Key, iv);
        Assert.Equal(base64Length, cipher.Length);
        // For 17 bytes the cipher text is 32 bytes, or 44 base64 characters, and 32 - 17 = 15 NULs
        // remain. A text that fills its block exactly gains none.
        Assert.Equal(text + new string('\0', nuls), AesEncryption.Decrypt(cipher, Key, iv));
    }

    [Fact]
    public void Fresh_ivs_give_different_cipher_texts_and_have_the_uuid_shape()
    {
        var a = AesEncryption.CreateIV();
        var b = AesEncryption.CreateIV();
        Assert.NotEqual(AesEncryption.Encrypt("same", Key, a), AesEncryption.Encrypt("same", Key, b));
        // The pattern is 16 characters long, one AES block in ASCII: the start of a version 4
        // UUID, whose third group begins with 4.
        for (int n = 0; n < 50; n++)
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]$", AesEncryption.CreateIV());
    }

    [Theory]
    [InlineData("", "", "", "plainText")]
    [InlineData("", Key, "00000000-0000-40", "plainText")]
    [InlineData("x", "", "00000000-0000-40", "Key")]
    [InlineData("x", Key, "", "IV")]
    public void Empty_arguments_are_refused_by_name(string plain, string key, string iv, string param)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => AesEncryption.Encrypt(plain, key, iv));
        Assert.Equal(param, e.ParamName);
        if (plain.Length == 0) Assert.Equal("cipherText", Assert.ThrowsAny<ArgumentException>(() => AesEncryption.Decrypt(plain, key, iv)).ParamName);
    }

    /// <summary>
    /// AES takes keys of 16, 24 or 32 bytes. IsValidKey tells this in advance, while Encrypt throws
    /// for another length.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(16, true)]
    [InlineData(24, true)]
    [InlineData(32, true)]
    public void Key_lengths_aes_takes(int length, bool accepted)
    {
        var key = new string('k', length);
        Assert.Equal(accepted, AesEncryption.IsValidKey(key));
        if (accepted) Assert.NotEmpty(AesEncryption.Encrypt("x", key, "00000000-0000-40"));
        else Assert.ThrowsAny<CryptographicException>(() => AesEncryption.Encrypt("x", key, "00000000-0000-40"));
    }

    [Fact]
    public void Bad_cipher_texts_are_errors_and_another_key_answers_unreadable_text()
    {
        var iv = "00000000-0000-40";
        Assert.Throws<FormatException>(() => AesEncryption.Decrypt("not base64!", Key, iv));
        // Ten bytes are valid base64 but not a whole number of 16-byte blocks, so this fails in
        // the cipher and not in the decoding.
        Assert.ThrowsAny<CryptographicException>(() => AesEncryption.Decrypt(Convert.ToBase64String(new byte[10]), Key, iv));
        // Zero padding carries nothing to verify, so a wrong key raises no error and the caller
        // just gets different text.
        var other = AesEncryption.Decrypt("O2Ax5AOlkV8H40LGHlmI/w==", "fedcba9876543210", iv);
        Assert.NotEqual("250", other.TrimEnd('\0'));
    }

    [Fact]
    public void Md5_of_text_is_lowercase_hex()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AesEncryption.Md5("abc"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", AesEncryption.Md5(Array.Empty<byte>()));
    }
}
