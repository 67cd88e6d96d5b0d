using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// A Lua C module installed by the operating system (lua-cjson, LPeg), found by its Debian names and
/// paths and opened after LuaJIT so that its Lua API symbols bind to the LuaJIT already loaded.
/// </summary>
public sealed class OsLuaModule
{
    private readonly Lock m_Lock = new();
    private IntPtr m_Handle;
    private string? m_Failure;

    /// <param name="description">What the module is, for the error ("the JSON module").</param>
    /// <param name="package">The Debian package that installs it.</param>
    /// <param name="candidates">File names and paths tried, in order.</param>
    public OsLuaModule(string description, string package, IReadOnlyList<string> candidates)
    {
        Description = description;
        Package = package;
        Candidates = candidates;
    }

    public string Description { get; }
    public string Package { get; }
    public IReadOnlyList<string> Candidates { get; }

    /// <summary>lua-cjson: <c>luaopen_cjson</c> and <c>luaopen_cjson_safe</c>.</summary>
    public static OsLuaModule Cjson { get; } = new("the JSON module for scripts (lua-cjson)", "lua-cjson", CandidatesFor("cjson", "liblua5.1-cjson.so.0"));

    /// <summary>LPeg: <c>luaopen_lpeg</c>.</summary>
    public static OsLuaModule Lpeg { get; } = new("the LPeg module for scripts", "lua-lpeg", CandidatesFor("lpeg", "liblua5.1-lpeg.so.2"));

    /// <summary>The address of an exported <c>lua_CFunction</c> such as <c>luaopen_cjson</c>.</summary>
    /// <exception cref="DllNotFoundException">The library is not installed, or lacks the function.</exception>
    public IntPtr GetFunction(string export)
    {
        var handle = Load();
        if (NativeLibrary.TryGetExport(handle, export, out var fn)) return fn;
        throw new DllNotFoundException($"{Description} was loaded but has no function {export}; reinstall the package {Package}.");
    }

    private IntPtr Load()
    {
        lock (m_Lock)
        {
            if (m_Handle != IntPtr.Zero) return m_Handle;
            if (m_Failure is null)
            {
                LuaNativeLibrary.EnsureLoaded();
                if (SharedLibrary.TryOpenFirst(Candidates, global: false, out var handle, out var reasons))
                    return m_Handle = handle;
                m_Failure = $"{Description} was not found (tried {string.Join(", ", Candidates)}). " +
                            $"Install the package {Package}" +
                            (OperatingSystem.IsLinux() ? $" (Debian/Ubuntu: sudo apt-get install {Package})." : ".") +
                            (reasons.Count > 0 ? " Loader said: " + string.Join("; ", reasons) : "");
            }
            throw new DllNotFoundException(m_Failure);
        }
    }

    private static string[] CandidatesFor(string module, string debianSoname)
    {
        // A packaged game carries its own modules beside the executable; the system's come after them.
        if (OperatingSystem.IsWindows()) return [Path.Combine(AppContext.BaseDirectory, $"{module}.dll"), $"{module}.dll"];
        var beside = Path.Combine(AppContext.BaseDirectory, $"{module}.so");
        if (OperatingSystem.IsMacOS())
            return [beside, $"/opt/homebrew/lib/lua/5.1/{module}.so", $"/usr/local/lib/lua/5.1/{module}.so"];
        var list = new List<string> { beside, debianSoname };
        if (SharedLibrary.DebianMultiarch is { } arch) list.Add($"/usr/lib/{arch}/lua/5.1/{module}.so");
        list.Add($"/usr/lib/lua/5.1/{module}.so");
        list.Add($"/usr/local/lib/lua/5.1/{module}.so");
        return [.. list];
    }
}
