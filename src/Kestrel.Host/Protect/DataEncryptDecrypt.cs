using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SimpleBase;

namespace Kestrel;

/// <summary>
/// The light scrambling of resource files and resource path names. Its three parameters (random
/// header length, scrambled length, XOR key) travel packed in <see cref="AppConst.ClientKey"/>: the
/// key's decimal text is three fields, each one digit L (1 to 9) followed by the value in L octal digits.
/// </summary>
public static class DataEncryptDecrypt
{
    private static int m_RandomLength;
    private static int m_EncryptLength;
    private static int m_EncryptKey;

    private const string Punctuation = "!\"#$%&'()*+,-./:;<=>?@[\\]^_`{|}~";

    public static int GetRandomLength() => m_RandomLength;
    public static int GetEncryptLength() => m_EncryptLength;
    public static int GetEncryptKey() => m_EncryptKey;

    /// <summary>Decodes <see cref="AppConst.ClientKey"/>; on failure the three parameters keep their values.</summary>
    public static bool InitEncrypt()
    {
        if (!DecryptClientKey(AppConst.ClientKey, out int rand, out int length, out int key)) return false;
        m_RandomLength = rand;
        m_EncryptLength = length;
        m_EncryptKey = key;
        return true;
    }

    /// <summary>Unpacks a client key. On failure the outputs are 0.</summary>
    public static bool DecryptClientKey(long clientKey, out int randHeadLength, out int encryptLength, out int encryptKey)
    {
        randHeadLength = encryptLength = encryptKey = 0;
        var text = clientKey.ToString(CultureInfo.InvariantCulture);
        if (text.Length < 6) return false;
        var values = new int[3];
        int pos = 0;
        for (int field = 0; field < 3; field++)
        {
            if (pos >= text.Length) return false;
            int digits = text[pos] - '0';
            if (digits is < 1 or > 9) return false;
            pos++;
            if (pos + digits > text.Length) return false;
            int value = 0;
            for (int i = 0; i < digits; i++)
            {
                int d = text[pos + i] - '0';
                if (d is < 0 or > 7) return false;
                value = value * 8 + d;
            }
            values[field] = value;
            pos += digits;
        }
        randHeadLength = values[0];
        encryptLength = values[1];
        encryptKey = values[2];
        return true;
    }

    /// <summary>Packs three values (each non-negative and below 8^9) into a client key.</summary>
    public static long EncryptClientKey(int randHeadLength, int encryptLength, int encryptKey)
    {
        var sb = new StringBuilder();
        foreach (var v in new[] { randHeadLength, encryptLength, encryptKey })
        {
            if (v < 0 || v >= 1 << 27)
                throw new ArgumentOutOfRangeException(nameof(randHeadLength), v, "Each client key value must be between 0 and 8^9 - 1.");
            var octal = Convert.ToString(v, 8);
            sb.Append(octal.Length.ToString(CultureInfo.InvariantCulture)).Append(octal);
        }
        if (!long.TryParse(sb.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long packed))
            throw new OverflowException($"The packed client key {sb} does not fit a 64-bit integer.");
        return packed;
    }

    /// <summary>XORs the first <paramref name="encryptLength"/> bytes in place with the key's low 8 bits; the same call undoes it.</summary>
    public static byte[] Encrypt(byte[] data, int encryptLength, int key)
    {
        int n = Math.Min(Math.Max(encryptLength, 0), data.Length);
        byte k = (byte)key;
        for (int i = 0; i < n; i++) data[i] ^= k;
        return data;
    }

    /// <summary>The scrambled, Base32 (RFC 4648), lower-case, unpadded form of one name.</summary>
    public static string EncodeString(string str, int key)
    {
        var bytes = Encoding.UTF8.GetBytes(str);
        byte k = (byte)key;
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= k;
        return Base32.Rfc4648.Encode(bytes, padding: false).ToLowerInvariant().Replace("=", "");
    }

    /// <summary>The name back from <see cref="EncodeString"/>; text that is not Base32 raises <see cref="FormatException"/>.</summary>
    public static string DecodeString(string str, int key)
    {
        var text = str.Replace("=", "");
        // Checked here rather than left to the codec, which drops a dangling character or two silently
        // (so a damaged name would decode to a shorter one) and fails on some characters outside ASCII
        // with an index error.
        foreach (char c in text)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '2' and <= '7')))
                throw new FormatException($"'{str}' is not Base32 text: '{c}' is outside the alphabet.");
        }
        if (text.Length % 8 is 1 or 3 or 6)
            throw new FormatException($"'{str}' is not Base32 text: {text.Length} characters cannot end a whole number of bytes.");
        var bytes = Base32.Rfc4648.Decode(text.ToUpperInvariant());
        byte k = (byte)key;
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= k;
        return Encoding.UTF8.GetString(bytes);
    }

    public static string EncodePathString(string str, int key) =>
        string.Join("/", str.Split('/').Select(s => EncodeString(s, key)));

    public static string DecodePathString(string str, int key) =>
        string.Join("/", str.Split('/').Select(s => DecodeString(s, key)));

    public static string EncryptString(string name) => AppConst.ResEncryptMode ? EncodePathString(name, m_EncryptKey) : name;

    public static string DecryptString(string name) => AppConst.ResEncryptMode ? DecodePathString(name, m_EncryptKey) : name;

    /// <summary>A random text drawn uniformly from the chosen alphabet (custom characters first).</summary>
    public static string GetRandomString(int length, bool useNum, bool useLow, bool useUpp, bool useSpe, string custom)
    {
        var alphabet = new StringBuilder(custom ?? "");
        if (useNum) alphabet.Append("0123456789");
        if (useLow) alphabet.Append("abcdefghijklmnopqrstuvwxyz");
        if (useUpp) alphabet.Append("ABCDEFGHIJKLMNOPQRSTUVWXYZ");
        if (useSpe) alphabet.Append(Punctuation);
        if (alphabet.Length == 0) throw new ArgumentException("GetRandomString needs at least one character to choose from.");
        if (length <= 0) return "";
        var rng = new Random(BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4)));
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
        return sb.ToString();
    }

    /// <summary>Resets the three parameters to 0 (tests).</summary>
    internal static void Reset() => m_RandomLength = m_EncryptLength = m_EncryptKey = 0;
}
