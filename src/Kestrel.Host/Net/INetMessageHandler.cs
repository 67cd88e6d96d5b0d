namespace Kestrel;

/// <summary>
/// The script function that receives every server message and every connection-status event,
/// registered through <see cref="NetworkManager.recvCallback"/>. The script host implements it
/// over a Lua function: <see cref="Call"/> calls that function with (message id, body), the body
/// crossing into Lua as a Lua string of the same bytes, in a protected call whose Lua error comes
/// back as an exception. It is called on the main thread only. When the manager lets go of a
/// handler (a new one replaces it, or the manager is destroyed) it disposes of it if it is
/// <see cref="IDisposable"/>, so the host can release its reference to the Lua function.
/// </summary>
public interface INetMessageHandler
{
    void Call(int msgId, byte[] data);

    /// <summary>The same with the body as bytes that are valid only during the call: the manager hands
    /// received frames this way, without a copy of their own. A handler that keeps nothing implements it
    /// to receive without allocating; by default the bytes are copied for <see cref="Call(int, byte[])"/>.</summary>
    void Call(int msgId, ReadOnlySpan<byte> data) => Call(msgId, data.ToArray());
}
