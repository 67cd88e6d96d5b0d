using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// Opens LuaJIT where its compiler finds room for machine code. LuaJIT keeps compiled traces within
/// ±2 GB of its own code (x64; less on Arm), and the .NET runtime has reserved tens of gigabytes by the
/// time LuaJIT loads (the GC's regions, the code range below the runtime's library). The system loader
/// puts a library in the highest gap that fits, which is often a few hundred megabytes squeezed between
/// those reservations; once thread arenas fill that gap, LuaJIT allocates no machine code at all and
/// every script runs interpreted. So on Linux the library is steered into a free area of its own: a
/// large area is reserved, every gap above it is filled for the moment of loading, the library goes to
/// the top of the freed part (under a cushion that is freed after), and everything taken is released.
/// </summary>
internal static unsafe class MachineCodeRoom
{
    private static readonly nuint s_FreeBelow = unchecked((nuint)(4L << 30)); // free room under the library: LuaJIT's reach and more
    private static readonly nuint s_Cushion = unchecked((nuint)(2L << 30)); // free room above it, released once it is loaded
    private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private static readonly IntPtr s_MapFailed = -1;

    private static readonly delegate* unmanaged<IntPtr, nuint, int, int, int, nint, IntPtr> s_mmap;
    private static readonly delegate* unmanaged<IntPtr, nuint, int> s_munmap;

    static MachineCodeRoom()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)
            || !NativeLibrary.TryGetExport(libc, "mmap", out var mmap)
            || !NativeLibrary.TryGetExport(libc, "munmap", out var munmap)) return;
        s_mmap = (delegate* unmanaged<IntPtr, nuint, int, int, int, nint, IntPtr>)mmap;
        s_munmap = (delegate* unmanaged<IntPtr, nuint, int>)munmap;
    }

    /// <summary>Runs <paramref name="open"/> (which loads LuaJIT) with the address space arranged so that
    /// the library lands in free room; elsewhere, or when the room cannot be made, it just runs it.</summary>
    public static T Open<T>(Func<T> open)
    {
        if (s_mmap == null) return open();
        IntPtr area = s_mmap(IntPtr.Zero, s_FreeBelow + s_Cushion, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
        if (area == s_MapFailed) return open();
        IntPtr cushion = area + (nint)s_FreeBelow;
        s_munmap(area, s_FreeBelow);
        var plugs = new List<(IntPtr at, nuint size)>();
        try
        {
            foreach (var (start, size) in GapsAbove(cushion + (nint)s_Cushion))
            {
                IntPtr got = s_mmap(start, size, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                if (got == start) plugs.Add((got, size));
                else if (got != s_MapFailed) s_munmap(got, size); // a kernel without the no-replace flag took it as a hint
            }
            return open();
        }
        finally
        {
            foreach (var (at, size) in plugs) s_munmap(at, size);
            s_munmap(cushion, s_Cushion);
        }
    }

    /// <summary>The unmapped gaps between the mappings above <paramref name="from"/>, up to the main thread's
    /// stack (the gap under the stack is left alone: the stack grows into it).</summary>
    private static List<(IntPtr start, nuint size)> GapsAbove(IntPtr from)
    {
        var gaps = new List<(IntPtr, nuint)>();
        long previousEnd = -1;
        IEnumerable<string> lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return gaps; // no map to read (a locked-down system): the library loads where the loader puts it
        }
        foreach (var line in lines)
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            long start = long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            long end = long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (line.EndsWith("[stack]", StringComparison.Ordinal)) break;
            if (start < 0 || end < 0) break; // the kernel's half of the address space
            if (previousEnd >= from && start > previousEnd) gaps.Add(((IntPtr)previousEnd, (nuint)(start - previousEnd)));
            previousEnd = Math.Max(previousEnd, end);
        }
        return gaps;
    }
}
