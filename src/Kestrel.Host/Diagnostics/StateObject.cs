using System.Net.Sockets;

namespace Kestrel;

/// <summary>The reading side of one connection to the log server.</summary>
public sealed class StateObject(Socket workSocket)
{
    public const int BufferSize = 1_048_576;

    public readonly Socket workSocket = workSocket;
    public readonly byte[] buffer = new byte[BufferSize];
    internal readonly RemoteLogCommandReader commands = new(BufferSize);
    /// <summary>1 while a send loop runs on this connection. Per connection: a loop of an older one
    /// ending late must not clear the flag of the new one and let two of its sends overlap.</summary>
    internal int sending;
}
