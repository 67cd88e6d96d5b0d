using System.Text;

namespace Kestrel.Lua.Protobuf;

/// <summary>A loaded message type: its fields in number order (the order they are written in), by name and by number.</summary>
public sealed class ProtoMessageType
{
    private const int DenseLookupLimit = 512;

    private ProtoField[] m_Fields = [];
    private ProtoField?[] m_ByNumberDense = [];
    private Dictionary<int, ProtoField>? m_ByNumberSparse;
    private readonly Dictionary<string, ProtoField> m_ByName = new(StringComparer.Ordinal);

    internal ProtoMessageType(string fullName, string name, bool proto3, bool isMapEntry)
    {
        FullName = fullName;
        Name = name;
        IsProto3 = proto3;
        IsMapEntry = isMapEntry;
    }

    /// <summary>Full name without the leading ".".</summary>
    public string FullName { get; }
    public string Name { get; }

    /// <summary>Declared in a proto3 file: plain scalars have no presence, and decoding fills their zero values by default.</summary>
    public bool IsProto3 { get; }

    /// <summary>The generated entry type of a map field (fields "key" = 1 and "value" = 2).</summary>
    public bool IsMapEntry { get; }

    public IReadOnlyList<ProtoField> Fields => m_Fields;
    internal ProtoField[] FieldArray => m_Fields;

    /// <summary>Names of the oneofs (synthetic oneofs of proto3 <c>optional</c> fields are not listed).</summary>
    public IReadOnlyList<string> Oneofs { get; private set; } = [];
    internal byte[][] OneofNamesUtf8 { get; private set; } = [];

    internal int RepeatedCount { get; private set; }

    /// <summary>Slot of this type in the schema's Lua-side caches.</summary>
    internal int CacheIndex { get; set; }

    internal void SetFields(List<ProtoField> fields, List<string> oneofs)
    {
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        m_Fields = [.. fields];
        int max = 0;
        int repeated = 0;
        for (int i = 0; i < m_Fields.Length; i++)
        {
            var f = m_Fields[i];
            f.Index = i;
            if (f.IsRepeated) f.RepeatedIndex = repeated++;
            m_ByName[f.Name] = f;
            max = Math.Max(max, f.Number);
        }
        RepeatedCount = repeated;
        if (max < DenseLookupLimit)
        {
            m_ByNumberDense = new ProtoField?[max + 1];
            foreach (var f in m_Fields) m_ByNumberDense[f.Number] = f;
        }
        else
        {
            m_ByNumberSparse = [];
            foreach (var f in m_Fields) m_ByNumberSparse[f.Number] = f;
        }
        Oneofs = oneofs;
        OneofNamesUtf8 = [.. oneofs.Select(Encoding.UTF8.GetBytes)];
    }

    public ProtoField? FindField(int number)
    {
        var dense = m_ByNumberDense;
        if ((uint)number < (uint)dense.Length) return dense[number];
        return m_ByNumberSparse?.GetValueOrDefault(number);
    }

    public ProtoField? FindField(string name) => m_ByName.GetValueOrDefault(name);

    public override string ToString() => FullName;
}
