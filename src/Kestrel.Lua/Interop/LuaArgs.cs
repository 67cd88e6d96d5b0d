/*
 * Moves values between a Lua stack and C# for wrapper methods, one argument index at a time. The
 * readers share one pattern: look at the Lua type at the index, convert through LuaValues,
 * LuaValueTypes, LuaStrings or the state's object table, or throw an exception naming the expected
 * and the actual type. Where a reader takes a nullable flag, nil and an omitted argument both
 * become null. The Is tests never throw and are often stricter than the matching reader, so a
 * wrapper can first pick an overload with them and then read. Nothing is stored here; the state
 * and the stack both come from the LuaStack passed in.
 */
using System.ComponentModel;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>
/// Argument checks, type tests and pushes of the generated class wrappers. A check that fails throws
/// <see cref="LuaArgumentException"/> ("bad argument #2 (number expected, got string)"), which the wrapper
/// turns into a Lua error in the calling script. Only stack operations that cannot raise are used.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaArgs
{
    // ---- checked reads ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(in LuaStack s, int i)
    {
        // lua_tonumber yields 0 both for a real zero and for a value it cannot convert, so the
        // second call is made only when the result is 0. Numeric strings pass as well: "12" reads
        // as 12 and "0" as 0, while "abc" gives 0, fails lua_isnumber and throws.
        double d = LuaApi.lua_tonumber(s.L, i);
        if (d == 0 && LuaApi.lua_isnumber(s.L, i) == 0) throw Bad(s, i, "number");
        return d;
    }

    public static bool Boolean(in LuaStack s, int i)
    {
        int t = LuaApi.lua_type(s.L, i);
        // The type is tested first because lua_toboolean accepts anything: the number 0 or a
        // string would read as true, and nil as false.
        if (t != LuaApi.LUA_TBOOLEAN) throw Bad(s, i, "boolean");
        return LuaApi.lua_toboolean(s.L, i) != 0;
    }

    public static string? String(in LuaStack s, int i, bool nullable)
    {
        int t = LuaApi.lua_type(s.L, i);
        // A number is accepted where text is expected, as Lua itself coerces it.
        if (t == LuaApi.LUA_TSTRING || t == LuaApi.LUA_TNUMBER) return LuaStrings.ToString(s.L, i);
        // lua_type returns -1 (LUA_TNONE) for an index above the top and 0 for nil, so the
        // comparison with LUA_TNIL covers an omitted argument and an explicit nil alike.
        if (nullable && t <= LuaApi.LUA_TNIL) return null;
        throw Bad(s, i, "string");
    }

    public static char Char(in LuaStack s, int i)
    {
        // Reading with nullable false means nil throws rather than returning null, which is what
        // the null-forgiving operator relies on.
        string text = String(s, i, false)!;
        if (text.Length == 0) throw Bad(s, i, "character");
        // Only the first UTF-16 unit is used and the rest is ignored: "abc" gives 'a'.
        return text[0];
    }

    public static byte[]? Bytes(in LuaStack s, int i, bool nullable)
    {
        int t = LuaApi.lua_type(s.L, i);
        // Unlike String, a number is refused here; only a real Lua string has bytes to hand over.
        if (t == LuaApi.LUA_TSTRING) return LuaStrings.ToBytes(s.L, i);
        if (nullable && t <= LuaApi.LUA_TNIL) return null;
        throw Bad(s, i, "string");
    }

    /// <summary>An object of our userdata; nil (and a destroyed engine object) only when <paramref name="nullable"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Object<T>(in LuaStack s, int i, bool nullable) where T : class
    {
        bool ours = s.State.Objects.TryGetStored(s.L, i, out var o);
        // The common case ends here. A wrong type, nil or a destroyed object goes to the separate
        // method, which keeps this inlined body small.
        if (o is T t && !IsDestroyed(t)) return t;
        return NotAnObject<T>(s, i, nullable, ours, o);
    }

    /// <summary>Whether <paramref name="o"/> is a destroyed engine object; false at no cost for types that cannot be one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsDestroyed<T>(T o) where T : class => o is EngineObject { IsDestroyed: true };

    /// <summary>
    /// Sorts out why Object found no usable value: returns null where that is allowed, otherwise
    /// throws with the fitting type name.
    /// </summary>
    private static T? NotAnObject<T>(in LuaStack s, int i, bool nullable, bool ours, object? o) where T : class
    {
        // A destroyed object is treated from here on like a userdata that no longer holds
        // anything, so both take the same path below.
        if (o is EngineObject { IsDestroyed: true }) o = null;
        // The && binds before the ||: null is returned for our userdata with no live object, or
        // for nil or a missing argument. A live object of another class still throws, even when
        // nullable.
        if (nullable && (o is null && ours || LuaApi.lua_type(s.L, i) <= LuaApi.LUA_TNIL)) return null;
        throw LuaArgumentException.Expected(i, NameOf<T>(), ours && o is null ? "destroyed object" : s.TypeNameOf(i));
    }

    /// <summary>A boxed struct of an exported struct type.</summary>
    public static T Struct<T>(in LuaStack s, int i) where T : struct
    {
        bool ours = s.State.Objects.TryGet(s.L, i, out var o);
        if (o is T t) return t;
        // Nil or an omitted argument gives the zeroed struct instead of an error, so there is no
        // nullable flag.
        if (LuaApi.lua_type(s.L, i) <= LuaApi.LUA_TNIL) return default;
        throw LuaArgumentException.Expected(i, typeof(T).Name, ours ? "object" : s.TypeNameOf(i));
    }

    /// <summary>Any value, as <see cref="LuaStack.ToValue"/> converts it (the parameter is an object).</summary>
    public static object? Any(in LuaStack s, int i) => LuaValues.ToValue(s.State, s.L, i);

    /// <summary>
    /// These six readers check only that the argument is a table, not which value class it belongs
    /// to, and they have no nil case. Choosing between overloads by value class is the job of
    /// IsVector2 and its siblings.
    /// </summary>
    public static Vector2 Vector2(in LuaStack s, int i) => IsTable(s, i) ? LuaValueTypes.ToVector2(s.State, s.L, i) : throw Bad(s, i, "Vector2");
    public static Vector3 Vector3(in LuaStack s, int i) => IsTable(s, i) ? LuaValueTypes.ToVector3(s.State, s.L, i) : throw Bad(s, i, "Vector3");
    public static Vector4 Vector4(in LuaStack s, int i) => IsTable(s, i) ? LuaValueTypes.ToVector4(s.State, s.L, i) : throw Bad(s, i, "Vector4");
    public static Quaternion Quaternion(in LuaStack s, int i) => IsTable(s, i) ? LuaValueTypes.ToQuaternion(s.State, s.L, i) : throw Bad(s, i, "Quaternion");
    public static Color Color(in LuaStack s, int i) => IsTable(s, i) ? LuaValueTypes.ToColor(s.State, s.L, i) : throw Bad(s, i, "Color");
    public static Rect Rect(in LuaStack s, int i) => IsTable(s, i) ? LuaValueTypes.ToRect(s.State, s.L, i) : throw Bad(s, i, "Rect");

    public static LuaFunction? Function(in LuaStack s, int i, bool nullable)
    {
        int t = LuaApi.lua_type(s.L, i);
        // Each successful call creates a new wrapper around a new reference, so reading the same
        // index twice gives two separate LuaFunction objects.
        if (t == LuaApi.LUA_TFUNCTION) return new LuaFunction(s.State, LuaValues.Ref(s.L, i));
        if (nullable && t <= LuaApi.LUA_TNIL) return null;
        throw Bad(s, i, "function");
    }

    public static LuaTable? Table(in LuaStack s, int i, bool nullable)
    {
        int t = LuaApi.lua_type(s.L, i);
        if (t == LuaApi.LUA_TTABLE) return new LuaTable(s.State, LuaValues.Ref(s.L, i));
        if (nullable && t <= LuaApi.LUA_TNIL) return null;
        throw Bad(s, i, "table");
    }

    public static LuaThread? Thread(in LuaStack s, int i, bool nullable)
    {
        int t = LuaApi.lua_type(s.L, i);
        if (t == LuaApi.LUA_TTHREAD) return new LuaThread(s.State, LuaValues.Ref(s.L, i));
        if (nullable && t <= LuaApi.LUA_TNIL) return null;
        throw Bad(s, i, "thread");
    }

    /// <summary>A Lua function as a delegate (a C# function that came from C# stays itself).</summary>
    public static T? Delegate<T>(in LuaStack s, int i, bool nullable) where T : System.Delegate
    {
        int t = LuaApi.lua_type(s.L, i);
        if (t == LuaApi.LUA_TFUNCTION) return (T)LuaDelegates.FromLua(typeof(T), new LuaFunction(s.State, LuaValues.Ref(s.L, i)));
        // A userdata holding a delegate of another type does not match and falls through to the
        // error.
        if (t == LuaApi.LUA_TUSERDATA && s.State.Objects.TryGet(s.L, i, out var o) && o is T d) return d;
        if (nullable && t <= LuaApi.LUA_TNIL) return null;
        throw Bad(s, i, "function");
    }

    public static T[]? Array<T>(in LuaStack s, int i, bool nullable)
    {
        if (IsTable(s, i)) return LuaValues.ToArray<T>(s.State, s.L, i);
        if (nullable && LuaApi.lua_type(s.L, i) <= LuaApi.LUA_TNIL) return null;
        throw Bad(s, i, "table");
    }

    public static List<T>? List<T>(in LuaStack s, int i, bool nullable)
    {
        if (IsTable(s, i)) return LuaValues.ToList<T>(s.State, s.L, i);
        if (nullable && LuaApi.lua_type(s.L, i) <= LuaApi.LUA_TNIL) return null;
        throw Bad(s, i, "table");
    }

    public static Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(in LuaStack s, int i, bool nullable) where TKey : notnull
    {
        if (IsTable(s, i)) return LuaValues.ToDictionary<TKey, TValue>(s.State, s.L, i);
        if (nullable && LuaApi.lua_type(s.L, i) <= LuaApi.LUA_TNIL) return null;
        throw Bad(s, i, "table");
    }

    /// <summary>The arguments from <paramref name="first"/> to the top as a <c>params</c> array.</summary>
    public static T[] Rest<T>(in LuaStack s, int first)
    {
        // With first = 2 and four arguments on the stack, the length is 4 - 2 + 1 = 3 and indices
        // 2, 3 and 4 are read. Nils the script passed explicitly count, since they occupy stack
        // slots.
        int top = LuaApi.lua_gettop(s.L);
        if (top < first) return [];
        var rest = new T[top - first + 1];
        for (int i = 0; i < rest.Length; i++) rest[i] = LuaValues.To<T>(s.State, s.L, first + i);
        return rest;
    }

    // ---- type tests for overload resolution ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(in LuaStack s, int i) => LuaApi.lua_type(s.L, i) == LuaApi.LUA_TNUMBER;
    /// <summary>
    /// Tests the exact Lua type, so a number is not a string here although String would accept it.
    /// This keeps a number overload and a string overload apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(in LuaStack s, int i) => LuaApi.lua_type(s.L, i) == LuaApi.LUA_TSTRING;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(in LuaStack s, int i) => LuaApi.lua_type(s.L, i) == LuaApi.LUA_TBOOLEAN;
    /// <summary>
    /// True for an omitted argument too, not just for an explicit nil.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(in LuaStack s, int i) => LuaApi.lua_type(s.L, i) <= LuaApi.LUA_TNIL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTable(in LuaStack s, int i) => LuaApi.lua_type(s.L, i) == LuaApi.LUA_TTABLE;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunction(in LuaStack s, int i) => LuaApi.lua_type(s.L, i) == LuaApi.LUA_TFUNCTION;
    public static bool IsThread(in LuaStack s, int i) => LuaApi.lua_type(s.L, i) == LuaApi.LUA_TTHREAD;

    /// <summary>One of our userdata holding a <typeparamref name="T"/> (or a destroyed object, which reads as nil).</summary>
    public static bool IsObject<T>(in LuaStack s, int i) where T : class =>
        s.State.Objects.TryGet(s.L, i, out var o) && (o is null || o is T);

    /// <summary>
    /// Unlike IsObject, a userdata that yields null does not match.
    /// </summary>
    public static bool IsStruct<T>(in LuaStack s, int i) where T : struct =>
        s.State.Objects.TryGet(s.L, i, out var o) && o is T;

    public static bool IsVector2(in LuaStack s, int i) => LuaValueTypes.Is(s.State, s.L, i, LuaValueKind.Vector2);
    public static bool IsVector3(in LuaStack s, int i) => LuaValueTypes.Is(s.State, s.L, i, LuaValueKind.Vector3);
    public static bool IsVector4(in LuaStack s, int i) => LuaValueTypes.Is(s.State, s.L, i, LuaValueKind.Vector4);
    public static bool IsQuaternion(in LuaStack s, int i) => LuaValueTypes.Is(s.State, s.L, i, LuaValueKind.Quaternion);
    public static bool IsColor(in LuaStack s, int i) => LuaValueTypes.Is(s.State, s.L, i, LuaValueKind.Color);
    public static bool IsRect(in LuaStack s, int i) => LuaValueTypes.Is(s.State, s.L, i, LuaValueKind.Rect);

    /// <summary>A table that is not a value-class value (arrays, lists, dictionaries).</summary>
    public static bool IsPlainTable(in LuaStack s, int i) => IsTable(s, i) && LuaValueTypes.KindOf(s.State, s.L, i) is null;

    // ---- pushes ----

    public static void Push(in LuaStack s, Vector2 v) => LuaValueTypes.Push(s.State, s.L, v);
    public static void Push(in LuaStack s, Vector3 v) => LuaValueTypes.Push(s.State, s.L, v);
    public static void Push(in LuaStack s, Vector4 v) => LuaValueTypes.Push(s.State, s.L, v);
    public static void Push(in LuaStack s, Quaternion q) => LuaValueTypes.Push(s.State, s.L, q);
    public static void Push(in LuaStack s, Color c) => LuaValueTypes.Push(s.State, s.L, c);
    public static void Push(in LuaStack s, Rect r) => LuaValueTypes.Push(s.State, s.L, r);

    /// <summary>An exported event of <paramref name="target"/> as the object scripts call <c>Add</c> and <c>Remove</c> on.</summary>
    public static void PushEvent<T>(in LuaStack s, object target, string name, Action<T> add, Action<T> remove) where T : System.Delegate =>
        s.PushObject(new LuaEvent<T>(target, name, add, remove));

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    private static LuaArgumentException Bad(in LuaStack s, int i, string expected) =>
        LuaArgumentException.Expected(i, expected, s.TypeNameOf(i));

    /// <summary>
    /// The C# type name, not the Lua global: a failed read of the class exported as SkeletonEvent
    /// reports "Event".
    /// </summary>
    private static string NameOf<T>() => typeof(T).Name;
}
