/*
 * Pipes bytes through a command-line program and returns what it prints, and skips openssl facts
 * where no folder on the PATH holds that program.
 */
using System.Diagnostics;

namespace Kestrel.Tests;

/// <summary>Runs an installed command-line program with bytes on standard input.</summary>
public static class ExternalTool
{
    public static bool IsInstalled(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator)
            .Any(dir => File.Exists(System.IO.Path.Combine(dir, program)));

    public static byte[] Run(string program, byte[] input, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both outputs are drained in the background before the input is written. A child blocked
        // on a full output pipe would stop reading its input, and both processes would wait for
        // each other.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        p.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end; a program that reads to the end would otherwise never
        // exit.
        p.StandardInput.Close();
        copy.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {stderr.Result}");
        return stdout.ToArray();
    }
}

/// <summary>A fact that is skipped where openssl is not installed.</summary>
public sealed class OpenSslFactAttribute : FactAttribute
{
    public OpenSslFactAttribute()
    {
        if (!ExternalTool.IsInstalled("openssl")) Skip = "openssl is not installed";
    }
}
