using System.Diagnostics;
using Kestrel.Engine;

namespace Kestrel.Tests;

/// <summary>Runs engine frames while work finishes on other threads (file and URL loads).</summary>
public static class Frames
{
    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> pass; returns whether it holds.</summary>
    public static bool RunUntil(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            EngineLoop.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of real time (to show that something does not happen).</summary>
    public static void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            EngineLoop.RunFrame();
            Thread.Sleep(1);
        }
    }
}
