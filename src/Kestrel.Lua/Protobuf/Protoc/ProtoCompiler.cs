using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Protobuf.Protoc;

/// <summary>What to do when an import is not found or a type name resolves nowhere.</summary>
internal enum ProtocFallback : byte
{
    /// <summary>An error.</summary>
    Fail,

    /// <summary>Go on: the import contributes nothing; the type is taken as the message "." + the name.</summary>
    Accept,

    /// <summary>Stop and ask the script (<see cref="ProtocNeeds"/>), which answers and parses again.</summary>
    Ask,
}

/// <summary>The parse stopped for the script to decide about an import or a type name.</summary>
internal sealed class ProtocNeeds(string kind, string name) : Exception($"{kind} '{name}' needs a decision")
{
    public string Kind { get; } = kind;
    public string Name { get; } = name;
}

internal sealed class ProtocSettings
{
    public List<string> Paths { get; init; } = ["", "."];
    public bool AllowProto3Optional { get; init; }
    public ProtocFallback UnknownImport { get; init; }
    public ProtocFallback UnknownType { get; init; }

    /// <summary>Answers the script gave for type names (name as written → full name).</summary>
    public Dictionary<string, string> TypeMap { get; init; } = new(StringComparer.Ordinal);
}

/// <summary>
/// The .proto compiler behind the "protoc" module: parses files (and, through the search paths, the files they
/// import), resolves type names across them, checks what protoc checks, and writes descriptor sets. One object
/// keeps its own registry of files and types, so one source importing another sees its types.
/// </summary>
public sealed class ProtoCompiler
{
    private sealed class FileEntry(FileDescriptorProto proto)
    {
        public FileDescriptorProto Proto { get; set; } = proto;
        public bool Parsing { get; set; }
    }

    private readonly Dictionary<string, FileEntry> m_Files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_Types = new(StringComparer.Ordinal); // full name with "." → is enum
    private readonly Dictionary<string, FieldDescriptorProto> m_Extensions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDescriptorProto> m_Enums = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DescriptorProto> m_Messages = new(StringComparer.Ordinal);

    /// <summary>Registered full type names (with the leading dot).</summary>
    public IEnumerable<string> TypeNames => m_Types.Keys;

    public void Reset()
    {
        m_Files.Clear();
        m_Types.Clear();
        m_Extensions.Clear();
        m_Enums.Clear();
        m_Messages.Clear();
    }

    public bool HasFile(string name) => m_Files.TryGetValue(name, out var f) && !f.Parsing;

    /// <summary>A file this compiler has parsed (or was given), or null.</summary>
    internal FileDescriptorProto? FileNamed(string name) => m_Files.TryGetValue(name, out var f) && !f.Parsing ? f.Proto : null;

    /// <summary>Adds a file descriptor a script made (what an <c>unknown_import</c> function answers).</summary>
    public void AddFile(string name, FileDescriptorProto proto)
    {
        proto.Name = name;
        m_Files[name] = new FileEntry(proto);
        Register(proto);
    }

    /// <summary>Parses <paramref name="text"/> as the file <paramref name="name"/> (imports found along the paths).</summary>
    internal FileDescriptorProto Parse(string text, string name, ProtocSettings settings, bool cache)
    {
        if (cache && m_Files.TryGetValue(name, out var known))
        {
            if (known.Parsing) throw new ProtoSyntaxException(name, 1, 1, $"loop loaded: {name}");
            return known.Proto;
        }
        var entry = new FileEntry(new FileDescriptorProto { Name = name }) { Parsing = true };
        bool hadEntry = m_Files.TryGetValue(name, out var previous);
        m_Files[name] = entry;
        try
        {
            var parser = new ProtoParser(text, name, settings.AllowProto3Optional);
            parser.Parse();
            foreach (string dependency in parser.File.Dependency) Import(dependency, settings);
            Resolve(parser, settings);
            Register(parser.File);
            entry.Proto = parser.File;
            entry.Parsing = false;
            if (!cache)
            {
                if (hadEntry) m_Files[name] = previous!;
                else m_Files.Remove(name);
            }
            return parser.File;
        }
        catch
        {
            if (hadEntry) m_Files[name] = previous!;
            else m_Files.Remove(name);
            throw;
        }
    }

