/*
 * Builds a FileDescriptorProto from .proto text by recursive descent over a token list. The
 * constructor reads all tokens; Parse, called once after it, loops over the top-level statements
 * and hands each to a method that moves the shared cursor m_Next and returns or fills a
 * descriptor. Type names and custom options cannot be settled from one text alone, so they are
 * noted in Types, Options, Extends and Methods together with the scope or the tokens needed to
 * settle them later. Defined lists the types found on the way. The first syntax error is thrown as
 * a ProtoSyntaxException and ends the parse.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Protobuf.Protoc;

/// <summary>
/// Parses one .proto text (proto2 or proto3) into a FileDescriptorProto: package, imports, messages (nested),
/// enums, maps, oneofs, extensions, reserved ranges and names, services, options. Type names are resolved
/// afterwards by <see cref="ProtoCompiler"/>, which knows the imported files.
/// </summary>
internal sealed class ProtoParser
{
    /// <summary>
    /// Decides whether a type word is built in: a name missing here is taken as a message or enum
    /// name and queued in Types. ParseMap also uses it to check key types.
    /// </summary>
    private static readonly Dictionary<string, FieldDescriptorProto.Types.Type> s_Scalars = new()
    {
        ["double"] = FieldDescriptorProto.Types.Type.Double,
        ["float"] = FieldDescriptorProto.Types.Type.Float,
        ["int64"] = FieldDescriptorProto.Types.Type.Int64,
        ["uint64"] = FieldDescriptorProto.Types.Type.Uint64,
        ["int32"] = FieldDescriptorProto.Types.Type.Int32,
        ["fixed64"] = FieldDescriptorProto.Types.Type.Fixed64,
        ["fixed32"] = FieldDescriptorProto.Types.Type.Fixed32,
        ["bool"] = FieldDescriptorProto.Types.Type.Bool,
        ["string"] = FieldDescriptorProto.Types.Type.String,
        ["bytes"] = FieldDescriptorProto.Types.Type.Bytes,
        ["uint32"] = FieldDescriptorProto.Types.Type.Uint32,
        ["sfixed32"] = FieldDescriptorProto.Types.Type.Sfixed32,
        ["sfixed64"] = FieldDescriptorProto.Types.Type.Sfixed64,
        ["sint32"] = FieldDescriptorProto.Types.Type.Sint32,
        ["sint64"] = FieldDescriptorProto.Types.Type.Sint64,
    };

    /// <summary>A field whose type name waits for resolution, with where it was written.</summary>
    internal sealed record Pending(FieldDescriptorProto Field, string Scope, Token At, bool Extendee);

    /// <summary>A custom option ("(name).sub = value", or an extension named without parentheses) waiting for its
    /// extension to be known.</summary>
    internal sealed record CustomOption(IMessage Options, string Name, object? Value, string Scope, Token At, Token ValueAt);

    /// <summary>How deep aggregate values may nest ("{ a { b { … } } }").</summary>
    private const int MaxValueDepth = 64;

    /// <summary>How deep message definitions may nest (a descriptor set nests a little deeper, and readers stop at 100).</summary>
    private const int MaxTypeDepth = 64;

    /// <summary>
    /// Number of message or group bodies open at the moment, changed in ParseMessageBody alone.
    /// </summary>
    private int m_Depth;

    private readonly ProtoLexer m_Lexer;
    private readonly List<Token> m_Tokens;
    private readonly bool m_AllowProto3Optional;
    /// <summary>
    /// Index of the next unread token. It stays within the list because Take does not move past the
    /// End token.
    /// </summary>
    private int m_Next;
    /// <summary>
    /// Set by Parse from the syntax statement before any other statement is read, since the label,
    /// group and optional rules in ParseField depend on it.
    /// </summary>
    private bool m_Proto3;

    /// <summary>
    /// Tokenizing happens here, so a bad character or an unfinished string throws from the
    /// constructor and not from Parse.
    /// </summary>
    public ProtoParser(string text, string file, bool allowProto3Optional)
    {
        m_Lexer = new ProtoLexer(text, file);
        m_Tokens = m_Lexer.Tokenize();
        m_AllowProto3Optional = allowProto3Optional;
        File = new FileDescriptorProto { Name = file };
    }

    public FileDescriptorProto File { get; }
    /// <summary>
    /// Besides real fields it holds one marker for each extend block, told apart by Extendee. The
    /// fields carry the type name as written until it is resolved.
    /// </summary>
    public List<Pending> Types { get; } = [];
    public List<CustomOption> Options { get; } = [];

    /// <summary>Positions of the types defined here (for "already defined"), by full name with the leading dot.</summary>
    public List<(string FullName, bool IsEnum, Token At)> Defined { get; } = [];

    public ProtoSyntaxException Error(Token at, string message) => m_Lexer.Error(at, message);

    private Token Peek => m_Tokens[m_Next];
    /// <summary>
    /// On the End token it returns that token again without moving, so Peek stays valid however
    /// often the end is read.
    /// </summary>
    private Token Take() => m_Tokens[m_Next < m_Tokens.Count - 1 ? m_Next++ : m_Next];

    /// <summary>
    /// Strings and numbers are left out on purpose: a string literal "}" has the same text as the
    /// symbol but must not close a block.
    /// </summary>
    private bool Is(string symbolOrWord) => Peek.Kind is TokenKind.Symbol or TokenKind.Identifier && Peek.Text == symbolOrWord;

    private bool Accept(string symbolOrWord)
    {
        if (!Is(symbolOrWord)) return false;
        Take();
        return true;
    }

    private Token Expect(string symbolOrWord)
    {
        if (!Is(symbolOrWord)) throw Error(Peek, $"'{symbolOrWord}' expected, got {Describe(Peek)}");
        return Take();
    }

    private static string Describe(Token t) => t.Kind == TokenKind.End ? "end of file" : $"'{t.Text}'";

    private Token Identifier(string what)
    {
        if (Peek.Kind != TokenKind.Identifier) throw Error(Peek, $"{what} expected, got {Describe(Peek)}");
        return Take();
    }

    /// <summary>
    /// The lexer makes one token of a dotted name, so a declared name has to be checked for dots
    /// here. Keywords pass, which allows a field called "message".
    /// </summary>
    private string PlainName(string what)
    {
        var t = Identifier(what);
        if (t.Text.Contains('.')) throw Error(t, $"invalid name '{t.Text}'");
        return t.Text;
    }

    /// <summary>
    /// Scope of the top level, with the leading dot that marks a full name: package foo.bar gives
    /// ".foo.bar", and no package gives "", so a message M becomes ".M". It is worked out from
    /// File.Package at each use.
    /// </summary>
    private string Prefix => File.Package.Length > 0 ? "." + File.Package : "";

    public void Parse()
    {
        // Only accepted as the first statement; further down, the word "syntax" ends in the
        // unknown keyword error.
        if (Accept("syntax"))
        {
            Expect("=");
            var s = Take();
            if (s.Kind != TokenKind.String || s.Text is not ("proto2" or "proto3")) throw Error(s, $"unknown syntax {Describe(s)}");
            File.Syntax = s.Text;
            Expect(";");
        }
        else
        {
            // A text without a syntax statement follows the proto2 rules, so its fields need a
            // label outside a oneof.
            File.Syntax = "proto2";
        }
        m_Proto3 = File.Syntax == "proto3";
        while (Peek.Kind != TokenKind.End)
        {
            // Stray semicolons are empty statements. The block loops below skip them too, which
            // also covers a ";" written after a closing brace.
            if (Accept(";")) continue;
            var word = Identifier("a statement");
            switch (word.Text)
            {
                case "package":
                    {
                        var name = Identifier("a package name");
                        File.Package = name.Text.TrimStart('.');
                        Expect(";");
                        break;
                    }
                case "import":
                    {
                        bool isPublic = Accept("public"), weak = !isPublic && Accept("weak");
                        var s = Take();
                        if (s.Kind != TokenKind.String) throw Error(s, $"file name expected, got {Describe(s)}");
                        File.Dependency.Add(s.Text);
                        // Both lists hold indices into Dependency and not names, so the name has
                        // to be added first; the first import has index 0.
                        if (weak) File.WeakDependency.Add(File.Dependency.Count - 1);
                        else File.PublicDependency.Add(File.Dependency.Count - 1);
                        Expect(";");
                        break;
                    }
                // The options message is created when the first option turns up, so a file without
                // options keeps Options null.
                case "option": ParseOption(File.Options ??= new Google.Protobuf.Reflection.FileOptions(), Prefix); break;
                case "message": File.MessageType.Add(ParseMessage(Prefix)); break;
                case "enum": File.EnumType.Add(ParseEnum(Prefix)); break;
                case "extend": ParseExtend(Prefix, File.Extension); break;
                case "service": File.Service.Add(ParseService()); break;
                default: throw Error(word, $"unknown keyword '{word.Text}'");
            }
        }
    }

    // ---- options and constants ----

    /// <summary>option name = constant; (the word "option" already read).</summary>
    private void ParseOption(IMessage options, string scope)
    {
        // Reading the name and the value moves the cursor, so both positions are kept beforehand:
        // at for the option as a whole, valueAt for errors about its value.
        var at = Peek;
        string name = OptionName();
        Expect("=");
        var valueAt = Peek;
        var value = Constant();
        Expect(";");
        SetOption(options, name, value, scope, at, valueAt);
    }

    /// <summary>An option name: "name", "a.b", "(ext)" or "(ext).a.b", as written.</summary>
    private string OptionName()
    {
        // Without parentheses the whole path is one token. For "(ext).a.b" the lexer yields "(",
        // "ext", ")" and ".a.b", so the rest of the path is recognised by its leading dot and
        // appended.
        if (!Accept("(")) return Identifier("an option name").Text;
        string name = "(" + Identifier("an option name").Text + ")";
        Expect(")");
        if (Peek.Kind == TokenKind.Identifier && Peek.Text.StartsWith('.')) name += Take().Text;
        return name;
    }

    /// <summary>A constant: true/false, an identifier (a <see cref="Word"/>), a number (its text, with a sign), a
    /// string (its bytes), an aggregate { … } or a list [ … ].</summary>
    private object? Constant(int depth = 0)
    {
        // Here only "{" opens an aggregate; "<" is accepted for values inside an aggregate or a
        // list, and at this level it ends in Scalar's error.
        if (Is("{")) return Aggregate(depth + 1);
        if (Is("[")) return List(depth + 1);
        return Scalar();
    }

    /// <summary>
    /// The .NET type of the result tells later code what was written: string is a number's text,
    /// byte[] a string literal, bool true or false, and Word any other identifier. SetOption and
    /// DefaultText choose by that type, so a literal "5" and the number 5 stay apart.
    /// </summary>
    private object? Scalar()
    {
        var t = Peek;
        if (Accept("-") || Accept("+"))
        {
            var n = Take();
            bool negative = t.Text == "-";
            // After a sign these words count as numbers and come back as text, so "-inf" is the
            // string "-inf", while "inf" without a sign becomes a Word further down.
            if (n.Kind == TokenKind.Identifier && n.Text is "inf" or "nan" or "infinity") return negative ? "-" + n.Text : n.Text;
            if (n.Kind is not (TokenKind.Integer or TokenKind.Float)) throw Error(n, $"number expected, got {Describe(n)}");
            // A plus sign is dropped and a minus sign kept: "+5" gives "5" and "-5" gives "-5".
            return (negative ? "-" : "") + n.Text;
        }
        switch (t.Kind)
        {
            case TokenKind.Integer:
            case TokenKind.Float:
                Take();
                return t.Text;
            case TokenKind.String:
                Take();
                return t.Bytes;
            case TokenKind.Identifier:
                Take();
                return t.Text switch { "true" => true, "false" => false, _ => new Word(t.Text) };
        }
        throw Error(t, $"constant expected, got {Describe(t)}");
    }

    /// <summary>{ name: value name { … } name: [ … ] [ext.name]: value }: entries apart by spaces, "," or ";";
    /// the ":" may be left out before a message value; "&lt; … &gt;" also delimits a message.</summary>
    private OptionAggregate Aggregate(int depth)
    {
        // The caller has checked that the next token is "{" or "<"; which one it is decides the
        // closing symbol. The depth check comes before any entry is read, so recursion stops at
        // the limit instead of running out of stack.
        var open = Take();
        if (depth > MaxValueDepth) throw Error(open, "option value nested too deeply");
        string close = open.Text == "<" ? ">" : "}";
        var entries = new List<AggregateEntry>();
        while (!Accept(close))
        {
            if (Peek.Kind == TokenKind.End) throw Error(Peek, $"'{close}' expected, got end of file");
            var nameAt = Peek;
            string name;
            bool extension = Accept("[");
            if (extension)
            {
                // Only a bracketed name may contain dots, as in [foo.ext]; a plain one names a
                // single field and goes through PlainName.
                name = Identifier("an extension name").Text;
                Expect("]");
            }
            else
            {
                name = PlainName("a field name");
            }
            bool colon = Accept(":");
            var valueAt = Peek;
            object? value;
            // The colon is optional before an aggregate or a list but required before a scalar: "a
            // { b: 1 }" and "a [1, 2]" pass, "a 1" does not.
            if (Is("{") || Is("<")) value = Aggregate(depth + 1);
            else if (Is("[")) value = List(depth + 1);
            else if (colon) value = Scalar();
            else throw Error(valueAt, $"':' expected, got {Describe(valueAt)}");
            entries.Add(new AggregateEntry(name, extension, nameAt, value, valueAt));
            // Takes at most one separator, and none is needed, so "a: 1 b: 2", "a: 1, b: 2" and
            // "a: 1; b: 2" read alike.
            if (!Accept(",")) Accept(";");
        }
        return new OptionAggregate(entries);
    }

    /// <summary>[ value, value, … ]: scalars or aggregates (lists do not nest).</summary>
    private OptionList List(int depth)
    {
        var open = Take();
        if (depth > MaxValueDepth) throw Error(open, "option value nested too deeply");
        var items = new List<(object?, Token)>();
        // An empty list has to be caught here, because the loop below demands a value first. For
        // the same reason a comma right before "]" is an error.
        if (Accept("]")) return new OptionList(items);
        do
        {
            var at = Peek;
            if (Is("[")) throw Error(at, "lists cannot hold lists");
            items.Add((Is("{") || Is("<") ? Aggregate(depth + 1) : Scalar(), at));
        } while (Accept(","));
        if (Peek.Kind == TokenKind.End) throw Error(Peek, "']' expected, got end of file");
        Expect("]");
        return new OptionList(items);
    }

    /// <summary>
    /// Converts a value to the type of a standard option field and stores it in options. Names that
    /// the options message does not know are queued in Options instead, which includes every name
    /// in parentheses.
    /// </summary>
    private void SetOption(IMessage options, string name, object? value, string scope, Token at, Token valueAt)
    {
        // Runs before any of the returns below, so it also receives options that are then queued,
        // dropped or refused.
        WrittenOptions.Add(options, name, value);
        int dot = name.IndexOf('.');
        // Only the first part of a dotted name is looked up: "features.x" searches for "features".
        // A name in parentheses is an extension and skips the search.
        var field = name.StartsWith('(') ? null : options.Descriptor.FindFieldByName(dot < 0 ? name : name[..dot]);
        if (field is null)
        {
            // "(ext)", "(ext).a.b", or an extension named without parentheses: written once its extension is known.
            Options.Add(new CustomOption(options, name, value, scope, at, valueAt));
            return;
        }
        if (dot >= 0 || field.IsRepeated || value is Word { Text: "none" }) return; // paths into standard message options (features) are dropped
        // Each field type accepts only its own kind of constant, and null means no match: a bool
        // option takes true or false but not 1 or "true". Enum values are found by name and turned
        // into the generated enum type, which the accessor needs.
        object? converted = field.FieldType switch
        {
            FieldType.Bool => value as bool?,
            FieldType.String => value is byte[] b ? Encoding.UTF8.GetString(b) : value is Word w ? w.Text : null,
            FieldType.Enum => value is Word w && field.EnumType.FindValueByName(w.Text) is { } ev ? Enum.ToObject(field.EnumType.ClrType, ev.Number) : null,
            FieldType.Int32 => value is string s && int.TryParse(s, CultureInfo.InvariantCulture, out int i) ? i : null,
            FieldType.Double => value is string s && double.TryParse(s, CultureInfo.InvariantCulture, out double d) ? d : null,
            _ => null,
        };
        if (converted is null) throw Error(valueAt, $"invalid value for option '{name}'");
        field.Accessor.SetValue(options, converted);
    }

    // ---- messages ----

    private DescriptorProto ParseMessage(string scope)
    {
        var nameToken = Peek;
        var m = new DescriptorProto { Name = PlainName("a message name") };
        string full = scope + "." + m.Name;
        // Recorded before the body is parsed, so an outer type stands before its nested types in
        // Defined. The token is kept because PlainName returns the text alone.
        Defined.Add((full, false, nameToken));
        Expect("{");
        ParseMessageBody(m, full);
        return m;
    }

    private void ParseMessageBody(DescriptorProto m, string full)
    {
        // A top-level message has depth 1, so 64 levels pass and the 65th is refused. Messages and
        // groups both come through here and share the count; it is not restored on a throw, which
        // ends the parse anyway.
        if (++m_Depth > MaxTypeDepth) throw Error(Peek, "messages nested too deeply");
        ParseMembers(m, full);
        m_Depth--;
    }

    private void ParseMembers(DescriptorProto m, string full)
    {
        while (!Accept("}"))
        {
            if (Peek.Kind == TokenKind.End) throw Error(Peek, "'}' expected, got end of file");
            if (Accept(";")) continue;
            var word = Peek;
            switch (word.Text)
            {
                // The kind is checked along with the text, because a string literal can have the
                // text "message"; such a token goes on to ParseField and is refused there.
                case "message" when word.Kind == TokenKind.Identifier:
                    Take();
                    m.NestedType.Add(ParseMessage(full));
                    break;
                case "enum" when word.Kind == TokenKind.Identifier:
                    Take();
                    m.EnumType.Add(ParseEnum(full));
                    break;
                case "extend" when word.Kind == TokenKind.Identifier:
                    Take();
                    ParseExtend(full, m.Extension);
                    break;
                case "option" when word.Kind == TokenKind.Identifier:
                    Take();
                    ParseOption(m.Options ??= new MessageOptions(), full);
                    break;
                case "oneof" when word.Kind == TokenKind.Identifier:
                    Take();
                    ParseOneof(m, full);
                    break;
                case "extensions" when word.Kind == TokenKind.Identifier:
                    Take();
                    // The text gives inclusive ranges, while ExtensionRange.End is exclusive,
                    // hence the + 1: "100 to 199" is stored as 100 and 200. 536870911 is 2^29 - 1,
                    // the highest number FieldNumber accepts, and stands for "max".
                    foreach (var (start, end) in Ranges(max: 536870911))
                        m.ExtensionRange.Add(new DescriptorProto.Types.ExtensionRange { Start = start, End = end + 1 });
                    // With null for the field, the options are checked for syntax and then
                    // dropped.
                    if (Is("[")) ParseInlineOptions(null, full);
                    Expect(";");
                    break;
                case "reserved" when word.Kind == TokenKind.Identifier:
                    Take();
                    ParseReserved(names => m.ReservedName.AddRange(names),
                        (s, e) => m.ReservedRange.Add(new DescriptorProto.Types.ReservedRange { Start = s, End = e + 1 }), 536870911);
                    break;
                // Looking one token ahead keeps "map" usable as a type name when no "<" follows.
                // The index is valid because the current token is an Identifier and so cannot be
                // the last one.
                case "map" when word.Kind == TokenKind.Identifier && m_Tokens[m_Next + 1].Text == "<":
                    Take();
                    ParseMap(m, full);
                    break;
                default:
                    m.Field.Add(ParseField(full, m, oneofIndex: -1, extendee: null));
                    break;
            }
        }
    }

    private void ParseOneof(DescriptorProto m, string full)
    {
        var oneof = new OneofDescriptorProto { Name = PlainName("a oneof name") };
        // The index is the count before the oneof is added. Its fields go into the message's own
        // field list and point back to the oneof through this number.
        int index = m.OneofDecl.Count;
        m.OneofDecl.Add(oneof);
        Expect("{");
        while (!Accept("}"))
        {
            if (Peek.Kind == TokenKind.End) throw Error(Peek, "'}' expected, got end of file");
            if (Accept(";")) continue;
            if (Accept("option"))
            {
                ParseOption(oneof.Options ??= new OneofOptions(), full);
                continue;
            }
            // With inOneof set, no label is looked for, so a word such as "optional" would be read
            // as the type name.
            m.Field.Add(ParseField(full, m, index, extendee: null, inOneof: true));
        }
    }

    /// <summary>[label] type name = number [options];</summary>
    private FieldDescriptorProto ParseField(string scope, DescriptorProto? owner, int oneofIndex, string? extendee, bool inOneof = false)
    {
        // Kept as the position of the whole field, label included, for PositionOf.
        var start = Peek;
        var f = new FieldDescriptorProto();
        bool labelled = false;
        if (!inOneof && Peek.Kind == TokenKind.Identifier && Peek.Text is "optional" or "required" or "repeated")
        {
            var label = Take();
            // Tells a written "optional" from the Optional label that unlabelled fields get below;
            // proto3 treats the two differently.
            labelled = true;
            f.Label = label.Text switch
            {
                "required" => FieldDescriptorProto.Types.Label.Required,
                "repeated" => FieldDescriptorProto.Types.Label.Repeated,
                _ => FieldDescriptorProto.Types.Label.Optional,
            };
            if (m_Proto3 && label.Text == "optional" && !m_AllowProto3Optional) throw Error(label, "proto3 disallow 'optional' label");
            if (m_Proto3 && label.Text == "required") throw Error(label, "proto3 disallow 'required' label");
        }
        else
        {
            if (!m_Proto3 && !inOneof) throw Error(start, "proto2 disallow missing label");
            f.Label = FieldDescriptorProto.Types.Label.Optional;
        }
        var typeToken = Identifier("a field type");
        // A group needs an owner, since ParseGroup adds its nested type there. The name expected
        // next separates it from other uses of the word. The label is already set on f when
        // ParseGroup takes over.
        if (typeToken.Text == "group" && !m_Proto3 && owner is not null && Peek.Kind == TokenKind.Identifier)
            return ParseGroup(f, scope, owner, oneofIndex, start);
        if (typeToken.Text is "group" or "message" or "enum") throw Error(typeToken, $"invalid type name: {typeToken.Text}");
        // A scalar settles Type at once. For any other name Type stays unset, because the text
        // does not tell whether it means a message or an enum.
        if (s_Scalars.TryGetValue(typeToken.Text, out var scalar)) f.Type = scalar;
        else
        {
            f.TypeName = typeToken.Text;
            Types.Add(new Pending(f, scope, typeToken, Extendee: false));
        }
        f.Name = PlainName("a field name");
        Expect("=");
        f.Number = FieldNumber();
        // -1 means no oneof. The index must then stay unset, because 0 would name the first oneof
        // of the message.
        if (oneofIndex >= 0) f.OneofIndex = oneofIndex;
        if (extendee is not null) f.Extendee = extendee;
        // Has to come after Type is set, because DefaultText looks at it to decide whether a
        // default needs escaping.
        if (Is("[")) ParseInlineOptions(f, scope);
        Expect(";");
        // Applies only to a written "optional" in a message: "optional int32 id = 1;" gets a oneof
        // called "_id" with this field alone in it. Extensions have no owner and are left as they
        // are.
        if (m_Proto3 && labelled && f.Label == FieldDescriptorProto.Types.Label.Optional && owner is not null && oneofIndex < 0)
        {
            // proto3 optional: a oneof of its own, as protoc makes it.
            f.OneofIndex = owner.OneofDecl.Count;
            f.Proto3Optional = true;
            owner.OneofDecl.Add(new OneofDescriptorProto { Name = "_" + f.Name });
        }
        s_Positions.AddOrUpdate(f, start);
        return f;
    }

    /// <summary>proto2 groups: "optional group Name = 1 { fields }" is a nested type Name and a field "name" of type group.</summary>
    private FieldDescriptorProto ParseGroup(FieldDescriptorProto f, string scope, DescriptorProto owner, int oneofIndex, Token start)
    {
        var nameToken = Peek;
        string typeName = PlainName("a group name");
        // The field takes the lower-cased name, so "group Result = 1" gives type Result and field
        // "result"; the capital letter ensures that the two names differ.
        if (!char.IsAsciiLetterUpper(typeName[0])) throw Error(nameToken, "group names must start with a capital letter");
        f.Name = typeName.ToLowerInvariant();
        Expect("=");
        f.Number = FieldNumber();
        if (oneofIndex >= 0) f.OneofIndex = oneofIndex;
        if (Is("[")) ParseInlineOptions(f, scope);
        var nested = new DescriptorProto { Name = typeName };
        string full = scope + "." + typeName;
        Defined.Add((full, false, nameToken));
        Expect("{");
        ParseMessageBody(nested, full);
        owner.NestedType.Add(nested);
        f.Type = FieldDescriptorProto.Types.Type.Group;
        // The full name is known here, so the group needs no entry in Types. No ";" is expected
        // after the closing brace; the loop over the members skips one if it is there.
        f.TypeName = full;
        s_Positions.AddOrUpdate(f, start);
        return f;
    }

    /// <summary>
    /// Maps a descriptor object to the token where it was written. Keys are compared by reference,
    /// so two fields with equal content keep separate positions, and an entry does not keep its
    /// descriptor alive. It is static so that PositionOf works without the parser at hand. The
    /// token is boxed because the table holds only reference types.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> s_Positions = [];

    /// <summary>
    /// Gives null for an object that was not recorded. Fields, groups, map fields and enum values
    /// are recorded; the key and value fields made for a map entry are not.
    /// </summary>
    internal static Token? PositionOf(object item) => s_Positions.TryGetValue(item, out var t) ? (Token)t : null;

    private int FieldNumber()
    {
        var t = Peek;
        long n = Integer();
        // Limits the number to 1 through 2^29 - 1, so the cast to int below loses nothing.
        if (n <= 0 || n > 536870911) throw Error(t, $"invalid tag number: {n}");
        return (int)n;
    }

    /// <summary>An integer: decimal, 0x hex or leading-0 octal, with an optional sign.</summary>
    private long Integer()
    {
        // Only a minus is read as a sign; a "+" is not an Integer token and is refused below.
        bool negative = Accept("-");
        var t = Take();
        if (t.Kind != TokenKind.Integer) throw Error(t, $"integer expected, got {Describe(t)}");
        string s = t.Text;
        long v;
        try
        {
            // The base follows from the prefix: "0x1F" is 31, "010" is 8 and "10" is 10. The
            // length check keeps a single "0" decimal. "09" is not valid octal, so the conversion
            // throws and the error is reported at the token.
            v = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? Convert.ToInt64(s[2..], 16)
                : s.Length > 1 && s[0] == '0' ? Convert.ToInt64(s, 8)
                : long.Parse(s, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            throw Error(t, $"invalid integer '{s}'");
        }
        return negative ? -v : v;
    }

    /// <summary>[name = value, (custom).x = value, default = v, json_name = "x"] after a field.</summary>
    private void ParseInlineOptions(FieldDescriptorProto? f, string scope)
    {
        Expect("[");
        do
        {
            var at = Peek;
            string name = OptionName();
            Expect("=");
            var valueAt = Peek;
            var value = Constant();
            // In a do-while loop, continue jumps to the condition, so the comma is still consumed
            // and the remaining options are read.
            if (f is null) continue;
            // default and json_name are fields of the descriptor itself and not of FieldOptions,
            // so they must be caught before SetOption.
            if (name == "default") f.DefaultValue = DefaultText(f, value, valueAt);
            else if (name == "json_name") f.JsonName = value is byte[] b ? Encoding.UTF8.GetString(b) : throw Error(valueAt, "json_name must be a string");
            else SetOption(f.Options ??= new FieldOptions(), name, value, scope, at, valueAt);
        } while (Accept(","));
        Expect("]");
    }

    /// <summary>The default_value text descriptor.proto expects: numbers as written, enum values by name, strings
    /// as they are (bytes C-escaped).</summary>
    private string DefaultText(FieldDescriptorProto f, object? value, Token at)
    {
        // Chooses by the type that Scalar returned. Numbers keep their spelling, so 0x10 stays
        // "0x10"; an identifier may be an enum value or a word such as inf. An aggregate or a list
        // ends in the error.
        switch (value)
        {
            case bool b: return b ? "true" : "false";
            case string number: return number;
            case Word w: return w.Text;
            case byte[] bytes when f.Type == FieldDescriptorProto.Types.Type.Bytes: return Escape(bytes);
            case byte[] bytes: return Encoding.UTF8.GetString(bytes);
            default: throw Error(at, "invalid default value");
        }
    }

    private static string Escape(byte[] bytes)
    {
        var sb = new StringBuilder();
        foreach (byte c in bytes)
        {
            // Printable ASCII stays, except the backslash and the quotes; the rest becomes three
            // octal digits, so a line feed is \012 and a double quote \042. The padding matters:
            // byte 1 followed by the character 2 gives \0012, where a shorter escape would absorb
            // the digit.
            if (c is >= 0x20 and < 0x7F && c is not ((byte)'\\' or (byte)'"' or (byte)'\'')) sb.Append((char)c);
            else sb.Append('\\').Append(Convert.ToString(c, 8).PadLeft(3, '0'));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Turns a map into what descriptors hold: a repeated message field plus a nested entry type.
    /// In message M of package p, "map&lt;string, int32&gt; my_map = 3;" adds the type MyMapEntry
    /// with key = 1 and value = 2, and a field my_map of type ".p.M.MyMapEntry". The word "map" has
    /// already been read.
    /// </summary>
    private void ParseMap(DescriptorProto m, string scope)
    {
        var start = Peek;
        Expect("<");
        var keyToken = Identifier("a key type");
        // Message and enum names fail the lookup, so they are refused as keys together with
        // double, float and bytes.
        if (!s_Scalars.TryGetValue(keyToken.Text, out var keyType) || keyType is FieldDescriptorProto.Types.Type.Double
            or FieldDescriptorProto.Types.Type.Float or FieldDescriptorProto.Types.Type.Bytes)
            throw Error(keyToken, $"invalid key type: {keyToken.Text}");
        Expect(",");
        var valueToken = Identifier("a value type");
        if (valueToken.Text is "group" or "message" or "enum") throw Error(valueToken, $"invalid type name: {valueToken.Text}");
        Expect(">");
        var f = new FieldDescriptorProto { Label = FieldDescriptorProto.Types.Label.Repeated, Type = FieldDescriptorProto.Types.Type.Message };
        f.Name = PlainName("a field name");
        Expect("=");
        f.Number = FieldNumber();
        if (Is("[")) ParseInlineOptions(f, scope);
        Expect(";");

        var entry = new DescriptorProto { Name = EntryName(f.Name), Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Label = FieldDescriptorProto.Types.Label.Optional, Type = keyType });
        var value = new FieldDescriptorProto { Name = "value", Number = 2, Label = FieldDescriptorProto.Types.Label.Optional };
        if (s_Scalars.TryGetValue(valueToken.Text, out var vt)) value.Type = vt;
        else
        {
            value.TypeName = valueToken.Text;
            // Resolved from the scope of the message that holds the map, where the name was
            // written, and not from the entry type.
            Types.Add(new Pending(value, scope, valueToken, Extendee: false));
        }
        entry.Field.Add(value);
        m.NestedType.Add(entry);
        // The entry type is created here, so its full name is known and the map field is not
        // queued in Types.
        f.TypeName = scope + "." + entry.Name;
        Defined.Add((f.TypeName, false, start));
        s_Positions.AddOrUpdate(f, start);
        m.Field.Add(f);
    }

    /// <summary>my_map → MyMapEntry: the first letter upper-cased, each "_x" turned into "X".</summary>
    internal static string EntryName(string field)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < field.Length; i++)
        {
            char c = field[i];
            // The underscore is dropped only before a letter, and ++i consumes that letter too. So
            // "foo_1" becomes "Foo_1Entry", "foo_" becomes "Foo_Entry" and "_a" becomes "AEntry".
            if (c == '_' && i + 1 < field.Length && char.IsAsciiLetter(field[i + 1])) sb.Append(char.ToUpperInvariant(field[++i]));
            else sb.Append(i == 0 ? char.ToUpperInvariant(c) : c);
        }
        return sb + "Entry";
    }

    /// <summary>
    /// Returns the ranges as written, with both ends inclusive: "2, 9 to 11" gives (2, 2) and (9,
    /// 11). "max" is understood only after "to" and becomes the caller's limit. Callers whose
    /// descriptor wants an exclusive end add 1 themselves.
    /// </summary>
    private List<(int Start, int End)> Ranges(int max)
    {
        var list = new List<(int, int)>();
        do
        {
            int start = (int)Integer();
            int end = start;
            if (Accept("to")) end = Accept("max") ? max : (int)Integer();
            list.Add((start, end));
        } while (Accept(","));
        return list;
    }

    /// <summary>
    /// Shared by messages and enums, which store their results in different descriptor types, hence
    /// the two callbacks. The first token decides for the whole statement: either all names or all
    /// numbers. The closing ";" is read here, so callers must not expect it again.
    /// </summary>
    private void ParseReserved(Action<IEnumerable<string>> names, Action<int, int> range, int max)
    {
        if (Peek.Kind == TokenKind.String)
        {
            var list = new List<string>();
            do
            {
                var s = Take();
                if (s.Kind != TokenKind.String) throw Error(s, $"name expected, got {Describe(s)}");
                list.Add(s.Text);
            } while (Accept(","));
            names(list);
        }
        else
        {
            foreach (var (s, e) in Ranges(max)) range(s, e);
        }
        Expect(";");
    }

    // ---- enums, extensions, services ----

    private EnumDescriptorProto ParseEnum(string scope)
    {
        var nameToken = Peek;
        var e = new EnumDescriptorProto { Name = PlainName("an enum name") };
        Defined.Add((scope + "." + e.Name, true, nameToken));
        // Used as the scope for the options inside the enum, including those of its values.
        string full = scope + "." + e.Name;
        Expect("{");
        while (!Accept("}"))
        {
            if (Peek.Kind == TokenKind.End) throw Error(Peek, "'}' expected, got end of file");
            if (Accept(";")) continue;
            if (Accept("option"))
            {
                ParseOption(e.Options ??= new EnumOptions(), full);
                continue;
            }
            if (Accept("reserved"))
            {
                ParseReserved(names => e.ReservedName.AddRange(names),
                    (s, en) => e.ReservedRange.Add(new EnumDescriptorProto.Types.EnumReservedRange { Start = s, End = en }), int.MaxValue);
                continue;
            }
            var at = Peek;
            var v = new EnumValueDescriptorProto { Name = PlainName("an enum value name") };
            Expect("=");
            long n = Integer();
            // Enum values may be negative or zero but must fit an int; the check comes before the
            // cast, which would otherwise cut the number off silently.
            if (n is < int.MinValue or > int.MaxValue) throw Error(at, $"enum value out of range: {n}");
            v.Number = (int)n;
            if (Accept("["))
            {
                // Steps back onto the "[" just accepted, because ParseEnumValueOptions expects to
                // read it itself.
                m_Next--;
                ParseEnumValueOptions(v, full);
            }
            Expect(";");
            s_Positions.AddOrUpdate(v, at);
            e.Value.Add(v);
        }
        return e;
    }

    private void ParseEnumValueOptions(EnumValueDescriptorProto v, string scope)
    {
        Expect("[");
        do
        {
            var at = Peek;
            string name = OptionName();
            Expect("=");
            var valueAt = Peek;
            // The options message is created before Constant runs, but SetOption is called only
            // once the value has been read.
            SetOption(v.Options ??= new EnumValueOptions(), name, Constant(), scope, at, valueAt);
        } while (Accept(","));
        Expect("]");
    }

    /// <summary>
    /// Parses "extend Target { fields }" into the given list, which is the file's or the enclosing
    /// message's own Extension list. The scope is where the block stands, so both the target and
    /// the field types are looked up from there.
    /// </summary>
    private void ParseExtend(string scope, Google.Protobuf.Collections.RepeatedField<FieldDescriptorProto> into)
    {
        var target = Identifier("a type to extend");
        // One marker stands for the target of the whole block, so its name needs resolving once
        // however many fields follow. It is not part of the descriptor.
        var marker = new FieldDescriptorProto { TypeName = target.Text };
        Types.Add(new Pending(marker, scope, target, Extendee: true));
        Expect("{");
        while (!Accept("}"))
        {
            if (Peek.Kind == TokenKind.End) throw Error(Peek, "'}' expected, got end of file");
            if (Accept(";")) continue;
            // Extendee is first set to the name as written; the pair added below ties the field to
            // the marker.
            var f = ParseField(scope, owner: null, oneofIndex: -1, extendee: target.Text);
            m_Extends.Add((f, marker));
            into.Add(f);
        }
    }

    private readonly List<(FieldDescriptorProto Field, FieldDescriptorProto Marker)> m_Extends = [];

    /// <summary>Each extension field with the marker whose resolved name is its extendee.</summary>
    public IReadOnlyList<(FieldDescriptorProto Field, FieldDescriptorProto Marker)> Extends => m_Extends;

    private ServiceDescriptorProto ParseService()
    {
        var s = new ServiceDescriptorProto { Name = PlainName("a service name") };
        Expect("{");
        while (!Accept("}"))
        {
            if (Peek.Kind == TokenKind.End) throw Error(Peek, "'}' expected, got end of file");
            if (Accept(";")) continue;
            if (Accept("option"))
            {
                // Service and method options are looked up from the package scope, not from the
                // service's name.
                ParseOption(s.Options ??= new ServiceOptions(), Prefix);
                continue;
            }
            var word = Identifier("'rpc'");
            if (word.Text == "stream") throw Error(word, "stream not implement yet");
            if (word.Text != "rpc") throw Error(word, $"'rpc' expected, got '{word.Text}'");
            var m = new MethodDescriptorProto { Name = PlainName("a method name") };
            Expect("(");
            if (Accept("stream")) m.ClientStreaming = true;
            var input = Identifier("a message type");
            // The type names are stored as written; the tokens go into Methods so that they can be
            // resolved and errors placed.
            m.InputType = input.Text;
            Expect(")");
            Expect("returns");
            Expect("(");
            if (Accept("stream")) m.ServerStreaming = true;
            var output = Identifier("a message type");
            m.OutputType = output.Text;
            Expect(")");
            m_Methods.Add((m, input, output));
            // A method ends either with a block that holds only options or with ";". A ";" after
            // the block is skipped by the service loop.
            if (Accept("{"))
            {
                while (!Accept("}"))
                {
                    if (Peek.Kind == TokenKind.End) throw Error(Peek, "'}' expected, got end of file");
                    if (Accept(";")) continue;
                    Expect("option");
                    ParseOption(m.Options ??= new MethodOptions(), Prefix);
                }
            }
            else
            {
                Expect(";");
            }
            s.Method.Add(m);
        }
        return s;
    }

    /// <summary>
    /// Filled while services are parsed, in the order of the text. It is separate from Types
    /// because a method names its two message types directly and has no field to hold them.
    /// </summary>
    private readonly List<(MethodDescriptorProto Method, Token Input, Token Output)> m_Methods = [];

    public IReadOnlyList<(MethodDescriptorProto Method, Token Input, Token Output)> Methods => m_Methods;
}
