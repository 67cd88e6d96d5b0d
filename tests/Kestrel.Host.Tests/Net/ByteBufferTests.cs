/*
 * Fixes the byte layout of ByteBuffer and its behaviour on bad input. A buffer has two separate
 * sides: writes gather bytes that ToBytes returns, and reads consume the bytes given to the
 * constructor, so a round trip needs a second buffer made from the first one's output. The data
 * carries no type marks, which means that values must be read in the order and with the types they
 * were written.
 */
namespace Kestrel.Host.Tests.Net;

public class ByteBufferTests
{
    [Fact]
    public void Encodings_are_little_endian_with_terminated_strings_and_length_prefixed_blocks()
    {
        var b = new ByteBuffer();
        b.write_int32(1);
        b.write_string("ab");
        b.write_bytes([]);
        // The empty and the null block together add only four zero bytes, a single length of zero,
        // to the expected text below.
        b.write_bytes(null);
        b.write_bool(true);
        Assert.Equal("01 00 00 00 61 62 00 00 00 00 00 01 ", ByteBuffer.ByteArrayToHexString(b.ToBytes()));
        Assert.Equal("FF 00 1A ", ByteBuffer.ByteArrayToHexString([0xFF, 0x00, 0x1A]));
    }

    [Fact]
    public void Every_value_reads_back_as_written()
    {
        var w = new ByteBuffer();
        w.write_bool(false);
        w.write_int8(-2);
        w.write_uint8(250);
        w.write_int16(-300);
        w.write_uint16(60000);
        w.write_int32(-70000);
        // Beyond int.MaxValue, as 60000 is beyond short.MaxValue, so a signed read would come back
        // negative.
        w.write_uint32(4_000_000_000);
        w.write_int64(long.MinValue);
        w.write_uint64(ulong.MaxValue);
        w.write_float(1.5f);
        w.write_double(-2.25);
        // From here the second family of method names is used; the reader below switches to its
        // counterparts at the same point.
        w.WriteByte(7);
        w.WriteShort(-8);
        w.WriteInt(9);
        w.WriteLong(-10);
        w.WriteFloat(0.5f);
        w.WriteDouble(1e300);
        w.WriteString("日本");
        w.WriteBytes([1, 2, 3]);
        w.WriteBuffer([4]);

        var r = new ByteBuffer(w.ToBytes());
        Assert.False(r.read_bool());
        Assert.Equal(-2, r.read_int8());
        Assert.Equal(250, r.read_uint8());
        Assert.Equal(-300, r.read_int16());
        Assert.Equal(60000, r.read_uint16());
        Assert.Equal(-70000, r.read_int32());
        Assert.Equal(4_000_000_000u, r.read_uint32());
        Assert.Equal(long.MinValue, r.read_int64());
        Assert.Equal(ulong.MaxValue, r.read_uint64());
        Assert.Equal(1.5f, r.read_float());
        Assert.Equal(-2.25, r.read_double());
        Assert.Equal(7, r.ReadByte());
        Assert.Equal(-8, r.ReadShort());
        Assert.Equal(9, r.ReadInt());
        Assert.Equal(-10, r.ReadLong());
        Assert.Equal(0.5f, r.ReadFloat());
        Assert.Equal(1e300, r.ReadDouble());
        Assert.Equal("日本", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        Assert.Equal(new byte[] { 4 }, r.ReadBuffer());
        // The end is reached exactly here, which shows that the reads consumed as many bytes as
        // the writes produced.
        Assert.Throws<EndOfStreamException>(() => r.read_int8());
    }

    [Fact]
    public void Bad_reads_are_errors_to_the_caller()
    {
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([1, 2]).read_int32());
        // A string without its terminator, a block longer than the data, a negative block length.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0x61, 0x62]).read_string());
        // The length says 5 but one byte follows. On the next line four 0xFF bytes read as -1,
        // which is reported as invalid data, not as a short stream.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([5, 0, 0, 0, 1]).read_bytes());
        Assert.Throws<InvalidDataException>(() => new ByteBuffer([0xFF, 0xFF, 0xFF, 0xFF]).read_bytes());
        // A buffer made without bytes has nothing to read from, which is a different error from
        // running out of data.
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().read_int32());
    }

    [Fact]
    public void A_buffer_made_from_bytes_returns_only_what_was_written_to_it_and_close_ends_it()
    {
        var b = new ByteBuffer([1, 2, 3, 4]);
        Assert.Empty(b.ToBytes());
        b.write_uint16(0x0A0B);
        // 0x0A0B is written low byte first, and the printed text ends in a space. The bytes passed
        // to the constructor do not appear in it.
        Assert.Equal("0B 0A ", b.print());
        // The write did not move the reading side: it still starts at the constructor's first
        // byte, and 1, 2, 3, 4 in little-endian order is 0x04030201.
        Assert.Equal(0x04030201, b.read_int32());

        // Closing ends both sides, so a later write and a later read fail alike.
        b.Close();
        Assert.Throws<ObjectDisposedException>(() => b.write_int8(1));
        Assert.Throws<ObjectDisposedException>(() => b.read_int8());
    }
}
