/*
 * Connects the embedded Lua script to the C# compiler. Open runs the script as a chunk and hands
 * it a table of callbacks; what the chunk returns becomes the module. New gives the script a
 * compiler object, which it passes back as the first argument of the callbacks that work on one,
 * so parsed files and types live in that object. The static fields here hold just two byte arrays,
 * built once and then only read.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Protobuf.Protoc;

/// <summary>
/// The module "protoc": <c>protoc.new()</c> makes a compiler of .proto text whose <c>:load(text[, name])</c>,
/// <c>:loadfile(name)</c>, <c>:compile(...)</c> and <c>:parse(...)</c> give pb what a protoc binary would have
/// written. Requiring it loads descriptor.proto into pb. Syntax errors read "file:line:column: message".
/// The compiler is <see cref="ProtoCompiler"/>; the objects' API is the embedded protoc.lua.
/// </summary>
public static class ProtocModule
{
    /// <summary>
    /// Filled by the type initializer, so a missing resource surfaces as a
    /// TypeInitializationException at the first use of this class.
    /// </summary>
    private static readonly byte[] s_Script = LoadScript();

    private static byte[] LoadScript()
    {
        using var stream = typeof(ProtocModule).Assembly.GetManifestResourceStream("Kestrel.Lua.protoc.lua")
            ?? throw new InvalidOperationException("the protoc script is missing from the assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static readonly byte[] s_Descriptor = DescriptorSet();

    /// <summary>
    /// The Protobuf runtime already carries the descriptor of descriptor.proto, so no .proto text
    /// is parsed here. That file imports nothing, which makes a set of one file complete.
    /// </summary>
    private static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        return set.ToByteArray();
    }

    public static unsafe int Open(LuaStack stack)
    {
        IntPtr L = stack.L;
        stack.EnsureSpace(4);
        // Lua gets a raw pointer, so the array must stay pinned until the chunk is loaded. The
        // leading "=" in the chunk name makes Lua show "protoc" as it stands in messages.
        fixed (byte* code = s_Script)
        {
            if (LuaApi.luaL_loadbuffer(L, code, (nuint)s_Script.Length, "=protoc") != 0) return stack.Error("protoc: " + stack.ToString(-1));
        }
        LuaLibrary.Push(stack, ("new", New), ("parse", Parse), ("add", Add), ("reset", Reset), ("types", Types), ("descriptor", Descriptor),
            ("table", Table));
        // The callback table is the one argument, which the script reads as "..."; its single
        // result stays on the stack for the return below. An error value with no string form gets
        // the fixed message.
        if (LuaApi.lua_pcall(L, 1, 1, 0) != 0) return stack.Error(stack.ToString(-1) ?? "protoc failed to open");
        return 1;
    }

    private static int New(LuaStack stack)
    {
        stack.PushObject(new ProtoCompiler());
        return 1;
    }

    private static ProtoCompiler Self(LuaStack stack) => LuaLibrary.Check<ProtoCompiler>(stack, 1, "protoc compiler");

    /// <summary>parse(compiler, text|nil, name, settings) → "ok", file bytes, { import bytes }, file table,
    /// { import names } | "import"|"type", name.</summary>
    private static int Parse(LuaStack stack)
    {
        var compiler = Self(stack);
        string? text = stack.IsNoneOrNil(2) ? null : stack.CheckString(2);
        string name = stack.CheckString(3);
        var settings = ReadSettings(stack, 4);
        FileDescriptorProto? file;
        try
        {
            file = text is null ? compiler.ParseFile(name, settings) : compiler.Parse(text, name, settings, cache: name != "<input>");
        }
        catch (ProtocNeeds needs)
        {
            // A missing import or type comes back as two ordinary results, not an error, so the
            // script can tell it from success by the first value.
            stack.PushString(needs.Kind);
            stack.PushString(needs.Name);
            return 2;
        }
        catch (Exception e) when (e is ProtoSyntaxException or ProtocLoadException)
        {
            throw new LuaException(e.Message);
        }
        // A null result becomes a descriptor holding just the name, so the caller still gets all
        // five values.
        file ??= new FileDescriptorProto { Name = name };
        stack.PushString("ok");
        stack.PushBytes(file.ToByteArray());
        var imports = compiler.Imports(file);
        stack.NewTable(imports.Count, 0);
        for (int i = 0; i < imports.Count; i++)
        {
            stack.PushBytes(imports[i].ToByteArray());
            stack.RawSetIndex(-2, i + 1);
        }
        DescriptorTable.Push(stack, file);
        // Filled in the same order as the table of bytes, so entry i here names entry i there.
        stack.NewTable(imports.Count, 0);
        for (int i = 0; i < imports.Count; i++)
        {
            stack.PushString(imports[i].Name);
            stack.RawSetIndex(-2, i + 1);
        }
        return 5;
    }

    /// <summary>table(compiler, name) → the descriptor table of a file this compiler has parsed, or nil.</summary>
    private static int Table(LuaStack stack)
    {
        var file = Self(stack).FileNamed(stack.CheckString(2));
        if (file is null) stack.PushNil();
        else DescriptorTable.Push(stack, file);
        return 1;
    }

    /// <summary>
    /// Only a missing table is an error. Inside it, values of the wrong type are passed over: paths
    /// { "a", 5, "b" } yields just "a", because reading stops at the first non-string, while
    /// typemap skips the bad pair and goes on.
    /// </summary>
    private static ProtocSettings ReadSettings(LuaStack stack, int index)
    {
        using var t = stack.ToTable(index) ?? throw LuaArgumentException.Expected(index, "table", stack.TypeNameOf(index));
        var paths = new List<string>();
        if (t.RawGet("paths") is LuaTable p)
        {
            using (p)
                for (int i = 1; p.RawGet(i) is string s; i++) paths.Add(s);
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (t.RawGet("typemap") is LuaTable m)
        {
            using (m)
                foreach (var pair in m.Pairs())
                    if (pair.Key is string key && pair.Value is string value) map[key] = value;
        }
        // Only a real true enables proto3_optional. The fallbacks arrive as doubles and are
        // truncated to the enum's number; anything else counts as 0.
        return new ProtocSettings
        {
            Paths = paths,
            AllowProto3Optional = t.RawGet("proto3_optional") is true,
            UnknownImport = (ProtocFallback)(int)(t.RawGet("unknown_import") is double imports ? imports : 0),
            UnknownType = (ProtocFallback)(int)(t.RawGet("unknown_type") is double u ? u : 0),
            TypeMap = map,
        };
    }

    private static int Add(LuaStack stack)
    {
        var compiler = Self(stack);
        string name = stack.CheckString(2);
        FileDescriptorProto file;
        // Bytes that don't parse raise an error naming the module before AddFile runs, so the
        // compiler is left as it was.
        try { file = FileDescriptorProto.Parser.ParseFrom(LuaLibrary.CheckData(stack, 3).ToArray()); }
        catch (InvalidProtocolBufferException e) { throw new LuaException($"module load error: {name}: {e.Message}"); }
        compiler.AddFile(name, file);
        return 0;
    }

    private static int Reset(LuaStack stack)
    {
        Self(stack).Reset();
        return 0;
    }

    private static int Types(LuaStack stack)
    {
        // Copied to a list first, because the table is sized from the count and filled by index.
        var names = Self(stack).TypeNames.ToList();
        stack.NewTable(names.Count, 0);
        for (int i = 0; i < names.Count; i++)
        {
            stack.PushString(names[i]);
            stack.RawSetIndex(-2, i + 1);
        }
        return 1;
    }

    private static int Descriptor(LuaStack stack)
    {
        stack.PushBytes(s_Descriptor);
        return 1;
    }
}
