namespace Kestrel.Lua;

/// <summary>Opening native modules: package.preload entries and modules opened while the state is created.</summary>
public sealed unsafe partial class LuaState
{
    private void Preload(LuaModule module)
    {
        IntPtr L = m_L;
        LuaApi.lua_rawgetfield(L, LuaApi.LUA_GLOBALSINDEX, "package");
        LuaApi.lua_rawgetfield(L, -1, "preload");
        PushOpener(L, module);
        LuaApi.lua_rawsetfield(L, -2, module.Name);
        LuaApi.lua_settop(L, 0);
    }

    /// <summary>Opens a module now: its opener is called protected with the module name, and what it returns is
    /// stored in package.loaded (and as a global when the module asks for that).</summary>
    internal void OpenModule(LuaModule module)
    {
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            EnsureStack(L, 5);
            PushErrorHandler(L);
            PushOpener(L, module);
            LuaStrings.Push(L, module.Name);
            try { ProtectedCall(L, 1, 1, top + 1); }
            catch (LuaException e) { throw new LuaException($"cannot open the module {module.Name}: {e.Message}", e.LuaStackTrace, e); }
            if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL) return;
            LuaApi.lua_rawgetfield(L, LuaApi.LUA_REGISTRYINDEX, "_LOADED");
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawsetfield(L, -2, module.Name);
            LuaApi.lua_settop(L, -2);
            if (module.SetsGlobal)
            {
                LuaApi.lua_pushvalue(L, -1);
                LuaApi.lua_rawsetfield(L, LuaApi.LUA_GLOBALSINDEX, module.Name);
            }
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    private void PushOpener(IntPtr L, LuaModule module)
    {
        if (module.Opener is not null) PushFunction(L, module.Opener);
        else LuaApi.lua_pushcfunction(L, module.NativeOpener);
    }
}
