using System.Buffers.Binary;
using System.Text;

namespace Kestrel;

/// <summary>
/// A fixed-capacity byte buffer with a read/write position, for scripts that compose or read
/// binary data. Reads are little-endian while pushes write big-endian, so a value pushed and read
/// back through the same stream comes back byte-swapped; scripts rely on both directions as they
/// are. Every push grows the size by what it wrote, even after the position was moved back.
/// </summary>
public class PacketStream
{
    public byte[] mBuffer;
    public int mPosition;
    public int mSize;

    /// <summary>A new backing array of <paramref name="bytes"/> capacity; position and size 0.</summary>
    public PacketStream(int bytes)
    {
        if (bytes < 0) throw new ArgumentOutOfRangeException(nameof(bytes), bytes, "PacketStream: the capacity cannot be negative.");
        mBuffer = new byte[bytes];
    }

    /// <summary>Wraps the array without copying it; position 0, size <paramref name="bytes"/>.</summary>
    public PacketStream(byte[] buffer, int bytes)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        mBuffer = buffer;
        mSize = bytes;
    }

    public byte[] Buffer => mBuffer;

    public int Position
    {
        get => mPosition;
        set => mPosition = value;
    }

    public int Size => mSize;

    public void Clear()
    {
        mPosition = 0;
        mSize = 0;
    }

    /// <summary>Takes a copy of the other stream's bytes, size and position.</summary>
    public void CopyFrom(PacketStream other)
    {
        ArgumentNullException.ThrowIfNull(other);
        int count = other.mSize;
        if (count < 0 || count > other.mBuffer.Length)
            throw new InvalidOperationException($"PacketStream: the source's size {count} does not fit its {other.mBuffer.Length}-byte buffer.");
        // A stream whose size ran past its position keeps a size larger than what it holds; grow
        // for what is copied, not only when the sizes say so, so the copy always fits.
        if (mSize < count || mBuffer.Length < count) mBuffer = new byte[count];
        System.Buffer.BlockCopy(other.mBuffer, 0, mBuffer, 0, count);
        mSize = count;
        mPosition = other.mPosition;
    }

    /// <summary>Takes a copy of <paramref name="length"/> bytes of the array from <paramref name="offset"/>; position 0.</summary>
    public void CopyFrom(byte[] buffer, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || length < 0 || offset > buffer.Length - length)
            throw new ArgumentOutOfRangeException(nameof(length), $"PacketStream: {length} bytes at offset {offset} pass the end of the {buffer.Length}-byte source.");
        if (mSize < buffer.Length || mBuffer.Length < length) mBuffer = new byte[buffer.Length];
        System.Buffer.BlockCopy(buffer, offset, mBuffer, 0, length);
        mPosition = 0;
        mSize = length;
    }

    /// <summary>The whole backing array, its full capacity (not only the bytes written).</summary>
    public byte[] ReadBuffer() => mBuffer;

    public short Int16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>Decodes <paramref name="len"/> bytes at the position as UTF-8.</summary>
    public string String(int len) => Encoding.UTF8.GetString(Take(len));

    public void Push(short val) => BinaryPrimitives.WriteInt16BigEndian(Put(2), val);
    public void Push(ushort val) => BinaryPrimitives.WriteUInt16BigEndian(Put(2), val);
    public void Push(int val) => BinaryPrimitives.WriteInt32BigEndian(Put(4), val);
    public void Push(uint val) => BinaryPrimitives.WriteUInt32BigEndian(Put(4), val);
    public void Push(long val) => BinaryPrimitives.WriteInt64BigEndian(Put(8), val);
    public void Push(ulong val) => BinaryPrimitives.WriteUInt64BigEndian(Put(8), val);
    public void Push(double val) => BinaryPrimitives.WriteDoubleBigEndian(Put(8), val);

    /// <summary>The string's UTF-8 bytes, with no length prefix and no terminator.</summary>
    public void Push(string val)
    {
        ArgumentNullException.ThrowIfNull(val);
        Encoding.UTF8.GetBytes(val, Put(Encoding.UTF8.GetByteCount(val)));
    }

    /// <summary>The first <paramref name="bytes"/> bytes of <paramref name="data"/>.</summary>
    public void Push(byte[] data, int bytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (bytes < 0 || bytes > data.Length)
            throw new ArgumentOutOfRangeException(nameof(bytes), $"PacketStream: cannot push {bytes} bytes of a {data.Length}-byte array.");
        data.AsSpan(0, bytes).CopyTo(Put(bytes));
    }

    public void WriteInt16(short val) => Push(val);
    public void WriteUInt16(ushort val) => Push(val);
    public void WriteInt32(int val) => Push(val);
    public void WriteUInt32(uint val) => Push(val);

    /// <summary>The whole byte string at the position.</summary>
    public void WriteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.CopyTo(Put(data.Length));
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), count, "PacketStream: a read length cannot be negative.");
        CheckRange(count, "reading");
        var span = mBuffer.AsSpan(mPosition, count);
        mPosition += count;
        return span;
    }

    private Span<byte> Put(int count)
    {
        CheckRange(count, "writing");
        var span = mBuffer.AsSpan(mPosition, count);
        mPosition += count;
        mSize += count;
        return span;
    }

    private void CheckRange(int count, string what)
    {
        if (mPosition < 0 || mPosition > mBuffer.Length - count)
            throw new InvalidOperationException($"PacketStream: {what} {count} bytes at position {mPosition} passes the end of its {mBuffer.Length}-byte buffer.");
    }
}
