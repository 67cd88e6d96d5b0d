using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The process-wide send queue: one queue, one write-in-flight flag and one lock for every client.
/// Frames are written strictly in the order queued, one write at a time. Each entry remembers its
/// client, so a frame is written on its own connection and a client's close drops only its frames.
/// The in-flight flag is cleared when a write fails to start, fails to complete, or is abandoned
/// by a close; otherwise no later frame would ever be written.
/// </summary>
internal static class NetworkSendQueue
{
    private static readonly object s_SendLock = new();
    private static readonly Queue<(NetworkClient client, byte[] frame)> m_SendPackets = new();
    private static bool m_IsSending;
    private static NetworkClient? s_WritingClient;
    // Bumped when a close abandons the write in flight, so the writer of that write stops quietly.
    private static int s_WriterGeneration;

    internal static bool IsSending
    {
        get { lock (s_SendLock) return m_IsSending; }
    }

    internal static int Count
    {
        get { lock (s_SendLock) return m_SendPackets.Count; }
    }

    /// <summary>Queues one frame and starts writing when no write is in flight.</summary>
    public static void Add(NetworkClient client, byte[] frame)
    {
        (NetworkClient client, byte[] frame) first;
        int generation;
        lock (s_SendLock)
        {
            m_SendPackets.Enqueue((client, frame));
            if (m_IsSending) return;
            first = TakeNext();
            generation = s_WriterGeneration;
        }
        _ = WriteAll(first, generation, "AddPacket:BeginWrite");
    }

    /// <summary>Drops the client's frames not yet written; a write of it in flight no longer holds the queue.</summary>
    public static void Drop(NetworkClient client)
    {
        (NetworkClient client, byte[] frame) next;
        int generation;
        lock (s_SendLock)
        {
            if (m_SendPackets.Count > 0)
            {
                var kept = m_SendPackets.Where(p => p.client != client).ToArray();
                m_SendPackets.Clear();
                foreach (var p in kept) m_SendPackets.Enqueue(p);
            }
            if (!m_IsSending || s_WritingClient != client) return;
            s_WriterGeneration++;
            m_IsSending = false;
            s_WritingClient = null;
            if (m_SendPackets.Count == 0) return;
            next = TakeNext();
            generation = s_WriterGeneration;
        }
        _ = WriteAll(next, generation, "OnAsyncWrite:BeginWrite");
    }

    /// <summary>Marks a write in flight for the oldest frame and returns it. Holds the lock.</summary>
    private static (NetworkClient client, byte[] frame) TakeNext()
    {
        var next = m_SendPackets.Dequeue();
        m_IsSending = true;
        s_WritingClient = next.client;
        return next;
    }

    /// <summary>Writes the frame, then every frame queued meanwhile, until the queue is empty.</summary>
    private static async Task WriteAll((NetworkClient client, byte[] frame) item, int generation, string startError)
    {
        while (true)
        {
            ValueTask write = default;
            System.Net.Sockets.TcpClient? socket = null;
            bool started = false;
            try
            {
                write = item.client.BeginWrite(item.frame, out socket);
                started = true;
            }
            catch (Exception e)
            {
                // The frame cannot go out; it is dropped and the next one is tried.
                Log.Error(startError + e.Message);
            }
            if (started)
            {
                try
                {
                    await write.ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    item.client.OnWriteFailed(socket!, e);
                }
            }
            startError = "OnAsyncWrite:BeginWrite";
            lock (s_SendLock)
            {
                if (generation != s_WriterGeneration) return;
                if (m_SendPackets.Count == 0)
                {
                    m_IsSending = false;
                    s_WritingClient = null;
                    return;
                }
                item = TakeNext();
            }
        }
    }
}
