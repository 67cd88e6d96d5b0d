using System.Buffers;
using System.Text;

namespace Kestrel.Lua;

/// <summary>Text and byte strings across the boundary: UTF-8 for C# strings, bytes as they are for byte strings.</summary>
public static unsafe class LuaStrings
{
    private const int StackLimit = 512;

    /// <summary>Pushes a C# string as UTF-8 (embedded NULs kept); null pushes nil.</summary>
    public static void Push(IntPtr L, string? s)
    {
        if (s is null) { LuaApi.lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackLimit)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            LuaApi.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) LuaApi.lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>, valid while the value stays on the stack.
    /// Empty for anything that is not a string (numbers are not converted).</summary>
    public static ReadOnlySpan<byte> Span(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TSTRING) return default;
        byte* p = LuaApi.lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The value at <paramref name="idx"/> as text: strings decoded from UTF-8, numbers formatted as
    /// Lua formats them (without changing the value on the stack), anything else null.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TSTRING:
                return Encoding.UTF8.GetString(Span(L, idx));
            case LuaApi.LUA_TNUMBER:
                // lua_tolstring converts in place; convert a copy so iteration keys stay numbers.
                LuaApi.lua_pushvalue(L, idx);
                byte* p = LuaApi.lua_tolstring(L, -1, out nuint len);
                string s = Encoding.UTF8.GetString(p, checked((int)len));
                LuaApi.lua_pop(L, 1);
                return s;
            default:
                return null;
        }
    }

    /// <summary>A Lua string as a byte array of the same bytes and length; null when not a string.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TSTRING ? Span(L, idx).ToArray() : null;

    /// <summary>The name of the type at <paramref name="idx"/>, as Lua's <c>type()</c> gives it.</summary>
    public static string TypeName(IntPtr L, int idx) => TypeName(LuaApi.lua_type(L, idx));

    public static string TypeName(int type) => type switch
    {
        LuaApi.LUA_TNONE => "no value",
        LuaApi.LUA_TNIL => "nil",
        LuaApi.LUA_TBOOLEAN => "boolean",
        LuaApi.LUA_TLIGHTUSERDATA or LuaApi.LUA_TUSERDATA => "userdata",
        LuaApi.LUA_TNUMBER => "number",
        LuaApi.LUA_TSTRING => "string",
        LuaApi.LUA_TTABLE => "table",
        LuaApi.LUA_TFUNCTION => "function",
        LuaApi.LUA_TTHREAD => "thread",
        _ => "?",
    };
}
