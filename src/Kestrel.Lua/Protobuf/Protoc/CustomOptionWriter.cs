/*
 * Turns parsed custom options into protobuf wire bytes and merges them into the options messages
 * they were set on. Write works in two passes over m_Roots, which holds one value tree per options
 * message. First Apply finds the extension, walks the dotted path and stores checked values
 * through Set, Fill and Scalar; then Encode serialises each tree and MergeFrom reads it in. A
 * value rejected in the first pass is thrown as a parser error before any options message is
 * changed. The trees stay in m_Roots after Write, so an instance serves one call with all its
 * options together.
 */
using System.Globalization;
using System.Numerics;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Kestrel.Lua.Protobuf.Protoc;

/// <summary>The types a custom option value is checked against: messages, enums and extensions by full name.</summary>
internal sealed record OptionSchema(
    IReadOnlyDictionary<string, DescriptorProto> Messages,
    IReadOnlyDictionary<string, EnumDescriptorProto> Enums,
    IReadOnlyDictionary<string, FieldDescriptorProto> Extensions);

/// <summary>
/// Writes custom options into the options messages they were set on, as protoc does: "(ext) = value",
/// "(ext).a.b = value" and aggregates "{ a: 1 b { c: 2 } }" for one extension are merged into one value, checked
/// against the option's type (unknown fields and values of the wrong type name the line and column), and
/// written as the extension field of the options message, which pb and Google.Protobuf read once the
/// extension is loaded. An option naming no known extension of that options message is dropped.
/// </summary>
internal sealed class CustomOptionWriter(ProtoParser parser, OptionSchema schema)
{
    /// <summary>
    /// Limits the parts after the extension name: 64 pass, 65 are an error. Apply checks it before
    /// it creates any node.
    /// </summary>
    private const int MaxPath = 64;

    /// <summary>The fields set so far on one message value, by number (written in number order).</summary>
    private sealed class MessageValue(string typeName)
    {
        /// <summary>
        /// Carries the leading dot, as in ".google.protobuf.FieldOptions", because it is used as a
        /// key into the schema and compared with Extendee.
        /// </summary>
        public string TypeName { get; } = typeName;
        public SortedDictionary<int, FieldValues> Fields { get; } = [];

        public FieldValues Of(FieldDescriptorProto field)
        {
            // Keyed by number, so settings that reach the same field through different statements
            // share one FieldValues. An entry may stay without values, and then nothing is written
            // for it.
            if (!Fields.TryGetValue(field.Number, out var values)) Fields[field.Number] = values = new FieldValues(field);
            return values;
        }
    }

    /// <summary>The values of one field: encoded scalars (wire type and payload) or message values.</summary>
    private sealed class FieldValues(FieldDescriptorProto field)
    {
        public FieldDescriptorProto Field { get; } = field;
        /// <summary>
        /// Each element is either a MessageValue or a boxed (int, byte[]) tuple from Scalar; Write
        /// casts on that assumption. A singular field holds at most one element, a repeated one
        /// holds them in source order.
        /// </summary>
        public List<object> Values { get; } = [];
    }

    /// <summary>
    /// Compares keys by reference because generated protobuf messages compare by content: two empty
    /// options messages would otherwise share one tree, and merging into a key would change its
    /// hash.
    /// </summary>
    private readonly Dictionary<IMessage, MessageValue> m_Roots = new(ReferenceEqualityComparer.Instance);

    public void Write(IEnumerable<ProtoParser.CustomOption> options)
    {
        // All options are collected before anything is encoded, so "(e).a = 1" and "(e).b = 2" end
        // up in a single value of e instead of two separate ones.
        foreach (var option in options) Apply(option);
        foreach (var (message, root) in m_Roots) message.MergeFrom(Encode(root));
    }

