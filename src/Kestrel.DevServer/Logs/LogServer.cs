using System.Net;
using System.Net.Sockets;
using Kestrel.DevServer.Tcp;

namespace Kestrel.DevServer.Logs;

/// <summary>
/// The development log server: listens on loopback (port 0 takes a free port), accepts any number of
/// games, prints every entry they mirror ("#session [Type] text", the stack trace indented below) and
/// sends them commands. Tests run it in-process and wait on what it received.
/// </summary>
public sealed class LogServer(int port = 0, TextWriter? log = null)
    : DevTcpServer<LogServer, LogSession>(IPAddress.Loopback, port, log, "logs: ")
{
    private readonly List<LogEntry> m_Entries = [];
    private int m_BadEntries;
    private long m_EntryCount;

    /// <summary>Whether entries are printed (a benchmark's flood is better left unprinted).</summary>
    public bool PrintEntries { get; set; } = true;

    /// <summary>Whether entries are kept for <see cref="Entries"/> (a benchmark only counts them).</summary>
    public bool KeepEntries { get; set; } = true;

    /// <summary>Entries received, in arrival order.</summary>
    public LogEntry[] Entries
    {
        get { lock (Signal) return [.. m_Entries]; }
    }

    /// <summary>The newest entry received, or null; cheap where <see cref="Entries"/> copies them all.</summary>
    public LogEntry? LastEntry
    {
        get { lock (Signal) return m_Entries.Count > 0 ? m_Entries[^1] : null; }
    }

    public long EntryCount => Interlocked.Read(ref m_EntryCount);

    /// <summary>Frames that could not be read as an entry (printed, then skipped).</summary>
    public int BadEntries => Volatile.Read(ref m_BadEntries);

    protected override string ListeningLine => $"listening on {EndPoint}";

    protected override LogSession CreateSession(int id, Socket socket) => new(this, id, socket);

    /// <summary>Sends a command to every connected game; the number of games it went to.</summary>
    public async Task<int> SendCommandAsync(string command)
    {
        var sent = await Task.WhenAll(Sessions.Where(s => s.IsOpen).Select(s => s.SendCommandAsync(command))).ConfigureAwait(false);
        return sent.Count(ok => ok);
    }

    /// <summary>Forgets the entries received so far.</summary>
    public void Clear()
    {
        lock (Signal) m_Entries.Clear();
        Interlocked.Exchange(ref m_EntryCount, 0);
    }

    internal void OnFrame(LogSession session, ushort code, ReadOnlySpan<byte> payload)
    {
        LogEntry entry;
        try
        {
            var (text, stack, type) = LogFrame.ReadEntry(payload);
            entry = new LogEntry(session.Id, type, text, stack);
        }
        catch (InvalidDataException e)
        {
            Interlocked.Increment(ref m_BadEntries);
            Log($"#{session.Id} bad entry (code {code}): {e.Message}");
            Pulse();
            return;
        }
        if (PrintEntries)
        {
            LogWriter.WriteLine($"#{entry.Session} [{entry.Type}] {entry.Text}");
            foreach (var line in entry.Stack.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                LogWriter.WriteLine("    " + line.TrimEnd('\r'));
        }
        lock (Signal)
        {
            if (KeepEntries) m_Entries.Add(entry);
            m_EntryCount++;
            Monitor.PulseAll(Signal);
        }
    }
}
