/*
 * Works on a font file held as bytes, with big-endian fields read straight from spans. FaceCount
 * checks the signature, ExtractFace uses it and then turns one collection member into a standalone
 * file, and ReadMetrics expects such a standalone file because it looks for the table directory at
 * offset 0. Both of the latter get their tables from ReadDirectory, which bounds-checks them
 * before anything slices by their offsets. FontFace calls ExtractFace first and ReadMetrics on its
 * result. Malformed input ends in an exception, which FontFace rewraps with the font's name.
 */
using System.Buffers.Binary;

namespace Kestrel.Engine;

/// <summary>
/// Reads the parts of TrueType and OpenType files (and collections of them) the glyph rasteriser
/// needs: which faces a file holds, each face's vertical metrics, and a face cut out of a collection
/// as a font file of its own.
/// </summary>
internal static class FontFile
{
    private const uint TagTtcf = 0x74746366; // "ttcf"
    private const uint TagTrue = 0x74727565; // "true"
    private const uint TagOtto = 0x4F54544F; // "OTTO"
    private const uint Version1 = 0x00010000;

    /// <summary>
    /// Values are in font units, not pixels; FontFace scales them by pixel size over Ascent minus
    /// Descent. Descent is signed and is normally negative, below the baseline.
    /// </summary>
    public readonly record struct VerticalMetrics(int UnitsPerEm, int Ascent, int Descent, int LineGap);

    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        // Twelve bytes cover the signature and the collection's face count at offset 8, so the
        // reads below stay inside the data.
        if (data.Length < 12) throw new InvalidDataException("the font file is too short");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        // The count is an unsigned 32-bit field; checked makes a value above int.MaxValue throw
        // OverflowException instead of turning negative.
        if (tag == TagTtcf) return checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]));
        if (tag is Version1 or TagTrue or TagOtto) return 1;
        throw new InvalidDataException("not a TrueType or OpenType font (unknown signature)");
    }

    /// <summary>The font file of one face: the bytes themselves for a single font, a rebuilt file for a face of a collection.</summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex)
    {
        int count = FaceCount(data);
        if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException($"the font file has {count} face(s), not a face {faceIndex}");
        // A single font comes back as the caller's own array, not a copy, so changing the result
        // changes the input.
        if (BinaryPrimitives.ReadUInt32BigEndian(data) != TagTtcf) return data;
        var span = data.AsSpan();
        // A collection lists one 4-byte directory offset per face after its 12-byte header; face 2
        // has its offset at byte 20.
        int dirOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * faceIndex)..]));
        var tables = ReadDirectory(span, dirOffset);
        // A collection's tables are shared and addressed from the start of the file: copy each into a file of its own.
        int headerSize = 12 + 16 * tables.Count;
        int total = headerSize;
        // Table lengths are rounded up to a multiple of 4, so 10 bytes take 12 and 12 stay 12. The
        // copy loop must advance by the same rounding, or the tables would run past the buffer or
        // leave a gap at its end.
        foreach (var t in tables) total += (t.Length + 3) & ~3;
        var result = new byte[total];
        // The first 12 bytes of the directory hold the version and the table count, and both stay
        // valid because the tables are kept in number and order.
        span.Slice(dirOffset, 12).CopyTo(result);
        int at = headerSize;
        for (int i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            int rec = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec), t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec + 4), t.Checksum);
            // The offset is the one field of the record that changes: it now counts from the start
            // of the new file. Tag, checksum and unpadded length carry over.
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec + 12), (uint)t.Length);
            span.Slice(t.Offset, t.Length).CopyTo(result.AsSpan(at));
            at += (t.Length + 3) & ~3;
        }
        return result;
    }

    public static VerticalMetrics ReadMetrics(ReadOnlySpan<byte> face)
    {
        var tables = ReadDirectory(face, 0);
        var head = tables.Find(t => t.Tag == 0x68656164); // "head"
        var hhea = tables.Find(t => t.Tag == 0x68686561); // "hhea"
        // Find returns a default Table with Length 0 when the tag is absent, so this length test
        // rejects missing tables as well as short ones, and the fixed-offset reads below stay
        // within the table.
        if (head.Length < 54) throw new InvalidDataException("the font has no usable 'head' table");
        if (hhea.Length < 36) throw new InvalidDataException("the font has no usable 'hhea' table");
        int upem = BinaryPrimitives.ReadUInt16BigEndian(face[(head.Offset + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(face[(hhea.Offset + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(face[(hhea.Offset + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(face[(hhea.Offset + 8)..]);
        // FontFace.Scale divides by ascent minus descent, so a height of zero must not get
        // through.
        if (upem == 0 || ascent - descent <= 0) throw new InvalidDataException("the font's metrics are invalid (zero em size or height)");
        return new VerticalMetrics(upem, ascent, descent, gap);
    }

    private readonly record struct Table(uint Tag, uint Checksum, int Offset, int Length);

    /// <summary>
    /// Offsets in the returned tables count from the start of data, not from the directory, which
    /// is what lets collection faces share tables.
    /// </summary>
    private static List<Table> ReadDirectory(ReadOnlySpan<byte> data, int offset)
    {
        if (offset < 0 || offset + 12 > data.Length) throw new InvalidDataException("the font's table directory is outside the file");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
        if (version is not (Version1 or TagTrue or TagOtto)) throw new InvalidDataException("not a TrueType or OpenType font face");
        int n = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        if (offset + 12 + 16 * n > data.Length) throw new InvalidDataException("the font's table directory is cut short");
        var list = new List<Table>(n);
        for (int i = 0; i < n; i++)
        {
            var r = data[(offset + 12 + 16 * i)..];
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(r);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(r[4..]);
            // Held as long so that the sum of two 32-bit values cannot wrap around. Once the sum
            // is known to fit in data.Length, the casts to int below lose nothing.
            long off = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if (off + len > data.Length) throw new InvalidDataException($"the font's table {TagText(tag)} lies outside the file");
            list.Add(new Table(tag, sum, (int)off, (int)len));
        }
        return list;
    }

    /// <summary>
    /// Unpacks the tag from its highest byte down for the error message: 0x68656164 becomes "head".
    /// </summary>
    private static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
