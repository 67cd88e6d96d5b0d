using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// The Lua stack of the thread that called a C# callback (or of the state, for code that runs at the
/// top level). Every operation here is one that cannot raise a Lua error, so callbacks and C# native
/// modules can use all of it; for anything else, call a Lua function through <see cref="LuaFunction"/>,
/// which is protected. <see cref="L"/> gives the raw <see cref="LuaApi"/> the same stack.
/// </summary>
public readonly unsafe struct LuaStack
{
    public LuaStack(IntPtr l, LuaState state)
    {
        L = l;
        State = state;
    }

    /// <summary>The <c>lua_State*</c> of the running thread (a coroutine's when called inside one).</summary>
    public IntPtr L { get; }

    public LuaState State { get; }

    /// <summary>Index of the top value; inside a callback, the number of arguments on entry.</summary>
    public int Top => LuaApi.lua_gettop(L);

    public void SetTop(int index) => LuaApi.lua_settop(L, index);
    public void Pop(int count = 1) => LuaApi.lua_settop(L, -count - 1);

    /// <summary>Makes room for <paramref name="extra"/> more values (a callback starts with 20).</summary>
    public void EnsureSpace(int extra)
    {
        if (LuaApi.lua_checkstack(L, extra) == 0) throw new InvalidOperationException("Lua stack overflow");
    }

    // ---- reading ----

    public LuaType TypeOf(int index) => (LuaType)LuaApi.lua_type(L, index);
    public string TypeNameOf(int index) => LuaStrings.TypeName(L, index);
    public bool IsNoneOrNil(int index) => LuaApi.lua_type(L, index) <= 0;
    public double ToNumber(int index) => LuaApi.lua_tonumber(L, index);
    public long ToInteger(int index) => LuaApi.lua_tointeger(L, index);
    public bool ToBoolean(int index) => LuaApi.lua_toboolean(L, index) != 0;
    public string? ToString(int index) => LuaStrings.ToString(L, index);
    public byte[]? ToBytes(int index) => LuaStrings.ToBytes(L, index);

    /// <summary>The bytes of a string value without copying them; valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> ToSpan(int index) => LuaStrings.Span(L, index);

    /// <summary>Any value, converted as <see cref="LuaFunction.Call"/> converts results.</summary>
    public object? ToValue(int index) => LuaValues.ToValue(State, L, index);

    /// <summary>A value read as <typeparamref name="T"/> (see <see cref="LuaValues"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T To<T>(int index) => LuaValues.To<T>(State, L, index);

    /// <summary>The C# object of one of our userdata; null for anything else and for destroyed engine objects.</summary>
    public object? ToObject(int index) => State.Objects.TryGet(L, index, out var o) ? o : null;
    public T? ToObject<T>(int index) where T : class => ToObject(index) as T;

    /// <summary>A new reference to the function at <paramref name="index"/>; the caller disposes it.</summary>
    public LuaFunction? ToFunction(int index) =>
        LuaApi.lua_type(L, index) == LuaApi.LUA_TFUNCTION ? new LuaFunction(State, LuaValues.Ref(L, index)) : null;

    public LuaTable? ToTable(int index) =>
        LuaApi.lua_type(L, index) == LuaApi.LUA_TTABLE ? new LuaTable(State, LuaValues.Ref(L, index)) : null;

    public LuaThread? ToThread(int index) =>
        LuaApi.lua_type(L, index) == LuaApi.LUA_TTHREAD ? new LuaThread(State, LuaValues.Ref(L, index)) : null;

    // ---- checked reading: a wrong argument throws LuaArgumentException, which reaches the script as its error ----

    public double CheckNumber(int index)
    {
        if (LuaApi.lua_isnumber(L, index) == 0) throw LuaArgumentException.Expected(index, "number", TypeNameOf(index));
        return LuaApi.lua_tonumber(L, index);
    }

    public long CheckInteger(int index) => (long)CheckNumber(index);

    public string CheckString(int index)
    {
        int t = LuaApi.lua_type(L, index);
        if (t != LuaApi.LUA_TSTRING && t != LuaApi.LUA_TNUMBER) throw LuaArgumentException.Expected(index, "string", TypeNameOf(index));
        return LuaStrings.ToString(L, index)!;
    }

    public byte[] CheckBytes(int index)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.LUA_TSTRING) throw LuaArgumentException.Expected(index, "string", TypeNameOf(index));
        return LuaStrings.ToBytes(L, index)!;
    }

    public T CheckObject<T>(int index) where T : class
    {
        bool ours = State.Objects.TryGet(L, index, out var o);
        if (o is T t) return t;
        throw LuaArgumentException.Expected(index, typeof(T).Name, ours && o is null ? "destroyed object" : TypeNameOf(index));
    }

    // ---- pushing ----

    public void PushNil() => LuaApi.lua_pushnil(L);
    public void PushBoolean(bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);
    public void PushNumber(double value) => LuaApi.lua_pushnumber(L, value);
    public void PushInteger(long value) => LuaApi.lua_pushnumber(L, value);
    public void PushString(string? value) => LuaStrings.Push(L, value);

    /// <summary>A Lua string of exactly these bytes.</summary>
    public void PushBytes(ReadOnlySpan<byte> value) => LuaApi.lua_pushbytes(L, value);

    /// <summary>A C# object as userdata of its class (nil for null and for destroyed engine objects).</summary>
    public void PushObject(object? value)
    {
        if (value is null) LuaApi.lua_pushnil(L);
        else State.Objects.Push(L, value);
    }

    /// <summary>Any value, converted by its run-time type.</summary>
    public void PushValue(object? value) => LuaValues.Push(State, L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value) => LuaValues.Push(State, L, value);

    /// <summary>Pushes a copy of the value at <paramref name="index"/>.</summary>
    public void PushCopy(int index) => LuaApi.lua_pushvalue(L, index);

    /// <summary>Pushes a new Lua function that calls <paramref name="callback"/>; failures become Lua errors.</summary>
    public void PushFunction(LuaCallback callback, LuaResults results = LuaResults.Any) => State.PushFunction(L, callback, results);

    /// <summary>As <see cref="PushFunction"/> without the error step, for metamethods that cannot fail
    /// (<c>__gc</c>): a failure of such a callback is returned as plain values, not raised.</summary>
    public void PushUncheckedFunction(LuaCallback callback) => State.PushUncheckedFunction(L, callback);

    public void NewTable(int arraySize = 0, int hashSize = 0) => LuaApi.lua_createtable(L, arraySize, hashSize);

    // ---- raw table access (no metamethods) ----

    /// <summary>table[key] = top value, popping it.</summary>
    public void RawSetField(int tableIndex, string key) => LuaApi.lua_rawsetfield(L, tableIndex, key);
    public void RawGetField(int tableIndex, string key) => LuaApi.lua_rawgetfield(L, tableIndex, key);
    /// <summary>table[n] = top value, popping it.</summary>
    public void RawSetIndex(int tableIndex, int n) => LuaApi.lua_rawseti(L, tableIndex, n);
    public void RawGetIndex(int tableIndex, int n) => LuaApi.lua_rawgeti(L, tableIndex, n);

    /// <summary>Sets the metatable of the value at <paramref name="index"/> to <paramref name="metatable"/>.</summary>
    public void SetMetatable(int index, LuaTable metatable)
    {
        index = LuaApi.lua_absindex(L, index);
        metatable.Push(State, L);
        LuaApi.lua_setmetatable(L, index);
    }

    /// <summary>Fails the callback with <paramref name="message"/>: <c>return stack.Error("...")</c>. The script sees a
    /// Lua error with this message at the line that made the call.</summary>
    public int Error(string message)
    {
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_pushlightuserdata(L, LuaCallbacks.ErrorMarker);
        LuaStrings.Push(L, message);
        return 2;
    }
}
