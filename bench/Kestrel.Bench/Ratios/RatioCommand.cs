using System.Diagnostics;
using System.Globalization;
using Kestrel.Bench.Downloads;
using Kestrel.Bench.Lua;
using Kestrel.Bench.Net;
using Kestrel.Bench.Paks;
using Kestrel.Bench.UI;

namespace Kestrel.Bench.Ratios;

/// <summary>
/// `ratios`: every hot path against its floor in the same run, one line per row
/// (<c>name: ratio (goal ...)</c>), then how many goals were met. Quick (a few minutes): each pair runs
/// in alternating rounds and the median ratio is reported. Rows that draw need a display; without one
/// the command runs itself again under xvfb-run. Pairs that run on one thread (the Lua calls, the pack index)
/// are timed by that thread's CPU time, the others (network, downloads, drawing) by the wall clock.
/// </summary>
internal static class RatioCommand
{
    private static int s_Met, s_Rows;

    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--child") return RunChild(args[1]);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !args.Contains("--no-display"))
            return RunUnderVirtualDisplay(args);
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();

        var groups = new (string name, Action run)[]
        {
            ("lua", LuaCalls),
            ("net", NetworkReceive),
            ("downloads", Downloads),
            ("paks", PackIndex),
            ("ui", () => { if (display) UiFrames(); else Skip("UI frame and window start (no display)"); }),
        };
        foreach (var (name, run) in groups)
        {
            if (only != null && only != name) continue;
            // The Lua calls and the pack index run on this thread alone: timed by its CPU time.
            PairTimer.ThreadCpuTime = name is "lua" or "paks";
            try { run(); }
            catch (Exception e) { Skip($"{name}: failed ({e.GetType().Name}: {e.Message})"); }
            finally { PairTimer.ThreadCpuTime = false; }
        }
        Console.WriteLine($"{s_Met} of {s_Rows} goals met");
        return 0;
    }

    private static int RunUnderVirtualDisplay(string[] args)
    {
        var start = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", Environment.ProcessPath!]);
        foreach (var a in Environment.GetCommandLineArgs().Skip(1)) start.ArgumentList.Add(a);
        try
        {
            using var child = Process.Start(start)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return Run([.. args, "--no-display"]);
        }
    }

    private static void LuaCalls()
    {
        var w = new GeneratedWrapperBenchmarks();
        w.Setup();
        try
        {
            Lower("Lua→C# free function add(a, b)", 1.3, Pair(w.Add_C_function, w.Add_generated_wrapper));
            Lower("Lua→C# 6 arguments", 1.3, Pair(w.Six_C_function, w.Six_generated_wrapper));
            Lower("Lua→C# method obj:Scale(x)", 1.5, Pair(w.Method_C_function, w.Method_generated_wrapper));
            Lower("Lua→C# property get", 1.5, Pair(w.Get_C_function, w.Get_generated_wrapper));
            Lower("Lua→C# property set", 1.5, Pair(w.Set_C_function, w.Set_generated_wrapper));
            // What any C# function costs over C when Lua calls it: a bare [UnmanagedCallersOnly] C function
            // doing the C floor's own stack calls (no dispatch, no checks). The rows above cannot go below it.
            Reference("  reference: bare [UnmanagedCallersOnly] add(a, b)", Pair(w.Add_C_function, w.Add_bare_managed_C_function));
            Reference("  reference: bare [UnmanagedCallersOnly] method", Pair(w.Method_C_function, w.Method_bare_managed_C_function));
            Reference("  reference: bare [UnmanagedCallersOnly] property get", Pair(w.Get_C_function, w.Get_bare_managed_C_function));
            Reference("  reference: bare [UnmanagedCallersOnly] property set", Pair(w.Set_C_function, w.Set_bare_managed_C_function));
            Lower("Lua→C# Vector3 in", 1.5, Pair(w.Vector_C_function, w.Vector_generated_wrapper));
            Lower("Lua→C# Vector3 in and out", 1.5, Pair(w.Vector_in_and_out_C_function, w.Vector_in_and_out_generated_wrapper));
            Lower("[LuaFastCall] add(a, b)", 0.5, Pair(w.Add_C_function, w.Add_generated_wrapper_fast_call));
            Lower("[LuaFastCall] method obj:ScaleFast(x)", 0.5, Pair(w.Method_C_function, w.Method_generated_wrapper_fast_call));
            Lower("[LuaFastCall] property get", 0.5, Pair(w.Get_C_function, w.Get_generated_wrapper_fast_call));
            Lower("[LuaFastCall] property set", 0.5, Pair(w.Set_C_function, w.Set_generated_wrapper_fast_call));
            foreach (int calls in new[] { 1, 1000, 1_000_000 })
            {
                Lower($"C#→Lua typed call, {calls:N0} call{(calls == 1 ? "" : "s")}", 1.2,
                    Pair(() => w.CallFromC(calls), () => w.CallFromCSharp(calls), rounds: calls >= 1_000_000 ? 9 : 21));
            }
            // Without compiled traces every row above compares interpreted loops; say so rather than mislead.
            if (!w.CompiledTraces)
                Console.WriteLine($"note: LuaJIT compiled no trace in this run (last abort: {w.LastTraceAbort ?? "none"}); the Lua rows above ran interpreted");
        }
        finally { w.Cleanup(); }
    }

    private static void NetworkReceive()
    {
        foreach (var (bytes, goal) in new[] { (31, 70.0), (1024, 90.0) })
        {
            var b = new ReceiveThroughputBenchmarks { FrameBytes = bytes };
            b.Setup();
            try
            {
                b.Warm();
                // A burst of small frames lasts a few milliseconds: several in a row make a round that can be timed.
                int bursts = bytes == 31 ? 5 : 1;
                double ratio = PairTimer.MedianRatioOfSingleRuns(
                    () => { for (int i = 0; i < bursts; i++) b.Floor(); },
                    () => { for (int i = 0; i < bursts; i++) b.ClientAndDispatch(); }, 21);
                Higher($"receive {bytes}-byte frames through client and dispatch, % of a plain socket cutter", goal, 100 / ratio);
                if (bytes == 31)
                {
                    // Every thread counts: the client's I/O thread cuts the frames, the main thread dispatches them.
                    Lower("receive 31-byte frames, bytes allocated per frame", 0.05, b.BytesPerFrame(), "B", "0 B");
                }
            }
            finally { b.Cleanup(); }
        }
    }

    private static void Downloads()
    {
        foreach (var server in LargeDownloadBenchmark.NginxAvailable ? new[] { "content", "nginx" } : ["content"])
        {
            var large = new LargeDownloadBenchmark { Server = server };
            large.Setup();
            try
            {
                double ratio = PairTimer.MedianRatioOfSingleRuns(large.Curl, large.Workers, 3, large.Clean);
                Higher($"one 200 MB download from {(server == "nginx" ? "nginx" : "our content server")}, % of curl", 95, 100 / ratio);
            }
            finally { large.Cleanup(); }
        }
        var many = new DownloadBenchmark();
        many.Setup();
        try
        {
            // A round takes tens of milliseconds: many of them give a median that neighbours' load moves less.
            double ratio = PairTimer.MedianRatioOfSingleRuns(() => many.Floor().Wait(), many.Workers, 21, many.Clean);
            Higher("200 files × 256 KB, % of parallel HttpClient", 90, 100 / ratio);
        }
        finally { many.Cleanup(); }
    }

    private static void PackIndex()
    {
        var p = new PakIndexBenchmark();
        p.WritePacks();
        try
        {
            Lower("pack index, 100 packs × 1,000 entries", 1.3,
                PairTimer.MedianRatioOfSingleRuns(() => p.ReadRecordHeadersPlainly(), () => p.LoadAllPaks(), 9));
            Lower("pack index, bytes allocated per entry", 64, p.BytesPerEntry(), "B", "≤ 64 B");
        }
        finally { p.DeletePacks(); }
    }

    private static void UiFrames()
    {
        foreach (int elements in new[] { 1000, 5000 })
        {
            var c = new CanvasDrawBenchmark { Elements = elements };
            c.Setup();
            try { Lower($"UI frame, {elements:N0} images and texts", 1.2, Pair(c.Direct, c.Toolkit, rounds: 15)); }
            finally { c.Cleanup(); }
        }
        // A fresh process each time: what a player waits for includes loading and compiling the engine's code.
        Lower("window start to first frame (fresh process)", 2,
            PairTimer.MedianRatioOfSingleRuns(() => Child("window-raw"), () => Child("window-engine"), 5));
    }

    private static void Child(string what)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "ratios", "--child", what }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        child.StandardOutput.ReadToEnd();
        child.StandardError.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the {what} child failed with exit code {child.ExitCode}");
    }

    private static int RunChild(string what)
    {
        var w = new WindowStartBenchmark();
        if (what == "window-raw") w.RawWindow();
        else w.EngineWindow();
        return 0;
    }

    private static double Pair(Func<double> floor, Func<double> subject, int rounds = 21) =>
        PairTimer.MedianRatio(() => floor(), () => subject(), rounds);

    private static double Pair(Action floor, Action subject, int rounds = 21) => PairTimer.MedianRatio(floor, subject, rounds);

    /// <summary>A row where lower is better: a time ratio (×) unless a unit is given.</summary>
    private static void Lower(string name, double goal, double value, string unit = "×", string? goalText = null)
    {
        bool met = value <= goal;
        string shown = unit == "×" ? value.ToString("0.00", CultureInfo.InvariantCulture) + "×" : value.ToString("0.##", CultureInfo.InvariantCulture) + " " + unit;
        Report(name, shown, goalText ?? $"≤ {goal.ToString("0.0#", CultureInfo.InvariantCulture)}×", met);
    }

    /// <summary>A row where higher is better, in per cent of the floor.</summary>
    private static void Higher(string name, double goal, double percent) =>
        Report(name, $"{percent.ToString("0", CultureInfo.InvariantCulture)} %", $"≥ {goal.ToString("0", CultureInfo.InvariantCulture)} %", percent >= goal);

    private static void Report(string name, string value, string goal, bool met)
    {
        s_Rows++;
        if (met) s_Met++;
        Console.WriteLine($"{name}: {value} (goal {goal})");
    }

    /// <summary>A ratio shown for reference beside the rows: no goal, not counted.</summary>
    private static void Reference(string name, double value) =>
        Console.WriteLine($"{name}: {value.ToString("0.00", CultureInfo.InvariantCulture)}× (no goal)");

    private static void Skip(string what) => Console.WriteLine($"skipped: {what}");
}
