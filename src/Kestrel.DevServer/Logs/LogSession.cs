using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.DevServer.Logs;

/// <summary>One game connected to the log server: reads its log frames and writes commands to it.</summary>
public sealed class LogSession
{
    /// <summary>Longer frames are refused (the connection is dropped).</summary>
    public const int MAX_FRAME = 16 << 20;

    private readonly LogServer m_Server;
    private readonly Socket m_Socket;
    private readonly NetworkStream m_Stream;
    private readonly SemaphoreSlim m_WriteLock = new(1, 1);
    private int m_Closed;

    internal LogSession(LogServer server, int id, Socket socket)
    {
        m_Server = server;
        Id = id;
        m_Socket = socket;
        m_Socket.NoDelay = true;
        m_Stream = new NetworkStream(socket, ownsSocket: true);
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
    }

    public int Id { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    public bool IsOpen => Volatile.Read(ref m_Closed) == 0;

    internal async Task RunAsync()
    {
        string reason = "closed by the game";
        var reader = new BufferedStream(m_Stream, 64 * 1024);
        var header = new byte[5];
        var body = new byte[4096];
        try
        {
            while (IsOpen)
            {
                if (await reader.ReadAtLeastAsync(header.AsMemory(0, 1), 1, throwOnEndOfStream: false).ConfigureAwait(false) == 0) break;
                int length = header[0];
                if (length == 255)
                {
                    await reader.ReadExactlyAsync(header.AsMemory(1, 4)).ConfigureAwait(false);
                    length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(1));
                }
                if (length < 3 || length > MAX_FRAME)
                {
                    reason = $"bad frame length {length} (a log frame holds 3 to {MAX_FRAME} bytes after its length); connection dropped";
                    break;
                }
                if (body.Length < length) body = new byte[Math.Max(length, body.Length * 2)];
                await reader.ReadExactlyAsync(body.AsMemory(0, length)).ConfigureAwait(false);
                m_Server.OnFrame(this, BinaryPrimitives.ReadUInt16LittleEndian(body), body.AsSpan(2, length - 2));
            }
        }
        catch (EndOfStreamException)
        {
            reason = "closed by the game inside a frame";
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            reason = IsOpen ? "connection lost: " + e.Message : "closed by the server";
        }
        if (!IsOpen) reason = "closed by the server";
        Close(abort: false);
        m_Server.OnClosed(this, reason);
    }

    /// <summary>Sends one command; false when the connection is gone.</summary>
    public async Task<bool> SendCommandAsync(string command) => await WriteAsync(LogFrame.EncodeCommand(command)).ConfigureAwait(false);

    /// <summary>Writes bytes as they are (tests send several frames at once, or pieces of one).</summary>
    public async Task<bool> WriteAsync(byte[] bytes)
    {
        await m_WriteLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!IsOpen) return false;
            await m_Stream.WriteAsync(bytes).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            m_Server.Log($"#{Id} write failed: {e.Message}");
            return false;
        }
        finally
        {
            m_WriteLock.Release();
        }
    }

    /// <summary>Closes gracefully (the game reads the end of the stream), or with a reset.</summary>
    public void Close(bool abort)
    {
        if (Interlocked.Exchange(ref m_Closed, 1) != 0) return;
        try
        {
            if (abort) m_Socket.LingerState = new LingerOption(true, 0);
            else m_Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone; closing below is all that is left.
        }
        m_Stream.Dispose();
    }
}
