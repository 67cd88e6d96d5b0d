using System.Globalization;
using System.Runtime.InteropServices;
using Kestrel.Lua;

/// <summary>
/// lua-jit [crowded]: creates a Lua state in this fresh process, runs 2,000 distinct hot loops and prints
/// whether LuaJIT compiles code, how many traces it finished and gave up, and how much of the address space
/// within its reach (±2 GB of its code) is free: "compiles=True loops=2000 traces=N aborts=M room=R MB".
/// With "crowded", every free gap within that reach is reserved first, so no machine code fits.
/// </summary>
internal static partial class LuaMachineCode
{
    private static readonly long s_Reach = 2L << 30;

    public static int Run(bool crowded)
    {
        LuaNativeLibrary.EnsureLoaded();
        long code = LuaJitCode();
        if (crowded)
        {
            foreach (var (start, size) in GapsWithin(code - s_Reach, code + s_Reach))
                mmap(start, (nuint)size, 0, 0x22 | 0x4000 | 0x100000, -1, 0); // PROT_NONE, private anonymous, no reserve, fixed without replacing
        }
        using var lua = new LuaState();
        var results = lua.DoString("""
            local compiled, failed = 0, 0
            local function count(what) if what == 'stop' then compiled = compiled + 1 elseif what == 'abort' then failed = failed + 1 end end
            jit.attach(count, 'trace')
            for k = 1, 2000 do
              assert(load('local s = 0 for i = 1, 1000 do s = s + i * ' .. k .. ' end return s'))()
            end
            jit.attach(count)
            return compiled, failed
            """);
        long room = GapsWithin(code - s_Reach, code + s_Reach).Sum(g => g.size) >> 20;
        Console.Out.WriteLine($"compiles={lua.CompilesMachineCode} loops=2000 traces={results[0]} aborts={results[1]} room={room} MB");
        return 0;
    }

    private static long LuaJitCode()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (line.Contains("libluajit", StringComparison.Ordinal) && line.Split(' ')[1].Contains('x', StringComparison.Ordinal))
                return long.Parse(line.AsSpan(0, line.IndexOf('-')), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("LuaJIT's code is not in /proc/self/maps");
    }

    /// <summary>The unmapped gaps between <paramref name="low"/> and <paramref name="high"/>.</summary>
    private static List<(long start, long size)> GapsWithin(long low, long high)
    {
        var gaps = new List<(long, long)>();
        long previousEnd = low;
        foreach (var line in File.ReadLines("/proc/self/maps").Append($"{high:x}-{high:x} "))
        {
            var range = line.Split(' ')[0].Split('-');
            long start = long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            long end = long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (start < 0 || end <= previousEnd) continue;
            if (start >= high) start = high;
            if (start > previousEnd) gaps.Add((previousEnd, start - previousEnd));
            previousEnd = end;
            if (previousEnd >= high) break;
        }
        return gaps;
    }

    [LibraryImport("libc.so.6")]
    private static partial IntPtr mmap(long addr, nuint length, int prot, int flags, int fd, nint offset);
}
