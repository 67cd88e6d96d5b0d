/*
 * Fills the registry slots the rest of the state works from: the metatable for callback ids, and
 * one function per RuntimeHelper taken from the table boot.lua returns. The constructor runs
 * CreateIdMetatable, Boot and GuardFinalizers in that order, because PushFunction needs both the
 * metatable slot and the wrap helpers, and PushErrorHandler needs the stored traceback helper.
 */
using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>Start-up of a state: the callback id metatable, the runtime's helpers from boot.lua, the finalizer guard.</summary>
public sealed unsafe partial class LuaState
{
    private void CreateIdMetatable()
    {
        LuaApi.lua_createtable(m_L, 0, 1);
        LuaApi.lua_pushcfunction(m_L, LuaCallbacks.FreeIdFunction);
        LuaApi.lua_rawsetfield(m_L, -2, "__gc");
        m_IdMetatableRef = LuaApi.luaL_ref(m_L, LuaApi.LUA_REGISTRYINDEX);
    }

    private void Boot()
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Kestrel.Lua.boot.lua")
            ?? throw new InvalidOperationException("The runtime's boot script is missing from the assembly.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        LoadChunk(m_L, bytes, "=[kestrel boot]");
        LuaApi.lua_pushlightuserdata(m_L, LuaCallbacks.ErrorMarker);
        // Handler index 0 means no traceback function: the Traceback helper is stored only by the
        // loop below.
        if (LuaApi.lua_pcall(m_L, 1, 1, 0) != LuaApi.LUA_OK)
            throw new LuaException("The runtime's boot script failed: " + LuaStrings.ToString(m_L, -1));
        foreach (var helper in Enum.GetValues<RuntimeHelper>())
        {
            LuaApi.lua_rawgetfield(m_L, -1, HelperName(helper));
            if (LuaApi.lua_type(m_L, -1) != LuaApi.LUA_TFUNCTION) throw new InvalidOperationException($"The boot script lacks {HelperName(helper)}.");
            // luaL_ref pops the function, so the helper table is back at -1 for the next name.
            m_Helpers[(int)helper] = LuaApi.luaL_ref(m_L, LuaApi.LUA_REGISTRYINDEX);
        }
        LuaApi.lua_settop(m_L, 0);
    }

    /// <summary>
    /// Boot asks for the name of every enum value, so a new RuntimeHelper without an arm here stops
    /// the state from starting.
    /// </summary>
    private static string HelperName(RuntimeHelper helper) => helper switch
    {
        RuntimeHelper.Wrap => "wrap",
        RuntimeHelper.Wrap0 => "wrap0",
        RuntimeHelper.Wrap1 => "wrap1",
        RuntimeHelper.Traceback => "traceback",
        RuntimeHelper.Lookup => "lookup",
        RuntimeHelper.Assign => "assign",
        RuntimeHelper.Get => "get",
        RuntimeHelper.Set => "set",
        RuntimeHelper.CoroutineStatus => "status",
        RuntimeHelper.Collect => "collect",
        RuntimeHelper.InstallLoader => "install_loader",
        RuntimeHelper.GuardFinalizers => "guard_finalizers",
        RuntimeHelper.MakeClass => "make_class",
        _ => throw new ArgumentOutOfRangeException(nameof(helper)),
    };

    private void GuardFinalizers()
    {
        IntPtr L = m_L;
        PushErrorHandler(L);
        PushHelper(L, RuntimeHelper.GuardFinalizers);
        PushFunction(L, ReportFinalizerError, LuaResults.None);
        // Handler index 1 is right only when the stack was empty on entry.
        ProtectedCall(L, 1, 0, 1);
        LuaApi.lua_settop(L, 0);
    }

    private static int ReportFinalizerError(LuaStack stack)
    {
        // Lua can raise a value of any type; when ToString gives null, the log names its type.
        Log.Error("error in __gc metamethod: " + (stack.ToString(1) ?? stack.TypeNameOf(1)));
        return 0;
    }
}
