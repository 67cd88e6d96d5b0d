using System.Buffers.Binary;

namespace Kestrel.Lua.Protobuf.Pbc;

/// <summary>
/// A fully decoded message (pbc's "rmessage"): for each field the values read, in wire order. Integers are kept
/// as pbc keeps them, 64 bits wide (sint32 and the fixed 32-bit kinds with a high half of 0); reals as their
/// bits; strings and bytes as copies; sub-messages as readers of their own. The first occurrence of a singular
/// field is the one kept.
/// </summary>
internal sealed class PbcReader
{
    private readonly Dictionary<PbcField, List<object>> m_Values = [];

    private PbcReader(PbcMessage type) => Type = type;

    public PbcMessage Type { get; }

    /// <summary>Decodes <paramref name="data"/> as <paramref name="type"/>; null when its records cannot be split
    /// (the reason in the schema's last error). Problems inside fields leave those fields absent.</summary>
    public static PbcReader? Read(PbcSchema schema, PbcMessage type, ReadOnlySpan<byte> data, int depth = 0)
    {
        var reader = new PbcReader(type);
        if (depth > 100 || !PbcRecords.TrySplit(data, out var records))
        {
            schema.LastError = "rmessage decode context error";
            return null;
        }
        var poisoned = new HashSet<PbcField>();
        foreach (var rec in records)
        {
            if (!type.ByNumber.TryGetValue(rec.Number, out var f)) continue;
            if (f.IsLengthDelimited)
            {
                if (rec.Wire != 2)
                {
                    schema.LastError = f.IsRepeated ? "rmessage decode repeated data error" : "rmessage decode data error";
                    continue;
                }
                object value;
                if (f.Type == 11)
                {
                    if (f.Message is null) continue;
                    var sub = Read(schema, f.Message, data.Slice(rec.Offset, rec.Length), depth + 1);
                    if (sub is null) continue;
                    value = sub;
                }
                else
                {
                    value = data.Slice(rec.Offset, rec.Length).ToArray();
                }
                reader.Add(f, value);
                continue;
            }
            if (poisoned.Contains(f)) continue;
            if (rec.Wire == 2 && f.IsRepeated)
            {
                if (!PbcRecords.TryReadPacked(f, data.Slice(rec.Offset, rec.Length), out var run))
                {
                    schema.LastError = "rmessage decode packed data error";
                    poisoned.Add(f);
                    reader.m_Values.Remove(f);
                    continue;
                }
                foreach (ulong v in run) reader.Add(f, v);
                continue;
            }
            if (rec.Wire == 2) continue; // a length-delimited record for a singular number: nothing sensible to read
            reader.Add(f, PbcRecords.Integer(f, rec.Value));
        }
        return reader;
    }

    private void Add(PbcField f, object value)
    {
        if (!m_Values.TryGetValue(f, out var list)) m_Values[f] = list = [];
        if (!f.IsRepeated && list.Count > 0) return; // the first occurrence stays
        list.Add(value);
    }

    /// <summary>The reader of an empty message of <paramref name="type"/>.</summary>
    public static PbcReader Empty(PbcMessage type) => new(type);

    public int Size(PbcField f) => m_Values.TryGetValue(f, out var list) ? list.Count : 0;

    /// <summary>Value <paramref name="index"/> of the field (index ignored for singular fields), or null when absent.</summary>
    public object? Get(PbcField f, int index)
    {
        if (!m_Values.TryGetValue(f, out var list) || list.Count == 0) return null;
        if (!f.IsRepeated) index = 0;
        return (uint)index < (uint)list.Count ? list[index] : null;
    }

    /// <summary>The field's integer (64 bits), its default when absent.</summary>
    public ulong Integer(PbcField f, int index) => Get(f, index) is ulong v ? v : (ulong)f.DefaultInteger;

    public double Real(PbcField f, int index)
    {
        if (Get(f, index) is not ulong bits) return f.DefaultReal;
        return f.Type == 2 ? BitConverter.UInt32BitsToSingle((uint)bits) : BitConverter.UInt64BitsToDouble(bits);
    }
}

/// <summary>Splitting bytes into records, the way pbc reads them.</summary>
internal static class PbcRecords
{
    public readonly record struct Record(int Number, int Wire, ulong Value, int Offset, int Length);

    /// <summary>Every record of <paramref name="data"/>; false when a varint, fixed value or length is truncated, a length
    /// runs past the end, a tag does not fit in 32 bits, or a wire type is 3, 4, 6 or 7.</summary>
    public static bool TrySplit(ReadOnlySpan<byte> data, out List<Record> records)
    {
        records = [];
        int pos = 0;
        while (pos < data.Length)
        {
            if (!TryVarint(data, ref pos, out ulong tag) || tag > uint.MaxValue) return false;
            int wire = (int)(tag & 7);
            int number = (int)(tag >> 3);
            switch (wire)
            {
                case 0:
                    {
                        if (!TryVarint(data, ref pos, out ulong v)) return false;
                        records.Add(new(number, 0, v, 0, 0));
                        break;
                    }
                case 1:
                    if (data.Length - pos < 8) return false;
                    records.Add(new(number, 1, BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]), 0, 0));
                    pos += 8;
                    break;
                case 5:
                    if (data.Length - pos < 4) return false;
                    records.Add(new(number, 5, BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]), 0, 0));
                    pos += 4;
                    break;
                case 2:
                    {
                        if (!TryVarint(data, ref pos, out ulong length) || length > (ulong)(data.Length - pos)) return false;
                        records.Add(new(number, 2, 0, pos, (int)length));
                        pos += (int)length;
                        break;
                    }
                default:
                    return false;
            }
        }
        return true;
    }

    public static bool TryVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 70 && pos < data.Length; shift += 7)
        {
            byte b = data[pos++];
            if (shift < 64) value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    /// <summary>A wire value as pbc keeps the integer of <paramref name="f"/>: sint kinds decoded, 32-bit fixed kinds with a high half of 0.</summary>
    public static ulong Integer(PbcField f, ulong raw) => f.Type switch
    {
        17 => (uint)WireWriter.DecodeZigZag32((uint)raw),
        18 => (ulong)WireWriter.DecodeZigZag64(raw),
        7 or 15 or 2 => (uint)raw,
        _ => raw,
    };

    /// <summary>The values of a packed run of <paramref name="f"/>; false when it does not split into whole values.</summary>
    public static bool TryReadPacked(PbcField f, ReadOnlySpan<byte> run, out List<ulong> values)
    {
        values = [];
        int pos = 0;
        int size = f.Type switch { 1 or 6 or 16 => 8, 2 or 7 or 15 => 4, _ => 0 };
        while (pos < run.Length)
        {
            ulong v;
            if (size == 8)
            {
                if (run.Length - pos < 8) return false;
                v = BinaryPrimitives.ReadUInt64LittleEndian(run[pos..]);
                pos += 8;
            }
            else if (size == 4)
            {
                if (run.Length - pos < 4) return false;
                v = BinaryPrimitives.ReadUInt32LittleEndian(run[pos..]);
                pos += 4;
            }
            else if (!TryVarint(run, ref pos, out v))
            {
                return false;
            }
            values.Add(Integer(f, v));
        }
        return true;
    }
}
