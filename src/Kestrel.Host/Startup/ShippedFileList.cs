using System.Text;

namespace Kestrel;

/// <summary>
/// The file list of the shipped resources ("files.txt"): one entry per file, a path relative to both the
/// shipped content folder and the data folder, optionally followed by "|" and fields nobody reads here.
/// With packs on the whole text is AES-encrypted with <see cref="AppConst.AesCommonKey"/> and its entries
/// are separated by CR LF exactly; with packs off it is plain text with CR, LF or CR LF line ends.
/// </summary>
public static class ShippedFileList
{
    public const string DefaultName = "files.txt";

    /// <summary>
    /// The entries of a list. Empty entries (a final CR LF in an encrypted list, a blank line) name no
    /// file and are left out. A list that cannot be decrypted is a <see cref="FormatException"/>.
    /// </summary>
    public static List<string> ReadEntries(byte[] bytes, bool encrypted, string key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string text = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
        string[] entries;
        if (encrypted)
        {
            string? plain;
            try
            {
                plain = AesHelper.Decrypt(text.Trim(), key);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or System.Security.Cryptography.CryptographicException)
            {
                throw new FormatException("the file list cannot be decrypted: " + e.Message, e);
            }
            entries = (plain ?? "").Split("\r\n");
        }
        else
        {
            entries = text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None);
        }
        return [.. entries.Where(e => e.Length > 0)];
    }

    /// <summary>The path an entry names: the text before its first "|".</summary>
    public static string EntryName(string entry)
    {
        int bar = entry.IndexOf('|');
        return bar < 0 ? entry : entry[..bar];
    }

    /// <summary>
    /// Whether a name from a list or a version file is a plain relative path that stays inside the folder
    /// it is appended to: not rooted, no ".." step, no backslash, drive or NUL.
    /// </summary>
    public static bool IsSafeRelativePath(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.IndexOfAny(['\\', '\0', ':']) >= 0) return false;
        if (name.StartsWith('/') || Path.IsPathRooted(name)) return false;
        foreach (var step in name.Split('/'))
            if (step == "..") return false;
        return true;
    }

    /// <summary>Encrypts a list's entries as the shipped form with packs on (the build tools write it).</summary>
    public static string Encrypt(IEnumerable<string> entries, string key) => AesHelper.Encrypt(string.Join("\r\n", entries), key);
}
