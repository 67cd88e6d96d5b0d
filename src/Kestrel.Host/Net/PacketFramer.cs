using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Send-side framing: puts the header in front of a body. The header is assembled in one shared
/// scratch area and every frame takes the next value of the process-wide packet counter, which
/// is never reset. Main thread only, so neither needs a lock.
/// </summary>
public static class PacketFramer
{
    private static readonly byte[] s_Header = new byte[PacketHeader.SIZE];
    private static int s_Cursor;
    private static uint s_PacketCounter;

    /// <summary>The counter value of the last frame packed (0 before the first).</summary>
    public static uint PacketCounter => s_PacketCounter;

    /// <summary>One complete outgoing frame: header, then the body unchanged (null counts as empty).</summary>
    public static byte[] Pack(int msgId, byte[]? body, ulong targetId, uint userData)
    {
        MakePacketHeader(msgId, targetId, userData);
        int bodyLength = body?.Length ?? 0;
        var frame = new byte[PacketHeader.SIZE + bodyLength];
        s_Header.CopyTo(frame, 0);
        body?.CopyTo(frame, PacketHeader.SIZE);

        uint length = (uint)frame.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(PacketHeader.LENGTH_OFFSET), length);
        s_PacketCounter = unchecked(s_PacketCounter + 1);
        uint check = unchecked(((uint)msgId ^ length) + s_PacketCounter);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(PacketHeader.SEQUENCE_OFFSET), check);
        return frame;
    }

    /// <summary>Fills the scratch header; length and sequence check stay placeholders until the frame is finished.</summary>
    public static void MakePacketHeader(int msgId, ulong targetId, uint userData)
    {
        s_Cursor = 0;
        WriteUInt32(PacketHeader.MAGIC);
        WriteUInt32((uint)msgId);
        WriteUInt32(0);
        WriteUInt32(0);
        WriteUInt64(targetId);
        WriteUInt32(userData);
    }

    /// <summary>Writes at the scratch header's cursor and moves it on.</summary>
    public static void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(s_Header.AsSpan(s_Cursor), value);
        s_Cursor += 4;
    }

    public static void WriteUInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(s_Header.AsSpan(s_Cursor), value);
        s_Cursor += 8;
    }
}
