using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>
/// Start-up check that LuaJIT's compiler works in this process: a new state runs one small hot loop,
/// which makes LuaJIT allocate its first machine-code area (early, while there is the most room near
/// its code) and compile a trace. When none is compiled, the log says so once: the game still runs,
/// but every script runs interpreted, several times slower.
/// </summary>
internal static unsafe class MachineCodeCheck
{
    private static int s_Warned;

    internal const string Warning =
        "LuaJIT could not allocate memory for compiled code (no free room near its library in this process, " +
        "or the system forbids executable memory): every script runs interpreted, several times slower.";

    private static ReadOnlySpan<byte> Probe => """
        local ok, util = pcall(require, 'jit.util')
        if type(jit) ~= 'table' or not jit.status() or not ok then return true end
        local s = 0
        for i = 1, 1000 do s = s + i end
        return util.traceinfo(1) ~= nil
        """u8;

    /// <summary>Runs the probe on <paramref name="L"/> (a fresh state, standard libraries open); true when
    /// LuaJIT compiled it, or when the JIT is off anyway.</summary>
    public static bool Run(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        try
        {
            fixed (byte* p = Probe)
            {
                if (LuaApi.luaL_loadbuffer(L, p, (nuint)Probe.Length, "=[kestrel jit check]") != LuaApi.LUA_OK
                    || LuaApi.lua_pcall(L, 0, 1, 0) != LuaApi.LUA_OK) return true;
            }
            bool compiled = LuaApi.lua_toboolean(L, -1) != 0;
            if (!compiled && Interlocked.Exchange(ref s_Warned, 1) == 0) Log.Warning(Warning);
            return compiled;
        }
        finally { LuaApi.lua_settop(L, top); }
    }
}
