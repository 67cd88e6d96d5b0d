using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A binary buffer for scripts: made from a byte string it reads it; made empty it collects what
/// is written. Values are little-endian at their natural width, a bool is one byte, a string is
/// its UTF-8 bytes and a 0 byte, a byte block is a signed 32-bit length and that many bytes.
/// A buffer made from bytes writes to a fresh stream of its own, so <see cref="ToBytes"/> returns
/// only what was written to it.
/// </summary>
public class ByteBuffer
{
    public MemoryStream stream;
    public BinaryWriter writer;
    public BinaryReader? reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: false);
    }

    public ByteBuffer(byte[] data) : this()
    {
        ArgumentNullException.ThrowIfNull(data);
        reader = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8, leaveOpen: false);
    }

    public void write_bool(bool v) => writer.Write(v);
    public void write_int8(sbyte v) => writer.Write(v);
    public void write_uint8(byte v) => writer.Write(v);
    public void write_int16(short v) => writer.Write(v);
    public void write_uint16(ushort v) => writer.Write(v);
    public void write_int32(int v) => writer.Write(v);
    public void write_uint32(uint v) => writer.Write(v);
    public void write_int64(long v) => writer.Write(v);
    public void write_uint64(ulong v) => writer.Write(v);
    public void write_float(float v) => writer.Write(v);
    public void write_double(double v) => writer.Write(v);

    public void WriteByte(byte v) => writer.Write(v);
    public void WriteShort(short v) => writer.Write(v);
    public void WriteInt(int v) => writer.Write(v);
    public void WriteLong(long v) => writer.Write(v);
    public void WriteFloat(float v) => writer.Write(v);
    public void WriteDouble(double v) => writer.Write(v);

    /// <summary>The string's UTF-8 bytes followed by one 0 byte.</summary>
    public void write_string(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        writer.Write(Encoding.UTF8.GetBytes(v));
        writer.Write((byte)0);
    }

    public void WriteString(string v) => write_string(v);

    /// <summary>A 32-bit length and the bytes; nothing at all when there are no bytes.</summary>
    public void write_bytes(byte[]? v)
    {
        if (v is null) return;
        writer.Write(v.Length);
        writer.Write(v);
    }

    public void WriteBytes(byte[]? v) => write_bytes(v);
    public void WriteBuffer(byte[]? strBuffer) => write_bytes(strBuffer);

    public bool read_bool() => Reader.ReadBoolean();
    public sbyte read_int8() => Reader.ReadSByte();
    public byte read_uint8() => Reader.ReadByte();
    public short read_int16() => Reader.ReadInt16();
    public ushort read_uint16() => Reader.ReadUInt16();
    public int read_int32() => Reader.ReadInt32();
    public uint read_uint32() => Reader.ReadUInt32();
    public long read_int64() => Reader.ReadInt64();
    public ulong read_uint64() => Reader.ReadUInt64();
    public float read_float() => Reader.ReadSingle();
    public double read_double() => Reader.ReadDouble();

    public byte ReadByte() => Reader.ReadByte();
    public short ReadShort() => Reader.ReadInt16();
    public int ReadInt() => Reader.ReadInt32();
    public long ReadLong() => Reader.ReadInt64();
    public float ReadFloat() => Reader.ReadSingle();
    public double ReadDouble() => Reader.ReadDouble();

    /// <summary>The bytes up to the next 0 byte, as UTF-8; the 0 byte is consumed.</summary>
    public string read_string()
    {
        var r = Reader;
        var bytes = new List<byte>();
        while (true)
        {
            byte b = r.ReadByte();
            if (b == 0) break;
            bytes.Add(b);
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    public string ReadString() => read_string();

    public byte[] read_bytes()
    {
        var r = Reader;
        int length = r.ReadInt32();
        if (length < 0) throw new InvalidDataException($"ByteBuffer: a byte block cannot have the length {length}.");
        var bytes = r.ReadBytes(length);
        if (bytes.Length < length) throw new EndOfStreamException($"ByteBuffer: the byte block of {length} bytes ends after {bytes.Length}.");
        return bytes;
    }

    public byte[] ReadBytes() => read_bytes();

    /// <summary>A byte block, for the scripts as a byte string.</summary>
    public byte[] ReadBuffer() => read_bytes();

    /// <summary>Everything written so far, as a copy.</summary>
    public byte[] ToBytes()
    {
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>Each byte as two upper-case hexadecimal digits and a space, for example "FF 00 1A ".</summary>
    public static string ByteArrayToHexString(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var text = new StringBuilder(data.Length * 3);
        foreach (byte b in data) text.Append(b.ToString("X2")).Append(' ');
        return text.ToString();
    }

    /// <summary>Logs and returns the bytes written so far in hexadecimal.</summary>
    public string print()
    {
        var text = ByteArrayToHexString(ToBytes());
        Log.Info(text);
        return text;
    }

    public void Flush() => writer.Flush();

    /// <summary>Closes the writer, the reader and the stream; the buffer cannot be used afterwards.</summary>
    public void Close()
    {
        writer.Close();
        reader?.Close();
        stream.Close();
    }

    private BinaryReader Reader => reader ?? throw new InvalidOperationException("ByteBuffer: this buffer was made for writing and has nothing to read.");
}