    /// <summary>Finds a file along the search paths ("" is the name as it is) and parses it.</summary>
    internal FileDescriptorProto? ParseFile(string name, ProtocSettings settings)
    {
        if (m_Files.TryGetValue(name, out var known))
        {
            if (known.Parsing) throw new ProtoSyntaxException(name, 1, 1, $"loop loaded: {name}");
            return known.Proto;
        }
        var tried = new StringBuilder();
        foreach (string path in settings.Paths)
        {
            string full = path.Length == 0 ? name : path + "/" + name;
            string text;
            try { text = File.ReadAllText(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                tried.Append("\n\t").Append(full).Append(": ").Append(e is FileNotFoundException or DirectoryNotFoundException ? "No such file or directory" : e.Message);
                continue;
            }
            return Parse(text, name, settings, cache: true);
        }
        if (BuiltIn(name) is { } builtIn)
        {
            AddFile(name, builtIn);
            return builtIn;
        }
        switch (settings.UnknownImport)
        {
            case ProtocFallback.Accept: return null;
            case ProtocFallback.Ask: throw new ProtocNeeds("import", name);
            default: throw new ProtocLoadException($"module load error: {name}{tried}");
        }
    }

    /// <summary>The files protoc ships in its include folder: descriptor.proto and the well-known types.</summary>
    private static FileDescriptorProto? BuiltIn(string name) => name switch
    {
        "google/protobuf/descriptor.proto" => DescriptorReflection.Descriptor.ToProto(),
        "google/protobuf/timestamp.proto" => Google.Protobuf.WellKnownTypes.TimestampReflection.Descriptor.ToProto(),
        "google/protobuf/duration.proto" => Google.Protobuf.WellKnownTypes.DurationReflection.Descriptor.ToProto(),
        "google/protobuf/any.proto" => Google.Protobuf.WellKnownTypes.AnyReflection.Descriptor.ToProto(),
        "google/protobuf/empty.proto" => Google.Protobuf.WellKnownTypes.EmptyReflection.Descriptor.ToProto(),
        "google/protobuf/struct.proto" => Google.Protobuf.WellKnownTypes.StructReflection.Descriptor.ToProto(),
        "google/protobuf/wrappers.proto" => Google.Protobuf.WellKnownTypes.WrappersReflection.Descriptor.ToProto(),
        "google/protobuf/field_mask.proto" => Google.Protobuf.WellKnownTypes.FieldMaskReflection.Descriptor.ToProto(),
        _ => null,
    };

    private void Import(string name, ProtocSettings settings)
    {
        if (HasFile(name)) return;
        ParseFile(name, settings);
    }

    /// <summary>The files reached through imports, deepest first in the order met (a file imported twice appears twice).</summary>
    internal List<FileDescriptorProto> Imports(FileDescriptorProto file)
    {
        var list = new List<FileDescriptorProto>();
        void Visit(FileDescriptorProto f, int depth)
        {
            if (depth > 64) return;
            foreach (string d in f.Dependency)
            {
                if (!m_Files.TryGetValue(d, out var e) || e.Parsing) continue;
                Visit(e.Proto, depth + 1);
                list.Add(e.Proto);
            }
        }
        Visit(file, 0);
        return list;
    }

    private void Register(FileDescriptorProto file) => Walk(file, m_Messages, m_Enums, m_Extensions, m_Types);

    /// <summary>Lists a file's messages, enums and extensions by full name (with the leading dot).</summary>
    private static void Walk(FileDescriptorProto file, Dictionary<string, DescriptorProto> messages, Dictionary<string, EnumDescriptorProto> enums,
        Dictionary<string, FieldDescriptorProto> extensions, Dictionary<string, bool>? kinds)
    {
        string prefix = file.Package.Length > 0 ? "." + file.Package : "";
        void Message(DescriptorProto m, string scope)
        {
            string full = scope + "." + m.Name;
            messages[full] = m;
            if (kinds is not null) kinds[full] = false;
            foreach (var e in m.EnumType) Enum(e, full);
            foreach (var n in m.NestedType) Message(n, full);
            foreach (var x in m.Extension) extensions[full + "." + x.Name] = x;
        }
        void Enum(EnumDescriptorProto e, string scope)
        {
            enums[scope + "." + e.Name] = e;
            if (kinds is not null) kinds[scope + "." + e.Name] = true;
        }
        foreach (var e in file.EnumType) Enum(e, prefix);
        foreach (var m in file.MessageType) Message(m, prefix);
        foreach (var x in file.Extension) extensions[prefix + "." + x.Name] = x;
    }

    private void Resolve(ProtoParser parser, ProtocSettings settings)
    {
        var local = new Dictionary<string, bool>(m_Types, StringComparer.Ordinal);
        foreach (var (full, isEnum, at) in parser.Defined)
        {
            if (local.ContainsKey(full)) throw parser.Error(at, $"type {full} already defined");
            local[full] = isEnum;
        }
        foreach (var p in parser.Types)
        {
            string written = p.Field.TypeName;
            string? full = ProtoNames.Lookup(written, p.Scope, local.ContainsKey);
            bool isEnum;
            if (full is not null) isEnum = local[full];
            else if (settings.TypeMap.TryGetValue(written, out var mapped))
            {
                full = mapped.StartsWith('.') ? mapped : "." + mapped;
                isEnum = false;
            }
            else
            {
                switch (settings.UnknownType)
                {
                    case ProtocFallback.Accept: full = written.StartsWith('.') ? written : "." + written; isEnum = false; break;
                    case ProtocFallback.Ask: throw new ProtocNeeds("type", written);
                    default: throw parser.Error(p.At, $"unknown type '{written}'");
                }
            }
            p.Field.TypeName = full;
            if (p.Extendee)
            {
                if (isEnum) throw parser.Error(p.At, "message type expected in extension");
                continue;
            }
            p.Field.Type = isEnum ? FieldDescriptorProto.Types.Type.Enum : FieldDescriptorProto.Types.Type.Message;
        }
        foreach (var (field, marker) in parser.Extends)
        {
            field.Extendee = marker.TypeName;
        }
        string package = parser.File.Package.Length > 0 ? "." + parser.File.Package : "";
        foreach (var (method, input, output) in parser.Methods)
        {
            method.InputType = ProtoNames.Lookup(method.InputType, package, local.ContainsKey) is { } i && !local[i] ? i
                : throw parser.Error(input, "message type expected in parameter");
            method.OutputType = ProtoNames.Lookup(method.OutputType, package, local.ContainsKey) is { } o && !local[o] ? o
                : throw parser.Error(output, "message type expected in return");
        }
        Check(parser);
        ApplyCustomOptions(parser);
    }

    private static void Check(ProtoParser parser)
    {
        void Message(DescriptorProto m)
        {
            var names = new Dictionary<string, FieldDescriptorProto>(StringComparer.Ordinal);
            var numbers = new Dictionary<int, FieldDescriptorProto>();
            foreach (var f in m.Field)
            {
                var at = ProtoParser.PositionOf(f);
                if (names.TryGetValue(f.Name, out var before))
                    throw Duplicate(parser, at, $"field name '{f.Name}' exists", before);
                if (numbers.TryGetValue(f.Number, out before))
                    throw Duplicate(parser, at, $"field number '{f.Number}' exists", before);
                names[f.Name] = f;
                numbers[f.Number] = f;
            }
            foreach (var e in m.EnumType) Enum(e);
            foreach (var n in m.NestedType) Message(n);
        }
        void Enum(EnumDescriptorProto e)
        {
            var names = new Dictionary<string, EnumValueDescriptorProto>(StringComparer.Ordinal);
            var numbers = new Dictionary<int, EnumValueDescriptorProto>();
            bool alias = e.Options?.AllowAlias == true;
            foreach (var v in e.Value)
            {
                var at = ProtoParser.PositionOf(v);
                if (names.TryGetValue(v.Name, out var before)) throw Duplicate(parser, at, $"enum name '{v.Name}' exists", before);
                if (!alias && numbers.TryGetValue(v.Number, out before)) throw Duplicate(parser, at, $"enum number '{v.Number}' exists", before);
                names[v.Name] = v;
                numbers.TryAdd(v.Number, v);
            }
        }
        foreach (var m in parser.File.MessageType) Message(m);
        foreach (var e in parser.File.EnumType) Enum(e);
        foreach (var s in parser.File.Service)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in s.Method)
                if (!seen.Add(m.Name)) throw new ProtoSyntaxException(parser.File.Name, 1, 1, $"rpc '{m.Name}' exists");
        }
    }

    private static ProtoSyntaxException Duplicate(ProtoParser parser, Token? at, string what, object before)
    {
        var b = ProtoParser.PositionOf(before);
        string where = b is { } t ? $", previous at {t.Line}:{t.Column}" : "";
        return at is { } a ? parser.Error(a, what + where) : new ProtoSyntaxException(parser.File.Name, 1, 1, what + where);
    }

    /// <summary>Custom options become the extension fields they name, written into their options messages
    /// (see <see cref="CustomOptionWriter"/>); the types they are checked against are those of this file and of
    /// every file this compiler has parsed.</summary>
    private void ApplyCustomOptions(ProtoParser parser)
    {
        if (parser.Options.Count == 0) return;
        var messages = new Dictionary<string, DescriptorProto>(m_Messages, StringComparer.Ordinal);
        var enums = new Dictionary<string, EnumDescriptorProto>(m_Enums, StringComparer.Ordinal);
        var extensions = new Dictionary<string, FieldDescriptorProto>(m_Extensions, StringComparer.Ordinal);
        Walk(parser.File, messages, enums, extensions, null);
        new CustomOptionWriter(parser, new OptionSchema(messages, enums, extensions)).Write(parser.Options);
    }
}

/// <summary>An import that was not found along the search paths.</summary>
public sealed class ProtocLoadException(string message) : Exception(message);
