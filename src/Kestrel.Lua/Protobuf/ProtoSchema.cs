using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The message and enum types loaded from serialized FileDescriptorSets (what <c>protoc --descriptor_set_out</c>
/// writes). Google.Protobuf parses the descriptors; this class turns them into the lookup tables the codec
/// walks. Names are full names; a leading "." is accepted everywhere.
/// </summary>
public sealed class ProtoSchema
{
    /// <summary>
    /// Keys are full names without the leading dot, compared ordinally. Lookups and removals must
    /// go through Normalize first, or ".a.B" would miss "a.B".
    /// </summary>
    private readonly Dictionary<string, ProtoMessageType> m_Messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProtoEnumType> m_Enums = new(StringComparer.Ordinal);
    /// <summary>
    /// One counter serves messages and enums, so the two kinds do not share an index. Clear leaves
    /// it alone: a type loaded afterwards gets a fresh index instead of one that a dropped type
    /// had.
    /// </summary>
    private int m_NextCacheIndex = 1;

    /// <summary>Changes with every load and clear; Lua-side caches built for an older version are dropped.</summary>
    public int Version { get; private set; }

    public IEnumerable<ProtoMessageType> Messages => m_Messages.Values.Where(m => !m.Dead);
    public IEnumerable<ProtoEnumType> Enums => m_Enums.Values.Where(e => !e.Dead);

    /// <summary>
    /// Strips one dot at most: ".a.B" becomes "a.B", and an empty name comes back unchanged.
    /// </summary>
    public static string Normalize(string name) => name.Length > 0 && name[0] == '.' ? name[1..] : name;

    public ProtoMessageType? FindMessage(string name) => m_Messages.GetValueOrDefault(Normalize(name)) is { Dead: false } m ? m : null;

    /// <summary>Looks a name given as UTF-8 bytes up without making a string (the type argument of every encode and decode).</summary>
    public ProtoMessageType? FindMessage(ReadOnlySpan<byte> utf8Name)
    {
        if (utf8Name.Length > 0 && utf8Name[0] == '.') utf8Name = utf8Name[1..];
        if (utf8Name.Length > 512) return FindMessage(System.Text.Encoding.UTF8.GetString(utf8Name));
        Span<char> chars = stackalloc char[utf8Name.Length];
        if (!System.Text.Encoding.UTF8.TryGetChars(utf8Name, chars, out int n)) return null;
        return m_Messages.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out var type) && !type.Dead ? type : null;
    }
    public ProtoEnumType? FindEnum(string name) => m_Enums.GetValueOrDefault(Normalize(name)) is { Dead: false } e ? e : null;

    /// <summary>Loads a serialized FileDescriptorSet. Types already loaded take the new fields in (a field of the same
    /// name and number is replaced, others are added), cleared types come back, and a type named by a field or an
    /// extension that is not loaded yet is made as an empty placeholder that a later load fills in.</summary>
    /// <returns>Null on success; otherwise the 1-based byte position where reading stopped and what is wrong. A set
    /// that cannot be parsed loads nothing; a set whose descriptors lack a name keeps the files before the bad one.</returns>
    public (int Position, string Message)? Load(byte[] data)
    {
        if (DescriptorSetReader.Clean(data, out int failure, out _) is not { } readable)
            return (failure, $"malformed descriptor set: an item at byte {failure} cannot be read");
        int length = data.Length;
        data = readable;
        FileDescriptorSet set;
        var input = new CodedInputStream(data);
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(input);
        }
        catch (InvalidProtocolBufferException e)
        {
            return ((int)Math.Min(input.Position, data.Length) + 1, "malformed descriptor set: " + e.Message);
        }
        try
        {
            foreach (var file in set.File) new FileReader(this, file).Read();
        }
        catch (FormatException e)
        {
            Relink();
            return (length + 1, e.Message);
        }
        Relink();
        return null;
    }

    /// <summary>Removes every type.</summary>
    public void Clear()
    {
        m_Messages.Clear();
        m_Enums.Clear();
        Relink();
    }

    /// <summary>Marks one message or enum type as removed: lookups no longer find it and it loses its fields; fields of
    /// other types that name it are skipped. True when there was one.</summary>
    public bool Remove(string name)
    {
        name = Normalize(name);
        bool removed = false;
        if (m_Messages.TryGetValue(name, out var m) && !m.Dead)
        {
            m.Dead = true;
            m.SetFields([]);
            removed = true;
        }
        if (m_Enums.TryGetValue(name, out var e) && !e.Dead)
        {
            e.Dead = true;
            e.ClearValues();
            removed = true;
        }
        if (removed) Relink();
        return removed;
    }

    /// <summary>Removes one field of a type; true when there was one.</summary>
    public bool RemoveField(ProtoMessageType type, ProtoField field)
    {
        var kept = type.FieldArray.Where(f => f != field).ToList();
        if (kept.Count == type.FieldArray.Length) return false;
        type.SetFields(kept);
        Relink();
        return true;
    }

    private ProtoMessageType MessageFor(string fullName, string name)
    {
        if (!m_Messages.TryGetValue(fullName, out var type))
        {
            type = new ProtoMessageType(fullName, name) { CacheIndex = m_NextCacheIndex++ };
            m_Messages[fullName] = type;
        }
        type.Dead = false;
        return type;
    }

    private ProtoEnumType EnumFor(string fullName, string name)
    {
        if (!m_Enums.TryGetValue(fullName, out var type))
        {
            type = new ProtoEnumType(fullName, name) { CacheIndex = m_NextCacheIndex++ };
            m_Enums[fullName] = type;
        }
        type.Dead = false;
        return type;
    }

    private static string BaseName(string fullName) => fullName[(fullName.LastIndexOf('.') + 1)..];

    /// <summary>Points every field at the types loaded now, making placeholders for the ones that are not.</summary>
    private void Relink()
    {
        Version++;
        bool added;
        do
        {
            added = false;
            foreach (var m in m_Messages.Values.ToArray())
            {
                foreach (var f in m.FieldArray)
                {
                    if (f.TypeName is null) continue;
                    var message = f.DeclaredType is ProtoFieldType.Enum ? null : m_Messages.GetValueOrDefault(f.TypeName);
                    var enumType = f.DeclaredType is ProtoFieldType.Message or ProtoFieldType.Group ? null : m_Enums.GetValueOrDefault(f.TypeName);
                    if (message is null && enumType is null)
                    {
                        // Not loaded (yet): an empty type stands in, and a later load fills it.
                        if (f.DeclaredType == ProtoFieldType.Enum) enumType = EnumFor(f.TypeName, BaseName(f.TypeName));
                        else message = MessageFor(f.TypeName, BaseName(f.TypeName));
                        added = true;
                    }
                    f.Resolve(message, enumType);
                }
            }
        } while (added);
        foreach (var m in m_Messages.Values) m.UpdateDefaultFields();
    }

    /// <summary>Reads one FileDescriptorProto into the schema; a descriptor without a name it needs throws FormatException.</summary>
    private sealed class FileReader(ProtoSchema schema, FileDescriptorProto file)
    {
        private readonly bool m_Proto3 = file.Syntax == "proto3";
        private readonly bool m_Editions = file.Syntax == "editions";

        public void Read()
        {
            if (file.HasPackage && file.Package.Length == 0) throw new FormatException($"file '{file.Name}' has an empty package name");
            string prefix = file.Package.Length > 0 ? file.Package + "." : "";
            var features = m_Editions ? Merge(EditionDefaults(), file.Options?.Features) : null;
            foreach (var e in file.EnumType) ReadEnum(e, prefix);
            foreach (var m in file.MessageType) ReadMessage(m, prefix, features);
            foreach (var x in file.Extension) ReadExtension(x, features);
        }

        private void ReadEnum(EnumDescriptorProto proto, string prefix)
        {
            var type = schema.EnumFor(prefix + RequireName(proto.Name, "enum", file.Name), proto.Name);
            foreach (var v in proto.Value) type.Add(RequireName(v.Name, "enum value", type.FullName), v.Number);
        }

        private void ReadMessage(DescriptorProto proto, string prefix, FeatureSet? parentFeatures)
        {
            string fullName = prefix + RequireName(proto.Name, "message", file.Name);
            var features = m_Editions ? Merge(parentFeatures!, proto.Options?.Features) : null;
            var type = schema.MessageFor(fullName, proto.Name);
            type.IsProto3 = m_Proto3;
            type.IsMapEntry = proto.Options?.MapEntry == true;
            foreach (var o in proto.OneofDecl) RequireName(o.Name, "oneof", fullName);

            var fields = new List<ProtoField>(proto.Field.Count);
            foreach (var f in proto.Field)
            {
                var field = ReadField(type, f, features);
                if (f.HasOneofIndex && (uint)f.OneofIndex < (uint)proto.OneofDecl.Count)
                {
                    field.OneofName = proto.OneofDecl[f.OneofIndex].Name;
                    field.OneofDeclIndex = f.OneofIndex;
                    field.HasPresence = true;
                }
                fields.Add(field);
            }
            type.MergeFields(fields);

            foreach (var e in proto.EnumType) ReadEnum(e, fullName + ".");
            foreach (var nested in proto.NestedType) ReadMessage(nested, fullName + ".", features);
            foreach (var x in proto.Extension) ReadExtension(x, features);
        }

        /// <summary>An extension becomes a plain field of the type it extends (made as a placeholder when not loaded).</summary>
        private void ReadExtension(FieldDescriptorProto f, FeatureSet? features)
        {
            if (f.Extendee.Length == 0) throw new FormatException($"extension '{f.Name}' in '{file.Name}' names no type to extend");
            string extendee = Normalize(f.Extendee);
            var type = schema.MessageFor(extendee, BaseName(extendee));
            type.MergeFields([ReadField(type, f, features)]);
        }

        private ProtoField ReadField(ProtoMessageType owner, FieldDescriptorProto f, FeatureSet? parentFeatures)
        {
            string name = RequireName(f.Name, "field", owner.FullName);
            var type = f.HasType && (int)f.Type is >= 1 and <= 18 ? (ProtoFieldType)(int)f.Type : ProtoFieldType.None;
            bool unknownType = f.HasType && type == ProtoFieldType.None;
            string? typeName = f.TypeName.Length > 0 && !unknownType ? Normalize(f.TypeName) : null;
            if (type is ProtoFieldType.Message or ProtoFieldType.Group or ProtoFieldType.Enum && typeName is null)
                throw new FormatException($"field '{name}' of '{owner.FullName}' names no type");

            var features = m_Editions ? Merge(parentFeatures!, f.Options?.Features) : null;
            if (m_Editions && type == ProtoFieldType.Message && features!.MessageEncoding == FeatureSet.Types.MessageEncoding.Delimited)
                type = ProtoFieldType.Group;
            var label = f.HasLabel && (int)f.Label is >= 1 and <= 3 ? (ProtoFieldLabel)(int)f.Label : ProtoFieldLabel.Optional;
            if (m_Editions && label == ProtoFieldLabel.Optional && features!.FieldPresence == FeatureSet.Types.FieldPresence.LegacyRequired)
                label = ProtoFieldLabel.Required;

            var field = new ProtoField(owner, name, f.Number, label, type, typeName) { UnknownType = unknownType || (type == ProtoFieldType.None && typeName is null) };
            bool packable = ProtoFieldTypes.IsPackable(type) || type == ProtoFieldType.None;
            if (label == ProtoFieldLabel.Repeated)
            {
                field.Packed = packable && (f.Options?.HasPacked == true ? f.Options.Packed
                    : m_Editions ? features!.RepeatedFieldEncoding != FeatureSet.Types.RepeatedFieldEncoding.Expanded
                    : m_Proto3);
            }
            else
            {
                bool message = type is ProtoFieldType.Message or ProtoFieldType.Group;
                field.HasPresence = message || f.Proto3Optional || (m_Editions
                    ? features!.FieldPresence != FeatureSet.Types.FieldPresence.Implicit
                    : !m_Proto3);
            }
            field.Proto3 = m_Proto3;
            if (f.HasDefaultValue)
            {
                field.DefaultText = f.DefaultValue;
                field.DeclaredDefault = ParseDefault(type, f.DefaultValue);
            }
            return field;
        }

        /// <summary>The default a descriptor's text gives a field, read leniently as C reads numbers (a numeric prefix
        /// counts, "12abc" is 12); text that makes no sense for the type gives no default.</summary>
        private static object? ParseDefault(ProtoFieldType type, string text)
        {
            switch (type)
            {
                case ProtoFieldType.Double:
                case ProtoFieldType.Float:
                    return CNumbers.ParseDoublePrefix(text) is double d ? d : null;
                case ProtoFieldType.Int32 or ProtoFieldType.Int64 or ProtoFieldType.SInt32 or ProtoFieldType.SInt64
                    or ProtoFieldType.SFixed32 or ProtoFieldType.SFixed64 or ProtoFieldType.UInt32 or ProtoFieldType.UInt64
                    or ProtoFieldType.Fixed32 or ProtoFieldType.Fixed64:
                    return CNumbers.ParseIntegerPrefix(text) is long l ? l : null;
                case ProtoFieldType.Bool:
                    return text switch
                    {
                        "true" => true,
                        "false" => false,
                        _ => null,
                    };
                case ProtoFieldType.String:
                case ProtoFieldType.Bytes:
                    return Encoding.UTF8.GetBytes(text);
                case ProtoFieldType.Enum:
                case ProtoFieldType.None:
                    return text;
                default:
                    return null;
            }
        }

        private static string RequireName(string name, string what, string where) =>
            name.Length > 0 ? name : throw new FormatException($"a {what} in '{where}' has no name");

        /// <summary>What edition 2023 and later assume when a file sets no features.</summary>
        private static FeatureSet EditionDefaults() => new()
        {
            FieldPresence = FeatureSet.Types.FieldPresence.Explicit,
            RepeatedFieldEncoding = FeatureSet.Types.RepeatedFieldEncoding.Packed,
            MessageEncoding = FeatureSet.Types.MessageEncoding.LengthPrefixed,
        };

        private static FeatureSet Merge(FeatureSet parent, FeatureSet? own)
        {
            if (own is null) return parent;
            var merged = parent.Clone();
            if (own.HasFieldPresence) merged.FieldPresence = own.FieldPresence;
            if (own.HasRepeatedFieldEncoding) merged.RepeatedFieldEncoding = own.RepeatedFieldEncoding;
            if (own.HasMessageEncoding) merged.MessageEncoding = own.MessageEncoding;
            return merged;
        }
    }
}
