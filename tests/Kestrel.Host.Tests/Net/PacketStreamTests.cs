/*
 * Pins down how PacketStream treats bytes: pushes write numbers big-endian and reads take them
 * little-endian, so a number pushed and then read back comes out byte-swapped. Reading and writing
 * share one cursor, Position, which is why the tests set it back to 0 before they read. Size is a
 * running total of pushed bytes, not the furthest point written, and the tests follow it through
 * overwriting, refused pushes and CopyFrom.
 */
namespace Kestrel.Host.Tests.Net;

public class PacketStreamTests
{
    [Fact]
    public void Pushes_are_big_endian_and_reads_little_endian()
    {
        var s = new PacketStream(16);
        s.Push(1);
        Assert.Equal(new byte[] { 0, 0, 0, 1 }, s.Buffer[..4]);
        Assert.Equal(4, s.Size);
        Assert.Equal(4, s.Position);

        s.Position = 0;
        // The bytes 00 00 00 01 read with the lowest byte first give 0x01000000, which is
        // 16,777,216.
        Assert.Equal(16_777_216, s.Int32());

        var t = new PacketStream(32);
        t.Push((short)0x0102);
        t.Push((ushort)0x0304);
        t.Push(0x05060708u);
        t.Push(0x090A0B0C0D0E0F10L);
        t.Push(0x1112131415161718UL);
        // The pushes take 2 + 2 + 4 + 8 + 8 = 24 (0x18) bytes, and their hex digits count from 01
        // to 18, so a swapped or misplaced byte shows up at once.
        Assert.Equal(Enumerable.Range(1, 0x18).Select(i => (byte)i), t.Buffer[..0x18]);
        t.Position = 0;
        Assert.Equal(0x0201, t.Int16());
        Assert.Equal(0x0403, t.UInt16());
        Assert.Equal(0x08070605u, t.UInt32());
        Assert.Equal(0x100F0E0D0C0B0A09L, t.Int64());
        Assert.Equal(0x1817161514131211UL, t.UInt64());
    }

    [Fact]
    public void Double_pushed_comes_back_byte_swapped()
    {
        var s = new PacketStream(8);
        s.Push(1.0);
        Assert.Equal(new byte[] { 0x3F, 0xF0, 0, 0, 0, 0, 0, 0 }, s.Buffer);
        s.Position = 0;
        Assert.Equal(BitConverter.Int64BitsToDouble(0x000000000000F03F), s.Double());
    }

    [Fact]
    public void Strings_and_blocks_have_no_prefix_and_size_grows_by_every_push()
    {
        var s = new PacketStream(16);
        s.Push("hé");
        s.WriteBuffer([7, 8]);
        s.Push(new byte[] { 1, 2, 3 }, 2);
        // "é" is two bytes in UTF-8, so the string takes 3; the block adds 2, and the counted push
        // takes just the first 2 of its 3 bytes, 7 in all.
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9, 7, 8, 1, 2 }, s.Buffer[..7]);
        Assert.Equal(7, s.Size);

        s.Position = 0;
        // The argument counts bytes, not characters: 3 bytes give a two-character string.
        Assert.Equal("hé", s.String(3));
        // Writing again over the start still adds to the size.
        s.Position = 0;
        s.WriteUInt16(0xFFFF);
        Assert.Equal(9, s.Size);
        Assert.Equal(16, s.ReadBuffer().Length);
    }

    [Fact]
    public void Reads_and_writes_past_the_capacity_are_errors_and_never_grow_it()
    {
        var s = new PacketStream(6);
        s.Push(1);
        // The second int would need bytes 4 to 7 of a 6-byte buffer. The push is refused whole, so
        // Size stays 4.
        var e = Assert.Throws<InvalidOperationException>(() => s.Push(2));
        Assert.Contains("passes the end of its 6-byte buffer", e.Message);
        Assert.Equal(6, s.Buffer.Length);
        Assert.Equal(4, s.Size);
        s.Position = 4;
        Assert.Throws<InvalidOperationException>(() => s.Int32());
        s.Position = -1;
        Assert.Throws<InvalidOperationException>(() => s.Int16());
    }

    [Fact]
    public void CopyFrom_another_stream_and_from_an_array()
    {
        var source = new PacketStream(8);
        source.Push(0x01020304);
        source.Position = 2;

        var small = new PacketStream(2);
        small.CopyFrom(source);
        // The copy starts at the source's first byte although its Position is 2, and the 2-byte
        // target grows to hold all 4.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, small.Buffer[..4]);
        Assert.Equal(4, small.Size);
        Assert.Equal(2, small.Position);

        var wrapped = new PacketStream([9, 9, 9, 9, 9], 5);
        var target = new PacketStream(1);
        target.CopyFrom(wrapped.Buffer, 1, 3);
        // The buffer takes the length of the whole source array, 5, while Size counts just the 3
        // bytes asked for.
        Assert.Equal(5, target.Buffer.Length);
        Assert.Equal(3, target.Size);
        Assert.Equal(0, target.Position);
        Assert.Throws<ArgumentOutOfRangeException>(() => target.CopyFrom(wrapped.Buffer, 3, 3));
    }

    [Fact]
    public void CopyFrom_a_stream_whose_size_ran_past_its_writes_still_fits()
    {
        var source = new PacketStream(4);
        source.Push(1);
        source.Position = 0;
        source.Push(2);
        // Size 8 over a 4-byte buffer: the copy must not read past the source.
        Assert.Equal(8, source.Size);
        var target = new PacketStream(16);
        // The target has room for 16 bytes, so the refusal comes from the source's side.
        Assert.Throws<InvalidOperationException>(() => target.CopyFrom(source));

        var big = new PacketStream(16) { mSize = 12 };
        var other = new PacketStream(new byte[20], 20);
        big.CopyFrom(other);
        Assert.Equal(20, big.Buffer.Length);
    }
}
