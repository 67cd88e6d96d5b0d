namespace Kestrel.Lua;

/// <summary>
/// A Lua table held by C#. The indexers honour metamethods (<c>__index</c>, <c>__newindex</c>) and run
/// protected; the Raw methods do not look at metamethods and are what callbacks should use on hot paths.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    /// <summary>t[key], as a script would read it.</summary>
    public object? Get(object key)
    {
        IntPtr L = Enter(out var state);
        int top = LuaApi.lua_gettop(L);
        try
        {
            state.EnsureStack(L, 4);
            state.PushErrorHandler(L);
            state.PushHelper(L, RuntimeHelper.Get);
            Push(state, L);
            LuaValues.Push(state, L, key);
            state.ProtectedCall(L, 2, 1, top + 1);
            return LuaValues.ToValue(state, L, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>t[key] = value, as a script would write it.</summary>
    public void Set(object key, object? value)
    {
        IntPtr L = Enter(out var state);
        int top = LuaApi.lua_gettop(L);
        try
        {
            state.EnsureStack(L, 5);
            state.PushErrorHandler(L);
            state.PushHelper(L, RuntimeHelper.Set);
            Push(state, L);
            LuaValues.Push(state, L, key);
            LuaValues.Push(state, L, value);
            state.ProtectedCall(L, 3, 0, top + 1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    public object? RawGet(object key)
    {
        IntPtr L = Enter(out var state);
        int top = LuaApi.lua_gettop(L);
        try
        {
            state.EnsureStack(L, 2);
            Push(state, L);
            PushKey(state, L, key);
            LuaApi.lua_rawget(L, -2);
            return LuaValues.ToValue(state, L, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    public void RawSet(object key, object? value)
    {
        IntPtr L = Enter(out var state);
        int top = LuaApi.lua_gettop(L);
        try
        {
            state.EnsureStack(L, 3);
            Push(state, L);
            PushKey(state, L, key);
            LuaValues.Push(state, L, value);
            LuaApi.lua_rawset(L, -3);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>The length of the array part (<c>#t</c> without metamethods).</summary>
    public int Length
    {
        get
        {
            IntPtr L = Enter(out var state);
            Push(state, L);
            int n = (int)LuaApi.lua_objlen(L, -1);
            LuaApi.lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>Every key and value (raw iteration, in Lua's order).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        IntPtr L = Enter(out var state);
        int top = LuaApi.lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            state.EnsureStack(L, 3);
            Push(state, L);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, top + 1) != 0)
            {
                list.Add(new(LuaValues.ToValue(state, L, -2)!, LuaValues.ToValue(state, L, -1)));
                LuaApi.lua_settop(L, -2);
            }
            return list;
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>The function stored under <paramref name="key"/>, or null.</summary>
    public LuaFunction? GetFunction(string key)
    {
        var value = Get(key);
        if (value is LuaFunction f) return f;
        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>A nil or NaN key would make <c>lua_rawset</c> raise, so it is refused here instead.</summary>
    private static void PushKey(LuaState state, IntPtr L, object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f)) throw new ArgumentException("A Lua table key cannot be NaN.", nameof(key));
        LuaValues.Push(state, L, key);
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL) throw new ArgumentException("The key reads as nil in Lua (a destroyed object?).", nameof(key));
    }
}
