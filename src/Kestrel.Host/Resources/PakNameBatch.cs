using System.Buffers;
using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Unicode;

namespace Kestrel;

/// <summary>
/// The entry names of one pack, deciphered together. Names are enciphered block by block (electronic
/// codebook), so one AES call over all the names' ciphers gives each name's plain bytes; the fixed cost
/// of a call into the platform's AES is otherwise most of the time it takes to index a pack. The names
/// stay UTF-8 bytes in one pooled buffer, reused from pack to pack: nothing is allocated per name.
/// </summary>
internal sealed class PakNameBatch : IDisposable
{
    private record struct Name(int Start, int Length, long At, int Hash);

    private byte[] m_Bytes = ArrayPool<byte>.Shared.Rent(16 * 1024);
    private int m_Used;
    private Name[] m_Names = ArrayPool<Name>.Shared.Rent(256);
    private int m_Count;
    private Aes? m_Aes;
    private string? m_AesKey;

    /// <summary>The number of names added since the last <see cref="Clear"/>.</summary>
    public int Count => m_Count;

    /// <summary>The plain bytes of all names together (after <see cref="Finish"/>).</summary>
    public int TotalBytes { get; private set; }

    /// <summary>The <see cref="PakEntryTable.Hash"/> of name <paramref name="i"/> (after <see cref="Finish"/>).</summary>
    public int HashOf(int i) => m_Names[i].Hash;

    /// <summary>The plain UTF-8 bytes of name <paramref name="i"/>, valid until the next <see cref="Clear"/>.</summary>
    public ReadOnlySpan<byte> this[int i]
    {
        get
        {
            var n = m_Names[i];
            return m_Bytes.AsSpan(n.Start, n.Length);
        }
    }

    public void Clear()
    {
        m_Used = m_Count = 0;
        TotalBytes = 0;
    }

    /// <summary>Takes the Base64 cipher of a name read at offset <paramref name="at"/>; it is deciphered by <see cref="Finish"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(PakRecordReader reader, ReadOnlySpan<byte> base64, long at)
    {
        int max = Base64.GetMaxDecodedFromUtf8Length(base64.Length);
        if ((long)m_Used + max > Array.MaxLength)
            throw reader.Error(at, $"the names of the pack take more than the {Array.MaxLength} bytes it may hold in memory");
        if (m_Used + max > m_Bytes.Length) m_Bytes = Grow(m_Bytes, m_Used, m_Used + max);
        if (Base64.DecodeFromUtf8(base64, m_Bytes.AsSpan(m_Used, max), out _, out int written) != OperationStatus.Done)
            throw reader.Error(at, "the entry name is not Base64 text");
        if (written % 16 != 0)
            throw reader.Error(at, $"the entry name's cipher is {written} bytes, not a multiple of 16");
        if (m_Count == m_Names.Length) m_Names = Grow(m_Names, m_Count, m_Count + 1);
        m_Names[m_Count++] = new Name(m_Used, written, at, 0);
        m_Used += written;
    }

    /// <summary>
    /// Deciphers every name under the pack's <paramref name="key"/>, drops the zero padding (and any NUL
    /// inside, as the text form of a cipher drops them), checks that each is UTF-8 text and hashes it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Finish(PakRecordReader reader, string key)
    {
        if (m_Count == 0) return;
        var bytes = m_Bytes.AsSpan(0, m_Used);
        KeyAes(reader, key).DecryptEcb(bytes, bytes, PaddingMode.None);
        int total = 0;
        foreach (ref var n in m_Names.AsSpan(0, m_Count))
        {
            var plain = m_Bytes.AsSpan(n.Start, n.Length);
            int nul = plain.IndexOf((byte)0);
            if (nul >= 0)
            {
                // Usually only the zero padding; a NUL before other bytes is dropped with it.
                if (plain[nul..].IndexOfAnyExcept((byte)0) < 0)
                {
                    plain = plain[..nul];
                }
                else
                {
                    int kept = nul;
                    foreach (var c in plain[nul..])
                        if (c != 0) plain[kept++] = c;
                    plain = plain[..kept];
                }
            }
            if (!Utf8.IsValid(plain))
                throw reader.Error(n.At, "the entry name (it does not decipher under the pack's key) is not UTF-8 text");
            n.Length = plain.Length;
            n.Hash = PakEntryTable.Hash(plain);
            total += plain.Length;
        }
        TotalBytes = total;
    }

    // Packs written by one build share a key: its cipher object is kept from pack to pack.
    private Aes KeyAes(PakRecordReader reader, string key)
    {
        if (m_Aes is not null && string.Equals(m_AesKey, key, StringComparison.Ordinal)) return m_Aes;
        m_Aes?.Dispose();
        m_Aes = null;
        try
        {
            m_Aes = AesHelper.CreateEcb(key);
        }
        catch (ArgumentException e)
        {
            throw reader.Error(UPak.m_Header.Length, "the pack key cannot decipher its names: " + e.Message, e);
        }
        m_AesKey = key;
        return m_Aes;
    }

    private static T[] Grow<T>(T[] array, int used, int needed)
    {
        var grown = ArrayPool<T>.Shared.Rent((int)Math.Clamp(array.Length * 2L, needed, Array.MaxLength));
        array.AsSpan(0, used).CopyTo(grown);
        ArrayPool<T>.Shared.Return(array);
        return grown;
    }

    public void Dispose()
    {
        m_Aes?.Dispose();
        m_Aes = null;
        if (m_Bytes.Length > 0) ArrayPool<byte>.Shared.Return(m_Bytes);
        if (m_Names.Length > 0) ArrayPool<Name>.Shared.Return(m_Names);
        m_Bytes = [];
        m_Names = [];
    }
}
