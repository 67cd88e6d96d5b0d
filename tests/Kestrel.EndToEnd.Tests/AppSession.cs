using System.Diagnostics;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// The desktop executable running as a child process with a home folder of its own (its data and
/// settings folders), whose output is read line by line while it runs, and which is asked to stop as
/// a user's interrupt would (SIGTERM).
/// </summary>
internal sealed class AppSession : IDisposable
{
    private readonly Process m_Process;
    private readonly List<string> m_Lines = [];
    private readonly object m_Signal = new();

    public AppSession(string home, params string[] args) : this(home, null, args, []) { }

    public AppSession(string home, string[] args, (string name, string value)[] environment) : this(home, null, args, environment) { }

    /// <param name="executable">a program to run with <paramref name="args"/> (a packaged game, say); null runs the built executable through dotnet</param>
    public AppSession(string home, string? executable, string[] args, (string name, string value)[] environment)
    {
        var psi = new ProcessStartInfo(executable ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (executable == null) psi.ArgumentList.Add(Repo.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        m_Process = new Process { StartInfo = psi };
        m_Process.OutputDataReceived += (_, e) => Add(e.Data);
        m_Process.ErrorDataReceived += (_, e) => Add(e.Data == null ? null : "[stderr] " + e.Data);
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
    }

    public string[] Lines
    {
        get { lock (m_Signal) return [.. m_Lines]; }
    }

    public string Output => string.Join("\n", Lines);

    public int ProcessId => m_Process.Id;

    private void Add(string? line)
    {
        if (line == null) return;
        lock (m_Signal)
        {
            m_Lines.Add(line);
            Monitor.PulseAll(m_Signal);
        }
    }

    /// <summary>Waits for a line that contains <paramref name="text"/>, among the lines from index <paramref name="from"/> on;
    /// fails the test with the output so far after the time-out.</summary>
    public string WaitForLine(string text, TimeSpan timeout, int from = 0, Func<string, bool>? matching = null)
    {
        var clock = Stopwatch.StartNew();
        lock (m_Signal)
        {
            while (true)
            {
                var found = m_Lines.Skip(from).FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal) && (matching == null || matching(l)));
                if (found != null) return found;
                if (m_Process.HasExited && clock.Elapsed > TimeSpan.FromSeconds(1) || clock.Elapsed > timeout)
                    Assert.Fail($"no line with \"{text}\" within {timeout}; the application printed:\n{string.Join("\n", m_Lines)}");
                Monitor.Wait(m_Signal, TimeSpan.FromMilliseconds(100));
            }
        }
    }

    /// <summary>Asks the application to stop and returns its exit code.</summary>
    public int Terminate(TimeSpan timeout)
    {
        using (var kill = Process.Start("kill", ["-TERM", m_Process.Id.ToString()]))
            kill.WaitForExit();
        if (!m_Process.WaitForExit(timeout)) Assert.Fail("the application did not stop after SIGTERM:\n" + Output);
        m_Process.WaitForExit();
        return m_Process.ExitCode;
    }

    /// <summary>Ends the application at once, as a crash or a pulled plug would: nothing of its own clean-up runs.</summary>
    public void Kill()
    {
        if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
        m_Process.WaitForExit();
    }

    public void Dispose()
    {
        if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
        m_Process.Dispose();
    }
}
