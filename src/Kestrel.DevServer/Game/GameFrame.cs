using System.Buffers.Binary;

namespace Kestrel.DevServer.Game;

/// <summary>
/// The frame format of the game connection, as the server speaks it: a 28-byte little-endian
/// header (magic, message id, total length, sequence check, target id, user data) and the body.
/// The client reads only 16 bits of the length, so the server never sends a longer frame.
/// </summary>
public readonly record struct GameFrame(uint Magic, int MsgId, uint Length, uint Sequence, ulong TargetId, uint UserData, byte[] Body)
{
    public const int HEADER_SIZE = 28;
    public const uint MAGIC = 0x88888888;
    public const int MAX_SENT_FRAME = ushort.MaxValue;

    /// <summary>Reads the header's fields; the body is left empty.</summary>
    public static GameFrame ReadHeader(ReadOnlySpan<byte> header) => new(
        BinaryPrimitives.ReadUInt32LittleEndian(header),
        BinaryPrimitives.ReadInt32LittleEndian(header[4..]),
        BinaryPrimitives.ReadUInt32LittleEndian(header[8..]),
        BinaryPrimitives.ReadUInt32LittleEndian(header[12..]),
        BinaryPrimitives.ReadUInt64LittleEndian(header[16..]),
        BinaryPrimitives.ReadUInt32LittleEndian(header[24..]),
        []);

    /// <summary>The size of a frame carrying <paramref name="bodyLength"/> bytes.</summary>
    public static int SizeOf(int bodyLength) => HEADER_SIZE + bodyLength;

    /// <summary>Writes one frame into <paramref name="destination"/> and returns its size.</summary>
    public static int Write(Span<byte> destination, int msgId, ReadOnlySpan<byte> body, ulong targetId, uint sequence)
    {
        int length = SizeOf(body.Length);
        if (length > MAX_SENT_FRAME)
            throw new ArgumentException($"a frame of {length} bytes is longer than the {MAX_SENT_FRAME} bytes its 16-bit length admits", nameof(body));
        BinaryPrimitives.WriteUInt32LittleEndian(destination, MAGIC);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], msgId);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], (uint)length);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], unchecked(((uint)msgId ^ (uint)length) + sequence));
        BinaryPrimitives.WriteUInt64LittleEndian(destination[16..], targetId);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[24..], 0);
        body.CopyTo(destination[HEADER_SIZE..]);
        return length;
    }

    public static byte[] Encode(int msgId, ReadOnlySpan<byte> body, ulong targetId, uint sequence)
    {
        var frame = new byte[SizeOf(body.Length)];
        Write(frame, msgId, body, targetId, sequence);
        return frame;
    }
}
