/*
 * Gives the tests an HTTP/1.1 client that works directly on a socket, so that malformed requests,
 * odd paths and several requests at once reach the server unchanged. Get and Write send; Read then
 * takes one response, first its head up to the blank line and then its body. Both steps draw on
 * m_Pending, which Fill tops up from the socket, and bytes beyond the current response stay there
 * for the next Read. Responses must therefore be read in the order of their requests.
 */
using System.Net.Sockets;
using System.Text;

namespace Kestrel.DevServer.Tests.Content;

/// <summary>One response as read off the wire.</summary>
public sealed record RawResponse(int Status, Dictionary<string, string> Headers, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A plain socket that writes requests exactly as given (no normalising of paths, as an HTTP client
/// would do) and reads responses by their Content-Length.
/// </summary>
public sealed class RawHttp : IDisposable
{
    private readonly TcpClient m_Client;
    private readonly NetworkStream m_Stream;
    /// <summary>
    /// Bytes received but not yet consumed. One socket read can hold the end of one response and
    /// the start of the next.
    /// </summary>
    private readonly List<byte> m_Pending = [];

    public RawHttp(int port)
    {
        m_Client = new TcpClient("127.0.0.1", port);
        m_Stream = m_Client.GetStream();
        m_Stream.ReadTimeout = 10_000;
    }

    public void Write(string text) => m_Stream.Write(Encoding.Latin1.GetBytes(text));

    public RawResponse Get(string target, string extraHeaders = "", string method = "GET")
    {
        // The extra headers go in as they are, so each must bring its own \r\n; the last \r\n here
        // is the blank line that ends the head.
        Write($"{method} {target} HTTP/1.1\r\nHost: test\r\n{extraHeaders}\r\n");
        return Read(headOnly: method == "HEAD");
    }

    public RawResponse Read(bool headOnly = false)
    {
        var head = ReadUntilHeadEnd();
        var lines = head.Split("\r\n");
        int status = int.Parse(lines[0].Split(' ')[1]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            int colon = line.IndexOf(':');
            // A repeated header keeps its last value, and a line without a colon makes the slice
            // throw.
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        // A HEAD response announces the length of a body it does not send, so waiting for those
        // bytes would block. In other cases a missing Content-Length throws.
        int length = headOnly ? 0 : int.Parse(headers["Content-Length"]);
        return new RawResponse(status, headers, ReadExactly(length));
    }

    /// <summary>True when the server closed the connection (end of stream) within the read time-out.</summary>
    public bool ReadsEnd()
    {
        try
        {
            // Leftover bytes in m_Pending mean that the server sent more than was read, so the
            // answer is then false without touching the socket.
            return m_Pending.Count == 0 && m_Stream.Read(new byte[1]) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private string ReadUntilHeadEnd()
    {
        while (true)
        {
            // The search starts at index 3 because the end mark is four bytes long, and it begins
            // afresh after each Fill, so a mark split over two reads is still found.
            for (int i = 3; i < m_Pending.Count; i++)
            {
                if (m_Pending[i - 3] == '\r' && m_Pending[i - 2] == '\n' && m_Pending[i - 1] == '\r' && m_Pending[i] == '\n')
                {
                    var head = Encoding.Latin1.GetString([.. m_Pending.Take(i - 3)]);
                    m_Pending.RemoveRange(0, i + 1);
                    return head;
                }
            }
            Fill();
        }
    }

    private byte[] ReadExactly(int count)
    {
        while (m_Pending.Count < count) Fill();
        var body = m_Pending.Take(count).ToArray();
        m_Pending.RemoveRange(0, count);
        return body;
    }

    private void Fill()
    {
        var buffer = new byte[65536];
        int n = m_Stream.Read(buffer);
        if (n == 0) throw new IOException("the server closed the connection");
        m_Pending.AddRange(buffer.AsSpan(0, n).ToArray());
    }

    public void Dispose() => m_Client.Dispose();
}
