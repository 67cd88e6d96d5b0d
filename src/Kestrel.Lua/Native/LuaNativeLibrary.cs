using System.Reflection;
using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// Finds LuaJIT at run time and binds <see cref="LuaApi"/> to it. A missing library is reported once,
/// by one exception that names what to install; every later attempt repeats that same message.
/// </summary>
public static class LuaNativeLibrary
{
    private static readonly Lock s_Lock = new();
    private static IntPtr s_Handle;
    private static DllNotFoundException? s_Failure;
    private static int s_ResolverInstalled;

    /// <summary>The file names tried, in order, on this operating system.</summary>
    public static IReadOnlyList<string> Candidates { get; } = CandidatesForThisSystem();

    /// <summary>What to install when LuaJIT is missing, in this system's words.</summary>
    public static string InstallHint =>
        OperatingSystem.IsLinux() ? "install the package libluajit-5.1-2 (Debian/Ubuntu: sudo apt-get install libluajit-5.1-2)"
        : OperatingSystem.IsMacOS() ? "install LuaJIT (Homebrew: brew install luajit)"
        : "put lua51.dll (LuaJIT 2.1) next to the application";

    /// <summary>The loaded library; loads it on first use.</summary>
    /// <exception cref="DllNotFoundException">LuaJIT is not installed.</exception>
    public static IntPtr Handle
    {
        get
        {
            if (s_Handle != IntPtr.Zero) return s_Handle;
            EnsureLoaded();
            return s_Handle;
        }
    }

    /// <summary>Loads LuaJIT with its symbols global (so C modules bind to it), before the first Lua call.</summary>
    /// <exception cref="DllNotFoundException">LuaJIT is not installed.</exception>
    public static void EnsureLoaded()
    {
        if (s_Handle != IntPtr.Zero) return;
        lock (s_Lock)
        {
            if (s_Handle != IntPtr.Zero) return;
            if (s_Failure is not null) throw new DllNotFoundException(s_Failure.Message);
            // Placed where its compiler finds room for machine code (see MachineCodeRoom).
            var (handle, failure) = MachineCodeRoom.Open(() => TryLoad(Candidates, out var h, out var f) ? (h, f) : (IntPtr.Zero, f));
            if (handle != IntPtr.Zero) s_Handle = handle;
            else
            {
                s_Failure = failure;
                throw new DllNotFoundException(failure!.Message);
            }
        }
    }

    /// <summary>Loads the first candidate that exists, or builds the one error message that names them all.</summary>
    internal static bool TryLoad(IReadOnlyList<string> candidates, out IntPtr handle, out DllNotFoundException? failure)
    {
        failure = null;
        if (SharedLibrary.TryOpenFirst(candidates, global: true, out handle, out var reasons)) return true;
        failure = new DllNotFoundException(
            $"LuaJIT 2.1 was not found (tried {string.Join(", ", candidates)}). To run scripts, {InstallHint}." +
            (reasons.Count > 0 ? " Loader said: " + string.Join("; ", reasons) : ""));
        return false;
    }

    /// <summary>Exported symbol of LuaJIT (e.g. <c>luaopen_bit</c>), for pushing it as a C function.</summary>
    public static IntPtr GetExport(string name) => NativeLibrary.GetExport(Handle, name);

    internal static void InstallResolver()
    {
        if (Interlocked.Exchange(ref s_ResolverInstalled, 1) != 0) return;
        NativeLibrary.SetDllImportResolver(typeof(LuaNativeLibrary).Assembly, Resolve);
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == LuaApi.LibraryName ? Handle : IntPtr.Zero;

    private static string[] CandidatesForThisSystem()
    {
        // A packaged game carries its own LuaJIT beside the executable; the system's comes after it.
        string Beside(string name) => Path.Combine(AppContext.BaseDirectory, name);
        if (OperatingSystem.IsWindows()) return [Beside("lua51.dll"), "lua51.dll", "luajit.dll"];
        if (OperatingSystem.IsMacOS())
            return [Beside("libluajit-5.1.2.dylib"), "libluajit-5.1.2.dylib", "libluajit-5.1.dylib",
                    "/opt/homebrew/lib/libluajit-5.1.2.dylib", "/opt/homebrew/lib/libluajit-5.1.dylib",
                    "/usr/local/lib/libluajit-5.1.2.dylib", "/usr/local/lib/libluajit-5.1.dylib"];
        var list = new List<string> { Beside("libluajit-5.1.so.2"), "libluajit-5.1.so.2" };
        if (SharedLibrary.DebianMultiarch is { } arch) list.Add($"/usr/lib/{arch}/libluajit-5.1.so.2");
        list.Add("/usr/local/lib/libluajit-5.1.so.2");
        return [.. list];
    }
}
