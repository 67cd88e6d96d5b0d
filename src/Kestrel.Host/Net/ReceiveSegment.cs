using System.Buffers;

namespace Kestrel;

/// <summary>
/// A block the client reads socket bytes into. The complete frames found in it are handed on as ranges of
/// the block itself, without copying their bodies, so the block lives as long as any range of it waits to be
/// delivered: each holder (the reading client, each batch of received frames) keeps one reference, and the
/// last to let go gives the bytes back to the shared array pool (which trims what stays idle).
/// </summary>
public sealed class ReceiveSegment
{
    /// <summary>Room for the largest incomplete frame (65,534 bytes) behind which a whole read (81,920) still fits.</summary>
    internal const int MIN_SIZE = NetworkClient.DATA_BUFFER_SIZE;

    // Holders without bytes, kept for the next block; they are small, so only their count is bounded.
    private const int MAX_IDLE = 256;
    private static readonly Stack<ReceiveSegment> s_Idle = new();

    private byte[] m_Bytes = [];
    private int m_Refs;

    private ReceiveSegment() { }

    internal byte[] Bytes => m_Bytes;

    /// <summary>Only the reading client holds the block, so bytes before its read position may be overwritten.</summary>
    internal bool HeldByReaderAlone => Volatile.Read(ref m_Refs) == 1;

    /// <summary>A block of at least <see cref="MIN_SIZE"/> bytes, held once by the caller.</summary>
    internal static ReceiveSegment Rent()
    {
        ReceiveSegment? segment;
        lock (s_Idle) s_Idle.TryPop(out segment);
        segment ??= new ReceiveSegment();
        segment.m_Bytes = ArrayPool<byte>.Shared.Rent(MIN_SIZE);
        segment.m_Refs = 1;
        return segment;
    }

    internal void AddRef() => Interlocked.Increment(ref m_Refs);

    internal void Release()
    {
        int left = Interlocked.Decrement(ref m_Refs);
        if (left > 0) return;
        if (left < 0) throw new InvalidOperationException("a receive block was released more often than it was held");
        ArrayPool<byte>.Shared.Return(m_Bytes);
        m_Bytes = [];
        lock (s_Idle)
        {
            if (s_Idle.Count < MAX_IDLE) s_Idle.Push(this);
        }
    }
}
