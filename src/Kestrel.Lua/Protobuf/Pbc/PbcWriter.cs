using System.Runtime.InteropServices;

namespace Kestrel.Lua.Protobuf.Pbc;

/// <summary>
/// A message being built (pbc's "wmessage"). Records of plain fields are kept in call order; values of packed
/// fields are collected and written as one run each when the bytes are asked for, then the sub-messages, in the
/// order they were made. Optional fields that receive their default are not written.
/// </summary>
internal sealed unsafe class PbcWriter(PbcMessage type) : IDisposable
{
    private readonly WireWriter m_Records = new(64);
    private readonly List<(PbcField Field, List<ulong> Values)> m_Packed = [];
    private readonly List<(PbcField Field, PbcWriter Writer)> m_Subs = [];
    private byte* m_Bytes;
    private int m_Length;

    public PbcMessage Type { get; } = type;

    private static void Tag(WireWriter w, int number, int wire) => w.WriteVarint((ulong)(uint)(number << 3 | wire));

    /// <summary>An integer write: encoded by the field's type; a default value of an optional field is left out.</summary>
    public void WriteInteger(PbcField f, ulong v)
    {
        if (f.IsFloat || f.IsLengthDelimited) return;
        if (f.Label == 1 && v == (ulong)f.DefaultInteger) return;
        if (f.Packed)
        {
            PackedValues(f).Add(v);
            return;
        }
        Tag(m_Records, f.Number, WireOf(f));
        WriteValue(m_Records, f, v);
    }

    private static int WireOf(PbcField f) => f.Type switch
    {
        1 or 6 or 16 => 1,
        2 or 7 or 15 => 5,
        9 or 11 or 12 => 2,
        _ => 0,
    };

    private static void WriteValue(WireWriter w, PbcField f, ulong v)
    {
        switch (f.Type)
        {
            case 13 or 14 or 8: w.WriteVarint((uint)v); break;
            case 17: w.WriteVarint(WireWriter.EncodeZigZag32((int)(uint)v)); break;
            case 18: w.WriteVarint(WireWriter.EncodeZigZag64((long)v)); break;
            case 7 or 15: w.WriteFixed32((uint)v); break;
            case 6 or 16: w.WriteFixed64(v); break;
            case 1: w.WriteFixed64(v); break; // reals reach here as their bits
            case 2: w.WriteFixed32((uint)v); break;
            default: w.WriteVarint(v); break;
        }
    }

    private List<ulong> PackedValues(PbcField f)
    {
        foreach (var (field, values) in m_Packed)
            if (field == f) return values;
        var list = new List<ulong>();
        m_Packed.Add((f, list));
        return list;
    }

    public void WriteReal(PbcField f, double x)
    {
        if (!f.IsFloat) return;
        if (f.Label == 1 && x == f.DefaultReal && !double.IsNaN(x)) return;
        ulong bits = f.Type == 2 ? BitConverter.SingleToUInt32Bits((float)x) : BitConverter.DoubleToUInt64Bits(x);
        if (f.Packed)
        {
            PackedValues(f).Add(bits);
            return;
        }
        Tag(m_Records, f.Number, WireOf(f));
        WriteValue(m_Records, f, bits);
    }

    public void WriteBytes(PbcField f, ReadOnlySpan<byte> bytes)
    {
        if (f.Label == 1 && (f.Type == 12 ? bytes.Length == 0 : bytes.SequenceEqual(f.DefaultString))) return;
        Tag(m_Records, f.Number, 2);
        m_Records.WriteLengthDelimited(bytes);
    }

    public PbcWriter NewSub(PbcField f)
    {
        var sub = new PbcWriter(f.Message!);
        m_Subs.Add((f, sub));
        return sub;
    }

    private void Complete(WireWriter w)
    {
        w.WriteRaw(m_Records.WrittenSpan);
        foreach (var (f, values) in m_Packed)
        {
            if (values.Count == 0) continue;
            Tag(w, f.Number, 2);
            int prefix = w.BeginLengthPrefix();
            foreach (ulong v in values) WriteValue(w, f, v);
            w.EndLengthPrefix(prefix);
        }
        foreach (var (f, sub) in m_Subs)
        {
            Tag(w, f.Number, 2);
            int prefix = w.BeginLengthPrefix();
            sub.Complete(w);
            w.EndLengthPrefix(prefix);
        }
    }

    /// <summary>The finished message, in memory that stays put until the writer is deleted (a pointer Lua can hold).</summary>
    public (IntPtr Pointer, int Length) Buffer()
    {
        using var w = new WireWriter();
        Complete(w);
        FreeBytes();
        m_Length = w.Count;
        m_Bytes = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, m_Length));
        w.WrittenSpan.CopyTo(new Span<byte>(m_Bytes, m_Length));
        return ((IntPtr)m_Bytes, m_Length);
    }

    public byte[] BufferCopy()
    {
        using var w = new WireWriter();
        Complete(w);
        return w.ToArray();
    }

    private void FreeBytes()
    {
        if (m_Bytes == null) return;
        NativeMemory.Free(m_Bytes);
        m_Bytes = null;
    }

    public void Dispose()
    {
        FreeBytes();
        m_Records.Dispose();
        foreach (var (_, sub) in m_Subs) sub.Dispose();
    }

    ~PbcWriter() => FreeBytes();
}
