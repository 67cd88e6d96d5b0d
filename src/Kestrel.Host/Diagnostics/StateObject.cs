using System.Net.Sockets;

namespace Kestrel;

/// <summary>The reading side of one connection to the log server.</summary>
public sealed class StateObject(Socket workSocket)
{
    public const int BufferSize = 1_048_576;

    public readonly Socket workSocket = workSocket;
    public readonly byte[] buffer = new byte[BufferSize];
    internal readonly RemoteLogCommandReader commands = new(BufferSize);
}
