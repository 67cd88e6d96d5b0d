namespace Kestrel;

/// <summary>
/// Received frames and events in arrival order, as the network manager keeps them between the I/O threads
/// and the main thread. Frames stay where the client read them: an entry is a run of complete frames in a
/// <see cref="ReceiveSegment"/>, which the batch holds until it is cleared, so a steady stream of frames
/// allocates nothing and no body is copied before the handler sees it. An event (a connection status, or
/// a record a caller appends) is kept as its record, aside.
/// </summary>
internal sealed class ReceivedBatch
{
    internal struct Entry
    {
        /// <summary>Index of the block among the batch's blocks; <see cref="EVENT"/> for an event.</summary>
        public int Segment;
        /// <summary>Where the run starts in its block; for an event, the index of its record.</summary>
        public int Offset;
        /// <summary>Bytes of the run.</summary>
        public int Length;

        public readonly bool IsEvent => Segment == EVENT;
    }

    private const int EVENT = -1;

    private Entry[] m_Entries = new Entry[64];
    private int m_Count;
    private int m_RecordCount;
    private readonly List<ReceiveSegment> m_Segments = [];
    private readonly List<MessageRecvData> m_Records = [];

    /// <summary>Entries: runs of frames and events.</summary>
    public int Count => m_Count;

    /// <summary>Nothing appended, as far as a thread that does not hold the list's lock can tell.</summary>
    public bool LooksEmpty => Volatile.Read(ref m_Count) == 0;

    /// <summary>Frames and events waiting.</summary>
    public int RecordCount => m_RecordCount;

    public ref readonly Entry this[int index] => ref m_Entries[index];

    /// <summary>The complete frames of a run, back to back: valid until the batch is cleared.</summary>
    public ReadOnlySpan<byte> Frames(in Entry entry) => m_Segments[entry.Segment].Bytes.AsSpan(entry.Offset, entry.Length);

    /// <summary>The record of an event entry.</summary>
    public MessageRecvData Record(in Entry entry) => m_Records[entry.Offset];

    /// <summary>Appends <paramref name="frames"/> complete frames that take <paramref name="length"/> bytes of
    /// <paramref name="segment"/> from <paramref name="offset"/>; the batch holds the block until it is cleared.</summary>
    public void AddFrames(ReceiveSegment segment, int offset, int length, int frames)
    {
        int index = m_Segments.Count - 1;
        if (index < 0 || m_Segments[index] != segment)
        {
            segment.AddRef();
            m_Segments.Add(segment);
            index++;
        }
        m_RecordCount += frames;
        // A run that goes on where the last one ended is one run.
        if (m_Count > 0)
        {
            ref var last = ref m_Entries[m_Count - 1];
            if (last.Segment == index && last.Offset + last.Length == offset)
            {
                last.Length += length;
                return;
            }
        }
        Next() = new Entry { Segment = index, Offset = offset, Length = length };
    }

    public void AddRecord(MessageRecvData record)
    {
        Next() = new Entry { Segment = EVENT, Offset = m_Records.Count };
        m_Records.Add(record);
        m_RecordCount++;
    }

    private ref Entry Next()
    {
        if (m_Count == m_Entries.Length) Array.Resize(ref m_Entries, m_Entries.Length * 2);
        return ref m_Entries[m_Count++];
    }

    /// <summary>Forgets every entry and lets go of the blocks; the arrays stay for the next frames.</summary>
    public void Clear()
    {
        m_Count = 0;
        m_RecordCount = 0;
        if (m_Records.Count > 0) m_Records.Clear();
        foreach (var segment in m_Segments) segment.Release();
        m_Segments.Clear();
    }
}
