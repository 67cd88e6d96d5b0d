using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>The value classes of values.lua, in the order that script returns their metatables.</summary>
internal enum LuaValueKind { Vector2, Vector3, Vector4, Quaternion, Color, Rect }

/// <summary>
/// Vectors, quaternions, colours and rectangles as Lua values: a table of named numbers with the Lua class's
/// metatable (values.lua). Reading accepts any table and takes the named fields (a missing one is 0, a
/// colour's alpha 1), so a script may pass <c>{ x = 1, y = 2 }</c> as well. Only raw operations, so nothing raises.
/// </summary>
internal static unsafe class LuaValueTypes
{
    internal static readonly string[] Keys = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height"];
    private const int X = 0, Y = 1, Z = 2, W = 3, R = 4, G = 5, B = 6, A = 7, Width = 8, Height = 9;

    public static void Push(LuaState state, IntPtr L, Vector2 v)
    {
        Begin(L, 2);
        Set(state, L, X, v.X); Set(state, L, Y, v.Y);
        End(state, L, LuaValueKind.Vector2);
    }

    public static void Push(LuaState state, IntPtr L, Vector3 v)
    {
        Begin(L, 3);
        Set(state, L, X, v.X); Set(state, L, Y, v.Y); Set(state, L, Z, v.Z);
        End(state, L, LuaValueKind.Vector3);
    }

    public static void Push(LuaState state, IntPtr L, Vector4 v)
    {
        Begin(L, 4);
        Set(state, L, X, v.X); Set(state, L, Y, v.Y); Set(state, L, Z, v.Z); Set(state, L, W, v.W);
        End(state, L, LuaValueKind.Vector4);
    }

    public static void Push(LuaState state, IntPtr L, Quaternion q)
    {
        Begin(L, 4);
        Set(state, L, X, q.X); Set(state, L, Y, q.Y); Set(state, L, Z, q.Z); Set(state, L, W, q.W);
        End(state, L, LuaValueKind.Quaternion);
    }

    public static void Push(LuaState state, IntPtr L, Color c)
    {
        Begin(L, 4);
        Set(state, L, R, c.r); Set(state, L, G, c.g); Set(state, L, B, c.b); Set(state, L, A, c.a);
        End(state, L, LuaValueKind.Color);
    }

    public static void Push(LuaState state, IntPtr L, Rect r)
    {
        Begin(L, 4);
        Set(state, L, X, r.x); Set(state, L, Y, r.y); Set(state, L, Width, r.width); Set(state, L, Height, r.height);
        End(state, L, LuaValueKind.Rect);
    }

    public static Vector2 ToVector2(LuaState state, IntPtr L, int idx)
    {
        idx = LuaApi.lua_absindex(L, idx);
        return new(Get(state, L, idx, X), Get(state, L, idx, Y));
    }

    public static Vector3 ToVector3(LuaState state, IntPtr L, int idx)
    {
        idx = LuaApi.lua_absindex(L, idx);
        return new(Get(state, L, idx, X), Get(state, L, idx, Y), Get(state, L, idx, Z));
    }

    public static Vector4 ToVector4(LuaState state, IntPtr L, int idx)
    {
        idx = LuaApi.lua_absindex(L, idx);
        return new(Get(state, L, idx, X), Get(state, L, idx, Y), Get(state, L, idx, Z), Get(state, L, idx, W));
    }

    public static Quaternion ToQuaternion(LuaState state, IntPtr L, int idx)
    {
        idx = LuaApi.lua_absindex(L, idx);
        return new(Get(state, L, idx, X), Get(state, L, idx, Y), Get(state, L, idx, Z), Get(state, L, idx, W, 1));
    }

    public static Color ToColor(LuaState state, IntPtr L, int idx)
    {
        idx = LuaApi.lua_absindex(L, idx);
        return new(Get(state, L, idx, R), Get(state, L, idx, G), Get(state, L, idx, B), Get(state, L, idx, A, 1));
    }

    public static Rect ToRect(LuaState state, IntPtr L, int idx)
    {
        idx = LuaApi.lua_absindex(L, idx);
        return new(Get(state, L, idx, X), Get(state, L, idx, Y), Get(state, L, idx, Width), Get(state, L, idx, Height));
    }

    /// <summary>The kind of a table whose metatable is one of the value classes, or null.</summary>
    public static LuaValueKind? KindOf(LuaState state, IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE || LuaApi.lua_getmetatable(L, idx) == 0) return null;
        var refs = state.ValueMetatables;
        for (int i = 0; i < refs.Length; i++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, refs[i]);
            bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
            LuaApi.lua_settop(L, -2);
            if (same)
            {
                LuaApi.lua_settop(L, -2);
                return (LuaValueKind)i;
            }
        }
        LuaApi.lua_settop(L, -2);
        return null;
    }

    /// <summary>Whether the value can be read as <paramref name="kind"/>: a table of that class, or a plain
    /// table with the class's first field (what overload resolution asks).</summary>
    public static bool Is(LuaState state, IntPtr L, int idx, LuaValueKind kind)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return false;
        if (LuaApi.lua_getmetatable(L, idx) == 0)
        {
            // A plain table counts when it names the first field ({ x = 1 }), not when it is a list.
            idx = LuaApi.lua_absindex(L, idx);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, state.KeyRefs[kind == LuaValueKind.Color ? R : X]);
            LuaApi.lua_rawget(L, idx);
            bool named = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER;
            LuaApi.lua_settop(L, -2);
            return named;
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, state.ValueMetatables[(int)kind]);
        bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.lua_settop(L, -3);
        return same;
    }

    /// <summary>The value class table as its boxed C# struct (what <see cref="LuaValues.ToValue"/> returns).</summary>
    public static object ToBoxed(LuaState state, IntPtr L, int idx, LuaValueKind kind) => kind switch
    {
        LuaValueKind.Vector2 => ToVector2(state, L, idx),
        LuaValueKind.Vector3 => ToVector3(state, L, idx),
        LuaValueKind.Vector4 => ToVector4(state, L, idx),
        LuaValueKind.Quaternion => ToQuaternion(state, L, idx),
        LuaValueKind.Color => ToColor(state, L, idx),
        _ => ToRect(state, L, idx),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Begin(IntPtr L, int fields) => LuaApi.lua_createtable(L, 0, fields);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Set(LuaState state, IntPtr L, int key, float value)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, state.KeyRefs[key]);
        LuaApi.lua_pushnumber(L, value);
        LuaApi.lua_rawset(L, -3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void End(LuaState state, IntPtr L, LuaValueKind kind)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, state.ValueMetatables[(int)kind]);
        LuaApi.lua_setmetatable(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Get(LuaState state, IntPtr L, int idx, int key, float missing = 0)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return missing;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, state.KeyRefs[key]);
        LuaApi.lua_rawget(L, idx);
        float v = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER ? (float)LuaApi.lua_tonumber(L, -1) : missing;
        LuaApi.lua_settop(L, -2);
        return v;
    }
}
