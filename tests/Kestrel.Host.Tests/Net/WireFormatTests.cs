/*
 * Checks the frame format in both directions: PacketFramer.Pack builds frames whose header fields
 * are read back at fixed offsets, and FrameCutter.Cut splits a run of received bytes into records.
 * The header is 28 little-endian bytes: marker at 0, id at 4, length at 8, sequence check at 12,
 * target at 16 and user data at 24, with the body after it. Pack also advances a static counter
 * that goes into the sequence check, so expectations about it are relative to its value when the
 * test begins.
 */
using System.Buffers.Binary;

namespace Kestrel.Host.Tests.Net;

public class WireFormatTests
{
    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    [Fact]
    public void Pack_lays_out_the_header_and_keeps_the_body()
    {
        var frame = PacketFramer.Pack(-7, [0xAB, 0xCD, 0xEF], 0x0102030405060708UL, 0);

        Assert.Equal(31, frame.Length);
        Assert.Equal(0x88888888u, U32(frame, 0));
        Assert.Equal(-7, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(4)));
        // The length field counts the header as well: 28 + 3 = 31.
        Assert.Equal(31u, U32(frame, 8));
        Assert.Equal(0x0102030405060708UL, BinaryPrimitives.ReadUInt64LittleEndian(frame.AsSpan(16)));
        Assert.Equal(0u, U32(frame, 24));
        Assert.Equal(new byte[] { 0xAB, 0xCD, 0xEF }, frame[28..]);

        // A null body is packed like an empty one, leaving a frame of just the header.
        var empty = PacketFramer.Pack(5, null, 0, 0);
        Assert.Equal(28, empty.Length);
        Assert.Equal(28u, U32(empty, 8));
    }

    [Fact]
    public void Sequence_check_is_id_xor_length_plus_the_counter_of_every_frame()
    {
        // The counter belongs to the process and other tests pack frames too, so its starting
        // value is read rather than taken to be 0.
        uint before = PacketFramer.PacketCounter;
        var first = PacketFramer.Pack(1, [1, 2], 0, 0);
        var second = PacketFramer.Pack(1, [1, 2], 0, 0);

        // The first frame since start carries counter 1: (1 XOR 30) + 1 = 32, then 33.
        Assert.Equal(unchecked((1u ^ 30u) + before + 1), U32(first, 12));
        // Id and length are the same in both frames, so the XOR part is equal and just the counter
        // moves the value.
        Assert.Equal(U32(first, 12) + 1, U32(second, 12));
        Assert.Equal(before + 2, PacketFramer.PacketCounter);
    }

    [Fact]
    public void Cutter_takes_whole_frames_in_order_and_leaves_a_partial_one()
    {
        var a = PacketFramer.Pack(11, [1], 0, 0);
        var b = PacketFramer.Pack(12, [], 0, 0);
        var c = PacketFramer.Pack(13, [3, 3, 3], 0, 0);
        // The high half of the 32-bit length is not read on receipt.
        c[10] = 0xFF;
        // Read as 32 bits, the length would now be 0x7FFF001F instead of 31, and this frame would
        // look incomplete.
        c[11] = 0x7F;
        // The whole frame is 128 bytes. Its header is complete in the first 60, so the cutter
        // knows the length and has to leave the frame for later.
        var partial = PacketFramer.Pack(14, new byte[100], 0, 0)[..60];
        byte[] stream = [.. a, .. b, .. c, .. partial];

        var records = new List<MessageRecvData>();
        Assert.True(FrameCutter.Cut(stream, null, records, out int consumed, out _));

        Assert.Equal([11, 12, 13], records.Select(r => r.MsgID));
        // 29 + 28 + 31 = 88 bytes are used up; the 60 bytes of the partial frame are not counted.
        Assert.Equal(a.Length + b.Length + c.Length, consumed);
        Assert.Equal(new byte[] { 3, 3, 3 }, records[2].Data);
        Assert.Empty(records[1].Data);
    }

    [Fact]
    public void Cutter_reads_target_and_user_data_and_cuts_the_largest_frame()
    {
        var frame = new byte[ushort.MaxValue];
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), 900);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(8), ushort.MaxValue);
        BinaryPrimitives.WriteUInt64LittleEndian(frame.AsSpan(16), ulong.MaxValue - 1);
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(24), 77);
        frame[^1] = 0x5A;

        var records = new List<MessageRecvData>();
        // One byte short is not an error: Cut returns true with no record and nothing consumed.
        Assert.True(FrameCutter.Cut(frame.AsSpan(0, frame.Length - 1), null, records, out int none, out _));
        Assert.Empty(records);
        Assert.Equal(0, none);

        Assert.True(FrameCutter.Cut(frame, null, records, out int consumed, out _));
        var r = Assert.Single(records);
        Assert.Equal(ushort.MaxValue, consumed);
        Assert.Equal(ushort.MaxValue - 28, r.Data.Length);
        Assert.Equal(0x5A, r.Data[^1]);
        Assert.Equal(ulong.MaxValue - 1, r.TargetID);
        Assert.Equal(77u, r.UesrData);
    }

    /// <summary>
    /// 27 is the largest refused length; 28, a bare header, is a valid frame.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(27)]
    public void Cutter_refuses_a_length_below_the_header(int length)
    {
        var good = PacketFramer.Pack(1, [9], 0, 0);
        var bad = new byte[28];
        BinaryPrimitives.WriteUInt16LittleEndian(bad.AsSpan(8), (ushort)length);

        var records = new List<MessageRecvData>();
        Assert.False(FrameCutter.Cut([.. good, .. bad], null, records, out int consumed, out int badLength));

        // The frame before the bad one is still delivered.
        Assert.Single(records);
        // Consumption stops in front of the bad header, after the 29 bytes of the good frame.
        Assert.Equal(good.Length, consumed);
        Assert.Equal(length, badLength);
    }
}
