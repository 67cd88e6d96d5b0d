using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Reads the fixed fields of a pack file through one buffer and seeks over payloads. Every read is
/// checked against the end of the file before anything is allocated, so a damaged pack gives a
/// <see cref="PakFormatException"/> naming the offset instead of a huge allocation or a long loop.
/// </summary>
internal sealed class PakRecordReader : IDisposable
{
    /// <summary>The longest key or entry name a pack may hold; real ones are far below it.</summary>
    internal const int MaxStringBytes = 1 << 20;

    // Small payloads are read through with the headers between them; one read brings in many records.
    private const int MinBufferSize = 256 * 1024;

    /// <summary>A jump over more than this many bytes is over a large payload, and the next read is for a header only.</summary>
    private const int NearSkip = 16 * 1024;

    /// <summary>What is read after a jump over a large payload: a record header, not the payload after it.</summary>
    private const int HeaderReadSize = 1024;

    private readonly FileStream m_File;
    private readonly string m_Path;
    // Pooled, as every pack of the index gets a reader.
    private byte[] m_Buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(MinBufferSize);
    private long m_BufferPos;
    private int m_Count;
    private int m_Index;
    private bool m_JumpedFar;

    /// <summary>Opens the pack for reading only; other readers and writers may keep it open.</summary>
    public PakRecordReader(string path)
    {
        m_Path = path;
        m_File = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        Length = m_File.Length;
    }

    public long Length { get; }

    public long Position => m_BufferPos + m_Index;

    public long Remaining => Length - Position;

    public PakFormatException Error(long offset, string detail, Exception? inner = null) => new(m_Path, offset, detail, inner);

    public void Seek(long position)
    {
        if (position > Length) throw Error(Position, $"the file is {Length} bytes, too short to reach offset {position}");
        m_BufferPos = position;
        m_Index = m_Count = 0;
    }

    public byte ReadByte(string what)
    {
        Ensure(1, what);
        return m_Buffer[m_Index++];
    }

    public uint ReadUInt32(string what)
    {
        Ensure(4, what);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(m_Buffer.AsSpan(m_Index));
        m_Index += 4;
        return v;
    }

    public long ReadInt64(string what)
    {
        Ensure(8, what);
        var v = BinaryPrimitives.ReadInt64LittleEndian(m_Buffer.AsSpan(m_Index));
        m_Index += 8;
        return v;
    }

    /// <summary>
    /// Reads a length-prefixed string's bytes (the span is valid until the next read). The 7-bit length
    /// must end within five bytes, fit a signed 32-bit value, and not run past the end of the file.
    /// </summary>
    public ReadOnlySpan<byte> ReadStringBytes(string what)
    {
        long start = Position;
        int length = 0;
        for (int i = 0; ; i++)
        {
            Ensure(1, what, "the length of ");
            byte b = m_Buffer[m_Index++];
            if (i == 4)
            {
                if ((b & 0x80) != 0) throw Error(start, $"the length of {what} does not end within five bytes");
                if (b > 0x07) throw Error(start, $"the length of {what} is negative or above 2^31 - 1");
            }
            length |= (b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0) break;
        }
        if (length > Remaining)
            throw Error(start, $"{what} is {length} bytes long but only {Remaining} bytes remain in the file");
        if (length > MaxStringBytes)
            throw Error(start, $"{what} is {length} bytes long, more than the {MaxStringBytes} a pack allows");
        Ensure(length, what);
        var span = m_Buffer.AsSpan(m_Index, length);
        m_Index += length;
        return span;
    }

    /// <summary>The bytes read ahead and not yet taken: they start at <see cref="Position"/>.</summary>
    public ReadOnlySpan<byte> Buffered => m_Buffer.AsSpan(m_Index, m_Count - m_Index);

    /// <summary>Takes <paramref name="count"/> bytes of <see cref="Buffered"/>.</summary>
    public void Consume(int count) => m_Index += count;

    /// <summary>Moves past <paramref name="count"/> bytes that the caller checked against <see cref="Remaining"/>.</summary>
    public void Skip(long count)
    {
        long target = Position + count;
        if (target <= m_BufferPos + m_Count)
        {
            m_Index = (int)(target - m_BufferPos);
            return;
        }
        m_BufferPos = target;
        m_Index = m_Count = 0;
        m_JumpedFar = count > NearSkip;
    }

    // The message's words are joined only when it is thrown: the length of every name is read through here.
    private void Ensure(int n, string what, string prefix = "")
    {
        if (m_Count - m_Index >= n) return;
        if (Remaining < n)
            throw Error(Position, $"the file ends inside {prefix}{what} ({n} bytes needed, {Remaining} left)");
        int left = m_Count - m_Index;
        if (n > m_Buffer.Length)
        {
            var bigger = System.Buffers.ArrayPool<byte>.Shared.Rent(n);
            Buffer.BlockCopy(m_Buffer, m_Index, bigger, 0, left);
            System.Buffers.ArrayPool<byte>.Shared.Return(m_Buffer);
            m_Buffer = bigger;
        }
        else
        {
            Buffer.BlockCopy(m_Buffer, m_Index, m_Buffer, 0, left);
        }
        m_BufferPos += m_Index;
        m_Index = 0;
        m_Count = left;
        int want = (int)Math.Min(m_JumpedFar ? Math.Max(n, HeaderReadSize) : m_Buffer.Length, Length - m_BufferPos);
        m_JumpedFar = false;
        while (m_Count < n)
        {
            int read = RandomAccess.Read(m_File.SafeFileHandle, m_Buffer.AsSpan(m_Count, want - m_Count), m_BufferPos + m_Count);
            if (read == 0) throw Error(Position, $"the file ends inside {prefix}{what} (it was shortened while being read)");
            m_Count += read;
        }
    }

    public void Dispose()
    {
        m_File.Dispose();
        if (m_Buffer.Length > 0) System.Buffers.ArrayPool<byte>.Shared.Return(m_Buffer);
        m_Buffer = [];
    }
}
