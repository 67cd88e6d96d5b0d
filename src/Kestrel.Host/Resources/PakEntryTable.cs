using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Kestrel;

/// <summary>
/// The entries of the pack index without an object per entry: each entry's fields are one struct in a
/// chunk of <see cref="ChunkSize"/>, its name is UTF-8 bytes in a page of <see cref="PageSize"/>, and an
/// open-addressing hash table maps names to entry numbers. Chunks and pages are never copied as the
/// index grows, so memory is close to what the entries hold; the table alone is doubled and rebuilt.
/// Entry numbers follow the order names were first added, which is the index's enumeration order.
/// </summary>
internal sealed class PakEntryTable
{
    /// <summary>An entry's fields, 32 bytes.</summary>
    internal struct Fields
    {
        public long Offset;
        public long Length;
        public uint Version;

        /// <summary>The record's fields before the payload: the record starts this far before <see cref="Offset"/>.</summary>
        public int HeaderLength;

        /// <summary>Where the name lies: page number times <see cref="PageSize"/> plus the position in the page.</summary>
        public int NameRef;

        private int m_PackAndFlag;

        public int Pack
        {
            readonly get => m_PackAndFlag >>> 1;
            set => m_PackAndFlag = (value << 1) | (m_PackAndFlag & 1);
        }

        public byte IsEncrypt
        {
            readonly get => (byte)(m_PackAndFlag & 1);
            set => m_PackAndFlag = (m_PackAndFlag & ~1) | (value & 1);
        }
    }

    private const int ChunkBits = 10;
    private const int ChunkSize = 1 << ChunkBits;
    private const int PageBits = 16;
    private const int PageSize = 1 << PageBits;
    private const int MaxPages = int.MaxValue >> PageBits;
    private const int MinTableBits = 10;
    private const int MaxTableBits = 30;

    /// <summary>The bytes a stored name takes besides its own: its hash and its length.</summary>
    private const int MaxNameOverhead = 4 + 3;

    /// <summary>The most entries a table holds (its slots are at most three quarters full).</summary>
    internal const int MaxEntries = (1 << MaxTableBits) / 4 * 3;

    private readonly int m_MaxEntries;

    private readonly List<Fields[]> m_Chunks = [];
    private readonly List<byte[]> m_Pages = [];
    private int m_Page = -1;
    private int m_PageUsed = PageSize;
    private int m_Count;

    // A slot holds 0 when empty, else (entry number + 1) in its low m_TableBits bits and the hash's
    // high bits above them, so most slots of other names are passed over without reading a name.
    private uint[] m_Slots = new uint[1 << MinTableBits];
    private int m_TableBits = MinTableBits;

    /// <param name="maxEntries">A lower limit than <see cref="MaxEntries"/>, for tests of a full index.</param>
    public PakEntryTable(int maxEntries = MaxEntries) => m_MaxEntries = Math.Min(maxEntries, MaxEntries);

    public int Count => m_Count;

    public ref Fields this[int entry] => ref m_Chunks[entry >> ChunkBits][entry & (ChunkSize - 1)];

    // Seeded per process, as string hashes are, so no set of names collides in every run.
    private static readonly ulong HashSeed = (ulong)Random.Shared.NextInt64();

    /// <summary>The hash a name is looked up by: eight bytes at a time, mixed by multiplication.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Hash(ReadOnlySpan<byte> name)
    {
        const ulong K = 0x9E3779B97F4A7C15;
        ulong h = HashSeed ^ (ulong)name.Length;
        while (name.Length >= 8)
        {
            h = (h ^ BinaryPrimitives.ReadUInt64LittleEndian(name)) * K;
            h ^= h >> 32;
            name = name[8..];
        }
        ulong tail = 0;
        for (int i = 0; i < name.Length; i++) tail |= (ulong)name[i] << (8 * i);
        h = (h ^ tail) * K;
        h ^= h >> 29;
        h *= 0xBF58476D1CE4E5B9;
        h ^= h >> 32;
        return (int)h;
    }

    /// <summary>Whether <paramref name="entries"/> more entries with <paramref name="nameBytes"/> bytes of names
    /// surely fit: an index is never left half-merged by running out of room.</summary>
    public bool HasRoomFor(int entries, long nameBytes)
    {
        if ((long)m_Count + entries > m_MaxEntries) return false;
        // A page is closed only when the next name does not fit it, so any two pages in a row hold more
        // than a page's worth: the pages taken are at most twice the bytes (with lengths) over a page, plus one.
        long pages = 2 * (nameBytes + (long)MaxNameOverhead * entries) / PageSize + 2;
        return m_Pages.Count + pages <= MaxPages;
    }

    /// <summary>Grows the table now so that <paramref name="entries"/> more fit without growing it again.</summary>
    public void Reserve(int entries)
    {
        while ((long)m_Count + entries > (1L << m_TableBits) / 4 * 3 && m_TableBits < MaxTableBits) GrowTable();
    }

