using System.Diagnostics;
using System.Reflection;
using Kestrel.Engine;

namespace Kestrel.Tests;

/// <summary>
/// Window tests: a test assembly also runs as a program that draws one named scene in a real window and
/// writes screenshots. Each scene runs in a child process (the windowing library allows one window per
/// process) under the display; the test command provides a virtual one.
/// </summary>
internal static class WindowScene
{
    /// <summary>Set to a path, screenshots are kept beside it for a person to look at.</summary>
    public const string KEEP_VARIABLE = "KESTREL_KEEP_SCREENSHOT";

    /// <summary>
    /// Runs <paramref name="scene"/> of the test program <paramref name="program"/> with <paramref name="args"/>;
    /// its standard output. A failed or stuck run throws with what the program printed.
    /// </summary>
    public static string Run(Assembly program, string scene, IEnumerable<string> args, int timeoutSeconds = 90)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("The window test needs a display: run it under xvfb-run (./dev.sh test does).");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program.Location);
        psi.ArgumentList.Add(scene);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(true);
            throw new TimeoutException($"The window scene '{scene}' did not finish in {timeoutSeconds} seconds.");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"The window scene '{scene}' failed ({p.ExitCode}): {stdout.Result}{stderr.Result}");
        return stdout.Result;
    }

    /// <summary>Reads a screenshot the scene wrote; with <see cref="KEEP_VARIABLE"/> set, a copy named "<paramref name="label"/>.png" is kept beside its path.</summary>
    public static Texture2D ReadScreenshot(string png, string label)
    {
        if (Environment.GetEnvironmentVariable(KEEP_VARIABLE) is { Length: > 0 } keep)
            File.Copy(png, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, label + ".png"), true);
        return Texture2D.FromEncoded(File.ReadAllBytes(png), label);
    }

    /// <summary>A fresh temporary path for a screenshot of this test process.</summary>
    public static string TempPng(string label) => Path.Combine(Path.GetTempPath(), $"kestrel-{label}-{Environment.ProcessId}.png");

    /// <summary>The pixel at (x, y) counted from the bottom-left corner.</summary>
    public static Color32 At(this Texture2D shot, int x, int y) => shot.GetPixel32(x, shot.height - 1 - y);

    /// <summary>Whether two colours differ by at most <paramref name="tolerance"/> in each of red, green and blue.</summary>
    public static bool IsNear(Color32 expected, Color32 actual, int tolerance) =>
        Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;

    public static void AssertNear(Color32 expected, Color32 actual, int tolerance) =>
        Assert.True(IsNear(expected, actual, tolerance), $"expected about {expected}, found {actual}");
}
