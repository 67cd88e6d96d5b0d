namespace Kestrel.Lua;

/// <summary>The value classes (values.lua) and the interned field names their conversions use.</summary>
public sealed unsafe partial class LuaState
{
    internal int[] ValueMetatables { get; } = new int[Enum.GetValues<LuaValueKind>().Length];

    internal int[] KeyRefs { get; } = new int[LuaValueTypes.Keys.Length];

    private void LoadValueClasses()
    {
        IntPtr L = m_L;
        for (int i = 0; i < LuaValueTypes.Keys.Length; i++)
        {
            LuaStrings.Push(L, LuaValueTypes.Keys[i]);
            KeyRefs[i] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        PushErrorHandler(L);
        LoadChunk(L, ReadResource("Kestrel.Lua.values.lua"), "=[kestrel values]");
        ProtectedCall(L, 0, 1, 1);
        for (int i = 0; i < ValueMetatables.Length; i++)
        {
            LuaApi.lua_rawgeti(L, -1, i + 1);
            if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE) throw new InvalidOperationException("values.lua did not return every value class.");
            ValueMetatables[i] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        LuaApi.lua_settop(L, 0);
        RegisterFunction("IsNil", IsNil, LuaResults.One);
    }

    private LuaCallback? m_TakeFastCallError;
    private int m_TakeFastCallErrorRef;

    /// <summary>The Lua function the FFI-bound wrappers call after a failed call: it clears the flag and returns
    /// the message, which the wrapper raises at the script's line.</summary>
    internal void PushFastCallErrorTaker(IntPtr L)
    {
        if (m_TakeFastCallErrorRef == 0)
        {
            m_TakeFastCallError = s =>
            {
                var e = FastCallError;
                FastCallError = null;
                if (FastCallFailed != null) *FastCallFailed = 0;
                s.PushString(e is null ? "the call failed" : LuaCallbacks.DescribeForLua(e));
                return 1;
            };
            PushFunction(L, m_TakeFastCallError, LuaResults.One);
            m_TakeFastCallErrorRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_TakeFastCallErrorRef);
    }

    /// <summary>IsNil(v): true for nil and for a destroyed scene object or asset, which Lua cannot make == nil.</summary>
    private int IsNil(LuaStack s)
    {
        bool nil = s.IsNoneOrNil(1) || Objects.TryGet(s.L, 1, out var o) && o is null;
        s.PushBoolean(nil);
        return 1;
    }

    internal static byte[] ReadResource(string name)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The runtime's script {name} is missing from the assembly.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
