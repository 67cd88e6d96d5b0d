namespace Kestrel;

/// <summary>
/// Where a <see cref="NetworkClient"/> hands what its I/O threads produce: received frames and
/// connection-status events go into one locked list that the main thread empties.
/// </summary>
public interface INetworkEventSink
{
    /// <summary>The list's lock; re-entrant, and held by the main thread while it delivers.</summary>
    object RecvLock { get; }

    /// <summary>Appends received records in their order (any thread).</summary>
    void Recv(List<MessageRecvData> records);

    /// <summary>Appends a status event for the client, unless its notify flag is clear (any thread).</summary>
    void NotifyNetworkStauts(NetworkClient client, EConnectStatus status);
}
