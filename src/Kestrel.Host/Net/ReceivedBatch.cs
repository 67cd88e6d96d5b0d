using System.Buffers;

namespace Kestrel;

/// <summary>
/// Received frames and events in arrival order, as the network manager keeps them between the I/O threads
/// and the main thread: the frames' bodies back to back in one pooled buffer and their headers in an array
/// of structs, so a steady stream of frames allocates nothing. An event (a connection status, or a record a
/// caller appends) is kept as its record.
/// </summary>
internal sealed class ReceivedBatch
{
    internal struct Entry
    {
        public int MsgId;
        public int Offset;
        public int Length;
        /// <summary>The record of an event; null for a frame, whose body is in the batch's buffer.</summary>
        public MessageRecvData? Record;
    }

    private Entry[] m_Entries = new Entry[256];
    private int m_Count;
    private byte[] m_Bodies = ArrayPool<byte>.Shared.Rent(64 * 1024);
    private int m_Used;

    public int Count => m_Count;

    public ref readonly Entry this[int index] => ref m_Entries[index];

    /// <summary>The body of entry <paramref name="entry"/>: valid until the batch is cleared.</summary>
    public ReadOnlySpan<byte> Body(in Entry entry) =>
        entry.Record is { } record ? record.Data : m_Bodies.AsSpan(entry.Offset, entry.Length);

    public void AddFrame(int msgId, ReadOnlySpan<byte> body)
    {
        if (m_Bodies.Length - m_Used < body.Length)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(m_Bodies.Length * 2, m_Used + body.Length));
            m_Bodies.AsSpan(0, m_Used).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(m_Bodies);
            m_Bodies = grown;
        }
        body.CopyTo(m_Bodies.AsSpan(m_Used));
        ref var e = ref Next();
        e = new Entry { MsgId = msgId, Offset = m_Used, Length = body.Length };
        m_Used += body.Length;
    }

    public void AddRecord(MessageRecvData record)
    {
        ref var e = ref Next();
        e = new Entry { MsgId = record.MsgID, Record = record };
    }

    private ref Entry Next()
    {
        if (m_Count == m_Entries.Length) Array.Resize(ref m_Entries, m_Entries.Length * 2);
        return ref m_Entries[m_Count++];
    }

    /// <summary>Forgets every entry; the buffers stay for the next frames.</summary>
    public void Clear()
    {
        Array.Clear(m_Entries, 0, m_Count);
        m_Count = 0;
        m_Used = 0;
    }
}
