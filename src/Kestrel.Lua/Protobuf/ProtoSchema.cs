/*
 * Builds the type tables in two stages. Load parses the bytes and has one FileReader per file
 * collect message and enum types into temporary lists, checking names, numbers, labels and
 * defaults as it goes. Only when all files have passed are the types stored by full name, after
 * which Relink connects fields to the types they name. Fields hold direct references to other
 * types, so each change to the tables must end in Relink, which also raises Version.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The message and enum types loaded from serialized FileDescriptorSets (what <c>protoc --descriptor_set_out</c>
/// writes). Google.Protobuf parses the descriptors; this class turns them into the lookup tables the codec
/// walks. A load is all or nothing, and a type loaded again replaces the old one. Names are full names; a
/// leading "." is accepted everywhere.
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

    /// <summary>
    /// A live view of the dictionary, not a copy; adding a type while it is being enumerated makes
    /// the enumeration throw.
    /// </summary>
    public IEnumerable<ProtoMessageType> Messages => m_Messages.Values;
    public IEnumerable<ProtoEnumType> Enums => m_Enums.Values;

    /// <summary>
    /// Strips one dot at most: ".a.B" becomes "a.B", and an empty name comes back unchanged.
    /// </summary>
    public static string Normalize(string name) => name.Length > 0 && name[0] == '.' ? name[1..] : name;

    public ProtoMessageType? FindMessage(string name) => m_Messages.GetValueOrDefault(Normalize(name));
    public ProtoEnumType? FindEnum(string name) => m_Enums.GetValueOrDefault(Normalize(name));

    /// <summary>Loads a serialized FileDescriptorSet.</summary>
    /// <returns>Null on success; otherwise what is wrong and the 1-based byte position where reading stopped.</returns>
    public (int Position, string Message)? Load(byte[] data)
    {
        FileDescriptorSet set;
        // The stream is created here instead of handing the array to the parser, because the catch
        // block needs its position.
        var input = new CodedInputStream(data);
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(input);
        }
        catch (InvalidProtocolBufferException e)
        {
            // Position counts the bytes consumed, so adding 1 gives the 1-based byte: stopping
            // after 5 bytes reports 6. The clamp keeps the result at most one past the end.
            return ((int)Math.Min(input.Position, data.Length) + 1, "malformed descriptor set: " + e.Message);
        }
        // New types wait in these lists, so a failure in a later file leaves the tables, the
        // indices and Version as they were.
        var messages = new List<ProtoMessageType>();
        var enums = new List<ProtoEnumType>();
        try
        {
            // The order of files does not matter for references between them, since type names are
            // kept as text here and looked up in Relink.
            foreach (var file in set.File) new FileReader(file, messages, enums).Read();
        }
        catch (FormatException e)
        {
            // The bytes parsed well and only their content is wrong, so there is no offset to
            // give; the position is one past the end, 11 for 10 bytes.
            return (data.Length + 1, e.Message);
        }
        foreach (var m in messages)
        {
            m.CacheIndex = m_NextCacheIndex++;
            // If one set holds the same full name twice, the later type wins.
            m_Messages[m.FullName] = m;
        }
        foreach (var e in enums)
        {
            e.CacheIndex = m_NextCacheIndex++;
            m_Enums[e.FullName] = e;
        }
        // Relinks the whole schema, not just the new types: older fields may name a type that has
        // only now arrived, or still point at one just replaced.
        Relink();
        return null;
    }

    public void Clear()
    {
        m_Messages.Clear();
        m_Enums.Clear();
        Relink();
    }

    /// <summary>Removes one message or enum type; true when there was one.</summary>
    public bool Remove(string name)
    {
        name = Normalize(name);
        // The single | is deliberate: || would skip the enum table once a message had been
        // removed.
        bool removed = m_Messages.Remove(name) | m_Enums.Remove(name);
        if (removed) Relink();
        return removed;
    }

    /// <summary>Points every field at the types loaded now.</summary>
    private void Relink()
    {
        Version++;
        foreach (var m in m_Messages.Values)
        {
            foreach (var f in m.FieldArray)
            {
                // Scalar fields carry no type name and need no link.
                if (f.TypeName is null) continue;
                // The declared type decides which tables are searched. A field declared without a
                // type is looked up in both, since its name may belong to either kind. A name that
                // is not loaded gives null, and a later load can still fill it in.
                f.Resolve(f.DeclaredType is ProtoFieldType.Enum ? null : m_Messages.GetValueOrDefault(f.TypeName),
                    f.DeclaredType is ProtoFieldType.Message or ProtoFieldType.Group ? null : m_Enums.GetValueOrDefault(f.TypeName));
            }
        }
    }

    /// <summary>Reads one FileDescriptorProto; a descriptor that makes no sense throws FormatException.</summary>
    private sealed class FileReader(FileDescriptorProto file, List<ProtoMessageType> messages, List<ProtoEnumType> enums)
    {
        /// <summary>
        /// When neither flag is set, the proto2 rules apply.
        /// </summary>
        private readonly bool m_Proto3 = file.Syntax == "proto3";
        private readonly bool m_Editions = file.Syntax == "editions";

        public void Read()
        {
            // Package "a.b" gives the prefix "a.b.", so message M becomes "a.b.M" and a type N
            // nested in it "a.b.M.N".
            string prefix = file.Package.Length > 0 ? file.Package + "." : "";
            // Features exist only for editions files. They are passed down from file to message to
            // field, each level overriding its parent, and stay null otherwise; the code below
            // reads them only behind m_Editions.
            var features = m_Editions ? Merge(EditionDefaults(), file.Options?.Features) : null;
            foreach (var e in file.EnumType) ReadEnum(e, prefix);
            foreach (var m in file.MessageType) ReadMessage(m, prefix, features);
        }

        private void ReadEnum(EnumDescriptorProto proto, string prefix)
        {
            var type = new ProtoEnumType(prefix + RequireName(proto.Name, "enum", file.Name), proto.Name);
            foreach (var v in proto.Value) type.Add(RequireName(v.Name, "enum value", type.FullName), v.Number);
            enums.Add(type);
        }

        private void ReadMessage(DescriptorProto proto, string prefix, FeatureSet? parentFeatures)
        {
            string fullName = prefix + RequireName(proto.Name, "message", file.Name);
            var features = m_Editions ? Merge(parentFeatures!, proto.Options?.Features) : null;
            var type = new ProtoMessageType(fullName, proto.Name, m_Proto3, proto.Options?.MapEntry == true);
            var fields = new List<ProtoField>(proto.Field.Count);
            var seen = new HashSet<int>();
            var names = new HashSet<string>(StringComparer.Ordinal);

            // Real oneofs get consecutive indices; synthetic ones (proto3 optional) are dropped.
            var realOneof = new int[proto.OneofDecl.Count];
            // Maps a declared oneof index to its index among the kept ones; -1 means no real field
            // has named it. With declarations [_x, choice], where _x belongs to a proto3 optional
            // field, the map ends as [-1, 0] and the names as ["choice"].
            Array.Fill(realOneof, -1);
            var oneofNames = new List<string>();
            foreach (var f in proto.Field)
            {
                // The unsigned comparison rejects negative and too large indices at once. They are
                // passed over here and reported by the second loop, which knows the field's
                // checked name. Indices follow the order in which fields first mention a oneof,
                // not the order of declaration.
                if (f.HasOneofIndex && !f.Proto3Optional && (uint)f.OneofIndex < (uint)realOneof.Length && realOneof[f.OneofIndex] < 0)
                {
                    realOneof[f.OneofIndex] = oneofNames.Count;
                    oneofNames.Add(proto.OneofDecl[f.OneofIndex].Name);
                }
            }

            foreach (var f in proto.Field)
            {
                var field = ReadField(type, f, features);
                if (!seen.Add(field.Number)) throw new FormatException($"field number {field.Number} is used twice in '{fullName}'");
                if (!names.Add(field.Name)) throw new FormatException($"field name '{field.Name}' is used twice in '{fullName}'");
                if (f.HasOneofIndex && !f.Proto3Optional)
                {
                    if ((uint)f.OneofIndex >= (uint)realOneof.Length)
                        throw new FormatException($"field '{field.Name}' of '{fullName}' names oneof {f.OneofIndex}, which does not exist");
                    // The first loop has already visited this field, so the mapped index is not -1
                    // here.
                    field.OneofIndex = realOneof[f.OneofIndex];
                    // Must come after ReadField, which leaves presence off for a plain proto3
                    // scalar; a oneof member needs it to tell which member is set.
                    field.HasPresence = true;
                }
                fields.Add(field);
            }
            type.SetFields(fields, oneofNames);
            messages.Add(type);

            foreach (var e in proto.EnumType) ReadEnum(e, fullName + ".");
            // Nested types are stored flat under their full names and inherit this message's
            // merged features, not the file's.
            foreach (var nested in proto.NestedType) ReadMessage(nested, fullName + ".", features);
        }

        private ProtoField ReadField(ProtoMessageType owner, FieldDescriptorProto f, FeatureSet? parentFeatures)
        {
            string name = RequireName(f.Name, "field", owner.FullName);
            // Field numbers have 29 bits, hence the upper limit of 2^29 - 1; 19000 to 19999 is the
            // range protobuf reserves for itself.
            if (f.Number < 1 || f.Number > 536_870_911 || f.Number is >= 19000 and <= 19999)
                throw new FormatException($"field '{name}' of '{owner.FullName}' has the invalid number {f.Number}");
            // A descriptor may give a type name without saying whether it is a message or an enum.
            // None records that, and Relink settles it.
            var type = f.HasType ? (ProtoFieldType)(int)f.Type : ProtoFieldType.None;
            if ((int)type > (int)ProtoFieldType.SInt64)
                throw new FormatException($"field '{name}' of '{owner.FullName}' has the unknown type {(int)f.Type}");
            string? typeName = f.TypeName.Length > 0 ? Normalize(f.TypeName) : null;
            // The "or" patterns bind tighter than &&, so the missing name is tested for all four
            // types.
            if (type is ProtoFieldType.Message or ProtoFieldType.Group or ProtoFieldType.Enum or ProtoFieldType.None && typeName is null)
                throw new FormatException($"field '{name}' of '{owner.FullName}' names no type");

            var features = m_Editions ? Merge(parentFeatures!, f.Options?.Features) : null;
            // Delimited encoding is the group wire format, so the type is switched before the
            // field is built and the rest of the code sees an ordinary group.
            if (m_Editions && type == ProtoFieldType.Message && features!.MessageEncoding == FeatureSet.Types.MessageEncoding.Delimited)
                type = ProtoFieldType.Group;
            var label = f.HasLabel ? (ProtoFieldLabel)(int)f.Label : ProtoFieldLabel.Optional;
            // Editions have no required label; the presence feature expresses it, and it is turned
            // back into the label here.
            if (m_Editions && label == ProtoFieldLabel.Optional && features!.FieldPresence == FeatureSet.Types.FieldPresence.LegacyRequired)
                label = ProtoFieldLabel.Required;
            if (label is < ProtoFieldLabel.Optional or > ProtoFieldLabel.Repeated)
                throw new FormatException($"field '{name}' of '{owner.FullName}' has the unknown label {(int)f.Label}");

            var field = new ProtoField(owner, name, f.Number, label, type, typeName);
            // An untyped field counts as packable because its name may turn out to be an enum.
            bool packable = ProtoFieldTypes.IsPackable(type) || type == ProtoFieldType.None;
            if (label == ProtoFieldLabel.Repeated)
            {
                // Editions pack unless the feature says expanded, proto3 packs unless the option
                // is written as false, and proto2 packs only when it is written as true. A proto3
                // repeated int32 without options is therefore packed.
                field.Packed = packable && (m_Editions
                    ? features!.RepeatedFieldEncoding != FeatureSet.Types.RepeatedFieldEncoding.Expanded
                    : m_Proto3 ? f.Options?.HasPacked != true || f.Options.Packed : f.Options?.Packed == true);
            }
            else
            {
                bool message = type is ProtoFieldType.Message or ProtoFieldType.Group;
                // Messages and groups have presence under any syntax. For scalars it is the
                // default in editions and proto2, while proto3 needs "optional".
                field.HasPresence = message || f.Proto3Optional || (m_Editions
                    ? features!.FieldPresence != FeatureSet.Types.FieldPresence.Implicit
                    : !m_Proto3);
            }
            if (f.HasDefaultValue)
            {
                field.DefaultText = f.DefaultValue;
                field.DeclaredDefault = ParseDefault(field, f.DefaultValue);
            }
            return field;
        }

        /// <summary>
        /// Returns a boxed double, long, ulong or bool, a byte array for strings and bytes, or the
        /// text itself. Integers are widened to 64 bits whatever the field's size, so code that
        /// unboxes the value must expect long or ulong, not int.
        /// </summary>
        private static object? ParseDefault(ProtoField field, string text)
        {
            var inv = CultureInfo.InvariantCulture;
            try
            {
                switch (field.Type)
                {
                    case ProtoFieldType.Double:
                    case ProtoFieldType.Float:
                        return text switch
                        {
                            "inf" => double.PositiveInfinity,
                            "-inf" => double.NegativeInfinity,
                            "nan" => double.NaN,
                            _ => double.Parse(text, NumberStyles.Float, inv),
                        };
                    case ProtoFieldType.Int32 or ProtoFieldType.Int64 or ProtoFieldType.SInt32 or ProtoFieldType.SInt64
                        or ProtoFieldType.SFixed32 or ProtoFieldType.SFixed64:
                        return long.Parse(text, NumberStyles.AllowLeadingSign, inv);
                    case ProtoFieldType.UInt32 or ProtoFieldType.UInt64 or ProtoFieldType.Fixed32 or ProtoFieldType.Fixed64:
                        // NumberStyles.None allows digits only, so "-1" fails here instead of
                        // wrapping.
                        return ulong.Parse(text, NumberStyles.None, inv);
                    case ProtoFieldType.Bool:
                        return text switch
                        {
                            "true" => true,
                            "false" => false,
                            _ => throw new FormatException(),
                        };
                    case ProtoFieldType.String:
                        return Encoding.UTF8.GetBytes(text);
                    case ProtoFieldType.Bytes:
                        return Unescape(text);
                    case ProtoFieldType.Enum:
                    case ProtoFieldType.None:
                        // Enum values cannot be looked up before linking, so the value's name is
                        // kept.
                        return text;
                    default:
                        return null;
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // Gives the bare exceptions thrown above a field and a text, and turns an overflow
                // into the FormatException that Load catches.
                throw new FormatException($"field '{field.Name}' of '{field.Owner.FullName}' has the invalid default value '{text}'");
            }
        }

        /// <summary>The C escapes protoc writes for bytes defaults.</summary>
        private static byte[] Unescape(string text)
        {
            var bytes = new List<byte>(text.Length);
            // Works on UTF-8 bytes, not chars, because an escape stands for one raw byte;
            // unescaped non-ASCII text passes through as its UTF-8 bytes.
            byte[] utf8 = Encoding.UTF8.GetBytes(text);
            for (int i = 0; i < utf8.Length; i++)
            {
                byte c = utf8[i];
                if (c != '\\') { bytes.Add(c); continue; }
                // A backslash at the very end has nothing to escape.
                if (++i >= utf8.Length) throw new FormatException();
                c = utf8[i];
                switch ((char)c)
                {
                    case 'n': bytes.Add((byte)'\n'); break;
                    case 'r': bytes.Add((byte)'\r'); break;
                    case 't': bytes.Add((byte)'\t'); break;
                    case 'a': bytes.Add(7); break;
                    case 'b': bytes.Add(8); break;
                    case 'f': bytes.Add(12); break;
                    case 'v': bytes.Add(11); break;
                    case 'x':
                    {
                        int v = 0, n = 0;
                        // Takes two digits at most: \x414 gives byte 0x41 followed by the
                        // character 4. Peeking at i + 1 leaves i on the last digit used, so the
                        // outer loop's i++ moves to the next unread byte.
                        while (n < 2 && i + 1 < utf8.Length && Uri.IsHexDigit((char)utf8[i + 1])) { v = v * 16 + Convert.ToInt32(((char)utf8[++i]).ToString(), 16); n++; }
                        if (n == 0) throw new FormatException();
                        bytes.Add((byte)v);
                        break;
                    }
                    case >= '0' and <= '7':
                    {
                        int v = c - '0', n = 1;
                        // Up to three octal digits, the first already in v: \101 goes 1, 8, 65.
                        while (n < 3 && i + 1 < utf8.Length && utf8[i + 1] is >= (byte)'0' and <= (byte)'7') { v = v * 8 + (utf8[++i] - '0'); n++; }
                        bytes.Add((byte)v);
                        break;
                    }
                    // Any other escaped character stands for itself, which covers the backslash
                    // and both quotes.
                    default: bytes.Add(c); break;
                }
            }
            return [.. bytes];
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
            // The parent instance is shared, not copied, so a merged set must not be modified
            // later; the path below clones before it writes.
            if (own is null) return parent;
            var merged = parent.Clone();
            // The Has checks matter: an unset feature must inherit the parent's value, not
            // overwrite it with the unset default. Only the three features this reader uses are
            // carried over.
            if (own.HasFieldPresence) merged.FieldPresence = own.FieldPresence;
            if (own.HasRepeatedFieldEncoding) merged.RepeatedFieldEncoding = own.RepeatedFieldEncoding;
            if (own.HasMessageEncoding) merged.MessageEncoding = own.MessageEncoding;
            return merged;
        }
    }
}
