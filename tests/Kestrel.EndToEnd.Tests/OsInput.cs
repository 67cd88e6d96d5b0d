using System.Diagnostics;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// Real input through the X server with xdotool, as a player's mouse makes it: the events reach the
/// application's window through the display like any other, so they test the whole path from the OS
/// to the game. Coordinates are window pixels from the top-left corner.
/// </summary>
internal sealed class OsInput
{
    private readonly string m_Window;

    private OsInput(string window) => m_Window = window;

    /// <summary>The window of process <paramref name="pid"/>, once it is mapped.</summary>
    public static OsInput ForProcess(int pid, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var (code, output) = Xdotool("search", "--onlyvisible", "--pid", pid.ToString());
            var window = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (code == 0 && window != null) return new OsInput(window.Trim());
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no window of process {pid} within {timeout}");
    }

    public void MoveTo(int x, int y) => Run("mousemove", "--window", m_Window, x.ToString(), y.ToString());

    /// <summary>A click as a hand makes it: the button stays down for a few frames.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Thread.Sleep(60);
        Run("mousedown", "1");
        Thread.Sleep(80);
        Run("mouseup", "1");
    }

    /// <summary>Holds <paramref name="button"/> at (x, y) and moves by (dx, dy) in <paramref name="steps"/> steps, one per frame or so.</summary>
    public void Drag(int x, int y, int dx, int dy, int steps = 20, int button = 1)
    {
        MoveTo(x, y);
        Thread.Sleep(60);
        Run("mousedown", button.ToString());
        for (int i = 1; i <= steps; i++)
        {
            Run("mousemove", "--window", m_Window, (x + dx * i / steps).ToString(), (y + dy * i / steps).ToString());
            Thread.Sleep(30);
        }
        Thread.Sleep(60);
        Run("mouseup", button.ToString());
    }

    /// <summary>Turns the wheel at (x, y): positive notches scroll down (away from the user), negative up.</summary>
    public void Wheel(int x, int y, int notches)
    {
        MoveTo(x, y);
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            Run("click", notches > 0 ? "5" : "4");
            Thread.Sleep(30);
        }
    }

    private static void Run(params string[] args)
    {
        var (code, output) = Xdotool(args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool cannot start");
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
