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

    internal ProtoMessageType(string fullName, string name)
    {
        FullName = fullName;
        Name = name;
    }

    /// <summary>Full name without the leading ".".</summary>
    public string FullName { get; }
    public string Name { get; }

    /// <summary>Declared in a proto3 file: plain scalars have no presence, and decoding fills their zero values by default.</summary>
    public bool IsProto3 { get; internal set; }

    /// <summary>The generated entry type of a map field (fields "key" = 1 and "value" = 2).</summary>
    public bool IsMapEntry { get; internal set; }

    /// <summary>Removed by <c>pb.clear(type)</c>: not found by name, no fields; loading it again brings it back.</summary>
    internal bool Dead { get; set; }

    public IReadOnlyList<ProtoField> Fields => m_Fields;
    internal ProtoField[] FieldArray => m_Fields;

    /// <summary>Names of the oneofs, including the one a proto3 <c>optional</c> field gets (named "_" + the field).</summary>
    public IReadOnlyList<string> Oneofs { get; private set; } = [];
    internal byte[][] OneofNamesUtf8 { get; private set; } = [];

    internal int RepeatedCount { get; private set; }

    /// <summary>The repeated and map fields, in number order.</summary>
    internal ProtoField[] RepeatedFields { get; private set; } = [];

    /// <summary>Fields with a default value of their own (see <see cref="LuaProtoCache.IsDefaultField"/>), as linked now.</summary>
    internal ProtoField[] DefaultFields { get; private set; } = [];

    /// <summary>Where the default values start in the Lua name array: after the field names and the oneof names.</summary>
    internal int DefaultsBase => m_Fields.Length + OneofNamesUtf8.Length;

    internal void UpdateDefaultFields() => DefaultFields = [.. m_Fields.Where(LuaProtoCache.IsDefaultField)];

    /// <summary>The functions <c>pb.hook</c> and <c>pb.encode_hook</c> set for this type (they outlive <c>pb.clear(type)</c>).</summary>
    internal LuaFunction? DecodeHook { get; set; }
    internal LuaFunction? EncodeHook { get; set; }

    /// <summary>Slot of this type in the schema's Lua-side caches.</summary>
    internal int CacheIndex { get; set; }

    /// <summary>Takes a new definition's fields in: a field of the same name and number replaces the old one, any other
    /// is added, and fields the new definition lacks stay.</summary>
    internal void MergeFields(List<ProtoField> fields)
    {
        var merged = new List<ProtoField>(m_Fields);
        foreach (var f in fields)
        {
            int same = merged.FindIndex(old => old.Name == f.Name && old.Number == f.Number);
            if (same >= 0) merged[same] = f;
            else merged.Add(f);
        }
        SetFields(merged);
    }

    internal void SetFields(List<ProtoField> fields)
    {
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        m_Fields = [.. fields];
        m_ByName.Clear();
        m_ByNumberSparse = null;
        m_ByNumberDense = [];
        var oneofs = new List<string>();
        foreach (var f in m_Fields)
        {
            if (f.OneofName is null) { f.OneofIndex = -1; continue; }
            int slot = oneofs.IndexOf(f.OneofName);
            if (slot < 0) oneofs.Add(f.OneofName);
            f.OneofIndex = slot < 0 ? oneofs.Count - 1 : slot;
        }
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
        RepeatedFields = [.. m_Fields.Where(f => f.IsRepeated)];
        int min = m_Fields.Length > 0 ? m_Fields[0].Number : 0;
        if (max < DenseLookupLimit && min >= 0)
        {
            m_ByNumberDense = new ProtoField?[max + 1];
            foreach (var f in m_Fields) m_ByNumberDense[f.Number] ??= f;
        }
        else
        {
            m_ByNumberSparse = [];
            foreach (var f in m_Fields) m_ByNumberSparse.TryAdd(f.Number, f);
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
