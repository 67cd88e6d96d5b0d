/*
 * Runs this same assembly as a child program that loads bit-flipped Lua chunks, so a crash in
 * native code shows up as an exit code instead of ending the test run. The child's last output
 * line decides the result: a "done" line carries its totals, while a "case" line names the input
 * it died on.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Kestrel.Fuzz.Tests;

/// <summary>Precompiled chunks with random bit flips, loaded and run in a child process.</summary>
public sealed class BytecodeFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Damaged_precompiled_chunks_are_refused_with_the_script_named_and_never_end_the_process()
    {
        int cases = FuzzRun.Cases(2000);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The order must match the pattern in FuzzProgram.Main: mode, seed, number of cases.
        foreach (var a in new[] { typeof(FuzzProgram).Assembly.Location, FuzzProgram.BYTECODE, FuzzRun.Seed.ToString(CultureInfo.InvariantCulture), cases.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        string? last = null, line;
        while ((line = child.StandardOutput.ReadLine()) != null) last = line;
        bool exited = child.WaitForExit(TimeSpan.FromMinutes(10));
        if (!exited) child.Kill(true);
        string errors = exited ? child.StandardError.ReadToEnd() : "";

        bool crashed = !exited || child.ExitCode != 0;
        // A full run of 2000 cases gives "done 2000 2000 0", split into four parts; any other last
        // line gives an empty array, which fails the final comparison.
        string[] done = last?.StartsWith("done ", StringComparison.Ordinal) == true ? last.Split(' ') : [];
        var counts = new FuzzCounts("bytecode bit flips", cases, crashed ? 1 : 0, exited ? 0 : 1,
            crashed ? [$"the child ended with {(exited ? child.ExitCode : -1)} after \"{last}\": {errors}"] : []);
        FuzzRun.Report(counts, output);
        FuzzRun.AssertClean(counts);
        // Every flip changes bytes the checksum covers (or the checksum itself): nothing damaged runs.
        Assert.Equal(["done", cases.ToString(CultureInfo.InvariantCulture), cases.ToString(CultureInfo.InvariantCulture), "0"], done);
    }
}
