using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// Reads the protocol-buffer wire format from bytes in place (a Lua string is read without a copy).
/// Every read checks the bounds; bad bytes throw <see cref="ProtoWireException"/> naming the byte
/// position (1-based, counted from the start of the outermost buffer).
/// </summary>
public ref struct WireReader
{
    /// <summary>Deepest nesting of groups that <see cref="SkipField"/> follows.</summary>
    public const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> m_Data;
    private readonly int m_Base;
    private int m_Pos;

    public WireReader(ReadOnlySpan<byte> data, int baseOffset = 0)
    {
        m_Data = data;
        m_Base = baseOffset;
    }

    public readonly bool AtEnd => m_Pos >= m_Data.Length;
    public readonly int Remaining => m_Data.Length - m_Pos;

    /// <summary>Position inside this reader's bytes (0-based).</summary>
    public int Position
    {
        readonly get => m_Pos;
        set => m_Pos = (uint)value <= (uint)m_Data.Length ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Position in the outermost buffer, 0-based.</summary>
    public readonly int AbsolutePosition => m_Base + m_Pos;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        int pos = m_Pos;
        var data = m_Data;
        if ((uint)pos < (uint)data.Length)
        {
            byte b = data[pos];
            if (b < 0x80)
            {
                m_Pos = pos + 1;
                return b;
            }
            // Two bytes: lengths of nested messages and strings, most tags past field 15, values below 16384.
            if ((uint)(pos + 1) < (uint)data.Length && data[pos + 1] < 0x80)
            {
                m_Pos = pos + 2;
                return (b & 0x7FUL) | (ulong)data[pos + 1] << 7;
            }
        }
        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        int start = m_Pos;
        ulong result = 0;
        for (int shift = 0, i = start; shift < 70; shift += 7, i++)
        {
            if (i >= m_Data.Length) throw Error(start, "invalid varint value");
            byte b = m_Data[i];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                m_Pos = i + 1;
                return result;
            }
        }
        throw Error(start, "invalid varint value");
    }

    public uint ReadFixed32()
    {
        if (m_Data.Length - m_Pos < 4) throw Error(m_Pos, "invalid fixed32 value");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(m_Data[m_Pos..]);
        m_Pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (m_Data.Length - m_Pos < 8) throw Error(m_Pos, "invalid fixed64 value");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(m_Data[m_Pos..]);
        m_Pos += 8;
        return v;
    }

    /// <summary>A length-prefixed run of bytes; <paramref name="start"/> is its absolute position, for nested readers.</summary>
    public ReadOnlySpan<byte> ReadLengthDelimited(out int start)
    {
        int at = m_Pos;
        if (!PeekVarint(m_Data, ref at, out ulong length)) throw new ProtoWireException($"invalid bytes length: 0 (at offset {m_Base + m_Pos + 1})");
        m_Pos = at;
        if (length > (ulong)(m_Data.Length - m_Pos))
            throw new ProtoWireException($"unfinished bytes (len {length} at offset {m_Base + m_Pos + 1})");
        start = m_Base + m_Pos;
        var bytes = m_Data.Slice(m_Pos, (int)length);
        m_Pos += (int)length;
        return bytes;
    }

    public ReadOnlySpan<byte> ReadLengthDelimited() => ReadLengthDelimited(out _);

    public ReadOnlySpan<byte> ReadRaw(int count)
    {
        if (count < 0 || count > m_Data.Length - m_Pos) throw Error(m_Pos, $"{count} bytes wanted, {m_Data.Length - m_Pos} left");
        var bytes = m_Data.Slice(m_Pos, count);
        m_Pos += count;
        return bytes;
    }

    /// <summary>Reads the next tag; false at the end of the data and where no tag can be read (a truncated or over-long
    /// varint, or one beyond 32 bits), which ends a message as its end does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadTag(out uint tag)
    {
        int pos = m_Pos;
        var data = m_Data;
        if ((uint)pos < (uint)data.Length && data[pos] < 0x80)
        {
            tag = data[pos];
            m_Pos = pos + 1;
            return true;
        }
        return TryReadTagSlow(out tag);
    }

    private bool TryReadTagSlow(out uint tag)
    {
        int pos = m_Pos;
        tag = 0;
        if (pos >= m_Data.Length || !PeekVarint(m_Data, ref pos, out ulong value) || value > uint.MaxValue)
        {
            m_Pos = m_Data.Length;
            return false;
        }
        m_Pos = pos;
        tag = (uint)value;
        return true;
    }

    /// <summary>Skips the value of a field nobody asked for; false (the position unchanged) when it cannot be skipped:
    /// truncated, a bad length, an end-group tag without its start, wire type 6 or 7.</summary>
    public bool TrySkipField(uint tag, int depth = 0)
    {
        int pos = m_Pos;
        var data = m_Data;
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint:
                if (!PeekVarint(data, ref pos, out _)) return false;
                break;
            case WireFormat.WireType.Fixed64:
                if (data.Length - pos < 8) return false;
                pos += 8;
                break;
            case WireFormat.WireType.Fixed32:
                if (data.Length - pos < 4) return false;
                pos += 4;
                break;
            case WireFormat.WireType.LengthDelimited:
                if (!PeekVarint(data, ref pos, out ulong length) || length > (ulong)(data.Length - pos)) return false;
                pos += (int)length;
                break;
            case WireFormat.WireType.StartGroup:
                {
                    if (depth >= MaxGroupDepth) return false;
                    int number = WireFormat.GetTagFieldNumber(tag);
                    while (true)
                    {
                        if (!TryReadTag(out uint inner))
                        {
                            m_Pos = pos;
                            return false;
                        }
                        if (WireFormat.GetTagWireType(inner) == WireFormat.WireType.EndGroup)
                        {
                            if (WireFormat.GetTagFieldNumber(inner) == number) return true;
                            m_Pos = pos;
                            return false;
                        }
                        if (!TrySkipField(inner, depth + 1))
                        {
                            m_Pos = pos;
                            return false;
                        }
                    }
                }
            default:
                return false;
        }
        m_Pos = pos;
        return true;
    }

    /// <summary>Reads a tag; 0 at the end of the data. A field number of 0 or a wire type of 6 or 7 is an error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadTag()
    {
        if (m_Pos >= m_Data.Length) return 0;
        int at = m_Pos;
        ulong tag = ReadVarint();
        if (tag > uint.MaxValue || (tag >> 3) == 0 || (tag & 7) > 5) throw BadTag(at, tag);
        return (uint)tag;
    }

    private readonly ProtoWireException BadTag(int at, ulong tag) =>
        (tag >> 3) == 0 ? Error(at, "field number 0 in a tag")
        : tag > uint.MaxValue ? Error(at, $"field number {tag >> 3} out of range")
        : Error(at, $"invalid wire type {tag & 7}");

    /// <summary>How many values of <paramref name="wireType"/> the packed run that starts here (at its length) holds.
    /// A size hint that never throws: bad bytes are found when the values are read.</summary>
    public readonly int CountPacked(WireFormat.WireType wireType)
    {
        int pos = m_Pos;
        if (!PeekVarint(m_Data, ref pos, out ulong length) || length > (ulong)(m_Data.Length - pos)) return 0;
        var rest = m_Data.Slice(pos, (int)length);
        switch (wireType)
        {
            case WireFormat.WireType.Fixed32: return rest.Length / 4;
            case WireFormat.WireType.Fixed64: return rest.Length / 8;
        }
        int n = 0;
        foreach (byte b in rest)
            if (b < 0x80) n++;
        return n;
    }

    /// <summary>How many fields with <paramref name="tag"/> follow one another from here, the one whose tag was just
    /// read included: repeated fields are written that way, so this sizes their Lua table. Never throws; it stops at
    /// anything unexpected (bad bytes are found when the fields are read).</summary>
    public readonly int CountRun(uint tag)
    {
        var data = m_Data;
        int pos = m_Pos;
        int n = 1;
        while (true)
        {
            // Skip the value of the current field.
            switch (WireFormat.GetTagWireType(tag))
            {
                case WireFormat.WireType.Varint:
                    while (pos < data.Length && data[pos] >= 0x80) pos++;
                    pos++;
                    break;
                case WireFormat.WireType.Fixed32: pos += 4; break;
                case WireFormat.WireType.Fixed64: pos += 8; break;
                case WireFormat.WireType.LengthDelimited:
                    {
                        if (!PeekVarint(data, ref pos, out ulong length) || length > (ulong)(data.Length - pos)) return n;
                        pos += (int)length;
                        break;
                    }
                default: return n;
            }
            if (!PeekVarint(data, ref pos, out ulong next) || next != tag) return n;
            n++;
        }
    }

    private static bool PeekVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64 && (uint)pos < (uint)data.Length; shift += 7)
        {
            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    /// <summary>Skips the value of a field nobody asked for (groups to their end tag).</summary>
    public void SkipField(uint tag, int depth = 0)
    {
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint: ReadVarint(); break;
            case WireFormat.WireType.Fixed64: ReadRaw(8); break;
            case WireFormat.WireType.Fixed32: ReadRaw(4); break;
            case WireFormat.WireType.LengthDelimited: ReadLengthDelimited(); break;
            case WireFormat.WireType.StartGroup:
                {
                    if (depth >= MaxGroupDepth) throw Error(m_Pos, $"groups nested deeper than {MaxGroupDepth}");
                    int number = WireFormat.GetTagFieldNumber(tag);
                    int start = m_Pos;
                    while (true)
                    {
                        uint inner = ReadTag();
                        if (inner == 0) throw Error(start, $"group {number} has no end");
                        if (WireFormat.GetTagWireType(inner) == WireFormat.WireType.EndGroup)
                        {
                            if (WireFormat.GetTagFieldNumber(inner) != number) throw Error(m_Pos, $"group {number} ended by the end tag of {WireFormat.GetTagFieldNumber(inner)}");
                            break;
                        }
                        SkipField(inner, depth + 1);
                    }
                    break;
                }
            default:
                throw Error(m_Pos, $"unexpected end-group tag of field {WireFormat.GetTagFieldNumber(tag)}");
        }
    }

    /// <summary>"<paramref name="what"/> at offset N", N the 1-based position in the outermost buffer.</summary>
    public readonly ProtoWireException Error(int position, string what) => new($"{what} at offset {m_Base + position + 1}");
}
