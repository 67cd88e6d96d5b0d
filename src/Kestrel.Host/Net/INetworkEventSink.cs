namespace Kestrel;

/// <summary>
/// Where a <see cref="NetworkClient"/> hands what its I/O threads produce: received frames and
/// connection-status events go into one locked list that the main thread empties.
/// </summary>
public interface INetworkEventSink
{
    /// <summary>The list's lock; re-entrant, and held by the main thread while it delivers.</summary>
    object RecvLock { get; }

    /// <summary>Cuts every complete frame at the front of <paramref name="data"/> into the list, in stream order
    /// (any thread, holding <see cref="RecvLock"/>); as <see cref="FrameCutter.Cut(ReadOnlySpan{byte}, NetworkClient?, List{MessageRecvData}, out int, out int)"/>.</summary>
    bool RecvFrames(ReadOnlySpan<byte> data, out int consumed, out int badLength);

    /// <summary>Appends a status event for the client, unless its notify flag is clear (any thread).</summary>
    void NotifyNetworkStauts(NetworkClient client, EConnectStatus status);
}
