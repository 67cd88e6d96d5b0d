using Kestrel.Lua.Protobuf.Pbc;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The library <c>protobuf_c</c>, opened with the state: pbc for scripts. It does two things:
/// <list type="bullet">
/// <item>registers the module "protobuf.c" (pbc's low-level functions) for <c>require</c>, so that pbc's own Lua
/// wrapper, shipped by a game as protobuf.lua, runs as it is;</item>
/// <item>makes the global <c>protobuf_c</c>: pbc's high-level API (<c>register</c>, <c>register_file</c>, <c>encode</c>,
/// <c>decode</c>, <c>check</c>, <c>enum_id</c>, <c>default</c>, <c>extract</c>, <c>lasterror</c>, <c>pack</c>, <c>unpack</c>,
/// and <c>clear</c>, which starts a fresh environment). It is the embedded wrapper protobuf.lua, run with its
/// <c>require</c> and <c>module</c> pointed at a table of its own, so it sets no other global.</item>
/// </list>
/// Names are full names without the leading dot; descriptor.proto's types are registered from the start.
/// </summary>
public static class ProtobufCModule
{
    private static readonly byte[] s_Library = LoadLibrarySource();

    private static byte[] LoadLibrarySource()
    {
        using var stream = typeof(ProtobufCModule).Assembly.GetManifestResourceStream("Kestrel.Lua.protobuf.lua")
            ?? throw new InvalidOperationException("the protobuf_c library script is missing from the assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Runs the wrapper with <c>require "protobuf.c"</c> answering the given module and <c>module()</c> filling a new table.</summary>
    private static readonly byte[] s_Runner = System.Text.Encoding.UTF8.GetBytes(@"
        local wrapper, c = ...
        local M = {}
        local env = setmetatable({
          require = function() return c end,
          module = function() setfenv(2, M) end,
        }, { __index = _G })
        setfenv(wrapper, env)
        wrapper('protobuf')
        return M");

    public static unsafe int Open(LuaStack stack)
    {
        IntPtr L = stack.L;
        stack.EnsureSpace(6);
        LuaApi.lua_getglobal(L, "package");
        stack.RawGetField(-1, "preload");
        stack.PushFunction(PbcModule.Open);
        stack.RawSetField(-2, PbcModule.Name);
        stack.Pop(2);

        var runner = s_Runner;
        fixed (byte* code = runner)
        {
            if (LuaApi.luaL_loadbuffer(L, code, (nuint)runner.Length, "=protobuf_c") != 0) return stack.Error("protobuf_c: " + stack.ToString(-1));
        }
        fixed (byte* code = s_Library)
        {
            if (LuaApi.luaL_loadbuffer(L, code, (nuint)s_Library.Length, "=protobuf.lua") != 0) return stack.Error("protobuf_c: " + stack.ToString(-1));
        }
        PbcModule.PushTable(stack);
        if (LuaApi.lua_pcall(L, 2, 1, 0) != 0) return stack.Error("protobuf_c: " + stack.ToString(-1));
        return 1;
    }
}
