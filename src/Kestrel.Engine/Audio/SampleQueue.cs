namespace Kestrel.Engine;

/// <summary>A first-in first-out queue of 16-bit samples in one growing ring, for the owner's thread only.</summary>
internal sealed class SampleQueue
{
    private short[] m_Ring = new short[4096];
    private int m_Head;

    public int Count { get; private set; }

    public void Enqueue(ReadOnlySpan<short> samples)
    {
        if (Count + samples.Length > m_Ring.Length) Grow(Count + samples.Length);
        int tail = (m_Head + Count) % m_Ring.Length;
        int first = Math.Min(samples.Length, m_Ring.Length - tail);
        samples[..first].CopyTo(m_Ring.AsSpan(tail));
        samples[first..].CopyTo(m_Ring);
        Count += samples.Length;
    }

    /// <summary>Moves up to <c>into.Length</c> samples into <paramref name="into"/>; returns how many.</summary>
    public int Dequeue(Span<short> into)
    {
        int n = Math.Min(into.Length, Count);
        int first = Math.Min(n, m_Ring.Length - m_Head);
        m_Ring.AsSpan(m_Head, first).CopyTo(into);
        m_Ring.AsSpan(0, n - first).CopyTo(into[first..]);
        Drop(n);
        return n;
    }

    /// <summary>Forgets up to <paramref name="n"/> samples from the front.</summary>
    public int Drop(int n)
    {
        n = Math.Clamp(n, 0, Count);
        m_Head = (m_Head + n) % m_Ring.Length;
        Count -= n;
        if (Count == 0) m_Head = 0;
        return n;
    }

    public void Clear()
    {
        m_Head = 0;
        Count = 0;
    }

    private void Grow(int needed)
    {
        int size = m_Ring.Length;
        while (size < needed) size *= 2;
        var bigger = new short[size];
        int first = Math.Min(Count, m_Ring.Length - m_Head);
        m_Ring.AsSpan(m_Head, first).CopyTo(bigger);
        m_Ring.AsSpan(0, Count - first).CopyTo(bigger.AsSpan(first));
        m_Ring = bigger;
        m_Head = 0;
    }
}
