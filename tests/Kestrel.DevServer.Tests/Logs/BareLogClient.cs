using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.DevServer.Tests.Logs;

/// <summary>A bare game side of the log server: writes bytes as given and reads command frames back whole.</summary>
public sealed class BareLogClient : IDisposable
{
    private readonly TcpClient m_Tcp = new();
    private readonly NetworkStream m_Stream;

    public BareLogClient(int port)
    {
        m_Tcp.Connect(IPAddress.Loopback, port);
        m_Tcp.NoDelay = true;
        m_Stream = m_Tcp.GetStream();
        m_Stream.ReadTimeout = 10_000;
    }

    public void Write(byte[] bytes) => m_Stream.Write(bytes);

    /// <summary>One command frame: its header form (1 or 5 length bytes), code and text.</summary>
    public (int headerBytes, ushort code, string text) ReadCommand()
    {
        var first = new byte[1];
        m_Stream.ReadExactly(first);
        int length = first[0], header = 1;
        if (length == 255)
        {
            var four = new byte[4];
            m_Stream.ReadExactly(four);
            length = BinaryPrimitives.ReadInt32LittleEndian(four);
            header = 5;
        }
        var body = new byte[length];
        m_Stream.ReadExactly(body);
        return (header, BinaryPrimitives.ReadUInt16LittleEndian(body), Encoding.UTF8.GetString(body, 2, length - 2));
    }

    /// <summary>True when the server ended the connection (end of stream or a reset) within the time-out.</summary>
    public bool ReadsEnd()
    {
        try
        {
            var buffer = new byte[4096];
            while (m_Stream.Read(buffer) != 0) { }
            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: not SocketError.TimedOut })
        {
            return true;
        }
    }

    public void Dispose() => m_Tcp.Dispose();
}
