/*
 * Builds Lua states that carry the protocol-buffer modules and turns Lua tables back into
 * Google.Protobuf messages, so a test can compare them with an expected message. ReadTable pushes
 * a table and passes its stack index to Read, which walks the fields of the message. Read and
 * Value call each other for nested messages, and both leave the Lua stack at the height they found
 * it. A value of the wrong Lua type fails an assertion. SortMaps works on messages alone and fixes
 * the order of map entries, so that serialized bytes can be compared.
 */
using System.Collections;
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kestrel.Lua.Protobuf;

namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>States with the protocol-buffer modules, the test schema, and a reader that turns a decoded Lua table
/// back into a Google.Protobuf message, so decoded tables are compared field by field with the original.</summary>
internal static class ProtoTestUtil
{
    /// <summary>The descriptor set protoc wrote for Protobuf/*.proto at build time.</summary>
    public static readonly string DescriptorSetPath = Path.Combine(AppContext.BaseDirectory, "test-protos.desc");

    public static byte[] DescriptorSet => File.ReadAllBytes(DescriptorSetPath);

    /// <summary>A state whose "pb" has the test schema loaded (the descriptor set is in the global DESCRIPTORS).</summary>
    public static LuaState NewState(bool load = true)
    {
        var lua = new LuaState(ProtobufModules.AddTo(new LuaStateOptions()));
        lua.SetGlobal("DESCRIPTORS", DescriptorSet);
        // DESCRIPTORS has to be set before this chunk reads it. With load false the global pb is
        // not set either, so a script must require the module and load the schema itself.
        if (load) lua.DoString("pb = require 'pb' assert(pb.load(DESCRIPTORS))");
        return lua;
    }

    /// <summary>Reads the table returned by <paramref name="chunk"/> as a message of <paramref name="descriptor"/>.</summary>
    public static T ReadTable<T>(LuaState lua, string chunk) where T : IMessage<T>, new()
    {
        // The first result of the chunk must be a table. The reference is released on return,
        // after its contents have been copied into the message.
        using var table = (LuaTable)lua.DoString(chunk)[0]!;
        return ReadTable<T>(lua, table);
    }

    /// <param name="decoded">The table came from pb.decode, so it names the member read of each oneof.</param>
    public static T ReadTable<T>(LuaState lua, LuaTable table, bool decoded = false) where T : IMessage<T>, new()
    {
        var stack = lua.Stack;
        IntPtr L = stack.L;
        // The height is saved so that the finally block can drop the table and whatever a failed
        // assertion left above it.
        int top = stack.Top;
        table.Push(lua, L);
        try
        {
            var message = new T();
            Read(L, stack.Top, message, decoded);
            return message;
        }
        finally { stack.SetTop(top); }
    }

    /// <summary>
    /// The index t must be absolute, because fields are pushed above the table while it is being
    /// read. A field whose key is nil is skipped and keeps the default of the new message.
    /// </summary>
    private static void Read(IntPtr L, int t, IMessage message, bool decoded)
    {
        var descriptor = message.Descriptor;
        foreach (var f in descriptor.Fields.InFieldNumberOrder())
        {
            // A raw read sees just the keys stored in the table, so a default supplied through a
            // metatable counts as absent.
            LuaApi.lua_rawgetfield(L, t, f.Name);
            int v = LuaApi.lua_gettop(L);
            try
            {
                if (LuaApi.lua_type(L, v) == LuaApi.LUA_TNIL) continue;
                if (f.IsMap)
                {
                    var map = (IDictionary)f.Accessor.GetValue(message);
                    // Protobuf models a map as repeated entry messages, with the key as field 1
                    // and the value as field 2.
                    var keyField = f.MessageType.FindFieldByNumber(1);
                    var valueField = f.MessageType.FindFieldByNumber(2);
                    LuaApi.lua_pushnil(L);
                    while (LuaApi.lua_next(L, v) != 0)
                    {
                        // The key is at -2 and the value at -1. Value checks the Lua type before
                        // it reads text, which matters here: converting a number key to a string
                        // in place would confuse lua_next.
                        map[Value(L, -2, keyField, decoded)] = Value(L, -1, valueField, decoded);
                        // Pops the value and leaves the key, which the next lua_next call needs to
                        // continue.
                        LuaApi.lua_settop(L, -2);
                    }
                }
                else if (f.IsRepeated)
                {
                    var list = (IList)f.Accessor.GetValue(message);
                    int n = (int)LuaApi.lua_objlen(L, v);
                    for (int i = 1; i <= n; i++)
                    {
                        LuaApi.lua_rawgeti(L, v, i);
                        list.Add(Value(L, -1, f, decoded));
                        LuaApi.lua_settop(L, -2);
                    }
                }
                else
                {
                    // Setting a oneof member clears its siblings, so if a table held two of them,
                    // the one with the higher field number would win.
                    f.Accessor.SetValue(message, Value(L, v, f, decoded));
                }
            }
            finally { LuaApi.lua_settop(L, v - 1); }
        }
        // The decoder names the member of each oneof that was read.
        if (!decoded) return;
        // Synthetic oneofs are the ones protoc makes for proto3 optional fields; they are skipped
        // because the schema's author never declared them.
        foreach (var oneof in descriptor.Oneofs.Where(o => !o.IsSynthetic))
        {
            LuaApi.lua_rawgetfield(L, t, oneof.Name);
            string? member = LuaStrings.ToString(L, -1);
            LuaApi.lua_settop(L, -2);
            Assert.Equal(oneof.Accessor.GetCaseFieldDescriptor(message)?.Name, member);
        }
    }

