using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>
/// What the native window, sound and font library prints by itself: its warnings and errors only, unless
/// <see cref="Verbose"/> asks for its information lines too (`--verbose`). Set before the first call into it.
/// </summary>
public static class NativeLog
{
    private static bool s_Verbose;
    private static int s_Applied;

    /// <summary>Whether the native library's information lines are printed.</summary>
    public static bool Verbose
    {
        get => s_Verbose;
        set
        {
            s_Verbose = value;
            s_Applied = 0;
        }
    }

    /// <summary>Sets the library's level (once, until <see cref="Verbose"/> changes); called before every first use of it.</summary>
    internal static void Apply()
    {
        if (Interlocked.Exchange(ref s_Applied, 1) == 1) return;
        Raylib.SetTraceLogLevel(s_Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
    }
}