    private void Apply(ProtoParser.CustomOption option)
    {
        if (option.Value is Word { Text: "none" }) return; // "none" is no value, as a script's nil
        // Descriptor.FullName has no leading dot, while Extendee is compared in the dotted form.
        string owner = "." + option.Options.Descriptor.FullName;
        if (!FindExtension(option.Name, option.Scope, owner, out var extension, out string walked, out string[] path)) return;
        if (path.Length > MaxPath) throw parser.Error(option.At, $"option path too long: {option.Name}");
        // Looked up only once the extension is known, so a dropped option creates no tree.
        if (!m_Roots.TryGetValue(option.Options, out var node)) m_Roots[option.Options] = node = new MessageValue(owner);
        var field = extension;
        foreach (string part in path)
        {
            // Each step goes down one level. For "(ext).a.b = 5" the first round enters the value
            // of ext and selects a, the second enters a and selects b, and Set then stores 5 on b.
            // A repeated field cannot be entered, as the path does not say which element is meant.
            if (field.Label == FieldDescriptorProto.Types.Label.Repeated || !IsMessage(field))
                throw parser.Error(option.At, $"option '{walked}' is not a message, so it has no field '{part}'");
            node = Child(node.Of(field), field);
            // The child made just above stays in the tree, so the field is still written, as an
            // empty message without the value.
            if (!schema.Messages.ContainsKey(node.TypeName)) return; // a type taken on trust: nothing to check against
            field = FieldOf(node.TypeName, part) ?? throw parser.Error(option.At, $"no field '{part}' in {node.TypeName}");
            walked += "." + part;
        }
        // With an empty path the field is still the extension itself, so the value is set on it
        // directly.
        Set(node, field, option.Value, option.ValueAt, walked);
    }

    /// <summary>"(a.b).c.d" names the extension a.b and the path c.d; a name without parentheses is an extension
    /// named plainly ("name"), the longest leading part that names one, and the rest is the path.</summary>
    private bool FindExtension(string name, string scope, string owner, out FieldDescriptorProto extension, out string head, out string[] path)
    {
        bool Found(string written, out FieldDescriptorProto ext)
        {
            ext = null!;
            string? full = ProtoNames.Lookup(written, scope, n => schema.Extensions.ContainsKey(n));
            // An extension of another options message does not count, even when its name resolves.
            // The parenthesised form is then dropped, and the plain form goes on to a shorter
            // name.
            if (full is null || schema.Extensions[full] is not { } e || e.Extendee != owner) return false;
            ext = e;
            return true;
        }
        if (name.StartsWith('('))
        {
            int close = name.IndexOf(')');
            // Skips both ")" and the dot after it: in "(a.b).c.d" the parenthesis is at index 4
            // and the path starts at 6, giving c and d. "(a.b)" ends at the parenthesis and has an
            // empty path.
            path = close + 1 < name.Length ? name[(close + 2)..].Split('.') : [];
            head = name[..(close + 1)];
            return Found(name[1..close], out extension);
        }
        string[] parts = name.Split('.');
        // Goes from long to short, so "a.b.c" is tried as "a.b.c", then "a.b" with path c, then
        // "a" with path b, c. An extension whose own name contains dots thus wins over a field
        // path.
        for (int n = parts.Length; n > 0; n--)
        {
            head = string.Join('.', parts, 0, n);
            if (!Found(head, out extension)) continue;
            path = parts[n..];
            return true;
        }
        extension = null!;
        head = name;
        path = [];
        return false;
    }

    /// <summary>
    /// Groups count as messages throughout; only Write treats them differently, when it frames
    /// them.
    /// </summary>
    private static bool IsMessage(FieldDescriptorProto f) => f.Type is FieldType.Message or FieldType.Group;

    /// <summary>
    /// Null stands for an unknown type as well as an unknown field. Both callers check the type
    /// first, so to them null means that the field does not exist.
    /// </summary>
    private FieldDescriptorProto? FieldOf(string typeName, string name) =>
        schema.Messages.TryGetValue(typeName, out var m) ? m.Field.FirstOrDefault(f => f.Name == name) : null;

    /// <summary>The one message value of a singular message field (made on first use, merged into after).</summary>
    private static MessageValue Child(FieldValues values, FieldDescriptorProto field)
    {
        if (values.Values.Count > 0 && values.Values[^1] is MessageValue existing) return existing;
        var child = new MessageValue(field.TypeName);
        values.Values.Add(child);
        return child;
    }

