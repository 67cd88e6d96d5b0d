using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb.unsafe" module: loading, decoding and slicing bytes given as a raw memory address and a size.
/// <code>
/// unsafe.load(ptr, size)                  → as pb.load
/// unsafe.decode(type, ptr, size[, table]) → as pb.decode
/// unsafe.slice(ptr, size)                 → a raw pb.slice over a copy of that memory (no levels)
/// unsafe.touserdata(data)                 → a light userdata pointing at the bytes of a string, buffer or slice, and their count
/// unsafe.use("local" | "global")          → whether a global state exists; "global" makes lookups read the types of
///                                           the state that most recently loaded a descriptor set, in any Lua VM
/// </code>
/// What it trusts, as its name says: that a pointer addresses at least <c>size</c> readable bytes that stay put
/// while the call reads them (only a null pointer is refused), and, with "global", that no other thread loads or
/// clears types while this one reads them. A pointer from <c>touserdata</c> is valid while its source lives unchanged.
/// </summary>
public static class PbUnsafeModule
{
    private sealed class Global
    {
        public bool Enabled;
        public PbState? Source;
        public PbState? View;
    }

    private static readonly ConditionalWeakTable<LuaState, Global> s_Global = new();

    public static int Open(LuaStack stack)
    {
        // Raw slices need the slice methods even when no script required "pb.slice".
        PbSliceModule.Open(stack);
        stack.Pop();
        LuaLibrary.Push(stack, ("load", Load), ("decode", Decode), ("slice", Slice), ("touserdata", ToUserdata), ("use", Use));
        return 1;
    }

    /// <summary>The state lookups use: <paramref name="local"/>, or under "global" a view of the last loaded state's types.</summary>
    internal static PbState Lookup(PbState local, LuaState lua)
    {
        if (!s_Global.TryGetValue(lua, out var g) || !g.Enabled || PbModule.LastLoaded is not { } source || source == local) return local;
        if (g.Source != source || g.View is null)
        {
            g.Source = source;
            g.View = new PbState(source.Schema, local.Options);
        }
        return g.View;
    }

    private static unsafe ReadOnlySpan<byte> Memory(LuaStack stack, int ptrIndex)
    {
        long size = (long)stack.CheckNumber(ptrIndex + 1);
        int t = LuaApi.lua_type(stack.L, ptrIndex);
        IntPtr p = t is LuaApi.LUA_TLIGHTUSERDATA or LuaApi.LUA_TUSERDATA ? LuaApi.lua_touserdata(stack.L, ptrIndex) : IntPtr.Zero;
        if (p == IntPtr.Zero) throw LuaArgumentException.Expected(ptrIndex, "userdata", stack.TypeNameOf(ptrIndex));
        if (size < 0 || size > int.MaxValue) throw new LuaArgumentException($"bad argument #{ptrIndex + 1} (invalid size {size})");
        return new ReadOnlySpan<byte>((void*)p, (int)size);
    }

    private static int Load(LuaStack stack) => PbModule.PushLoadResult(stack, Memory(stack, 1).ToArray());

    private static int Decode(LuaStack stack)
    {
        var bytes = Memory(stack, 2).ToArray();
        stack.PushBytes(bytes);
        LuaApi.lua_replace(stack.L, 2);
        LuaApi.lua_remove(stack.L, 3); // type, data[, table]
        return PbModule.DecodeCall(stack);
    }

    private static int Slice(LuaStack stack)
    {
        var bytes = Memory(stack, 1);
        stack.PushObject(new PbSlice(bytes, 0, bytes.Length, raw: true));
        return 1;
    }

    /// <summary>A pointer to the bytes: a string's own; a buffer's or slice's in a string kept alive with its source.</summary>
    private static unsafe int ToUserdata(LuaStack stack)
    {
        if (!LuaProtoValues.TryGetData(stack, 1, out var data))
        {
            LuaApi.lua_pushlightuserdata(stack.L, IntPtr.Zero);
            stack.PushNumber(0);
            return 2;
        }
        if (stack.TypeOf(1) != LuaType.String)
        {
            stack.EnsureSpace(4);
            PushPins(stack);
            stack.PushCopy(1);
            stack.PushBytes(data);
            LuaApi.lua_rawset(stack.L, -3);
            stack.PushCopy(1);
            LuaApi.lua_rawget(stack.L, -2);
            LuaApi.lua_replace(stack.L, 1);
            stack.SetTop(1);
        }
        byte* p = LuaApi.lua_tolstring(stack.L, 1, out nuint len);
        LuaApi.lua_pushlightuserdata(stack.L, (IntPtr)p);
        stack.PushNumber(len);
        return 2;
    }

    /// <summary>Pushes the weak-keyed table that keeps the copied bytes of buffers and slices alive with them.</summary>
    private static void PushPins(LuaStack stack)
    {
        const string key = "kestrel.pb.unsafe.pins";
        LuaApi.lua_getfield(stack.L, LuaApi.LUA_REGISTRYINDEX, key);
        if (stack.TypeOf(-1) == LuaType.Table) return;
        stack.Pop();
        stack.NewTable();
        stack.NewTable(0, 1);
        stack.PushString("k");
        stack.RawSetField(-2, "__mode");
        LuaApi.lua_setmetatable(stack.L, -2);
        stack.PushCopy(-1);
        LuaApi.lua_setfield(stack.L, LuaApi.LUA_REGISTRYINDEX, key);
    }

    private static int Use(LuaStack stack)
    {
        string which = stack.CheckString(1);
        var g = s_Global.GetValue(stack.State, _ => new Global());
        bool exists = PbModule.LastLoaded is not null;
        switch (which)
        {
            case "local": g.Enabled = false; break;
            case "global": if (exists) g.Enabled = true; break;
            default: throw new LuaArgumentException($"bad argument #1 (invalid option '{which}')");
        }
        stack.PushBoolean(exists);
        return 1;
    }
}
