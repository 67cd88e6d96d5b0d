using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Protobuf.Pbc;

/// <summary>One field as pbc sees it: protobuf 2 semantics (no maps, no oneofs, packed only when declared so).</summary>
internal sealed class PbcField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required int Label { get; init; } // 1 optional, 2 required, 3 repeated
    public required int Type { get; init; } // descriptor.proto numbering
    public string? TypeName { get; init; } // full name without the dot
    public bool Packed { get; init; }

    /// <summary>The default as a 64-bit integer (integers, bools, enums), a double, or bytes (strings).</summary>
    public long DefaultInteger { get; set; }
    public double DefaultReal { get; set; }
    public byte[] DefaultString { get; set; } = [];
    public string? DefaultEnumName { get; set; }

    public PbcMessage? Message { get; set; }
    public PbcEnum? Enum { get; set; }

    public bool IsRepeated => Label == 3;
    public bool IsRequired => Label == 2;

    /// <summary>The kind code of <c>_env_type</c>: 1 int32/sint32, 2 real, 3 bool, 4 enum, 5 string, 6 message, 7 fixed64,
    /// 8 fixed32, 9 bytes, 10 int64/sint64, 11 uint32/uint64; +128 when repeated; 0 for groups.</summary>
    public int Code
    {
        get
        {
            int code = Type switch
            {
                5 or 17 => 1,
                1 or 2 => 2,
                8 => 3,
                14 => 4,
                9 => 5,
                11 => 6,
                6 or 16 => 7,
                7 or 15 => 8,
                12 => 9,
                3 or 18 => 10,
                13 or 4 => 11,
                _ => 0,
            };
            return code != 0 && IsRepeated ? code + 128 : code;
        }
    }

    public bool IsLengthDelimited => Type is 9 or 11 or 12;
    public bool IsFloat => Type is 1 or 2;
}

internal sealed class PbcMessage(string name)
{
    public string Name { get; } = name;
    public Dictionary<string, PbcField> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, PbcField> ByNumber { get; } = [];

    /// <summary>The shared reader of an empty message of this type (what an absent sub-message reads as).</summary>
    public PbcReader? DefaultReader { get; set; }

    public void Add(PbcField f)
    {
        ByName[f.Name] = f;
        ByNumber[f.Number] = f;
    }
}

internal sealed class PbcEnum(string name)
{
    public string Name { get; } = name;
    public List<(string Name, int Number)> Values { get; } = [];
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = [];

    public void Add(string name, int number)
    {
        Values.Add((name, number));
        ByName.TryAdd(name, number);
        ByNumber.TryAdd(number, name);
    }
}

/// <summary>
/// A pbc environment: the registered files and their types, and the last error text. It starts with
/// descriptor.proto registered (as the file "descriptor"), so descriptor sets can be decoded at once.
/// </summary>
internal sealed class PbcSchema
{
    private readonly HashSet<string> m_Files = new(StringComparer.Ordinal);

    public PbcSchema()
    {
        var set = new FileDescriptorSet();
        var descriptor = DescriptorReflection.Descriptor.ToProto();
        descriptor.Name = "descriptor";
        set.File.Add(descriptor);
        Register(set.ToByteArray());
        LastError = "";
    }

    public Dictionary<string, PbcMessage> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbcEnum> Enums { get; } = new(StringComparer.Ordinal);
    public string LastError { get; set; } = "";

