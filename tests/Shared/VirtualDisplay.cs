using System.Diagnostics;

namespace Kestrel.Tests;

/// <summary>
/// A private X display (Xvfb) for tests that drive a window with real input: other window tests may
/// open windows on the shared display at the same time, and those would take the pointer and the keys.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process m_Server;

    /// <summary>The display's name, as DISPLAY takes it (":12").</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        m_Server = server;
        Name = name;
    }

    /// <summary>Starts a display of <paramref name="width"/> × <paramref name="height"/> on a free number.</summary>
    public static VirtualDisplay Start(int width = 1280, int height = 800)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("Real-input window tests run on Linux under Xvfb.");
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free display number and writes it to standard output when ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed (./dev.sh installs it with the package xvfb).", e);
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            try { server.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start a display.");
        }
        return new VirtualDisplay(server, ":" + number);
    }

    /// <summary>Sets this display on a process about to start.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
    }

    public void Dispose()
    {
        try
        {
            if (!m_Server.HasExited) m_Server.Kill(true);
            m_Server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        m_Server.Dispose();
    }
}
