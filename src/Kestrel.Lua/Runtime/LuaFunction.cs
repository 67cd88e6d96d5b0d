namespace Kestrel.Lua;

/// <summary>
/// A Lua function held by C#. Every call is protected: a Lua error comes back as <see cref="LuaException"/>
/// with the Lua traceback, never as an unwind through C#.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function and returns all its results, converted (see <see cref="LuaStack.ToValue"/>).</summary>
    public object?[] Call(params object?[]? args)
    {
        IntPtr L = Enter(out var state);
        int n = args?.Length ?? 0;
        int top = state.BeginCall(L, Reference, n);
        try
        {
            for (int i = 0; i < n; i++) LuaValues.Push(state, L, args![i]);
            state.ProtectedCall(L, n, LuaApi.LUA_MULTRET, top + 1);
            return LuaValues.ToValues(state, L, top + 2);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Calls with any number of arguments and reads the first result as <typeparamref name="TResult"/>
    /// (what delegates made from Lua functions use).</summary>
    public TResult CallFor<TResult>(params object?[]? args)
    {
        IntPtr L = Enter(out var state);
        int n = args?.Length ?? 0;
        int top = state.BeginCall(L, Reference, n);
        try
        {
            for (int i = 0; i < n; i++) LuaValues.Push(state, L, args![i]);
            state.ProtectedCall(L, n, 1, top + 1);
            return LuaValues.To<TResult>(state, L, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Typed calls without boxing, for hot paths (per-frame updates, message handlers). Numbers and
    /// booleans go in and out without a try region (see <see cref="TypedCall"/>).</summary>
    public TResult Invoke<TResult>()
    {
        IntPtr L = Enter(out var state);
        int top = state.BeginCall(L, Reference, 0);
        state.CallFrom(L, 0, 1, top);
        return TypedCall.Result<TResult>(state, L, top);
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        IntPtr L = Enter(out var state);
        int top = state.BeginCall(L, Reference, 1);
        TypedCall.Push(state, L, top, a1);
        state.CallFrom(L, 1, 1, top);
        return TypedCall.Result<TResult>(state, L, top);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = Enter(out var state);
        int top = state.BeginCall(L, Reference, 2);
        TypedCall.Push(state, L, top, a1);
        TypedCall.Push(state, L, top, a2);
        state.CallFrom(L, 2, 1, top);
        return TypedCall.Result<TResult>(state, L, top);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = Enter(out var state);
        int top = state.BeginCall(L, Reference, 3);
        TypedCall.Push(state, L, top, a1);
        TypedCall.Push(state, L, top, a2);
        TypedCall.Push(state, L, top, a3);
        state.CallFrom(L, 3, 1, top);
        return TypedCall.Result<TResult>(state, L, top);
    }

    /// <summary>Calls with no arguments and no results.</summary>
    public void Run()
    {
        IntPtr L = Enter(out var state);
        int top = state.BeginCall(L, Reference, 0);
        state.CallFrom(L, 0, 0, top);
        LuaApi.lua_settop(L, top);
    }

    public void Run<T1>(T1 a1)
    {
        IntPtr L = Enter(out var state);
        int top = state.BeginCall(L, Reference, 1);
        TypedCall.Push(state, L, top, a1);
        state.CallFrom(L, 1, 0, top);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Calls with a number and a Lua string of <paramref name="bytes"/>, no results: nothing is
    /// allocated on the C# side (a received message and its body).</summary>
    public void Run(double a1, ReadOnlySpan<byte> bytes)
    {
        IntPtr L = Enter(out var state);
        int top = state.BeginCall(L, Reference, 2);
        LuaApi.lua_pushnumber(L, a1);
        LuaApi.lua_pushbytes(L, bytes);
        state.CallFrom(L, 2, 0, top);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Calls with typed arguments and no results (e.g. the per-frame update with two time steps).</summary>
    public void Run<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = Enter(out var state);
        int top = state.BeginCall(L, Reference, 2);
        TypedCall.Push(state, L, top, a1);
        TypedCall.Push(state, L, top, a2);
        state.CallFrom(L, 2, 0, top);
        LuaApi.lua_settop(L, top);
    }
}
