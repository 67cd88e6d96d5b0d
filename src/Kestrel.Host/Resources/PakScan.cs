using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Kestrel;

/// <summary>
/// The records of one pack file as read: the key, each record's fixed fields, and the deciphered
/// names as UTF-8 bytes, in pooled arrays that one scan reuses from pack to pack. Reading only the
/// record headers and making no object per record, it is what both a pack view and the pack index
/// are built from. A damaged file raises a <see cref="PakFormatException"/> (the file is closed first).
/// </summary>
internal sealed class PakScan : IDisposable
{
    /// <summary>Where one record and its payload lie, and what its header says.</summary>
    internal struct Record
    {
        public long StartPos;
        public long Offset;
        public long Length;
        public uint Version;
        public byte IsEncrypt;

        /// <summary>The size of the record's fields before the payload.</summary>
        public readonly int HeaderLength => (int)(Offset - StartPos);
    }

    private Record[] m_Records = ArrayPool<Record>.Shared.Rent(256);
    private readonly PakNameBatch m_Names = new();

    /// <summary>The key of the pack read last.</summary>
    public string Key { get; private set; } = "";

    /// <summary>The number of records of the pack read last.</summary>
    public int Count { get; private set; }

    /// <summary>The plain bytes of all names of the pack read last.</summary>
    public int NameBytes => m_Names.TotalBytes;

    public ref readonly Record this[int i] => ref m_Records[i];

    /// <summary>The plain UTF-8 name of record <paramref name="i"/>, valid until the next <see cref="Read"/>.</summary>
    public ReadOnlySpan<byte> Name(int i) => m_Names[i];

    /// <summary>The <see cref="PakEntryTable.Hash"/> of the name of record <paramref name="i"/>.</summary>
    public int NameHash(int i) => m_Names.HashOf(i);

    /// <summary>Reads the key and walks the records of the pack at <paramref name="path"/>, replacing what the scan held.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Read(string path)
    {
        Count = 0;
        Key = "";
        m_Names.Clear();
        using var reader = new PakRecordReader(path);
        reader.Seek(UPak.m_Header.Length);
        string key = UPak.DecodeText(reader, reader.ReadStringBytes("the pack key"), "the pack key", UPak.m_Header.Length);
        int count = 0;
        while (reader.Position < reader.Length)
        {
            if (ReadBuffered(reader, ref count)) continue;
            if (count == m_Records.Length) Grow();
            ref var r = ref m_Records[count];
            r.StartPos = reader.Position;
            reader.ReadUInt32("the reserved word of a record");
            r.Version = reader.ReadUInt32("the version of a record");
            r.IsEncrypt = reader.ReadByte("the encrypted flag of a record");
            m_Names.Add(reader, reader.ReadStringBytes("the entry name"), r.StartPos + 9);
            long lengthAt = reader.Position;
            long length = reader.ReadInt64("the data length of a record");
            if (length < 0)
                throw reader.Error(lengthAt, $"the data length of the record at {r.StartPos} is negative ({length})");
            if (length > reader.Remaining)
                throw reader.Error(lengthAt, $"the data of the record at {r.StartPos} is {length} bytes but only {reader.Remaining} bytes remain in the file");
            r.Length = length;
            r.Offset = reader.Position;
            reader.Skip(length);
            count++;
        }
        m_Names.Finish(reader, key);
        Key = key;
        Count = count;
    }

    /// <summary>
    /// Takes the records whose headers lie whole in the reader's buffer, as nearly all do, straight from
    /// it. It stops before a record that does not lie there or whose lengths are out of the ordinary:
    /// the field-by-field reads then refill the buffer or name the damage. False when it took none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ReadBuffered(PakRecordReader reader, ref int count)
    {
        var b = reader.Buffered;
        long at = reader.Position;
        long end = reader.Length;
        int used = 0;
        while (true)
        {
            var rest = b[used..];
            // Reserved word, version, flag, a name length of one or two bytes, the name, the data length.
            int nameStart = 10;
            if (rest.Length < nameStart) break;
            int nameLength = rest[9];
            if (nameLength >= 0x80)
            {
                if (rest.Length < 11 || rest[10] >= 0x80) break;
                nameLength = (nameLength & 0x7F) | (rest[10] << 7);
                nameStart = 11;
            }
            if (rest.Length - nameStart - 8 < nameLength) break;
            long length = BinaryPrimitives.ReadInt64LittleEndian(rest[(nameStart + nameLength)..]);
            int headerLength = nameStart + nameLength + 8;
            long startPos = at + used;
            if (length < 0 || length > end - startPos - headerLength) break;

            if (count == m_Records.Length) Grow();
            ref var r = ref m_Records[count];
            r.StartPos = startPos;
            r.Version = BinaryPrimitives.ReadUInt32LittleEndian(rest[4..]);
            r.IsEncrypt = rest[8];
            r.Offset = startPos + headerLength;
            r.Length = length;
            m_Names.Add(reader, rest.Slice(nameStart, nameLength), startPos + 9);
            count++;
            used += headerLength;
            if (length > b.Length - used)
            {
                reader.Consume(used);
                reader.Skip(length);
                return true;
            }
            used += (int)length;
        }
        reader.Consume(used);
        return used > 0;
    }

    private void Grow()
    {
        var grown = ArrayPool<Record>.Shared.Rent((int)Math.Min(m_Records.Length * 2L, Array.MaxLength));
        m_Records.AsSpan().CopyTo(grown);
        ArrayPool<Record>.Shared.Return(m_Records);
        m_Records = grown;
    }

    public void Dispose()
    {
        m_Names.Dispose();
        if (m_Records.Length > 0) ArrayPool<Record>.Shared.Return(m_Records);
        m_Records = [];
    }
}
