using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.DevServer.Tcp;

/// <summary>
/// A development TCP server: listens (port 0 takes a free port), accepts any number of clients as
/// sessions, logs with its prefix, and lets tests wait on its state: every change pulses
/// <see cref="Signal"/>, under which the subclass keeps what it received.
/// </summary>
public abstract class DevTcpServer<TSelf, TSession> : IDisposable
    where TSelf : DevTcpServer<TSelf, TSession>
    where TSession : DevSession
{
    private readonly TcpListener m_Listener;
    private readonly TextWriter m_Log;
    private readonly string m_LogPrefix;
    private readonly ConcurrentDictionary<int, TSession> m_Sessions = new();
    private int m_NextSessionId;
    private int m_SessionsAccepted;
    private Task? m_AcceptLoop;
    private bool m_Stopped;

    protected DevTcpServer(IPAddress address, int port, TextWriter? log, string logPrefix)
    {
        m_Listener = new TcpListener(address, port);
        // A restarted server can take its port back at once.
        m_Listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        m_Log = TextWriter.Synchronized(log ?? TextWriter.Null);
        m_LogPrefix = logPrefix;
    }

    /// <summary>The lock over the server's state; pulsed whenever it changes.</summary>
    protected object Signal { get; } = new();

    /// <summary>Where the server's log lines go, without its prefix.</summary>
    protected TextWriter LogWriter => m_Log;

    public IPEndPoint EndPoint => (IPEndPoint)m_Listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    public TSession[] Sessions => [.. m_Sessions.Values.OrderBy(s => s.Id)];

    /// <summary>Connections accepted since the start, open or closed.</summary>
    public int SessionsAccepted => Volatile.Read(ref m_SessionsAccepted);

    /// <summary>The line logged once listening.</summary>
    protected abstract string ListeningLine { get; }

    protected abstract TSession CreateSession(int id, Socket socket);

    /// <summary>Before the first connection is accepted.</summary>
    protected virtual void OnStarting() { }

    public TSelf Start()
    {
        m_Listener.Start();
        OnStarting();
        Log(ListeningLine);
        m_AcceptLoop = AcceptLoop();
        return (TSelf)this;
    }

    /// <summary>Waits until the condition over the server's state holds; false when the time-out passed first.</summary>
    public bool WaitUntil(Func<TSelf, bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (Signal)
        {
            while (!condition((TSelf)this))
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(Signal, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
            return true;
        }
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
        GC.SuppressFinalize(this);
    }

    internal void Log(string line) => m_Log.WriteLine(m_LogPrefix + line);

    /// <summary>Wakes the waiters of <see cref="WaitUntil"/>.</summary>
    protected void Pulse()
    {
        lock (Signal) Monitor.PulseAll(Signal);
    }

    internal void OnClosed(TSession session, string reason)
    {
        // Logged before the session leaves the list: whoever sees it gone also sees why.
        Log($"#{session.Id} {reason}");
        m_Sessions.TryRemove(session.Id, out _);
        Pulse();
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
            var session = CreateSession(Interlocked.Increment(ref m_NextSessionId), socket);
            m_Sessions[session.Id] = session;
            Interlocked.Increment(ref m_SessionsAccepted);
            Log($"#{session.Id} connected from {session.RemoteEndPoint}");
            Pulse();
            _ = session.RunAsync();
        }
    }

    private void StopListening()
    {
        lock (Signal)
        {
            if (m_Stopped) return;
            m_Stopped = true;
        }
        m_Listener.Stop();
        m_AcceptLoop?.Wait(TimeSpan.FromSeconds(5));
    }
}
