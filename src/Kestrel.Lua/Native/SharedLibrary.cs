using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// Opens shared libraries. On Linux and macOS it calls the C library's <c>dlopen</c> directly, so
/// LuaJIT can be opened with RTLD_GLOBAL: the C modules opened after it (lua-cjson, LPeg) leave the
/// Lua API undefined and expect to find it in the process's global symbols. .NET's own loader opens
/// libraries with local symbols.
/// </summary>
internal static unsafe class SharedLibrary
{
    private static readonly delegate* unmanaged<byte*, int, IntPtr> s_dlopen;
    private static readonly delegate* unmanaged<IntPtr> s_dlerror;
    private static readonly int s_Now;
    private static readonly int s_Global;

    static SharedLibrary()
    {
        string[] libcNames;
        if (OperatingSystem.IsLinux()) { libcNames = ["libc.so.6", "libdl.so.2"]; s_Now = 2; s_Global = 0x100; }
        else if (OperatingSystem.IsMacOS()) { libcNames = ["/usr/lib/libSystem.B.dylib"]; s_Now = 2; s_Global = 8; }
        else return;
        foreach (var name in libcNames)
        {
            if (!NativeLibrary.TryLoad(name, out var libc)) continue;
            if (!NativeLibrary.TryGetExport(libc, "dlopen", out var open)) continue;
            s_dlopen = (delegate* unmanaged<byte*, int, IntPtr>)open;
            if (NativeLibrary.TryGetExport(libc, "dlerror", out var error)) s_dlerror = (delegate* unmanaged<IntPtr>)error;
            return;
        }
    }

    /// <summary>Opens <paramref name="nameOrPath"/> with every symbol bound now; <paramref name="global"/> makes its
    /// symbols visible to libraries opened later. Returns false with the loader's reason.</summary>
    public static bool TryOpen(string nameOrPath, bool global, out IntPtr handle, out string reason)
    {
        reason = "";
        if (s_dlopen == null)
        {
            if (NativeLibrary.TryLoad(nameOrPath, out handle)) return true;
            reason = "not found";
            return false;
        }
        int n = System.Text.Encoding.UTF8.GetByteCount(nameOrPath);
        byte* path = stackalloc byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(nameOrPath, new Span<byte>(path, n));
        path[n] = 0;
        handle = s_dlopen(path, s_Now | (global ? s_Global : 0));
        if (handle != IntPtr.Zero) return true;
        IntPtr err = s_dlerror != null ? s_dlerror() : IntPtr.Zero;
        reason = err != IntPtr.Zero ? Marshal.PtrToStringUTF8(err) ?? "not found" : "not found";
        return false;
    }

    /// <summary>Opens the first of <paramref name="candidates"/> that loads; the reasons of the others are collected.</summary>
    public static bool TryOpenFirst(IEnumerable<string> candidates, bool global, out IntPtr handle, out List<string> failures)
    {
        failures = [];
        foreach (var candidate in candidates)
        {
            if (TryOpen(candidate, global, out handle, out var reason)) return true;
            failures.Add(reason.Contains(candidate, StringComparison.Ordinal) ? reason : $"{candidate}: {reason}");
        }
        handle = IntPtr.Zero;
        return false;
    }

    /// <summary>Where Debian puts architecture-specific libraries for this process ("x86_64-linux-gnu").</summary>
    public static string? DebianMultiarch => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => "x86_64-linux-gnu",
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        Architecture.RiscV64 => "riscv64-linux-gnu",
        _ => null,
    };
}
