using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestrel.Lua.Tests;

/// <summary>
/// LuaJIT must find room for machine code near its own library in every process, whatever the runtime
/// reserved before it loaded; when it cannot, the log says so. Each case is a fresh process, because
/// where things sit in the address space is decided once per process.
/// </summary>
public class MachineCodeTests
{
    [Fact]
    public void Every_fresh_process_compiles_its_loops_with_room_to_spare_near_LuaJIT()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Left to the system loader, LuaJIT sat between the runtime's reservations in about two processes in
        // three, with a few megabytes free within its reach (and no trace at all in about one in six).
        for (int i = 0; i < 4; i++)
        {
            var m = Regex.Match(RunTestProgram("lua-jit"), @"compiles=(\w+) loops=(\d+) traces=(\d+) aborts=\d+ room=(\d+) MB");
            Assert.True(m.Success, m.Value);
            Assert.Equal("True", m.Groups[1].Value);
            Assert.True(int.Parse(m.Groups[3].Value) >= int.Parse(m.Groups[2].Value), m.Value);
            Assert.True(int.Parse(m.Groups[4].Value) >= 1024, m.Value);
        }
    }

    [Fact]
    public void A_process_where_no_machine_code_fits_warns_once_and_still_runs_scripts()
    {
        if (!OperatingSystem.IsLinux()) return;
        string output = RunTestProgram("lua-jit", "crowded");
        Assert.Contains("compiles=False loops=2000 traces=0", output);
        int first = output.IndexOf("[warning] " + MachineCodeCheck.Warning, StringComparison.Ordinal);
        Assert.True(first >= 0, output);
        Assert.Equal(-1, output.IndexOf("[warning] " + MachineCodeCheck.Warning, first + 1, StringComparison.Ordinal));
    }

    private static string RunTestProgram(params string[] args)
    {
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string program = Path.Combine(here.Replace("Kestrel.Lua.Tests", "Kestrel.TestPrograms"), "Kestrel.TestPrograms.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the test program did not finish");
        Assert.True(process.ExitCode == 0, output);
        return output;
    }
}
