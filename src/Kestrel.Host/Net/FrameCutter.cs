using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Receive-side reassembly: finds the complete frames at the front of the bytes received so far. A
/// received frame's length is read from its first 16 length bits only; magic and sequence check
/// are not verified.
/// </summary>
public static class FrameCutter
{
    /// <summary>
    /// Cuts every complete frame at the front of <paramref name="data"/> into records, in stream
    /// order, and returns the count of bytes they took. Returns false when the next frame's length
    /// is below the header size: such a stream cannot be cut any further, and
    /// <paramref name="badLength"/> holds that length.
    /// </summary>
    public static bool Cut(ReadOnlySpan<byte> data, NetworkClient? client, List<MessageRecvData> records, out int consumed, out int badLength)
    {
        bool cuttable = Measure(data, out consumed, out _, out badLength);
        for (var frames = data[..consumed]; !frames.IsEmpty;)
        {
            var frame = frames[..Length(frames)];
            frames = frames[frame.Length..];
            records.Add(new MessageRecvData
            {
                Client = client,
                MsgID = BinaryPrimitives.ReadInt32LittleEndian(frame[PacketHeader.MSG_ID_OFFSET..]),
                TargetID = BinaryPrimitives.ReadUInt64LittleEndian(frame[PacketHeader.TARGET_ID_OFFSET..]),
                UesrData = BinaryPrimitives.ReadUInt32LittleEndian(frame[PacketHeader.USER_DATA_OFFSET..]),
                Data = frame[PacketHeader.SIZE..].ToArray(),
            });
        }
        return cuttable;
    }

    /// <summary>
    /// Finds the complete frames at the front of <paramref name="data"/>: the bytes they take and their
    /// count. Returns false when the next frame's length is below the header size (<paramref name="badLength"/>
    /// holds it); the frames before it still count.
    /// </summary>
    public static bool Measure(ReadOnlySpan<byte> data, out int consumed, out int frames, out int badLength)
    {
        int at = 0, count = 0;
        badLength = 0;
        bool cuttable = true;
        while (data.Length - at >= PacketHeader.SIZE)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(data[(at + PacketHeader.LENGTH_OFFSET)..]);
            if (length < PacketHeader.SIZE)
            {
                badLength = length;
                cuttable = false;
                break;
            }
            if (data.Length - at < length) break;
            at += length;
            count++;
        }
        consumed = at;
        frames = count;
        return cuttable;
    }

    /// <summary>The length of the first of <paramref name="frames"/>, complete frames found by <see cref="Measure"/>.</summary>
    internal static int Length(ReadOnlySpan<byte> frames) =>
        BinaryPrimitives.ReadUInt16LittleEndian(frames[PacketHeader.LENGTH_OFFSET..]);

    /// <summary>The message id of a frame.</summary>
    internal static int MsgId(ReadOnlySpan<byte> frame) =>
        BinaryPrimitives.ReadInt32LittleEndian(frame[PacketHeader.MSG_ID_OFFSET..]);
}