    /// <summary>Sets a value on a field: a repeated field appends (a list appends each item), a singular message
    /// merges, a singular scalar is replaced.</summary>
    private void Set(MessageValue node, FieldDescriptorProto field, object? value, Token at, string name)
    {
        var values = node.Of(field);
        bool repeated = field.Label == FieldDescriptorProto.Types.Label.Repeated;
        if (value is OptionList list)
        {
            if (!repeated) throw parser.Error(at, $"option '{name}' is not repeated, a list cannot be set on it");
            // Items go through One, which accepts no further list, so a list within a list is an
            // error. An empty list adds nothing and the field is not written.
            foreach (var (item, itemAt) in list.Items) values.Values.Add(One(field, item, itemAt, name));
            return;
        }
        if (repeated)
        {
            values.Values.Add(One(field, value, at, name));
            return;
        }
        if (IsMessage(field))
        {
            if (value is not OptionAggregate aggregate) throw parser.Error(at, $"option '{name}' is a message, '{{ … }}' expected");
            // Reuses the child from earlier settings: "(ext).a = 1" followed by "(ext) = { b: 2 }"
            // yields one message with both fields.
            Fill(Child(values, field), aggregate, name);
            return;
        }
        // The last setting of a singular scalar wins; without the clear, both values would be
        // written.
        values.Values.Clear();
        values.Values.Add(Scalar(field, value, at, name));
    }

    private object One(FieldDescriptorProto field, object? value, Token at, string name)
    {
        if (!IsMessage(field)) return Scalar(field, value, at, name);
        if (value is not OptionAggregate aggregate) throw parser.Error(at, $"option '{name}' is a message, '{{ … }}' expected");
        // Takes a new node instead of calling Child, since elements of a repeated field must stay
        // separate and not merge.
        var child = new MessageValue(field.TypeName);
        Fill(child, aggregate, name);
        return child;
    }

    private void Fill(MessageValue node, OptionAggregate aggregate, string name)
    {
        // A type the compiler only took on trust (unknown_type): an empty message, as pb writes a placeholder.
        if (!schema.Messages.ContainsKey(node.TypeName)) return;
        foreach (var entry in aggregate.Entries)
        {
            if (entry.Value is Word { Text: "none" }) continue;
            FieldDescriptorProto? field;
            if (entry.Extension)
            {
                // The name is resolved starting from the message type being filled, not from the
                // scope where the option was written.
                string scope = node.TypeName;
                string? full = ProtoNames.Lookup(entry.Name, scope, n => schema.Extensions.ContainsKey(n));
                field = full is not null && schema.Extensions[full].Extendee == node.TypeName ? schema.Extensions[full] : null;
                // Unlike an unknown extension at the top level, which Apply drops, one inside an
                // aggregate is an error.
                if (field is null) throw parser.Error(entry.NameAt, $"no extension '{entry.Name}' of {node.TypeName}");
            }
            else
            {
                field = FieldOf(node.TypeName, entry.Name) ?? throw parser.Error(entry.NameAt, $"no field '{entry.Name}' in {node.TypeName}");
            }
            // Recurses through Set for nested aggregates, with the name growing along the way so
            // that an error shows the full path, such as "(ext).b.c".
            Set(node, field, entry.Value, entry.ValueAt, name + "." + entry.Name);
        }
    }

