using System.Diagnostics;

namespace Kestrel.EndToEnd.Tests;

/// <summary>Runs the desktop executable as a child process and collects what it printed.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Repo.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child's settings and writable data go to a scratch home, never the user's.
        var home = Directory.CreateTempSubdirectory("kestrel-home-").FullName;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Kestrel.App did not finish within {timeout}: {stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        Directory.Delete(home, true);
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
