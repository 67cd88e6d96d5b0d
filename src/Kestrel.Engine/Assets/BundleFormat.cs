using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kestrel.Engine;

/// <summary>
/// The asset bundle file format. A bundle starts at a byte offset of its file (after the leading
/// bytes of a loose bundle file, or at an entry's data inside a pack) and is laid out as:
/// <code>
/// header (24 bytes, little-endian)
///   0  "KSTB"                     magic
///   4  u16 format version (1)
///   6  u16 reserved (0)
///   8  u64 table offset           from the start of the bundle
///  16  u32 table length
///  20  u32 asset count
/// asset payloads                  raw bytes, one after the other (PNG, WAV, UTF-8 JSON ...)
/// table of contents
///   string bundle name
///   varint direct dependency count, then that many strings (bundle names)
///   per asset: string name, u8 kind (AssetKind), varint payload offset (from the bundle start),
///              varint payload length, varint parent index + 1 (0: a main asset; otherwise the
///              asset it is a sub-asset of), string metadata (UTF-8 JSON, may be empty)
/// string = varint byte length + UTF-8 bytes; varint = unsigned LEB128, at most 9 bytes.
/// </code>
/// Opening reads the header and the table only; payloads are read when an asset is asked for.
/// </summary>
public static class BundleFormat
{
    public const int HeaderSize = 24;
    public const ushort Version = 1;
    private static ReadOnlySpan<byte> Magic => "KSTB"u8;
    private const int MaxTableLength = 256 * 1024 * 1024;
    private const int MaxString = 1 << 20;

    /// <summary>One asset of the table of contents.</summary>
    public sealed record Entry(string Name, AssetKind Kind, long Offset, long Length, int Parent, string Meta);

    /// <summary>A bundle's table of contents.</summary>
    /// <summary>A bundle's table of contents; <paramref name="BytesRead"/> is what reading it took (header and table).</summary>
    public sealed record Table(string BundleName, string[] Dependencies, Entry[] Assets, long BytesRead);

    /// <summary>Reads and checks the header and table of the bundle that starts at <paramref name="start"/>.</summary>
    public static Table ReadTable(SafeFileHandle file, long start, long fileLength, string path)
    {
        if (start < 0 || start + HeaderSize > fileLength)
            throw Corrupt(path, start, "the file is too short for a bundle header");
        Span<byte> header = stackalloc byte[HeaderSize];
        ReadExactly(file, header, start, path);
        if (!header[..4].SequenceEqual(Magic)) throw Corrupt(path, start, "not a bundle (bad magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) throw Corrupt(path, start, $"unsupported bundle format version {version}");
        ulong tableOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[8..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        long bundleSpace = fileLength - start;
        if (tableLength > MaxTableLength || tableOffset < HeaderSize || tableOffset > (ulong)bundleSpace || tableLength > (ulong)bundleSpace - tableOffset)
            throw Corrupt(path, start + 8, "the table of contents lies outside the file");
        // Every asset takes at least 5 bytes of the table, so the count cannot exceed that bound.
        if (count > tableLength / 5) throw Corrupt(path, start + 20, $"asset count {count} does not fit the table");

        var table = new byte[tableLength];
        ReadExactly(file, table, start + (long)tableOffset, path);
        var r = new TableReader(table, path, start + (long)tableOffset);
        var name = r.String();
        int depCount = r.Count(table.Length);
        var deps = new string[depCount];
        for (int i = 0; i < depCount; i++) deps[i] = r.String();
        var assets = new Entry[count];
        for (int i = 0; i < count; i++)
        {
            var assetName = r.String();
            var kind = (AssetKind)r.Byte();
            if (!Enum.IsDefined(kind)) throw r.Error($"asset '{assetName}' has an unknown kind {(byte)kind}");
            long offset = r.Long();
            long length = r.Long();
            if (offset < HeaderSize || offset > bundleSpace || length > bundleSpace - offset)
                throw r.Error($"asset '{assetName}' lies outside the file");
            long parent = r.Long() - 1;
            if (parent >= i) throw r.Error($"asset '{assetName}' names a parent that does not come before it");
            assets[i] = new Entry(assetName, kind, offset, length, (int)parent, r.String());
        }
        return new Table(name, deps, assets, HeaderSize + tableLength);
    }

    /// <summary>Writes a bundle: header, payloads in the order given, table. Returns the bytes (without leading bytes).</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<string> dependencies, IReadOnlyList<(string name, AssetKind kind, byte[] payload, int parent, string meta)> assets)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[HeaderSize]);
        var offsets = new long[assets.Count];
        for (int i = 0; i < assets.Count; i++)
        {
            offsets[i] = ms.Position;
            ms.Write(assets[i].payload);
        }
        long tableOffset = ms.Position;
        var w = new TableWriter(ms);
        w.String(bundleName);
        w.Long(dependencies.Count);
        foreach (var d in dependencies) w.String(d);
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            w.String(a.name);
            ms.WriteByte((byte)a.kind);
            w.Long(offsets[i]);
            w.Long(a.payload.Length);
            w.Long(a.parent + 1);
            w.String(a.meta);
        }
        long tableLength = ms.Position - tableOffset;
        var bytes = ms.ToArray();
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(8), (ulong)tableOffset);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), checked((uint)tableLength));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), checked((uint)assets.Count));
        return bytes;
    }

    internal static void ReadExactly(SafeFileHandle file, Span<byte> into, long offset, string path)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(file, into[done..], offset + done);
            if (n <= 0) throw Corrupt(path, offset + done, "the file ends early");
            done += n;
        }
    }

    internal static InvalidDataException Corrupt(string path, long offset, string what) =>
        new($"{path}: corrupt bundle at byte {offset}: {what}");

    private ref struct TableReader(ReadOnlySpan<byte> data, string path, long baseOffset)
    {
        private readonly ReadOnlySpan<byte> m_Data = data;
        private int m_Pos;

        public InvalidDataException Error(string what) => Corrupt(path, baseOffset + m_Pos, what);

        public byte Byte()
        {
            if (m_Pos >= m_Data.Length) throw Error("the table of contents ends early");
            return m_Data[m_Pos++];
        }

        public long Long()
        {
            ulong v = 0;
            for (int shift = 0; shift < 63; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v > long.MaxValue ? throw Error("a number is too large") : (long)v;
            }
            throw Error("a number never ends");
        }

        public int Count(int bound)
        {
            long n = Long();
            return n > bound ? throw Error($"count {n} does not fit the table") : (int)n;
        }

        public string String()
        {
            long len = Long();
            if (len > MaxString || len > m_Data.Length - m_Pos) throw Error("a name runs past the table");
            var s = Encoding.UTF8.GetString(m_Data.Slice(m_Pos, (int)len));
            m_Pos += (int)len;
            return s;
        }
    }

    private readonly struct TableWriter(Stream s)
    {
        public void Long(long v)
        {
            ulong u = (ulong)v;
            do
            {
                byte b = (byte)(u & 0x7F);
                u >>= 7;
                s.WriteByte(u != 0 ? (byte)(b | 0x80) : b);
            } while (u != 0);
        }

        public void String(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            Long(bytes.Length);
            s.Write(bytes);
        }
    }
}
