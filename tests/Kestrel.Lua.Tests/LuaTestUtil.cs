using Kestrel.Engine;

namespace Kestrel.Lua.Tests;

internal static class LuaTestUtil
{
    /// <summary>Registry slots that hold a value: luaL_ref keeps freed slots as numbers on its free list,
    /// so live references are the integer keys whose value is not a number.</summary>
    public static int LiveReferences(LuaState lua) => Convert.ToInt32(lua.DoString(@"
        local n = 0
        for k, v in pairs(debug.getregistry()) do
          if type(k) == 'number' and type(v) ~= 'number' then n = n + 1 end
        end
        return n")[0]);

    /// <summary>Every entry of the registry, free-list slots included: it only grows when slots leak.</summary>
    public static int RegistryEntries(LuaState lua) => Convert.ToInt32(lua.DoString(@"
        local n = 0
        for _ in pairs(debug.getregistry()) do n = n + 1 end
        return n")[0]);

    /// <summary>A message without the C# stack that Debug builds add under errors from callbacks.</summary>
    public static string FirstLine(object? message) => ((string)message!).Split('\n')[0];

    public static int MainStackTop(LuaState lua) => LuaApi.lua_gettop(lua.MainThread);

    /// <summary>Runs <paramref name="body"/> with the engine log captured.</summary>
    public static string CaptureLog(Action body)
    {
        var previous = Log.Output;
        var writer = new StringWriter();
        Log.Output = writer;
        try { body(); }
        finally { Log.Output = previous; }
        return writer.ToString();
    }

    /// <summary>A folder under the temp directory, deleted when disposed.</summary>
    public sealed class TempFolder : IDisposable
    {
        public TempFolder() => Directory.CreateDirectory(Path);
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrel-lua-" + Guid.NewGuid().ToString("N"));

        public string Write(string relative, string text)
        {
            string full = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
            return full;
        }

        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
