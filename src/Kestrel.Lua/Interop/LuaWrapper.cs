using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// What generated class wrappers call around each member. A wrapper is a static
/// <c>[UnmanagedCallersOnly]</c> function whose first upvalue is the state's handle; it enters through
/// <see cref="Enter"/>, runs the member inside a try/catch, turns an exception into the error marker with
/// <see cref="Fail"/> (the Lua-side step raises it) and leaves through <see cref="Leave"/>. No Lua error is
/// ever raised from C#, so nothing unwinds through a managed frame.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaWrapper
{
    /// <summary>The state behind the running wrapper, made current for <paramref name="L"/>; null when the
    /// call nests too deeply or the state is gone (then return <see cref="Refuse"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState? Enter(IntPtr L, out IntPtr outer)
    {
        var state = LuaStateIds.Get((int)LuaApi.lua_touserdata(L, LuaApi.LUA_GLOBALSINDEX - 1));
        if (state is null || state.CallbackDepth >= LuaCallbacks.MaxDepth)
        {
            outer = IntPtr.Zero;
            return null;
        }
        outer = state.CurrentThread;
        state.CurrentThread = L;
        state.CallbackDepth++;
        return state;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(LuaState state, IntPtr outer)
    {
        state.CallbackDepth--;
        state.CurrentThread = outer;
    }

    /// <summary>The failure of a call that <see cref="Enter"/> refused.</summary>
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
