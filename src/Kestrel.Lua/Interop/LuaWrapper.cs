using System.ComponentModel;
using Kestrel.Engine;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// What generated class wrappers call around each member. A member has two static
/// <c>[UnmanagedCallersOnly]</c> entries whose first upvalue is the state's handle: one called as a bare C
/// function, one called by the native call step (which passes that upvalue). Both run the member through
/// <see cref="Run"/>, which turns an exception into the error marker with <see cref="Fail"/>; the native step
/// or a Lua-side step raises it once C# has returned. No Lua error is ever raised from C#, so nothing
/// unwinds through a managed frame.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaWrapper
{
    /// <summary>The state of a wrapper called as a bare C function: its number is the first upvalue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState? FromUpvalue(IntPtr L) => LuaStateIds.Get((int)LuaApi.lua_touserdata(L, LuaApi.LUA_GLOBALSINDEX - 1));

    /// <summary>The state of a wrapper called by the native call step, which passes the first upvalue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState? FromId(IntPtr id) => LuaStateIds.Get((int)id);

    /// <summary>Runs a wrapper's <paramref name="body"/> on <paramref name="state"/>, made current for
    /// <paramref name="L"/>: an exception becomes the error marker and its message; a call that nests too deeply,
    /// or whose state is gone, is refused the same way. The body is a separate function so that its stack calls
    /// stay outside this protected region, where the JIT would not inline them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Run(IntPtr L, LuaState? state, delegate*<LuaStack, int> body)
    {
        if (state is null || state.CallbackDepth >= LuaCallbacks.MaxDepth) return Refuse(L);
        IntPtr outer = state.CurrentThread;
        state.CurrentThread = L;
        state.CallbackDepth++;
        int results;
        try { results = body(new LuaStack(L, state)); }
        catch (Exception e) { results = Fail(state, L, e); }
        state.CallbackDepth--;
        state.CurrentThread = outer;
        return results;
    }

    /// <summary>The failure of a call that <see cref="Run"/> refused.</summary>
    public static int Refuse(IntPtr L)
    {
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_pushlightuserdata(L, LuaCallbacks.ErrorMarker);
        LuaStrings.Push(L, "C stack overflow (too many nested calls between Lua and C#)");
        return 2;
    }

    /// <summary>Replaces the results with the error marker and the exception's message.</summary>
    public static int Fail(LuaState state, IntPtr L, Exception e)
    {
        state.LastCallbackException = e;
        try
        {
            string message = LuaCallbacks.DescribeForLua(e);
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_pushlightuserdata(L, LuaCallbacks.ErrorMarker);
            LuaStrings.Push(L, message);
        }
        catch
        {
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_pushlightuserdata(L, LuaCallbacks.ErrorMarker);
            LuaApi.lua_pushnil(L);
        }
        return 2;
    }

    /// <summary>The state of an FFI-bound call (<see cref="LuaFastCallAttribute"/>), marked as inside one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState? EnterFast(int stateId)
    {
        var state = LuaStateIds.Get(stateId);
        if (state is not null) state.InFastCall = true;
        return state;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void LeaveFast(LuaState state) => state.InFastCall = false;

    /// <summary>The object an FFI-bound instance member runs on: the payload of its userdata.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T FastSelf<T>(LuaState state, void* self) where T : class
    {
        bool ours = state.Objects.TryGetStoredAt(self, out var o);
        if (o is T t && !LuaArgs.IsDestroyed(t)) return t;
        throw NotFastSelf<T>(ours, o);
    }

    private static LuaArgumentException NotFastSelf<T>(bool ours, object? o) =>
        LuaArgumentException.Expected(1, typeof(T).Name, ours && (o is null || o is EngineObject { IsDestroyed: true }) ? "destroyed object" : "userdata");

    /// <summary>Records the failure of an FFI-bound call; its Lua side raises it after the call returns.</summary>
    public static void FailFast(LuaState state, Exception e)
    {
        state.FastCallError = e;
        state.LastCallbackException = e;
        if (state.FastCallFailed != null) *state.FastCallFailed = 1;
    }

    /// <summary>"no overload of GameObject.Find takes (number, nil)": the error of a call no overload matches.</summary>
    public static LuaArgumentException NoOverload(LuaStack stack, string member, int first)
    {
        var kinds = new List<string>();
        for (int i = first; i <= stack.Top; i++) kinds.Add(stack.TypeNameOf(i));
        return new LuaArgumentException($"bad argument to '{member}' (no overload takes ({string.Join(", ", kinds)}))");
    }
}
