using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;

namespace Kestrel.DevServer.Game;

/// <summary>
/// The development game server: listens on loopback (port 0 takes a free port), accepts any
/// number of clients, speaks the frame format, plays the demo game's messages and logs every frame
/// it receives. Tests run it in-process and wait on what it received.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly TcpListener m_Listener;
    private readonly TextWriter m_Log;
    private readonly ConcurrentDictionary<int, GameSession> m_Sessions = new();
    private readonly List<ReceivedFrame> m_Received = [];
    private readonly object m_Signal = new();
    private readonly Stopwatch m_Clock = new();
    private int m_NextSessionId;
    private long m_NextRoleId = 10000;
    private int m_SessionsAccepted;
    private Task? m_AcceptLoop;
    private bool m_Stopped;

    public GameServer(int port = 0, TextWriter? log = null) : this(IPAddress.Loopback, port, log) { }

    public GameServer(IPAddress address, int port = 0, TextWriter? log = null)
    {
        m_Listener = new TcpListener(address, port);
        // A restarted server can take its port back at once.
        m_Listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        m_Log = TextWriter.Synchronized(log ?? TextWriter.Null);
    }

    /// <summary>Whether received frames are logged one line each (a burst of many frames is better left unlogged).</summary>
    public bool LogFrames { get; set; } = true;

    public IPEndPoint EndPoint => (IPEndPoint)m_Listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    public GameSession[] Sessions => [.. m_Sessions.Values.OrderBy(s => s.Id)];

    /// <summary>Connections accepted since the start, open or closed.</summary>
    public int SessionsAccepted => Volatile.Read(ref m_SessionsAccepted);

    public ReceivedFrame[] Received
    {
        get { lock (m_Signal) return [.. m_Received]; }
    }

    public GameServer Start()
    {
        m_Listener.Start();
        m_Clock.Start();
        Log($"game server listening on {EndPoint}");
        m_AcceptLoop = AcceptLoop();
        return this;
    }

    /// <summary>Waits until the condition over the server's state holds; false when the time-out passed first.</summary>
    public bool WaitUntil(Func<GameServer, bool> condition, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        lock (m_Signal)
        {
            while (!condition(this))
            {
                var left = timeout - deadline.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(m_Signal, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
            return true;
        }
    }

    /// <summary>The frames received with the message id, in arrival order.</summary>
    public ReceivedFrame[] ReceivedWithId(int msgId)
    {
        lock (m_Signal) return [.. m_Received.Where(r => r.Frame.MsgId == msgId)];
    }

    /// <summary>Sends one message to every open session.</summary>
    public Task BroadcastAsync(int msgId, IMessage message)
    {
        var body = message.ToByteArray();
        return Task.WhenAll(Sessions.Where(s => s.IsOpen).Select(s => s.SendAsync(msgId, body)));
    }

    /// <summary>Stops listening and aborts every connection, as when the server process dies.</summary>
    public void Kill()
    {
        StopListening();
        foreach (var s in m_Sessions.Values) s.Reset();
    }

    public void Dispose()
    {
        StopListening();
        foreach (var s in m_Sessions.Values) s.Drop();
    }

    internal ulong NextRoleId() => (ulong)Interlocked.Increment(ref m_NextRoleId);

    internal void Log(string line) => m_Log.WriteLine("game: " + line);

    internal void OnReceived(GameSession session, GameFrame frame)
    {
        if (LogFrames)
            Log($"#{session.Id} recv id={frame.MsgId} ({DemoGame.NameOf(frame.MsgId)}) len={frame.Length} seq={frame.Sequence} target={frame.TargetId} user={frame.UserData} body={DemoGame.Describe(frame)}");
        lock (m_Signal)
        {
            m_Received.Add(new ReceivedFrame(session.Id, frame, m_Clock.Elapsed.TotalSeconds));
            Monitor.PulseAll(m_Signal);
        }
    }

    internal void OnClosed(GameSession session, string reason)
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
            var session = new GameSession(this, Interlocked.Increment(ref m_NextSessionId), socket);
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
