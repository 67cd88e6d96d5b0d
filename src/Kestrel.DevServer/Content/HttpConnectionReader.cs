/*
 * Cuts a connection's bytes into request heads with one fixed buffer, where m_Start to m_End marks
 * what has arrived but is not yet used. ReadHeadAsync searches that window first and reads the
 * stream only when no blank line is in it. A caller must pass over a request's body with SkipAsync
 * before asking for the next head, or body bytes would be parsed as one. Calls must not overlap,
 * since both methods move the same window.
 */
namespace Kestrel.DevServer.Content;

/// <summary>Reads request heads off one connection, keeping bytes that arrived after a head for the next one.</summary>
internal sealed class HttpConnectionReader(Stream stream)
{
    public const int MAX_HEAD_BYTES = 32 * 1024;

    private readonly byte[] m_Buffer = new byte[MAX_HEAD_BYTES];
    private int m_Start;
    private int m_End;

    /// <summary>The next request head; null when the peer closed the connection between requests.</summary>
    public async Task<HttpRequestHead?> ReadHeadAsync(CancellationToken cancel)
    {
        while (true)
        {
            int end = IndexOfHeadEnd();
            if (end >= 0)
            {
                var head = HttpRequestHead.Parse(m_Buffer.AsSpan(m_Start, end - m_Start));
                m_Start = end + 4;
                return head;
            }
            // Moving the leftover bytes to the front gives a head the whole buffer, and makes
            // m_End == 0 below mean that nothing is pending.
            if (m_Start > 0)
            {
                Buffer.BlockCopy(m_Buffer, m_Start, m_Buffer, 0, m_End - m_Start);
                m_End -= m_Start;
                m_Start = 0;
            }
            // Reading into a full buffer would return 0 and look like a closed connection.
            if (m_End == m_Buffer.Length)
                throw new BadRequestException($"the request head is longer than {MAX_HEAD_BYTES} bytes");
            int n = await stream.ReadAsync(m_Buffer.AsMemory(m_End), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                if (m_End == 0) return null;
                throw new BadRequestException("the connection closed inside a request head");
            }
            m_End += n;
        }
    }

    /// <summary>Reads and drops a request body of <paramref name="count"/> bytes.</summary>
    public async Task SkipAsync(long count, CancellationToken cancel)
    {
        // Buffered bytes go first: with count 100 and 30 buffered, 70 come from the stream, and no
        // read goes past the body.
        int buffered = (int)Math.Min(count, m_End - m_Start);
        m_Start += buffered;
        count -= buffered;
        var scratch = new byte[8192];
        while (count > 0)
        {
            int n = await stream.ReadAsync(scratch.AsMemory(0, (int)Math.Min(scratch.Length, count)), cancel).ConfigureAwait(false);
            if (n == 0) throw new BadRequestException("the connection closed inside a request body");
            count -= n;
        }
    }

    private int IndexOfHeadEnd()
    {
        var span = m_Buffer.AsSpan(m_Start, m_End - m_Start);
        int i = span.IndexOf("\r\n\r\n"u8);
        return i < 0 ? -1 : m_Start + i;
    }
}
