using Raylib_cs;

namespace Kestrel.Tools.Bundles;

/// <summary>
/// raylib prints an INFO line for every sound it reads; the tool reads sounds to probe them, and its
/// output is the build's own lines. Warnings and errors still show; KESTREL_VERBOSE=1 shows everything.
/// </summary>
internal static class QuietNativeLog
{
    private static bool s_Done;

    public static void Ensure()
    {
        if (s_Done) return;
        s_Done = true;
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("KESTREL_VERBOSE") == "1" ? TraceLogLevel.All : TraceLogLevel.Warning);
    }
}
