using System.Diagnostics;

namespace Kestrel.Tests;

/// <summary>
/// A program running in a window on a <see cref="VirtualDisplay"/>, whose output lines the test reads as
/// they come: what the scene or the game did in answer to the input.
/// </summary>
internal sealed class WindowProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly List<string> m_Lines = [];
    private readonly List<string> m_Errors = [];

    private WindowProcess(Process process)
    {
        m_Process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (m_Lines) { m_Lines.Add(e.Data); Monitor.PulseAll(m_Lines); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (m_Errors) m_Errors.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts <paramref name="psi"/> on <paramref name="display"/> (its output is taken over here).</summary>
    public static WindowProcess Start(VirtualDisplay display, ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.UseShellExecute = false;
        display.Apply(psi);
        return new WindowProcess(Process.Start(psi) ?? throw new InvalidOperationException("the window program did not start"));
    }

    /// <summary>Lines printed so far.</summary>
    public int LineCount { get { lock (m_Lines) return m_Lines.Count; } }

    /// <summary>The lines printed from <paramref name="from"/> on.</summary>
    public List<string> LinesFrom(int from)
    {
        lock (m_Lines) return m_Lines.Skip(from).ToList();
    }

    /// <summary>Waits until a line from <paramref name="from"/> on matches; the line. A timeout throws with everything printed.</summary>
    public string WaitFor(Func<string, bool> match, int from = 0, double timeoutSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        lock (m_Lines)
        {
            while (true)
            {
                for (int i = from; i < m_Lines.Count; i++)
                    if (match(m_Lines[i])) return m_Lines[i];
                bool exited = m_Process.HasExited;
                if (DateTime.UtcNow >= until || (!Monitor.Wait(m_Lines, 200) && exited))
                    throw new TimeoutException($"The awaited line did not come (exited: {m_Process.HasExited}). Output:\n{Output()}");
            }
        }
    }

    /// <summary>Waits for a line equal to <paramref name="line"/> or starting with it.</summary>
    public string WaitFor(string line, int from = 0, double timeoutSeconds = 20) =>
        WaitFor(l => l.StartsWith(line, StringComparison.Ordinal), from, timeoutSeconds);

    /// <summary>Writes a line to the program's standard input.</summary>
    public void Send(string line)
    {
        m_Process.StandardInput.WriteLine(line);
        m_Process.StandardInput.Flush();
    }

    /// <summary>Everything printed so far, output and errors.</summary>
    public string Output()
    {
        string o, e;
        lock (m_Lines) o = string.Join('\n', m_Lines);
        lock (m_Errors) e = string.Join('\n', m_Errors);
        return o + (e.Length > 0 ? "\n[stderr]\n" + e : "");
    }

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                try { m_Process.StandardInput.Close(); } catch (IOException) { }
                if (!m_Process.WaitForExit(3000)) m_Process.Kill(true);
            }
            m_Process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        m_Process.Dispose();
    }
}
