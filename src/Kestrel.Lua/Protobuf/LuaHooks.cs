namespace Kestrel.Lua.Protobuf;

/// <summary>Runs the hooks scripts set with <c>pb.hook</c> and <c>pb.encode_hook</c>.</summary>
internal static class LuaHooks
{
    /// <summary>Calls <paramref name="hook"/> with the value on top of the stack; a result other than nil takes the
    /// value's place. An error in the hook is raised again as the hook's own error.</summary>
    public static void Call(IntPtr L, LuaFunction hook)
    {
        if (LuaApi.lua_checkstack(L, 3) == 0) throw new ProtoWireException("Lua stack overflow in a hook");
        hook.Push(hook.State, L);
        LuaApi.lua_pushvalue(L, -2);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != 0)
        {
            string message = LuaStrings.ToString(L, -1) ?? "error in a pb hook";
            LuaApi.lua_settop(L, -2);
            throw new LuaException(message);
        }
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL) LuaApi.lua_settop(L, -2);
        else LuaApi.lua_replace(L, -2);
    }
}
