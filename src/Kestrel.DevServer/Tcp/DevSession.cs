using System.Net;
using System.Net.Sockets;

namespace Kestrel.DevServer.Tcp;

/// <summary>
/// One client connection of a development TCP server: its id, whole writes one at a time under a
/// lock, and closing, gracefully or with a reset. What is read and how is the subclass's.
/// </summary>
public abstract class DevSession
{
    private readonly Socket m_Socket;
    private readonly SemaphoreSlim m_WriteLock = new(1, 1);
    private readonly Action<string> m_Log;
    private int m_Closed;

    protected DevSession(int id, Socket socket, Action<string> log)
    {
        Id = id;
        m_Socket = socket;
        m_Socket.NoDelay = true;
        m_Log = log;
        Stream = new NetworkStream(socket, ownsSocket: true);
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
    }

    public int Id { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    public bool IsOpen => Volatile.Read(ref m_Closed) == 0;

    protected NetworkStream Stream { get; }

    /// <summary>Reads the connection until it ends, then closes it and tells the server why.</summary>
    internal abstract Task RunAsync();

    /// <summary>Writes bytes as they are, in one write; false when the connection is gone.</summary>
    public Task<bool> WriteAsync(byte[] bytes) => WriteLockedAsync(s => s.WriteAsync(bytes).AsTask());

    /// <summary>Runs <paramref name="write"/> alone on the stream (no other write comes between its parts); false when the connection is gone.</summary>
    protected async Task<bool> WriteLockedAsync(Func<NetworkStream, Task> write)
    {
        await m_WriteLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!IsOpen) return false;
            await write(Stream).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            m_Log($"#{Id} write failed: {e.Message}");
            return false;
        }
        finally
        {
            m_WriteLock.Release();
        }
    }

    /// <summary>Closes gracefully (the client reads the end of the stream), or with a reset.</summary>
    public void Close(bool abort)
    {
        if (Interlocked.Exchange(ref m_Closed, 1) != 0) return;
        try
        {
            if (abort) m_Socket.LingerState = new LingerOption(true, 0);
            else m_Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone; closing below is all that is left.
        }
        Stream.Dispose();
        OnClosed();
    }

    /// <summary>After the connection closed, once.</summary>
    protected virtual void OnClosed() { }
}
