using System.Security.Cryptography;
using System.Text;

namespace Clash.Game.Store;

/// <summary>
/// Text to Base64 cipher text and back with AES-CBC and zero padding (the text's UTF-8 bytes are padded with 0x00
/// up to a whole block, none when they already fill one). Decrypting keeps the padding: the answer ends in one NUL
/// per padding byte. Keys and IVs as texts are their UTF-8 bytes: keys of 16, 24 or 32 bytes, IVs of 16.
/// Nothing is caught here: bad arguments, refused lengths, bad Base64 and partial blocks reach the caller.
/// </summary>
public static class AesEncryption
{
    private const int BlockSize = 16;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string Encrypt(string plainText, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
        var bytes = Utf8.GetBytes(plainText);
        var padded = new byte[(bytes.Length + BlockSize - 1) / BlockSize * BlockSize];
        bytes.CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = Key;
        return Convert.ToBase64String(aes.EncryptCbc(padded, IV, PaddingMode.None));
    }

    public static string Encrypt(string plainText, string key, string iv) =>
        Encrypt(plainText, Utf8.GetBytes(key ?? ""), Utf8.GetBytes(iv ?? ""));

    public static string Decrypt(string cipherText, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(cipherText)) throw new ArgumentNullException(nameof(cipherText));
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
        var cipher = Convert.FromBase64String(cipherText);
        using var aes = Aes.Create();
        aes.Key = Key;
        return Utf8.GetString(aes.DecryptCbc(cipher, IV, PaddingMode.None));
    }

    public static string Decrypt(string cipherText, string key, string iv) =>
        Decrypt(cipherText, Utf8.GetBytes(key ?? ""), Utf8.GetBytes(iv ?? ""));

    /// <summary>A new IV text: the first 16 characters of a random version-4 UUID in lowercase ("1b4e28ba-2fa1-4").</summary>
    public static string CreateIV()
    {
        Span<byte> uuid = stackalloc byte[16];
        RandomNumberGenerator.Fill(uuid);
        uuid[6] = (byte)((uuid[6] & 0x0F) | 0x40); // version 4
        uuid[8] = (byte)((uuid[8] & 0x3F) | 0x80); // variant
        var hex = Convert.ToHexStringLower(uuid);
        return hex[..8] + "-" + hex[8..12] + "-" + hex[12..14];
    }

    /// <summary>True when <paramref name="key"/>'s UTF-8 bytes are a length AES takes.</summary>
    public static bool IsValidKey(string? key) => key is not null && Utf8.GetByteCount(key) is 16 or 24 or 32;

    /// <summary>MD5 digest as 32 lowercase hexadecimal digits.</summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5(string text) => Md5(Utf8.GetBytes(text ?? ""));
}
