using System.Security.Cryptography;
using System.Text;

namespace Kerbhopper.Game;

/// <summary>
/// AES-256-CBC with PKCS#7 padding for the encrypted store, and the text/byte conversion its text fields use.
/// Key and IV come from PBKDF2-HMAC-SHA1 (1000 iterations) over the pass phrase and salt: the key is the first
/// 32 bytes of the derived stream, the IV the first 16 bytes of the same stream started again. The pass phrase
/// and salt of an installation are its <see cref="KeySettings"/> (<see cref="ZDatabase.PublicKey2Str"/>, <see cref="ZDatabase.PublicKey"/>).
/// </summary>
public static class ZCryptoExtensions
{
    public const int Iterations = 1000;
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    public static byte[]? EncryptWithAES(byte[]? source, string keyStr, byte[] key)
    {
        if (source == null || source.Length == 0) return null;
        using var aes = Create(keyStr, key, out var iv);
        return aes.EncryptCbc(source, iv, PaddingMode.PKCS7);
    }

    /// <summary>The plaintext; throws <see cref="CryptographicException"/> for a wrong key or damaged data.</summary>
    public static byte[]? DecryptWithAES(byte[]? source, string keyStr, byte[] key)
    {
        if (source == null || source.Length == 0) return null;
        using var aes = Create(keyStr, key, out var iv);
        return aes.DecryptCbc(source, iv, PaddingMode.PKCS7);
    }

    /// <summary>None for an empty text; otherwise the UTF-8 byte-order mark followed by the text in UTF-8.</summary>
    public static byte[]? StringToBytes(string? source)
    {
        if (string.IsNullOrEmpty(source)) return null;
        var body = Encoding.UTF8.GetBytes(source);
        var bytes = new byte[s_bom.Length + body.Length];
        s_bom.CopyTo(bytes, 0);
        body.CopyTo(bytes, s_bom.Length);
        return bytes;
    }

    /// <summary>"" for none; otherwise the bytes as UTF-8 with a leading byte-order mark dropped.</summary>
    public static string BytesToString(byte[]? source)
    {
        if (source == null || source.Length == 0) return "";
        var span = source.AsSpan();
        if (span.StartsWith(s_bom)) span = span[s_bom.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static Aes Create(string keyStr, byte[] salt, out byte[] iv)
    {
        var password = Encoding.UTF8.GetBytes(keyStr);
        var key = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA1, 32);
        // The stream started again: its first 16 bytes.
        iv = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA1, 16);
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.Key = key;
        return aes;
    }
}
