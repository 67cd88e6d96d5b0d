using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// A growable buffer that writes the protocol-buffer wire format. Length prefixes of nested messages are
/// reserved as one byte and widened when the content turns out longer (the content moves up), so a
/// message is written in one pass over the Lua table. The array comes from the shared pool: dispose it.
/// </summary>
public sealed class WireWriter : IDisposable
{
    private byte[] m_Buffer;
    private int m_Count;

    public WireWriter(int capacity = 256) => m_Buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 16));

    public int Count => m_Count;

    /// <summary>Bytes the buffer can hold before it grows.</summary>
    public int Capacity => m_Buffer.Length;
    public ReadOnlySpan<byte> WrittenSpan => m_Buffer.AsSpan(0, m_Count);

    public void Clear() => m_Count = 0;

    /// <summary>Drops everything after <paramref name="count"/> bytes.</summary>
    public void Truncate(int count) => m_Count = Math.Clamp(count, 0, m_Count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int bytes)
    {
        if (m_Buffer.Length - m_Count < bytes) Grow(bytes);
        return m_Buffer.AsSpan(m_Count);
    }

    private void Grow(int bytes)
    {
        long wanted = Math.Max((long)m_Buffer.Length * 2, (long)m_Count + bytes);
        if (wanted > Array.MaxLength) throw new ProtoWireException("the encoded data would exceed 2 GB");
        var grown = ArrayPool<byte>.Shared.Rent((int)wanted);
        m_Buffer.AsSpan(0, m_Count).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(m_Buffer);
        m_Buffer = grown;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong value)
    {
        var span = Reserve(10);
        if (value < 0x80)
        {
            span[0] = (byte)value;
            m_Count++;
            return;
        }
        m_Count += WriteVarint(span, value);
    }

    /// <summary>A signed 32-bit value as protobuf writes int32 and enums: negative ones sign-extended to ten bytes.</summary>
    public void WriteInt32(int value) => WriteVarint((ulong)(long)value);

    public void WriteFixed32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
        m_Count += 4;
    }

    public void WriteFixed64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);
        m_Count += 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 1)
        {
            Reserve(1)[0] = bytes[0];
            m_Count++;
            return;
        }
        bytes.CopyTo(Reserve(bytes.Length));
        m_Count += bytes.Length;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Reserves a one-byte length prefix; pass the result to <see cref="EndLengthPrefix"/>.</summary>
    public int BeginLengthPrefix()
    {
        Reserve(1);
        return m_Count++;
    }

    /// <summary>Writes the length of everything after the prefix, widening the prefix when needed.</summary>
    public void EndLengthPrefix(int prefixAt)
    {
        int length = m_Count - prefixAt - 1;
        if (length < 0x80)
        {
            m_Buffer[prefixAt] = (byte)length;
            return;
        }
        int size = VarintSize((ulong)length);
        Reserve(size - 1);
        Buffer.BlockCopy(m_Buffer, prefixAt + 1, m_Buffer, prefixAt + size, length);
        WriteVarint(m_Buffer.AsSpan(prefixAt), (ulong)length);
        m_Count += size - 1;
    }

    /// <summary>Inserts at <paramref name="offset"/> the varint length of everything after it (a length prefix added later).</summary>
    public void InsertLengthPrefix(int offset)
    {
        int length = m_Count - offset;
        int size = VarintSize((ulong)length);
        Reserve(size);
        Buffer.BlockCopy(m_Buffer, offset, m_Buffer, offset + size, length);
        WriteVarint(m_Buffer.AsSpan(offset), (ulong)length);
        m_Count += size;
    }

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Dispose()
    {
        var buffer = m_Buffer;
        m_Buffer = [];
        m_Count = 0;
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int VarintSize(ulong value) => (BitOperations.Log2(value | 1) / 7) + 1;

    /// <summary>Writes a varint into <paramref name="span"/> and returns its size.</summary>
    public static int WriteVarint(Span<byte> span, ulong value)
    {
        int i = 0;
        while (value >= 0x80)
        {
            span[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[i++] = (byte)value;
        return i;
    }

    public static uint EncodeZigZag32(int n) => (uint)((n << 1) ^ (n >> 31));
    public static ulong EncodeZigZag64(long n) => (ulong)((n << 1) ^ (n >> 63));
    public static int DecodeZigZag32(uint n) => (int)(n >> 1) ^ -(int)(n & 1);
    public static long DecodeZigZag64(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);
}
