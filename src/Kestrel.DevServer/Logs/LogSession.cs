/*
 * Reads length-prefixed log frames from one game in a loop and passes each to the LogServer, which
 * parses and records it. The loop ends at the end of the stream, on a bad length, on an I/O
 * failure or when the server closes the session; the connection is then closed and one reason
 * reported through OnClosed. Commands go the other way through the base class's locked write,
 * independently of the reading.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Kestrel.DevServer.Tcp;

namespace Kestrel.DevServer.Logs;

/// <summary>One game connected to the log server: reads its log frames and writes commands to it.</summary>
public sealed class LogSession : DevSession
{
    /// <summary>Longer frames are refused (the connection is dropped).</summary>
    public const int MAX_FRAME = 16 << 20;

    private readonly LogServer m_Server;

    internal LogSession(LogServer server, int id, Socket socket) : base(id, socket, server.Log) => m_Server = server;

    internal override async Task RunAsync()
    {
        string reason = "closed by the game";
        var reader = new BufferedStream(Stream, 64 * 1024);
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
                // The least is two code bytes plus the terminator; a negative 32-bit length such
                // as -1 is also refused here, before it can size the buffer.
                if (length < 3 || length > MAX_FRAME)
                {
                    reason = $"bad frame length {length} (a log frame holds 3 to {MAX_FRAME} bytes after its length); connection dropped";
                    break;
                }
                // The buffer is reused between frames, so OnFrame must finish with its span before
                // returning; a 5000-byte frame grows 4096 to 8192.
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
        // Must come before Close, which makes IsOpen false whatever the ending was.
        if (!IsOpen) reason = "closed by the server";
        Close(abort: false);
        m_Server.OnClosed(this, reason);
    }

    /// <summary>Sends one command; false when the connection is gone.</summary>
    public Task<bool> SendCommandAsync(string command) => WriteAsync(LogFrame.EncodeCommand(command));
}
