using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.DevServer.Logs;

/// <summary>
/// The development log server: listens on loopback (port 0 takes a free port), accepts any number of
/// games, prints every entry they mirror ("#session [Type] text", the stack trace indented below) and
/// sends them commands. Tests run it in-process and wait on what it received.
/// </summary>
public sealed class LogServer : IDisposable
{
    private readonly TcpListener m_Listener;
    private readonly TextWriter m_Log;
    private readonly ConcurrentDictionary<int, LogSession> m_Sessions = new();
    private readonly List<LogEntry> m_Entries = [];
    private readonly object m_Signal = new();
    private int m_NextSessionId;
    private int m_SessionsAccepted;
    private int m_BadEntries;
    private long m_EntryCount;
    private Task? m_AcceptLoop;
    private bool m_Stopped;

    public LogServer(int port = 0, TextWriter? log = null)
    {
        m_Listener = new TcpListener(IPAddress.Loopback, port);
        // A restarted server can take its port back at once.
        m_Listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        m_Log = TextWriter.Synchronized(log ?? TextWriter.Null);
    }

    /// <summary>Whether entries are printed (a benchmark's flood is better left unprinted).</summary>
    public bool PrintEntries { get; set; } = true;

    /// <summary>Whether entries are kept for <see cref="Entries"/> (a benchmark only counts them).</summary>
    public bool KeepEntries { get; set; } = true;

    public IPEndPoint EndPoint => (IPEndPoint)m_Listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    public LogSession[] Sessions => [.. m_Sessions.Values.OrderBy(s => s.Id)];

    public int SessionsAccepted => Volatile.Read(ref m_SessionsAccepted);

    /// <summary>Entries received, in arrival order.</summary>
    public LogEntry[] Entries
    {
        get { lock (m_Signal) return [.. m_Entries]; }
    }

    /// <summary>The newest entry received, or null; cheap where <see cref="Entries"/> copies them all.</summary>
    public LogEntry? LastEntry
    {
        get { lock (m_Signal) return m_Entries.Count > 0 ? m_Entries[^1] : null; }
    }

    public long EntryCount => Interlocked.Read(ref m_EntryCount);

    /// <summary>Frames that could not be read as an entry (printed, then skipped).</summary>
    public int BadEntries => Volatile.Read(ref m_BadEntries);

    public LogServer Start()
    {
        m_Listener.Start();
        Log($"listening on {EndPoint}");
        m_AcceptLoop = AcceptLoop();
        return this;
    }

    /// <summary>Waits until the condition over the server's state holds; false when the time-out passed first.</summary>
    public bool WaitUntil(Func<LogServer, bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (m_Signal)
        {
            while (!condition(this))
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(m_Signal, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
            return true;
        }
    }

    /// <summary>Sends a command to every connected game; the number of games it went to.</summary>
    public async Task<int> SendCommandAsync(string command)
    {
        var sent = await Task.WhenAll(Sessions.Where(s => s.IsOpen).Select(s => s.SendCommandAsync(command))).ConfigureAwait(false);
        return sent.Count(ok => ok);
    }

    /// <summary>Forgets the entries received so far.</summary>
    public void Clear()
    {
        lock (m_Signal) m_Entries.Clear();
        Interlocked.Exchange(ref m_EntryCount, 0);
    }

    /// <summary>Stops listening and resets every connection, as when the server process dies.</summary>
    public void Kill()
    {
        StopListening();
        foreach (var s in m_Sessions.Values) s.Close(abort: true);
    }

    public void Dispose()
    {
        StopListening();
        foreach (var s in m_Sessions.Values) s.Close(abort: false);
    }

    internal void Log(string line) => m_Log.WriteLine("logs: " + line);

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
            lock (m_Signal) Monitor.PulseAll(m_Signal);
            return;
        }
        if (PrintEntries)
        {
            m_Log.WriteLine($"#{entry.Session} [{entry.Type}] {entry.Text}");
            foreach (var line in entry.Stack.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                m_Log.WriteLine("    " + line.TrimEnd('\r'));
        }
        lock (m_Signal)
        {
            if (KeepEntries) m_Entries.Add(entry);
            m_EntryCount++;
            Monitor.PulseAll(m_Signal);
        }
    }

    internal void OnClosed(LogSession session, string reason)
    {
        m_Sessions.TryRemove(session.Id, out _);
        Log($"#{session.Id} {reason}");
        lock (m_Signal) Monitor.PulseAll(m_Signal);
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await m_Listener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var session = new LogSession(this, Interlocked.Increment(ref m_NextSessionId), socket);
            m_Sessions[session.Id] = session;
            Interlocked.Increment(ref m_SessionsAccepted);
            Log($"#{session.Id} connected from {session.RemoteEndPoint}");
            lock (m_Signal) Monitor.PulseAll(m_Signal);
            _ = session.RunAsync();
        }
    }

    private void StopListening()
    {
        lock (m_Signal)
        {
            if (m_Stopped) return;
            m_Stopped = true;
        }
        m_Listener.Stop();
        m_AcceptLoop?.Wait(TimeSpan.FromSeconds(5));
    }
}