    /// <summary>
    /// Converts one Lua value to the boxed .NET value that the field's accessor, list or map takes.
    /// For a map, f is the key or value field of the entry type, not the map field itself.
    /// </summary>
    private static object Value(IntPtr L, int idx, FieldDescriptor f, bool decoded)
    {
        // Callers pass -1 or -2, which would point elsewhere once a nested Read pushes more
        // values.
        idx = LuaApi.lua_absindex(L, idx);
        int type = LuaApi.lua_type(L, idx);
        switch (f.FieldType)
        {
            case FieldType.Message:
            case FieldType.Group:
                {
                    Assert.Equal(LuaApi.LUA_TTABLE, type);
                    // Parsing zero bytes gives an empty message of the right generated class,
                    // known here just by its descriptor.
                    var inner = f.MessageType.Parser.ParseFrom(ByteString.Empty);
                    Read(L, idx, inner, decoded);
                    return inner;
                }
            case FieldType.Enum:
                {
                    if (type == LuaApi.LUA_TSTRING)
                    {
                        var value = f.EnumType.FindValueByName(LuaStrings.ToString(L, idx)!);
                        Assert.NotNull(value);
                        return Enum.ToObject(f.EnumType.ClrType, value.Number);
                    }
                    // An enum may arrive as a name or as a number. Enum.ToObject does not require
                    // a defined member, so an unknown number is kept.
                    return Enum.ToObject(f.EnumType.ClrType, (int)Number(L, idx));
                }
            case FieldType.String:
                Assert.Equal(LuaApi.LUA_TSTRING, type);
                return LuaStrings.ToString(L, idx)!;
            case FieldType.Bytes:
                Assert.Equal(LuaApi.LUA_TSTRING, type);
                return ByteString.CopyFrom(LuaStrings.ToBytes(L, idx)!);
            case FieldType.Bool:
                Assert.Equal(LuaApi.LUA_TBOOLEAN, type);
                return LuaApi.lua_toboolean(L, idx) != 0;
            case FieldType.Double: return Number(L, idx);
            case FieldType.Float: return (float)Number(L, idx);
            // The checked cast turns an out-of-range number into an OverflowException instead of a
            // wrapped value: 3000000000 fails here but fits the unsigned case below.
            case FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32: return checked((int)Number(L, idx));
            case FieldType.UInt32 or FieldType.Fixed32: return checked((uint)Number(L, idx));
            case FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64:
                return type == LuaApi.LUA_TSTRING ? (long)Int64Text(L, idx) : checked((long)Number(L, idx));
            case FieldType.UInt64 or FieldType.Fixed64:
                // A Lua number of -1 goes through long and becomes 18446744073709551615. Text is
                // used where a double, exact for integers up to 2^53, would lose digits.
                return type == LuaApi.LUA_TSTRING ? (ulong)Int64Text(L, idx) : unchecked((ulong)(long)Number(L, idx)); // numbers read unsigned values as signed
            default:
                throw new NotSupportedException(f.FieldType.ToString());
        }
    }

    private static double Number(IntPtr L, int idx)
    {
        Assert.Equal(LuaApi.LUA_TNUMBER, LuaApi.lua_type(L, idx));
        return LuaApi.lua_tonumber(L, idx);
    }

    /// <summary>"#123", "#-0x7b": what the int64 string options give.</summary>
    private static Int128 Int64Text(IntPtr L, int idx)
    {
        // Traced for "#-0x7b": the # is dropped, the minus is noted and removed, "7b" parses as
        // 123, and the result is -123. Int128 holds both the signed and unsigned 64-bit ranges, so
        // sixteen hex digits f stay positive instead of reading as -1.
        string s = LuaStrings.ToString(L, idx)!;
        Assert.StartsWith("#", s);
        s = s[1..];
        bool negative = s.StartsWith('-');
        if (negative) s = s[1..];
        Int128 magnitude = s.StartsWith("0x")
            ? Int128.Parse(s[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : Int128.Parse(s, CultureInfo.InvariantCulture);
        return negative ? -magnitude : magnitude;
    }

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>Puts the entries of every map in key order, the order pb writes them in (Google.Protobuf keeps insertion order).</summary>
    public static T SortMaps<T>(T message) where T : IMessage
    {
        // Changes the message in place and returns the same instance, recursing into singular,
        // repeated and map-valued messages.
        foreach (var f in message.Descriptor.Fields.InFieldNumberOrder())
        {
            if (f.IsMap)
            {
                var map = (IDictionary)f.Accessor.GetValue(message);
                // The entries are copied out first because the map is cleared and refilled; adding
                // them again in sorted order is what sets the new insertion order.
                var entries = new List<DictionaryEntry>();
                for (var e = map.GetEnumerator(); e.MoveNext();) entries.Add(e.Entry);
                entries.Sort((x, y) => KeyOrder.Instance.Compare(x.Key, y.Key));
                map.Clear();
                foreach (var e in entries) map[e.Key] = e.Value is IMessage m ? SortMaps(m) : e.Value;
            }
            else if (f.FieldType is FieldType.Message or FieldType.Group)
            {
                // An unset singular message reads as null, fails the type pattern and is skipped.
                if (f.IsRepeated) foreach (IMessage m in (IList)f.Accessor.GetValue(message)) SortMaps(m);
                else if (f.Accessor.GetValue(message) is IMessage m) SortMaps(m);
            }
        }
        return message;
    }

    private sealed class KeyOrder : IComparer<object>
    {
        public static readonly KeyOrder Instance = new();

        /// <summary>
        /// Strings compare by UTF-16 code unit, independent of culture, so "B" sorts before "a".
        /// Other keys use their natural order: 2 before 10, false before true.
        /// </summary>
        public int Compare(object? a, object? b) => (a, b) switch
        {
            (string x, string y) => string.CompareOrdinal(x, y),
            _ => Comparer<object>.Default.Compare(a, b),
        };
    }
}
