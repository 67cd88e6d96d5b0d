using System.Security.Cryptography;
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Stateless AES functions. The text-key family (electronic codebook, zero padding, the key text's
/// UTF-8 bytes as the key) hides pack entry names and payloads and the shipped file list; the
/// password family (PBKDF2-derived key, cipher-block chaining, PKCS#7) is offered for other callers.
/// </summary>
public static class AesHelper
{
    private const int BlockSize = 16;
    private const int DerivationIterations = 1000;

    /// <summary>The Base64 text of the cipher of the text's UTF-8 bytes.</summary>
    public static string Encrypt(string encryptStr, string key)
    {
        ArgumentNullException.ThrowIfNull(encryptStr);
        return Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(encryptStr), key));
    }

    /// <summary>
    /// The plain text of a Base64 cipher, with every NUL character removed (the zero padding, and any
    /// NUL the plain text itself held); null when <paramref name="key"/> is null.
    /// </summary>
    public static string? Decrypt(string decryptStr, string? key)
    {
        if (key is null) return null;
        ArgumentNullException.ThrowIfNull(decryptStr);
        var plain = Decrypt(Convert.FromBase64String(decryptStr), key)!;
        return Encoding.UTF8.GetString(plain).Replace("\0", "");
    }

    /// <summary>The cipher of the bytes, zero-padded to the next multiple of 16 (none added when already a multiple).</summary>
    public static byte[] Encrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var aes = CreateEcb(key);
        return EncryptEcb(aes, data);
    }

    /// <summary>The plain bytes of a cipher, still carrying the zero padding; null when <paramref name="key"/> is null.</summary>
    public static byte[]? Decrypt(byte[] data, string? key)
    {
        if (key is null) return null;
        ArgumentNullException.ThrowIfNull(data);
        using var aes = CreateEcb(key);
        return DecryptEcb(aes, data);
    }

    /// <summary>Enciphers with a key and IV derived from the password and salt (PBKDF2, HMAC-SHA1, 1000 rounds).</summary>
    public static byte[] AesEncryptBytes(byte[] data, string passwd, string saltValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var aes = CreateCbc(passwd, saltValue);
        return aes.EncryptCbc(data, aes.IV, PaddingMode.PKCS7);
    }

    /// <summary>Deciphers <see cref="AesEncryptBytes"/> output; a wrong password or damaged cipher is logged and gives null.</summary>
    public static byte[]? AesDecryptBytes(byte[] encryptData, string passwd, string saltValue)
    {
        ArgumentNullException.ThrowIfNull(encryptData);
        using var aes = CreateCbc(passwd, saltValue);
        try
        {
            return aes.DecryptCbc(encryptData, aes.IV, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            Log.Error("AesDecryptBytes: the data does not decipher: " + e.Message);
            return null;
        }
    }

    /// <summary>An AES object keyed with the text's UTF-8 bytes, for repeated one-shot ECB calls by one thread.</summary>
    internal static Aes CreateEcb(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length is not (16 or 24 or 32))
            throw new ArgumentException($"An AES key must be 16, 24 or 32 bytes of UTF-8; this one is {keyBytes.Length}.", nameof(key));
        var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes;
    }

    internal static byte[] EncryptEcb(Aes aes, ReadOnlySpan<byte> data)
    {
        int padded = PaddedLength(data.Length);
        var output = new byte[padded];
        if (padded == data.Length)
        {
            aes.EncryptEcb(data, output, PaddingMode.None);
        }
        else
        {
            // Padded by hand, so the rule (nothing added to a multiple of 16, the empty input included)
            // does not rest on how a platform's zero padding mode treats those cases.
            var input = new byte[padded];
            data.CopyTo(input);
            aes.EncryptEcb(input, output, PaddingMode.None);
        }
        return output;
    }

    /// <summary>Deciphers into a new buffer of the same length; the length must be a multiple of 16.</summary>
    internal static byte[] DecryptEcb(Aes aes, ReadOnlySpan<byte> cipher)
    {
        if (cipher.Length % BlockSize != 0)
            throw new CryptographicException($"AES cipher bytes must be a multiple of {BlockSize} long; these are {cipher.Length}.");
        var output = new byte[cipher.Length];
        aes.DecryptEcb(cipher, output, PaddingMode.None);
        return output;
    }

    /// <summary>The input length rounded up to a multiple of 16.</summary>
    internal static long PaddedLength(long length) => (length + BlockSize - 1) / BlockSize * BlockSize;

    internal static int PaddedLength(int length) => checked((length + BlockSize - 1) / BlockSize * BlockSize);

    private static Aes CreateCbc(string passwd, string saltValue)
    {
        ArgumentNullException.ThrowIfNull(passwd);
        ArgumentNullException.ThrowIfNull(saltValue);
        var salt = Encoding.UTF8.GetBytes(saltValue);
        if (salt.Length < 8)
            throw new ArgumentException($"The salt must be at least 8 bytes of UTF-8; this one is {salt.Length}.", nameof(saltValue));
        var derived = Rfc2898DeriveBytes.Pbkdf2(passwd, salt, DerivationIterations, HashAlgorithmName.SHA1, 32 + 16);
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.Key = derived.AsSpan(0, 32).ToArray();
        aes.IV = derived.AsSpan(32, 16).ToArray();
        return aes;
    }
}
