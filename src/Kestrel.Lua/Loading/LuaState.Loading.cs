namespace Kestrel.Lua;

/// <summary>The script loader hook: the searcher of <c>require</c>, and the loader behind <c>dofile</c> and <c>loadfile</c>.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>"@name.lua": how a script read by the loader is named in tracebacks.</summary>
    internal static string ChunkNameFor(string fileName) =>
        "@" + (fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua");

    private string NotFoundMessage(string fileName)
    {
        var places = m_ScriptReader.DescribeSearch(fileName);
        return places.Count == 0
            ? $"cannot open script '{fileName}': no search folder is set"
            : $"cannot open script '{fileName}':" + string.Concat(places.Select(p => $"\n\tno file '{p}'"));
    }

    private void InstallScriptLoader()
    {
        IntPtr L = m_L;
        PushErrorHandler(L);
        PushHelper(L, RuntimeHelper.InstallLoader);
        PushFunction(L, SearchModule, LuaResults.One);
        PushFunction(L, LoadScript, LuaResults.One);
        ProtectedCall(L, 2, 0, 1);
        LuaApi.lua_settop(L, 0);
    }

    /// <summary>The searcher <c>require</c> asks: "a.b" is read as "a/b"; not found, it returns where it looked.</summary>
    private int SearchModule(LuaStack stack)
    {
        string name = stack.CheckString(1);
        string path = name.Replace('.', '/');
        byte[]? bytes = m_ScriptReader.ReadFile(path);
        if (bytes is null)
        {
            var places = m_ScriptReader.DescribeSearch(path);
            stack.PushString(string.Concat(places.Select(p => $"\n\tno file '{p}'")));
            return 1;
        }
        string chunkName = ChunkNameFor(path);
        if (!TryLoad(stack.L, bytes, chunkName, out string? error))
            return stack.Error($"error loading module '{name}' from file '{chunkName[1..]}':\n\t{error}");
        return 1;
    }

    /// <summary>What <c>dofile</c> and <c>loadfile</c> use: the compiled script, or an error naming where it was looked for.</summary>
    private int LoadScript(LuaStack stack)
    {
        string name = stack.CheckString(1);
        byte[]? bytes = m_ScriptReader.ReadFile(name);
        if (bytes is null) return stack.Error(NotFoundMessage(name));
        return TryLoad(stack.L, bytes, ChunkNameFor(name), out string? error) ? 1 : stack.Error(error!);
    }

    /// <summary>Loads a chunk inside a callback: luaL_loadbuffer is protected, so it reports instead of raising.</summary>
    private bool TryLoad(IntPtr L, byte[] bytes, string chunkName, out string? error)
    {
        int length = bytes.Length;
        if (BytecodeCheck.IsBytecode(bytes))
        {
            if (BytecodeCheck.Problem(bytes, AcceptUnsealedBytecode, out length) is { } problem)
            {
                error = $"{ChunkLabel(chunkName)}: {problem}";
                return false;
            }
        }
        int status;
        fixed (byte* p = bytes) status = LuaApi.luaL_loadbuffer(L, p, (nuint)length, chunkName);
        error = status == LuaApi.LUA_OK ? null : LuaStrings.ToString(L, -1) ?? "cannot load the chunk";
        return error is null;
    }
}
