/*
 * Lets the tests talk to the game server at the level of frames. Send wraps a body with
 * GameFrame.Encode, and Receive reads one header and then the body it announces; Write and
 * ReceiveBytes bypass this for frames that are deliberately wrong. Reads block for at most ten
 * seconds, so a silent server fails a test instead of hanging it.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Kestrel.DevServer.Game;

namespace Kestrel.DevServer.Tests.Game;

/// <summary>A bare client of the game server: writes frames and reads them back whole, with a time-out.</summary>
public sealed class FrameClient : IDisposable
{
    private readonly TcpClient m_Tcp = new();
    private readonly NetworkStream m_Stream;
    private uint m_Sequence;

    public FrameClient(int port)
    {
        m_Tcp.Connect(IPAddress.Loopback, port);
        m_Stream = m_Tcp.GetStream();
        m_Stream.ReadTimeout = 10_000;
    }

    public ulong TargetId { get; set; }

    public void Send(int msgId, IMessage message) => Send(msgId, message.ToByteArray());

    /// <summary>
    /// The counter is raised before use, so the first frame carries sequence 1. Frames sent with
    /// Write do not advance it.
    /// </summary>
    public void Send(int msgId, byte[] body) => Write(GameFrame.Encode(msgId, body, TargetId, ++m_Sequence));

    public void Write(byte[] bytes) => m_Stream.Write(bytes);

    public GameFrame Receive()
    {
        var header = new byte[GameFrame.HEADER_SIZE];
        m_Stream.ReadExactly(header);
        var frame = GameFrame.ReadHeader(header);
        // The length field includes the header: a length of 31 leaves 3 body bytes after a header
        // of 28. A length below the header size would give a negative array size and throw, so
        // such headers must be read with ReceiveBytes.
        var body = new byte[(frame.Length & 0xFFFF) - GameFrame.HEADER_SIZE];
        m_Stream.ReadExactly(body);
        return frame with { Body = body };
    }

    public byte[] ReceiveBytes(int count)
    {
        var bytes = new byte[count];
        m_Stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>True when the server ended the connection (end of stream or a reset) within the time-out.</summary>
    public bool ReadsEnd()
    {
        // Data still on its way is read and thrown away until the end. A time-out means the
        // connection is still open and gives false, while other socket errors, such as a reset,
        // count as an end.
        try
        {
            var buffer = new byte[4096];
            while (true)
            {
                if (m_Stream.Read(buffer) == 0) return true;
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: not SocketError.TimedOut })
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose() => m_Tcp.Dispose();
}
