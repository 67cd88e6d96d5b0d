using System.ComponentModel;
using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>
/// One run of a program of the ffmpeg package as a child process: its arguments go as a list (no shell
/// reads them), it gets no input, its output is a pipe that the owner reads, and the last lines of its
/// error output are kept for messages. Disposing kills it if it still runs and waits for it to end, so
/// no process is left behind.
/// </summary>
internal sealed class FfmpegProcess : IDisposable
{
    private const int KeptErrorLines = 8;

    private readonly Process m_Process;
    private readonly Queue<string> m_ErrorLines = new();
    private bool m_Disposed;

    /// <summary>The decoder program: a packaged game's own ("ffmpeg" beside the executable), else the one on the PATH; tests point it elsewhere.</summary>
    internal static string FfmpegProgram { get; set; } = Beside("ffmpeg");

    /// <summary>The probing program of the same package.</summary>
    internal static string FfprobeProgram { get; set; } = Beside("ffprobe");

    private static string Beside(string program)
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "ffmpeg", OperatingSystem.IsWindows() ? program + ".exe" : program);
        return File.Exists(packaged) ? packaged : program;
    }

    private FfmpegProcess(Process process)
    {
        m_Process = process;
        Id = process.Id;
    }

    /// <exception cref="VideoException">The program is not installed or could not be started.</exception>
    public static FfmpegProcess Start(string program, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new VideoException($"the program '{program}' did not start");
        }
        catch (Win32Exception e)
        {
            throw new VideoException(
                $"video needs the program '{program}', which could not be started ({e.Message}): install the Debian package \"ffmpeg\" (apt-get install ffmpeg), or put ffmpeg and ffprobe in {Path.Combine(AppContext.BaseDirectory, "ffmpeg")}", e);
        }
        var run = new FfmpegProcess(process);
        process.ErrorDataReceived += run.OnErrorLine;
        process.BeginErrorReadLine();
        process.StandardInput.Close();
        return run;
    }

    public int Id { get; }

    /// <summary>What the program writes: raw frames, samples or a report.</summary>
    public Stream Output => m_Process.StandardOutput.BaseStream;

    /// <summary>The last lines the program wrote to its error output, joined; "" when it wrote none.</summary>
    public string LastError
    {
        get
        {
            lock (m_ErrorLines) return string.Join(" / ", m_ErrorLines);
        }
    }

    /// <summary>Waits for the program to end; its exit code, or null when it still runs after <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        try
        {
            if (!m_Process.WaitForExit(timeout)) return null;
            m_Process.WaitForExit(); // lets the last error lines arrive
            return m_Process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private void OnErrorLine(object sender, DataReceivedEventArgs e)
    {
        if (string.IsNullOrWhiteSpace(e.Data)) return;
        lock (m_ErrorLines)
        {
            m_ErrorLines.Enqueue(e.Data.Trim());
            while (m_ErrorLines.Count > KeptErrorLines) m_ErrorLines.Dequeue();
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        try
        {
            if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
            m_Process.WaitForExit(5000);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // It ended on its own meanwhile.
        }
        m_Process.Dispose();
    }
}
