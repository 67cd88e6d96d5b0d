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
        using var scan = new PakScan();
        scan.Read(m_FileName);
        var entries = new List<UPakEntry>(scan.Count);
        for (int i = 0; i < scan.Count; i++)
        {
            ref readonly var r = ref scan[i];
            entries.Add(new UPakEntry
            {
                filename = Encoding.UTF8.GetString(scan.Name(i)),
                version = r.Version,
                isEncrypt = r.IsEncrypt,
                length = r.Length,
                offset = r.Offset,
                startPos = r.StartPos,
                totalLength = r.Length + r.HeaderLength,
            });
        }
        m_EncryptKey = scan.Key;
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

    internal static string DecodeText(PakRecordReader reader, ReadOnlySpan<byte> bytes, string what, long at)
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
