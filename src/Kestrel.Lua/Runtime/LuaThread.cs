namespace Kestrel.Lua;

/// <summary>
/// A Lua coroutine held by C#, so that host code (waits, routines) can resume it later. A resume is a
/// protected boundary: an error inside the coroutine ends it and comes back as <see cref="LuaException"/>.
/// </summary>
public sealed class LuaThread : LuaReference
{
    internal LuaThread(LuaState state, int reference) : base(state, reference) { }

    /// <summary>"suspended", "running", "normal" or "dead", as <c>coroutine.status</c> says.</summary>
    public string Status
    {
        get
        {
            IntPtr L = Enter(out var state);
            int top = LuaApi.lua_gettop(L);
            try
            {
                state.EnsureStack(L, 3);
                state.PushErrorHandler(L);
                state.PushHelper(L, RuntimeHelper.CoroutineStatus);
                Push(state, L);
                state.ProtectedCall(L, 1, 1, top + 1);
                return LuaStrings.ToString(L, -1) ?? "dead";
            }
            finally { LuaApi.lua_settop(L, top); }
        }
    }

    /// <summary>Resumes the coroutine with <paramref name="args"/>; returns what it yielded or returned.</summary>
    /// <param name="finished">True when the coroutine returned (it cannot be resumed again).</param>
    public object?[] Resume(out bool finished, params object?[]? args)
    {
        // Resuming a coroutine that is running (or resuming another) would wreck its stack, so ask first.
        if (Status != "suspended") throw new InvalidOperationException($"The coroutine cannot be resumed: it is {Status}.");
        IntPtr L = Enter(out var state);
        int top = LuaApi.lua_gettop(L);
        try
        {
            Push(state, L);
            IntPtr co = LuaApi.lua_tothread(L, -1);
            int n = args?.Length ?? 0;
            state.EnsureStack(co, n + 1);
            for (int i = 0; i < n; i++) LuaValues.Push(state, co, args![i]);
            int status = state.Resume(co, n);
            if (status != LuaApi.LUA_OK && status != LuaApi.LUA_YIELD) throw state.ErrorOfThread(L, co);
            finished = status == LuaApi.LUA_OK;
            // After a resume the coroutine's stack holds exactly what it yielded or returned.
            var results = LuaValues.ToValues(state, co, 1);
            LuaApi.lua_settop(co, 0);
            return results;
        }
        finally { LuaApi.lua_settop(L, top); }
    }
}
