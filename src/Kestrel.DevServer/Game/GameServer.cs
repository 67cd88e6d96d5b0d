using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Kestrel.DevServer.Tcp;

namespace Kestrel.DevServer.Game;

/// <summary>
/// The development game server: listens on loopback (port 0 takes a free port), accepts any
/// number of clients, speaks the frame format, plays the demo game's messages and logs every frame
/// it receives. Tests run it in-process and wait on what it received.
/// </summary>
public sealed class GameServer(IPAddress address, int port = 0, TextWriter? log = null)
    : DevTcpServer<GameServer, GameSession>(address, port, log, "game: ")
{
    private readonly List<ReceivedFrame> m_Received = [];
    private readonly Stopwatch m_Clock = new();
    private long m_NextRoleId = 10000;

    public GameServer(int port = 0, TextWriter? log = null) : this(IPAddress.Loopback, port, log) { }

    /// <summary>Whether received frames are logged one line each (a burst of many frames is better left unlogged).</summary>
    public bool LogFrames { get; set; } = true;

    public ReceivedFrame[] Received
    {
        get { lock (Signal) return [.. m_Received]; }
    }

    protected override string ListeningLine => $"game server listening on {EndPoint}";

    protected override void OnStarting() => m_Clock.Start();

    protected override GameSession CreateSession(int id, Socket socket) => new(this, id, socket);

    /// <summary>The frames received with the message id, in arrival order.</summary>
    public ReceivedFrame[] ReceivedWithId(int msgId)
    {
        lock (Signal) return [.. m_Received.Where(r => r.Frame.MsgId == msgId)];
    }

    /// <summary>Sends one message to every open session.</summary>
    public Task BroadcastAsync(int msgId, IMessage message)
    {
        var body = message.ToByteArray();
        return Task.WhenAll(Sessions.Where(s => s.IsOpen).Select(s => s.SendAsync(msgId, body)));
    }

    /// <summary>Every account's coins, for as long as the server runs.</summary>
    public CoinBank Coins { get; } = new();

    internal ulong NextRoleId() => (ulong)Interlocked.Increment(ref m_NextRoleId);

    internal void OnReceived(GameSession session, GameFrame frame)
    {
        if (LogFrames)
            Log($"#{session.Id} recv id={frame.MsgId} ({DemoGame.NameOf(frame.MsgId)}) len={frame.Length} seq={frame.Sequence} target={frame.TargetId} user={frame.UserData} body={DemoGame.Describe(frame)}");
        lock (Signal)
        {
            m_Received.Add(new ReceivedFrame(session.Id, frame, m_Clock.Elapsed.TotalSeconds));
            Monitor.PulseAll(Signal);
        }
    }
}
