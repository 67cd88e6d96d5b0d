using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Receive-side reassembly: cuts complete frames from the front of the bytes received so far. A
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
        var target = new RecordTarget(client, records);
        return Cut(data, ref target, out consumed, out badLength);
    }

    /// <summary>The same cut into a <see cref="ReceivedBatch"/>: the bodies are copied once, into its buffer.</summary>
    internal static bool Cut(ReadOnlySpan<byte> data, ReceivedBatch batch, out int consumed, out int badLength)
    {
        var target = new BatchTarget(batch);
        return Cut(data, ref target, out consumed, out badLength);
    }

    private interface ITarget
    {
        void Add(ReadOnlySpan<byte> frame, int length);
    }

    private readonly struct RecordTarget(NetworkClient? client, List<MessageRecvData> records) : ITarget
    {
        public void Add(ReadOnlySpan<byte> frame, int length) => records.Add(new MessageRecvData
        {
            Client = client,
            MsgID = BinaryPrimitives.ReadInt32LittleEndian(frame[PacketHeader.MSG_ID_OFFSET..]),
            TargetID = BinaryPrimitives.ReadUInt64LittleEndian(frame[PacketHeader.TARGET_ID_OFFSET..]),
            UesrData = BinaryPrimitives.ReadUInt32LittleEndian(frame[PacketHeader.USER_DATA_OFFSET..]),
            Data = frame[PacketHeader.SIZE..length].ToArray(),
        });
    }

    private readonly struct BatchTarget(ReceivedBatch batch) : ITarget
    {
        public void Add(ReadOnlySpan<byte> frame, int length) =>
            batch.AddFrame(BinaryPrimitives.ReadInt32LittleEndian(frame[PacketHeader.MSG_ID_OFFSET..]), frame[PacketHeader.SIZE..length]);
    }

    private static bool Cut<T>(ReadOnlySpan<byte> data, ref T target, out int consumed, out int badLength) where T : struct, ITarget
    {
        consumed = 0;
        badLength = 0;
        while (data.Length - consumed >= PacketHeader.SIZE)
        {
            var frame = data[consumed..];
            int length = BinaryPrimitives.ReadUInt16LittleEndian(frame[PacketHeader.LENGTH_OFFSET..]);
            if (length < PacketHeader.SIZE)
            {
                badLength = length;
                return false;
            }
            if (frame.Length < length) break;
            target.Add(frame, length);
            consumed += length;
        }
        return true;
    }
}
