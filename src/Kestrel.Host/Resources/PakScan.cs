using System.Buffers;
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
            if (count == m_Records.Length) Grow();
            ref var r = ref m_Records[count];
            r.StartPos = reader.Position;
            long nameAt = r.StartPos + 9;
            if (reader.TryReadRecordHeader(out r.Version, out r.IsEncrypt, out var name, out long length))
            {
                m_Names.Add(reader, name, nameAt);
            }
            else
            {
                reader.ReadUInt32("the reserved word of a record");
                r.Version = reader.ReadUInt32("the version of a record");
                r.IsEncrypt = reader.ReadByte("the encrypted flag of a record");
                m_Names.Add(reader, reader.ReadStringBytes("the entry name"), nameAt);
                length = reader.ReadInt64("the data length of a record");
            }
            long lengthAt = reader.Position - 8;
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

    private void Grow()
    {
        var grown = ArrayPool<Record>.Shared.Rent(m_Records.Length * 2);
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