    /// <summary>Starts fetching the table slot a name of this hash is looked up at.</summary>
    public unsafe void Prefetch(int hash)
    {
        // The address is only a hint: a prefetch never faults, so the array needs no pinning.
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref m_Slots[(uint)hash & ((1u << m_TableBits) - 1)]));
    }

    /// <summary>The entry named <paramref name="name"/>, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Find(ReadOnlySpan<byte> name, int hash)
    {
        uint mask = (1u << m_TableBits) - 1;
        uint tag = (uint)hash >> m_TableBits;
        for (uint i = (uint)hash & mask; ; i = (i + 1) & mask)
        {
            uint slot = m_Slots[i];
            if (slot == 0) return -1;
            if (slot >> m_TableBits == tag)
            {
                int entry = (int)(slot & mask) - 1;
                if (Name(this[entry].NameRef).SequenceEqual(name)) return entry;
            }
        }
    }

    /// <summary>
    /// The entry named <paramref name="name"/>; when there is none, a new entry of that name with
    /// <paramref name="fields"/> (its name position is set here), and <paramref name="added"/> is true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int FindOrAdd(ReadOnlySpan<byte> name, int hash, in Fields fields, out bool added)
    {
        // Grown first, so the free slot the search ends on is where the new entry goes.
        if (m_Count + 1 > (1 << m_TableBits) / 4 * 3 && m_TableBits < MaxTableBits) GrowTable();
        uint mask = (1u << m_TableBits) - 1;
        uint tag = (uint)hash >> m_TableBits;
        uint i = (uint)hash & mask;
        for (; ; i = (i + 1) & mask)
        {
            uint slot = m_Slots[i];
            if (slot == 0) break;
            if (slot >> m_TableBits == tag)
            {
                int found = (int)(slot & mask) - 1;
                if (Name(this[found].NameRef).SequenceEqual(name))
                {
                    added = false;
                    return found;
                }
            }
        }
        if (m_Count == m_MaxEntries) throw new InvalidOperationException($"The pack index holds {m_MaxEntries} entries, as many as it can.");
        int entry = m_Count;
        if ((entry & (ChunkSize - 1)) == 0) m_Chunks.Add(GC.AllocateUninitializedArray<Fields>(ChunkSize));
        ref var stored = ref this[entry];
        stored = fields;
        stored.NameRef = AddName(name, hash);
        m_Count++;
        m_Slots[i] = (tag << m_TableBits) | (uint)(entry + 1);
        added = true;
        return entry;
    }

    /// <summary>The UTF-8 name of <paramref name="entry"/>.</summary>
    public ReadOnlySpan<byte> NameOf(int entry) => Name(this[entry].NameRef);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ReadOnlySpan<byte> Name(int nameRef)
    {
        var page = m_Pages[nameRef >>> PageBits];
        int at = (nameRef & (PageSize - 1)) + 4;
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = page[at++];
            length |= (b & 0x7F) << shift;
            if (b < 0x80) break;
        }
        return page.AsSpan(at, length);
    }

    private int HashOf(int nameRef) =>
        BinaryPrimitives.ReadInt32LittleEndian(m_Pages[nameRef >>> PageBits].AsSpan(nameRef & (PageSize - 1)));

    // A name is stored as its hash (so the table is rebuilt without hashing again), its 7-bit encoded
    // length and its bytes; one longer than a page gets a page of its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int AddName(ReadOnlySpan<byte> name, int hash)
    {
        int prefix = 5;
        for (uint v = (uint)name.Length; v >= 0x80; v >>= 7) prefix++;
        int size = prefix + name.Length;
        int page, at;
        if (size > PageSize)
        {
            page = NewPage(size);
            at = 0;
        }
        else
        {
            if (m_PageUsed + size > PageSize)
            {
                m_Page = NewPage(PageSize);
                m_PageUsed = 0;
            }
            page = m_Page;
            at = m_PageUsed;
            m_PageUsed += size;
        }
        var bytes = m_Pages[page];
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), hash);
        int i = at + 4;
        for (uint v = (uint)name.Length; ; v >>= 7)
        {
            if (v < 0x80)
            {
                bytes[i++] = (byte)v;
                break;
            }
            bytes[i++] = (byte)(v | 0x80);
        }
        name.CopyTo(bytes.AsSpan(i));
        return (page << PageBits) | at;
    }

    private int NewPage(int size)
    {
        if (m_Pages.Count == MaxPages) throw new InvalidOperationException("The pack index holds as many entry names as it can.");
        // Every byte of a page is written before it is read: it need not be cleared first.
        m_Pages.Add(GC.AllocateUninitializedArray<byte>(size));
        return m_Pages.Count - 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GrowTable()
    {
        m_TableBits++;
        var slots = new uint[1 << m_TableBits];
        uint mask = (1u << m_TableBits) - 1;
        for (int e = 0; e < m_Count; e++)
        {
            int hash = HashOf(this[e].NameRef);
            uint i = (uint)hash & mask;
            while (slots[i] != 0) i = (i + 1) & mask;
            slots[i] = ((uint)hash >> m_TableBits << m_TableBits) | (uint)(e + 1);
        }
        m_Slots = slots;
    }
}
