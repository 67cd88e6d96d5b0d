using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrel.Bench.Ratios;

/// <summary>
/// Times a benchmark against its floor in the same process: both are warmed, then run in alternating
/// rounds (the order flips each round, so drift and neighbours' load hit both alike), and the result is
/// the median of the per-round ratios. Pairs that run on one thread are timed by that thread's CPU time,
/// which a machine shared with other work does not distort the way it distorts wall-clock time.
/// </summary>
internal static partial class PairTimer
{
    /// <summary>Time the pairs by the calling thread's CPU time (on Linux), not by the wall clock.</summary>
    public static bool ThreadCpuTime { get; set; }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    /// <summary>Milliseconds on the clock in use.</summary>
    private static double NowMs()
    {
        if (ThreadCpuTime && OperatingSystem.IsLinux() && ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0)
            return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;
    }

    /// <summary>Median of subject time over floor time. Each round runs each side enough times to last
    /// about <paramref name="roundMs"/> milliseconds (once at least).</summary>
    public static double MedianRatio(Action floor, Action subject, int rounds, double roundMs = 20, double warmMs = 300)
    {
        Warm(floor, warmMs);
        Warm(subject, warmMs);
        // Rounds long enough to be measured: doubled until the floor's round takes roundMs.
        int n = 1;
        while (n < 1 << 24 && Time(floor, n) < roundMs) n *= 2;
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            double f, s;
            if (r % 2 == 0)
            {
                f = Time(floor, n);
                s = Time(subject, n);
            }
            else
            {
                s = Time(subject, n);
                f = Time(floor, n);
            }
            ratios[r] = s / f;
            if (Verbose) Console.WriteLine($"  round {r}: floor {f / n * 1e6:0.0} ns, subject {s / n * 1e6:0.0} ns");
        }
        return Median(ratios);
    }

    /// <summary>KESTREL_RATIOS_VERBOSE=1 prints each round's times.</summary>
    private static readonly bool Verbose = Environment.GetEnvironmentVariable("KESTREL_RATIOS_VERBOSE") == "1";

    /// <summary>As <see cref="MedianRatio"/> for long runs (a download, a window): one run of each side
    /// per round, each after an untimed <paramref name="prepare"/>, one untimed warm-up run each.</summary>
    public static double MedianRatioOfSingleRuns(Action floor, Action subject, int rounds, Action? prepare = null)
    {
        prepare?.Invoke();
        floor();
        prepare?.Invoke();
        subject();
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            double f, s;
            if (r % 2 == 0)
            {
                f = TimePrepared(floor, prepare);
                s = TimePrepared(subject, prepare);
            }
            else
            {
                s = TimePrepared(subject, prepare);
                f = TimePrepared(floor, prepare);
            }
            ratios[r] = s / f;
            if (Verbose) Console.WriteLine($"  round {r}: floor {f:0.0} ms, subject {s:0.0} ms");
        }
        return Median(ratios);
    }

    private static double TimePrepared(Action action, Action? prepare)
    {
        prepare?.Invoke();
        return Time(action, 1);
    }

    public static double Median(double[] values)
    {
        Array.Sort(values);
        int m = values.Length / 2;
        return values.Length % 2 == 1 ? values[m] : (values[m - 1] + values[m]) / 2;
    }

    private static void Warm(Action action, double ms)
    {
        double start = NowMs();
        do action(); while (NowMs() - start < ms);
    }

    private static double Time(Action action, int n)
    {
        double start = NowMs();
        for (int i = 0; i < n; i++) action();
        return NowMs() - start;
    }
}