    /// <summary>Registers a serialized FileDescriptorSet; false (with the reason in <see cref="LastError"/>) on failure.
    /// Files already registered are skipped; the others go in once their dependencies are in, in repeated passes.</summary>
    public bool Register(byte[] data)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(data); }
        catch (InvalidProtocolBufferException)
        {
            LastError = "register open google.protobuf.FileDescriptorSet fail";
            return false;
        }
        if (set.File.Count == 0)
        {
            LastError = "register empty";
            return false;
        }
        var pending = set.File.Where(f => !m_Files.Contains(f.Name)).ToList();
        while (pending.Count > 0)
        {
            var ready = pending.Where(f => f.Dependency.All(m_Files.Contains)).ToList();
            if (ready.Count == 0)
            {
                LastError = "register dependency error";
                return false;
            }
            foreach (var file in ready)
            {
                if (!m_Files.Add(file.Name)) continue;
                RegisterFile(file);
                pending.Remove(file);
            }
            pending.RemoveAll(f => m_Files.Contains(f.Name));
        }
        Link();
        return true;
    }

    private void RegisterFile(FileDescriptorProto file)
    {
        string prefix = file.Package.Length > 0 ? file.Package + "." : "";
        foreach (var e in file.EnumType) AddEnum(e, prefix);
        foreach (var m in file.MessageType) AddMessage(m, prefix);
        foreach (var x in file.Extension) AddExtension(x, file.Package);
        foreach (var m in file.MessageType) AddNestedExtensions(m, prefix);
    }

    private void AddEnum(EnumDescriptorProto proto, string prefix)
    {
        var e = new PbcEnum(prefix + proto.Name);
        foreach (var v in proto.Value) e.Add(v.Name, v.Number);
        Enums.TryAdd(e.Name, e);
    }

    private void AddMessage(DescriptorProto proto, string prefix)
    {
        var m = new PbcMessage(prefix + proto.Name);
        foreach (var f in proto.Field) m.Add(ReadField(f, f.Name));
        Messages.TryAdd(m.Name, m);
        foreach (var e in proto.EnumType) AddEnum(e, m.Name + ".");
        foreach (var n in proto.NestedType) AddMessage(n, m.Name + ".");
    }

    private void AddNestedExtensions(DescriptorProto proto, string prefix)
    {
        string name = prefix + proto.Name;
        foreach (var x in proto.Extension) AddExtension(x, name);
        foreach (var n in proto.NestedType) AddNestedExtensions(n, name + ".");
    }

    /// <summary>An extension is a field of the type it extends, named with the scope it was declared in ("pkg.ext").</summary>
    private void AddExtension(FieldDescriptorProto f, string scope)
    {
        string extendee = f.Extendee.StartsWith('.') ? f.Extendee[1..] : f.Extendee;
        if (!Messages.TryGetValue(extendee, out var target)) return;
        target.Add(ReadField(f, scope.Length > 0 ? scope + "." + f.Name : f.Name));
    }

    private static PbcField ReadField(FieldDescriptorProto f, string name)
    {
        int type = (int)f.Type;
        var field = new PbcField
        {
            Name = name,
            Number = f.Number,
            Label = (int)f.Label is >= 1 and <= 3 ? (int)f.Label : 1,
            Type = type,
            TypeName = f.TypeName.Length > 0 ? f.TypeName[1..] : null,
            Packed = f.Label == FieldDescriptorProto.Types.Label.Repeated && f.Options?.Packed == true,
        };
        if (!f.HasDefaultValue) return field;
        string text = f.DefaultValue;
        switch (type)
        {
            case 1 or 2:
                field.DefaultReal = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d
                    : text switch { "inf" => double.PositiveInfinity, "-inf" => double.NegativeInfinity, "nan" => double.NaN, _ => 0 };
                break;
            case 8: field.DefaultInteger = text == "true" ? 1 : 0; break;
            case 9: field.DefaultString = Encoding.UTF8.GetBytes(text); break;
            case 14: field.DefaultEnumName = text; break;
            case 12 or 11: break; // bytes and messages have none
            default:
                field.DefaultInteger = CNumbers.ParseIntegerPrefix(text) ?? 0;
                break;
        }
        return field;
    }

    /// <summary>Points fields at their message and enum types, and settles enum defaults (the first value when none is named).</summary>
    private void Link()
    {
        foreach (var m in Messages.Values)
        {
            foreach (var f in m.ByName.Values)
            {
                if (f.TypeName is null) continue;
                f.Message = f.Type == 11 ? Messages.GetValueOrDefault(f.TypeName) : null;
                f.Enum = f.Type == 14 ? Enums.GetValueOrDefault(f.TypeName) : null;
                if (f.Enum is { } e)
                {
                    if (f.DefaultEnumName is null || !e.ByName.ContainsKey(f.DefaultEnumName))
                        f.DefaultEnumName = e.Values.Count > 0 ? e.Values[0].Name : null;
                    f.DefaultInteger = f.DefaultEnumName is not null && e.ByName.TryGetValue(f.DefaultEnumName, out int n) ? n : 0;
                }
            }
        }
    }

    public PbcField? Field(string type, string field) =>
        Messages.TryGetValue(type, out var m) && m.ByName.TryGetValue(field, out var f) ? f : null;
}
