using System.Diagnostics;

namespace Kestrel.Bench.Ratios;

/// <summary>
/// Times a benchmark against its floor in the same process: both are warmed, then run in alternating
/// rounds (the order flips each round, so drift and neighbours' load hit both alike), and the result is
/// the median of the per-round ratios.
/// </summary>
internal static class PairTimer
{
    /// <summary>Median of subject time over floor time. Each round runs each side enough times to last
    /// about <paramref name="roundMs"/> milliseconds (once at least).</summary>
    public static double MedianRatio(Action floor, Action subject, int rounds, double roundMs = 20, double warmMs = 300)
    {
        Warm(floor, warmMs);
        Warm(subject, warmMs);
        int n = Math.Max(1, (int)Math.Ceiling(roundMs / Math.Max(1e-6, Time(floor, 1))));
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
        var watch = Stopwatch.StartNew();
        do action(); while (watch.Elapsed.TotalMilliseconds < ms);
    }

    private static double Time(Action action, int n)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
