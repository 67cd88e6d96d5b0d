using System.Net.Sockets;
using Google.Protobuf;
using Kestrel.DevServer.Tcp;

namespace Kestrel.DevServer.Game;

/// <summary>
/// One client connection of the game server: reads frames and hands them to the demo game, and
/// writes frames one whole frame at a time. Its public operations also misbehave on purpose (split
/// frames, frames sent together, a reset, a stall) so tests can drive a client through them.
/// </summary>
public sealed class GameSession : DevSession
{
    /// <summary>Frames from clients longer than this are refused (the client's own frames carry a 32-bit length).</summary>
    public const int MAX_RECEIVED_FRAME = 1 << 20;

    private readonly GameServer m_Server;
    private readonly object m_GateLock = new();
    private TaskCompletionSource m_Resumed = CompletedGate();
    private int m_Sequence;

    internal GameSession(GameServer server, int id, Socket socket) : base(id, socket, server.Log) => m_Server = server;

    public GameServer Server => m_Server;

    /// <summary>Set by a successful login.</summary>
    public ulong RoleId { get; internal set; }

    public string Account { get; internal set; } = "";

    internal override async Task RunAsync()
    {
        var header = new byte[GameFrame.HEADER_SIZE];
        string reason = "closed by the client";
        try
        {
            while (IsOpen)
            {
                await Volatile.Read(ref m_Resumed).Task.ConfigureAwait(false);
                int got = await Stream.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false).ConfigureAwait(false);
                if (got == 0) break;
                if (got < header.Length)
                {
                    reason = $"closed by the client inside a frame header ({got} of {header.Length} bytes)";
                    break;
                }
                var frame = GameFrame.ReadHeader(header);
                if (frame.Length < GameFrame.HEADER_SIZE || frame.Length > MAX_RECEIVED_FRAME)
                {
                    reason = $"bad frame length {frame.Length} (expected {GameFrame.HEADER_SIZE} to {MAX_RECEIVED_FRAME}); connection dropped";
                    break;
                }
                var body = new byte[frame.Length - GameFrame.HEADER_SIZE];
                int read = await Stream.ReadAtLeastAsync(body, body.Length, throwOnEndOfStream: false).ConfigureAwait(false);
                if (read < body.Length)
                {
                    reason = $"closed by the client inside a frame body ({read} of {body.Length} bytes)";
                    break;
                }
                frame = frame with { Body = body };
                m_Server.OnReceived(this, frame);
                await DemoGame.HandleAsync(this, frame).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            reason = IsOpen ? "connection lost: " + e.Message : "closed by the server";
        }
        catch (Exception e)
        {
            reason = "failed: " + e;
        }
        if (!IsOpen) reason = "closed by the server";
        Close(abort: false);
        m_Server.OnClosed(this, reason);
    }

    /// <summary>Sends one frame with this session's role id as the target id.</summary>
    public Task SendAsync(int msgId, IMessage message) => SendAsync(msgId, message.ToByteArray());

    public Task SendAsync(int msgId, byte[] body) => WriteAsync(MakeFrame(msgId, body));

    /// <summary>A frame ready to send, numbered by this session's counter.</summary>
    public byte[] MakeFrame(int msgId, byte[] body) =>
        GameFrame.Encode(msgId, body, RoleId, unchecked((uint)Interlocked.Increment(ref m_Sequence)));

    /// <summary>One frame in two writes: its first <paramref name="firstPart"/> bytes, a pause, then the rest.</summary>
    public Task SendSplitAsync(int msgId, byte[] body, int firstPart, TimeSpan pause)
    {
        var frame = MakeFrame(msgId, body);
        firstPart = Math.Clamp(firstPart, 1, frame.Length - 1);
        return WriteLockedAsync(async stream =>
        {
            await stream.WriteAsync(frame.AsMemory(0, firstPart)).ConfigureAwait(false);
            await Task.Delay(pause).ConfigureAwait(false);
            await stream.WriteAsync(frame.AsMemory(firstPart)).ConfigureAwait(false);
        });
    }

    /// <summary>Several frames in one write.</summary>
    public Task SendTogetherAsync(params (int msgId, byte[] body)[] frames)
    {
        var bytes = frames.SelectMany(f => MakeFrame(f.msgId, f.body)).ToArray();
        return WriteAsync(bytes);
    }

    /// <summary><paramref name="count"/> burst items (seq 0 to count − 1) in one write.</summary>
    public Task SendBurstAsync(int count)
    {
        var item = new Proto.BurstItem();
        var frames = new MemoryStream();
        var scratch = new byte[GameFrame.MAX_SENT_FRAME];
        for (int seq = 0; seq < count; seq++)
        {
            item.Seq = (uint)seq;
            int length = GameFrame.Write(scratch, (int)Proto.MsgId.BurstItem, item.ToByteArray(), RoleId,
                unchecked((uint)Interlocked.Increment(ref m_Sequence)));
            frames.Write(scratch, 0, length);
        }
        return WriteAsync(frames.ToArray());
    }

    /// <summary>Stops reading this connection until <see cref="Resume"/>; the client's writes back up.</summary>
    public void Stall()
    {
        lock (m_GateLock)
        {
            if (m_Resumed.Task.IsCompleted) m_Resumed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    public void Resume()
    {
        lock (m_GateLock) m_Resumed.TrySetResult();
    }

    /// <summary>Closes the connection gracefully: the client reads the end of the stream.</summary>
    public void Drop() => Close(abort: false);

    /// <summary>Aborts the connection: the client sees a reset.</summary>
    public void Reset() => Close(abort: true);

    /// <summary>A stalled reader wakes up to find the connection closed.</summary>
    protected override void OnClosed() => Resume();

    private static TaskCompletionSource CompletedGate()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }
}
