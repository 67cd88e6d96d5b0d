using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>
/// Conversions between C# values and Lua values. Lua → C#: nil → null, boolean → bool, number → double,
/// string → string (or byte[] when asked for), table → <see cref="LuaTable"/>, function → <see cref="LuaFunction"/>,
/// coroutine → <see cref="LuaThread"/>, our userdata → the C# object (null once released or destroyed),
/// light or foreign userdata → its address (IntPtr), a table of a value class (Vector3, Color...) → the boxed
/// struct. C# → Lua: the reverse; numbers of every width and enums as numbers, byte[] as a Lua string of the
/// same bytes, vectors, quaternions, colours and rectangles as value-class tables, other arrays and lists as
/// tables indexed from 1, dictionaries as tables, delegates of a registered type as functions, anything
/// else as userdata of its class. None of these raise a Lua error, so callbacks may use them.
/// </summary>
internal static unsafe class LuaValues
{
    public static void Push(LuaState state, IntPtr L, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case int i: LuaApi.lua_pushnumber(L, i); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case long l: LuaApi.lua_pushnumber(L, l); return;
            case string s: LuaStrings.Push(L, s); return;
            case byte[] bytes: LuaApi.lua_pushbytes(L, bytes); return;
            case LuaReference r: r.Push(state, L); return;
            case uint u: LuaApi.lua_pushnumber(L, u); return;
            case short sh: LuaApi.lua_pushnumber(L, sh); return;
            case ushort us: LuaApi.lua_pushnumber(L, us); return;
            case byte by: LuaApi.lua_pushnumber(L, by); return;
            case sbyte sb: LuaApi.lua_pushnumber(L, sb); return;
            case ulong ul: LuaApi.lua_pushnumber(L, ul); return;
            case decimal m: LuaApi.lua_pushnumber(L, (double)m); return;
            case char c: LuaStrings.Push(L, c.ToString()); return;
            case Enum e: LuaApi.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case IntPtr p: LuaApi.lua_pushlightuserdata(L, p); return;
            case ReadOnlyMemory<byte> rom: LuaApi.lua_pushbytes(L, rom.Span); return;
            case ArraySegment<byte> seg: LuaApi.lua_pushbytes(L, seg); return;
            case Vector3 v3: LuaValueTypes.Push(state, L, v3); return;
            case Vector2 v2: LuaValueTypes.Push(state, L, v2); return;
            case Vector4 v4: LuaValueTypes.Push(state, L, v4); return;
            case Quaternion q: LuaValueTypes.Push(state, L, q); return;
            case Color color: LuaValueTypes.Push(state, L, color); return;
            case Rect rect: LuaValueTypes.Push(state, L, rect); return;
            case LuaCallback: throw new ArgumentException("Pass C# functions to Lua through LuaState.CreateFunction, which keeps them registered.");
            case Delegate d: LuaDelegates.Push(state, L, d); return;
            case IList list when list is not Array { Rank: > 1 }: PushList(state, L, list); return;
            case IDictionary dictionary: PushDictionary(state, L, dictionary); return;
            default: state.Objects.Push(L, value); return;
        }
    }

    public static object? ToValue(LuaState state, IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.LUA_TBOOLEAN: return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.LUA_TNUMBER: return LuaApi.lua_tonumber(L, idx);
            case LuaApi.LUA_TSTRING: return LuaStrings.ToString(L, idx);
            case LuaApi.LUA_TTABLE:
                return LuaValueTypes.KindOf(state, L, idx) is { } kind ? LuaValueTypes.ToBoxed(state, L, idx, kind) : new LuaTable(state, Ref(L, idx));
            case LuaApi.LUA_TFUNCTION: return new LuaFunction(state, Ref(L, idx));
            case LuaApi.LUA_TTHREAD: return new LuaThread(state, Ref(L, idx));
            case LuaApi.LUA_TUSERDATA:
                return state.Objects.TryGet(L, idx, out var obj) ? obj : LuaApi.lua_touserdata(L, idx);
            case LuaApi.LUA_TLIGHTUSERDATA: return LuaApi.lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>A registry reference to a copy of the value at <paramref name="idx"/>.</summary>
    public static int Ref(IntPtr L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a value of a type known at compile time; the type tests fold away for value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState state, IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaStrings.Push(L, Unsafe.As<T, string?>(ref value));
        else if (typeof(T) == typeof(Vector3)) LuaValueTypes.Push(state, L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2)) LuaValueTypes.Push(state, L, Unsafe.As<T, Vector2>(ref value));
        else Push(state, L, (object?)value);
    }

    /// <summary>Reads a value as <typeparamref name="T"/>: numbers convert as Lua converts them, a string can be read
    /// as text or as bytes, anything that is not a <typeparamref name="T"/> reads as its default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaState state, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) { double d = LuaApi.lua_tonumber(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(int)) { int i = (int)LuaApi.lua_tointeger(L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(float)) { float f = (float)LuaApi.lua_tonumber(L, idx); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(long)) { long l = (long)LuaApi.lua_tonumber(L, idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(bool)) { bool b = LuaApi.lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        return ToSlow<T>(state, L, idx);
    }

    private static T ToSlow<T>(LuaState state, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(string)) return (T)(object?)LuaStrings.ToString(L, idx)!;
        if (typeof(T) == typeof(byte[])) return (T)(object?)LuaStrings.ToBytes(L, idx)!;
        if (typeof(T) == typeof(Vector3)) return (T)(object)LuaValueTypes.ToVector3(state, L, idx);
        if (typeof(T) == typeof(Vector2)) return (T)(object)LuaValueTypes.ToVector2(state, L, idx);
        if (typeof(T) == typeof(Vector4)) return (T)(object)LuaValueTypes.ToVector4(state, L, idx);
        if (typeof(T) == typeof(Quaternion)) return (T)(object)LuaValueTypes.ToQuaternion(state, L, idx);
        if (typeof(T) == typeof(Color)) return (T)(object)LuaValueTypes.ToColor(state, L, idx);
        if (typeof(T) == typeof(Rect)) return (T)(object)LuaValueTypes.ToRect(state, L, idx);
        if (typeof(T) == typeof(LuaTable)) return (T)(object?)(LuaApi.lua_type(L, idx) == LuaApi.LUA_TTABLE ? new LuaTable(state, Ref(L, idx)) : null)!;
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TFUNCTION) return default!;
            return (T)(object)LuaDelegates.FromLua(typeof(T), new LuaFunction(state, Ref(L, idx)));
        }
        object? value = ToValue(state, L, idx);
        if (value is T t) return t;
        (value as IDisposable)?.Dispose(); // a reference of the wrong kind is released at once
        if (value is double d && IsNumeric(typeof(T)))
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            // Integral targets truncate, as lua_tointeger does.
            if (target != typeof(float) && target != typeof(double) && target != typeof(decimal)) d = Math.Truncate(d);
            return (T)Convert.ChangeType(d, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        return default!;
    }

    private static bool IsNumeric(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(short)
            || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(decimal);
    }

    /// <summary>An array or list as a table indexed from 1.</summary>
    private static void PushList(LuaState state, IntPtr L, IList list)
    {
        int n = list.Count;
        state.EnsureStack(L, 3);
        LuaApi.lua_createtable(L, n, 0);
        for (int i = 0; i < n; i++)
        {
            Push(state, L, list[i]);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>A dictionary as a table; entries whose key reads as nil or NaN in Lua are left out.</summary>
    private static void PushDictionary(LuaState state, IntPtr L, IDictionary dictionary)
    {
        state.EnsureStack(L, 4);
        LuaApi.lua_createtable(L, 0, dictionary.Count);
        foreach (DictionaryEntry entry in dictionary)
        {
            Push(state, L, entry.Key);
            int t = LuaApi.lua_type(L, -1);
            if (t == LuaApi.LUA_TNIL || t == LuaApi.LUA_TNUMBER && double.IsNaN(LuaApi.lua_tonumber(L, -1)))
            {
                LuaApi.lua_settop(L, -2);
                continue;
            }
            Push(state, L, entry.Value);
            LuaApi.lua_rawset(L, -3);
        }
    }

    /// <summary>The array part of a table (1 .. #t), each element read as <typeparamref name="T"/>; null for a non-table.</summary>
    public static T[]? ToArray<T>(LuaState state, IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return null;
        idx = LuaApi.lua_absindex(L, idx);
        int n = (int)LuaApi.lua_objlen(L, idx);
        var array = new T[n];
        state.EnsureStack(L, 2);
        for (int i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i + 1);
            array[i] = To<T>(state, L, -1);
            LuaApi.lua_settop(L, -2);
        }
        return array;
    }

    public static List<T>? ToList<T>(LuaState state, IntPtr L, int idx) =>
        ToArray<T>(state, L, idx) is { } array ? new List<T>(array) : null;

    /// <summary>Every entry of a table, keys and values read as <typeparamref name="TKey"/> and <typeparamref name="TValue"/>.</summary>
    public static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(LuaState state, IntPtr L, int idx) where TKey : notnull
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return null;
        idx = LuaApi.lua_absindex(L, idx);
        var dictionary = new Dictionary<TKey, TValue>();
        state.EnsureStack(L, 3);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            var key = To<TKey>(state, L, -2);
            if (key is not null) dictionary[key] = To<TValue>(state, L, -1);
            LuaApi.lua_settop(L, -2);
        }
        return dictionary;
    }

    /// <summary>The values from <paramref name="first"/> to the top, converted.</summary>
    public static object?[] ToValues(LuaState state, IntPtr L, int first)
    {
        int top = LuaApi.lua_gettop(L);
        if (top < first) return [];
        var values = new object?[top - first + 1];
        for (int i = 0; i < values.Length; i++) values[i] = ToValue(state, L, first + i);
        return values;
    }
}
