namespace Kestrel;

/// <summary>
/// Where a <see cref="NetworkClient"/> hands what its I/O threads produce: received frames and
/// connection-status events go into one locked list that the main thread empties.
/// </summary>
public interface INetworkEventSink
{
    /// <summary>The list's lock; re-entrant, and held by the main thread while it delivers.</summary>
    object RecvLock { get; }

    /// <summary>Appends <paramref name="frames"/> complete frames, found by <see cref="FrameCutter.Measure"/>, that take
    /// <paramref name="length"/> bytes of <paramref name="segment"/> from <paramref name="offset"/>, in stream order
    /// (any thread, holding <see cref="RecvLock"/>). The list holds the block until the frames are delivered.</summary>
    void RecvFrames(ReceiveSegment segment, int offset, int length, int frames);

    /// <summary>Appends a status event for the client, unless its notify flag is clear (any thread).</summary>
    void NotifyNetworkStauts(NetworkClient client, EConnectStatus status);
}