    /// <summary>One scalar as its wire type and payload, checked against the field's type.</summary>
    private (int Wire, byte[] Payload) Scalar(FieldDescriptorProto field, object? value, Token at, string name)
    {
        using var w = new WireWriter();
        // Protobuf wire types: 0 is a varint, 1 is eight bytes, 2 is length-delimited and 5 is
        // four bytes. The payload excludes the tag, which Write adds because it has the field
        // number.
        int wire;
        switch (field.Type)
        {
            case FieldType.String or FieldType.Bytes:
                // Quoted strings arrive as byte[], whereas a C# string holds the text of a number,
                // so an unquoted 12 is rejected here.
                if (value is not byte[] bytes) throw Invalid(at, name, field, value);
                wire = 2;
                w.WriteLengthDelimited(bytes);
                return (wire, w.ToArray());
            case FieldType.Bool:
                // Numbers are matched as text, so only exactly "1" and "0" pass; "01" and "0x1"
                // are invalid.
                bool? b = value switch
                {
                    bool v => v,
                    Word { Text: "True" or "t" } or "1" => true,
                    Word { Text: "False" or "f" } or "0" => false,
                    _ => null,
                };
                if (b is null) throw Invalid(at, name, field, value);
                wire = 0;
                w.WriteVarint(b.Value ? 1UL : 0UL);
                break;
            case FieldType.Double or FieldType.Float:
                {
                    double d = Real(value) ?? throw Invalid(at, name, field, value);
                    if (field.Type == FieldType.Double)
                    {
                        wire = 1;
                        w.WriteFixed64(BitConverter.DoubleToUInt64Bits(d));
                    }
                    else
                    {
                        wire = 5;
                        // The narrowing has no range check: 1e300 is stored as infinity.
                        w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)d));
                    }
                    break;
                }
            case FieldType.Enum:
                {
                    // A word must name a value of the enum, and an unknown enum type fails too. A
                    // number only has to fit in 32 bits; it need not be a declared value.
                    long? number = value is Word word
                        ? schema.Enums.TryGetValue(field.TypeName, out var e) && e.Value.FirstOrDefault(v => v.Name == word.Text) is { } ev ? ev.Number : null
                        : Integer(value) is { } i && i >= int.MinValue && i <= int.MaxValue ? (long)i : null;
                    if (number is null) throw Invalid(at, name, field, value);
                    wire = 0;
                    w.WriteVarint((ulong)number.Value);
                    break;
                }
            default:
                {
                    var (min, max) = Range(field.Type);
                    // The check is done on BigInteger before any narrowing, because converting a
                    // BigInteger that does not fit in a long or ulong throws OverflowException.
                    if (Integer(value) is not { } i || i < min || i > max) throw Invalid(at, name, field, value);
                    switch (field.Type)
                    {
                        case FieldType.Sint32 or FieldType.Sint64:
                            wire = 0;
                            // Zigzag coding keeps small negative numbers short: 3 becomes 6, and
                            // -3 becomes -6 ^ -1 = 5. The 64-bit form gives the same result for
                            // values in the sint32 range.
                            w.WriteVarint((ulong)((long)i << 1 ^ ((long)i >> 63)));
                            break;
                        case FieldType.Fixed32 or FieldType.Sfixed32:
                            wire = 5;
                            // Goes through long because a negative BigInteger cannot be converted
                            // to uint directly; -1 becomes 0xFFFFFFFF.
                            w.WriteFixed32((uint)(long)i);
                            break;
                        case FieldType.Fixed64 or FieldType.Sfixed64:
                            wire = 1;
                            // Negative values need the step through long to get their two's
                            // complement bits, while fixed64 values above long.MaxValue fit only
                            // in ulong.
                            w.WriteFixed64(i < 0 ? (ulong)(long)i : (ulong)i);
                            break;
                        default:
                            wire = 0;
                            // Negative values are sign-extended to 64 bits even for int32, as the
                            // wire format requires, so -1 takes ten bytes.
                            w.WriteVarint(i < 0 ? (ulong)(long)i : (ulong)i);
                            break;
                    }
                    break;
                }
        }
        return (wire, w.ToArray());
    }

    private ProtoSyntaxException Invalid(Token at, string name, FieldDescriptorProto field, object? value)
    {
        string type = field.Type is FieldType.Enum or FieldType.Message or FieldType.Group ? field.TypeName : field.Type.ToString().ToLowerInvariant();
        return parser.Error(at, $"invalid value {Show(value)} for option '{name}' ({type})");
    }

    private static string Show(object? value) => value switch
    {
        byte[] => "(a string)",
        Word w => "'" + w.Text + "'",
        OptionAggregate => "{ … }",
        OptionList => "[ … ]",
        bool b => b ? "true" : "false",
        string s => s,
        _ => "none",
    };

    /// <summary>
    /// BigInteger lets one pair hold both the negative limits and ulong.MaxValue. The last arm
    /// serves the signed 64-bit types.
    /// </summary>
    private static (BigInteger Min, BigInteger Max) Range(FieldType type) => type switch
    {
        FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 => (int.MinValue, int.MaxValue),
        FieldType.Uint32 or FieldType.Fixed32 => (0, uint.MaxValue),
        FieldType.Uint64 or FieldType.Fixed64 => (0, ulong.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    /// <summary>An integer written in decimal, 0x hex or leading-0 octal, with an optional sign.</summary>
    internal static BigInteger? Integer(object? value)
    {
        if (value is not string text) return null;
        bool negative = text.StartsWith('-');
        string s = negative ? text[1..] : text;
        // The length cap bounds the work on long digit runs. Real gets null for them too and goes
        // on to double.TryParse.
        if (s.Length is 0 or > 40) return null;
        BigInteger v = 0;
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (s.Length == 2) return null;
            foreach (char c in s.AsSpan(2))
            {
                if (!char.IsAsciiHexDigit(c)) return null;
                v = v * 16 + Convert.ToInt32(c.ToString(), 16);
            }
        }
        else
        {
            // A lone "0" is decimal. "010" is octal and gives 8, while "08" gives null because 8
            // is not an octal digit.
            int radix = s.Length > 1 && s[0] == '0' ? 8 : 10;
            foreach (char c in s)
            {
                if (c < '0' || c >= '0' + radix) return null;
                v = v * radix + (c - '0');
            }
        }
        return negative ? -v : v;
    }

    /// <summary>A floating-point value: any number, inf / -inf / nan (also "infinity").</summary>
    internal static double? Real(object? value)
    {
        string? text = value switch { string t => t, Word w => w.Text, _ => null };
        if (text is null) return null;
        bool negative = text.StartsWith('-');
        string s = negative ? text[1..] : text;
        // The order of the arms matters. Words other than inf, infinity and nan stop before the
        // number arms, and Integer comes before TryParse, which cannot read hex: "0x10" gives 16,
        // and "010" gives 8 as octal.
        double? d = s.ToLowerInvariant() switch
        {
            "inf" or "infinity" => double.PositiveInfinity,
            "nan" => double.NaN,
            _ when value is Word => null,
            _ when Integer(s) is { } i => (double)i,
            _ when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) => r,
            _ => null,
        };
        // The sign was removed first, so "-inf" works as well; null stays null under the negation.
        return negative ? -d : d;
    }

    private static byte[] Encode(MessageValue node)
    {
        using var w = new WireWriter();
        Write(w, node);
        return w.ToArray();
    }

    private static void Write(WireWriter w, MessageValue node)
    {
        foreach (var (number, values) in node.Fields)
        {
            foreach (object value in values.Values)
            {
                if (value is MessageValue child)
                {
                    if (values.Field.Type == FieldType.Group)
                    {
                        // A group has no length: its fields stand between a start tag (3) and an
                        // end tag (4), which are 43 and 44 for field 5. The uint cast stops large
                        // field numbers, whose shifted value sets the sign bit, from being
                        // sign-extended to 64 bits.
                        w.WriteVarint((ulong)(uint)(number << 3 | 3));
                        Write(w, child);
                        w.WriteVarint((ulong)(uint)(number << 3 | 4));
                    }
                    else
                    {
                        w.WriteVarint((ulong)(uint)(number << 3 | 2));
                        // The child is encoded into its own buffer first, because its length has
                        // to come before its bytes.
                        w.WriteLengthDelimited(Encode(child));
                    }
                    continue;
                }
                var (wire, payload) = ((int, byte[]))value;
                // Each repeated scalar gets its own tag, even if the field is declared packed;
                // protobuf parsers accept both forms. The tag is the number shifted by three plus
                // the wire type, so field 5 with wire type 0 gives 40.
                w.WriteVarint((ulong)(uint)(number << 3 | wire));
                w.WriteRaw(payload);
            }
        }
    }
}
