using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;

namespace Kestrel;

/// <summary>
/// Deciphers the entry names of a pack in batches. Names are enciphered block by block (electronic
/// codebook), so one AES call over many names' ciphers gives each name's plain bytes; the fixed
/// cost of a call into the platform's AES is otherwise most of the time it takes to index a pack.
/// </summary>
internal sealed class PakNameBatch : IDisposable
{
    private const int FlushBytes = 1 << 20;

    private readonly PakRecordReader m_Reader;
    private readonly string m_Key;
    private record struct Pending(int Start, int Length, long At, UPak.UPakEntry Entry);

    // Names waiting for the next decipher call, and the entries they belong to (pooled, as the buffers).
    private Pending[] m_Pending = ArrayPool<Pending>.Shared.Rent(256);
    private int m_PendingCount;
    // Pooled: indexing a hundred packs would otherwise leave a hundred of each behind.
    private byte[] m_Cipher = ArrayPool<byte>.Shared.Rent(4096);
    private byte[] m_Plain = [];
    private int m_Count;
    private Aes? m_Aes;

    public PakNameBatch(PakRecordReader reader, string key)
    {
        m_Reader = reader;
        m_Key = key;
    }

    /// <summary>Takes the Base64 cipher of the name of <paramref name="entry"/>, read at offset <paramref name="at"/>;
    /// the entry's name is set once it is deciphered (at the latest by <see cref="Finish"/>).</summary>
    public void Add(ReadOnlySpan<byte> base64, long at, UPak.UPakEntry entry)
    {
        int max = Base64.GetMaxDecodedFromUtf8Length(base64.Length);
        if (m_Count + max > m_Cipher.Length)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(m_Cipher.Length * 2, m_Count + max));
            m_Cipher.AsSpan(0, m_Count).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(m_Cipher);
            m_Cipher = grown;
        }
        if (Base64.DecodeFromUtf8(base64, m_Cipher.AsSpan(m_Count, max), out _, out int written) != OperationStatus.Done)
            throw m_Reader.Error(at, "the entry name is not Base64 text");
        if (written % 16 != 0)
            throw m_Reader.Error(at, $"the entry name's cipher is {written} bytes, not a multiple of 16");
        if (m_PendingCount == m_Pending.Length)
        {
            var grown = ArrayPool<Pending>.Shared.Rent(m_Pending.Length * 2);
            m_Pending.AsSpan(0, m_PendingCount).CopyTo(grown);
            ArrayPool<Pending>.Shared.Return(m_Pending, clearArray: true);
            m_Pending = grown;
        }
        m_Pending[m_PendingCount++] = new Pending(m_Count, written, at, entry);
        m_Count += written;
        if (m_Count >= FlushBytes) Flush();
    }

    /// <summary>Deciphers the names still waiting: every entry added has its name.</summary>
    public void Finish() => Flush();

    private void Flush()
    {
        if (m_PendingCount == 0) return;
        m_Aes ??= CreateKeyAes();
        if (m_Plain.Length < m_Count)
        {
            if (m_Plain.Length > 0) ArrayPool<byte>.Shared.Return(m_Plain);
            m_Plain = ArrayPool<byte>.Shared.Rent(m_Cipher.Length);
        }
        m_Aes.DecryptEcb(m_Cipher.AsSpan(0, m_Count), m_Plain.AsSpan(0, m_Count), PaddingMode.None);
        foreach (ref readonly var p in m_Pending.AsSpan(0, m_PendingCount))
            p.Entry.filename = Decode(m_Plain.AsSpan(p.Start, p.Length), p.At);
        m_Pending.AsSpan(0, m_PendingCount).Clear();
        m_PendingCount = 0;
        m_Count = 0;
    }

    private string Decode(Span<byte> plain, long at)
    {
        // The zero padding, and any NUL inside as the text form of the cipher drops them, go before decoding.
        int end = plain.Length;
        while (end > 0 && plain[end - 1] == 0) end--;
        plain = plain[..end];
        if (plain.Contains((byte)0))
        {
            int kept = 0;
            foreach (var b in plain)
                if (b != 0) plain[kept++] = b;
            plain = plain[..kept];
        }
        return UPak.DecodeText(m_Reader, plain, "the entry name (it does not decipher under the pack's key)", at);
    }

    private Aes CreateKeyAes()
    {
        try
        {
            return AesHelper.CreateEcb(m_Key);
        }
        catch (ArgumentException e)
        {
            throw m_Reader.Error(UPak.m_Header.Length, "the pack key cannot decipher its names: " + e.Message, e);
        }
    }

    public void Dispose()
    {
        m_Aes?.Dispose();
        if (m_Cipher.Length > 0) ArrayPool<byte>.Shared.Return(m_Cipher);
        if (m_Plain.Length > 0) ArrayPool<byte>.Shared.Return(m_Plain);
        m_Cipher = m_Plain = [];
        if (m_Pending.Length > 0) ArrayPool<Pending>.Shared.Return(m_Pending, clearArray: true);
        m_Pending = [];
    }
}
