namespace Kestrel.Lua;

/// <summary>
/// The OS-provided modules every state gets, after the caller's preloads and libraries: LPeg
/// (<c>luaopen_lpeg</c>), LuaJIT's BitOp (<c>luaopen_bit</c>), and lua-cjson opened twice, through
/// <c>luaopen_cjson</c> as "cjson" and <c>luaopen_cjson_safe</c> as "cjson.safe".
/// </summary>
public static class StandardModules
{
    public static LuaModule Lpeg => LuaModule.FromNative("lpeg", OsLuaModule.Lpeg.GetFunction("luaopen_lpeg"), setGlobal: true);
    public static LuaModule Bit => LuaModule.FromNative("bit", LuaNativeLibrary.GetExport("luaopen_bit"), setGlobal: true);
    public static LuaModule Cjson => LuaModule.FromNative("cjson", OsLuaModule.Cjson.GetFunction("luaopen_cjson"));
    public static LuaModule CjsonSafe => LuaModule.FromNative("cjson.safe", OsLuaModule.Cjson.GetFunction("luaopen_cjson_safe"));

    /// <summary>Opens them in order.</summary>
    internal static void Open(LuaState state)
    {
        state.OpenModule(Lpeg);
        state.OpenModule(Bit);
        state.OpenModule(Cjson);
        state.OpenModule(CjsonSafe);
    }
}
