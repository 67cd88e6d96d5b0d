using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A pack file: the magic "PAK", its key in plain, then entry records back to back up to the end of
/// the file. Each record holds a reserved word, a version, an encrypted flag, the entry name
/// (Base64 of its AES cipher under the pack's key), the payload length and the payload. A pack object
/// is a view of its file as of the last <see cref="InitPak"/>; this part reads it, the other parts of
/// the class edit, extract and build packs.
/// </summary>
public partial class UPak
{
    public static readonly string m_Header = "PAK";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string m_FileName;
    private List<UPakEntry> m_Entries = [];
    private string m_EncryptKey;

    /// <summary>A new, empty pack to build; it takes the current pack key.</summary>
    public UPak() : this("", AppConst.PakEncryptKey) { }

    // A pack read from a file takes its key from the file, so readers never need the settings.
    private UPak(string fileName, string key)
    {
        m_FileName = fileName;
        m_EncryptKey = key;
    }

    /// <summary>The pack file's path; empty for a pack being built.</summary>
    public string FileName => m_FileName;

    /// <summary>The pack's key: read from the file, or the current pack key for a pack being built.</summary>
    public string EncryptKey => m_EncryptKey;

    /// <summary>A view of an existing pack file.</summary>
    public static UPak CreateFromFile(string fileName)
    {
        var pak = new UPak(fileName, "");
        pak.InitPak();
        return pak;
    }

    /// <summary>
    /// Reads the key and walks the records, reading only their headers. A damaged file raises a
    /// <see cref="PakFormatException"/> (the file is closed first) and leaves this view as it was.
    /// </summary>
    public void InitPak()
    {
        RequireFile();
        var entries = new List<UPakEntry>();
        using var reader = new PakRecordReader(m_FileName);
        reader.Seek(m_Header.Length);
        string key = DecodeText(reader, reader.ReadStringBytes("the pack key"), "the pack key", m_Header.Length);
        Aes? aes = null;
        try
        {
            while (reader.Position < reader.Length)
            {
                var entry = new UPakEntry { startPos = reader.Position };
                reader.ReadUInt32("the reserved word of a record");
                entry.version = reader.ReadUInt32("the version of a record");
                entry.isEncrypt = reader.ReadByte("the encrypted flag of a record");
                long nameAt = reader.Position;
                var cipheredName = reader.ReadStringBytes("the entry name");
                aes ??= CreateKeyAes(reader, key);
                entry.filename = DecipherName(reader, aes, cipheredName, nameAt);
                long lengthAt = reader.Position;
                long length = reader.ReadInt64("the data length of " + Quote(entry.filename));
                if (length < 0)
                    throw reader.Error(lengthAt, $"the data length of {Quote(entry.filename)} is negative ({length})");
                if (length > reader.Remaining)
                    throw reader.Error(lengthAt, $"the data of {Quote(entry.filename)} is {length} bytes but only {reader.Remaining} bytes remain in the file");
                entry.length = length;
                entry.offset = reader.Position;
                entry.totalLength = length + (entry.offset - entry.startPos);
                reader.Skip(length);
                entries.Add(entry);
            }
        }
        finally
        {
            aes?.Dispose();
        }
        m_EncryptKey = key;
        m_Entries = entries;
    }

    public List<UPakEntry> GetAllEntries() => m_Entries;

    /// <summary>The first entry of exactly this name (case-sensitive), or null.</summary>
    public UPakEntry? GetFile(string filename)
    {
        foreach (var e in m_Entries)
            if (string.Equals(e.filename, filename, StringComparison.Ordinal)) return e;
        return null;
    }

    /// <summary>
    /// The payload of the named entry read from the file in one buffer; an encrypted entry comes back
    /// deciphered with its zero padding kept. Null when there is no such entry.
    /// </summary>
    public byte[]? LoadFile(string filename)
    {
        var entry = GetFile(filename);
        if (entry is null) return null;
        if (entry.length > Array.MaxLength)
            throw new NotSupportedException($"{m_FileName}: {Quote(filename)} is {entry.length} bytes, too large to load into memory at once.");
        var data = new byte[entry.length];
        using (var file = new FileStream(m_FileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0))
        {
            int done = 0;
            while (done < data.Length)
            {
                int n = RandomAccess.Read(file.SafeFileHandle, data.AsSpan(done), entry.offset + done);
                if (n == 0)
                    throw new PakFormatException(m_FileName, entry.offset + done, $"the data of {Quote(filename)} runs past the end of the file (the pack changed since it was read)");
                done += n;
            }
        }
        if (entry.isEncrypt == 0) return data;
        if (data.Length % 16 != 0)
            throw new PakFormatException(m_FileName, entry.offset, $"the encrypted data of {Quote(filename)} is {data.Length} bytes, not a multiple of 16");
        using var aes = AesHelper.CreateEcb(m_EncryptKey);
        return AesHelper.DecryptEcb(aes, data);
    }

    /// <summary>Logs one line per entry: name, version, full name, record start, payload length, record length.</summary>
    public void Dump()
    {
        foreach (var line in DumpLines()) Log.Info(line);
    }

    /// <summary>The lines <see cref="Dump"/> logs.</summary>
    public IEnumerable<string> DumpLines() =>
        m_Entries.Select(e => "--- " + e.filename + "  " + e.version + "  " + e.fullname + "  " + e.startPos + "  " + e.length + "  " + e.totalLength);

    public void AddEntry(UPakEntry entry) => m_Entries.Add(entry);

    private void RequireFile()
    {
        if (string.IsNullOrEmpty(m_FileName))
            throw new InvalidOperationException("This pack is being built and has no file yet; save it with SaveToPak first.");
    }

    private static Aes CreateKeyAes(PakRecordReader reader, string key)
    {
        try
        {
            return AesHelper.CreateEcb(key);
        }
        catch (ArgumentException e)
        {
            throw reader.Error(m_Header.Length, "the pack key cannot decipher its names: " + e.Message, e);
        }
    }

    private static string DecipherName(PakRecordReader reader, Aes aes, ReadOnlySpan<byte> base64, long at)
    {
        Span<byte> raw = base64.Length <= 768 ? stackalloc byte[base64.Length] : new byte[base64.Length];
        if (Base64.DecodeFromUtf8(base64, raw, out _, out int written) != System.Buffers.OperationStatus.Done)
            throw reader.Error(at, "the entry name is not Base64 text");
        if (written % 16 != 0)
            throw reader.Error(at, $"the entry name's cipher is {written} bytes, not a multiple of 16");
        Span<byte> plain = written <= 768 ? stackalloc byte[written] : new byte[written];
        aes.DecryptEcb(raw[..written], plain, PaddingMode.None);
        // The zero padding (and any NUL inside, as the text form of the cipher drops them) goes before decoding.
        int end = plain.Length;
        while (end > 0 && plain[end - 1] == 0) end--;
        plain = plain[..end];
        if (plain.IndexOf((byte)0) >= 0)
        {
            var kept = new List<byte>(plain.Length);
            foreach (var b in plain)
                if (b != 0) kept.Add(b);
            plain = kept.ToArray();
        }
        return DecodeText(reader, plain, "the entry name (it does not decipher under the pack's key)", at);
    }

    private static string DecodeText(PakRecordReader reader, ReadOnlySpan<byte> bytes, string what, long at)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw reader.Error(at, what + " is not UTF-8 text", e);
        }
    }

    private static string Quote(string name) => "\"" + name + "\"";
}
