using System.Net;
using System.Net.Sockets;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// One TCP connection to the game server. It resolves the address, connects asynchronously,
/// keeps one read outstanding and cuts the bytes received into frames, and writes queued frames
/// one at a time. Connect, read and write completions run on I/O threads; what they produce goes
/// to the network manager's locked list, and the success callback to the main-thread dispatch queue.
/// A client may be connected again after it failed or was closed; each connect uses a new socket,
/// and completions of an earlier socket of the client are recognised as stale and do nothing.
/// </summary>
public class NetworkClient
{
    public const int RECV_BUFFER_SIZE = 81920;
    public const int DATA_BUFFER_SIZE = 163840;
    public const int SOCKET_BUFFER_SIZE = 524288;

    private TcpClient? m_Tcp;
    private readonly string? m_IP;
    private readonly int m_Port;
    private readonly int m_PacketHeaderSize = PacketHeader.SIZE;
    private int m_RecvLen;
    private int m_DataLen;
    private readonly INetworkEventSink m_Sink;

    /// <summary>Runs once on the main thread when this client's connect succeeds; cleared after it runs and on close.</summary>
    public Action? OnConnectSuccess;

    /// <summary>Whether this client's connection-status events reach the scripts; the manager clears it before closing a client itself.</summary>
    public volatile bool m_bNotify;

    /// <summary>Stores the address and port; no network activity.</summary>
    public NetworkClient(string? ip, int port, INetworkEventSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        m_IP = ip;
        m_Port = port;
        m_Sink = sink;
    }

    public string? IP => m_IP;

    public int Port => m_Port;

    /// <summary>Bytes of an incomplete frame waiting for the rest.</summary>
    public int PendingBytes => Volatile.Read(ref m_DataLen);

    /// <summary>A socket exists and reports itself connected.</summary>
    public bool IsConnectOK() => Volatile.Read(ref m_Tcp)?.Client?.Connected == true;

    /// <summary>Starts a connect attempt on a new socket and returns at once; only name resolution runs here.</summary>
    public void Connect()
    {
        m_bNotify = true;
        // A socket this client still has belongs to an attempt nobody can reach any more.
        Interlocked.Exchange(ref m_Tcp, null)?.Dispose();
        // Frames queued for an earlier connection never go out on the new one.
        NetworkSendQueue.Drop(this);
        Volatile.Write(ref m_RecvLen, 0);
        Volatile.Write(ref m_DataLen, 0);

        var address = ResolveAddress();
        if (address is null) return;

        // The socket takes the family of the address, so numeric and resolved IPv6 addresses work too.
        var tcp = new TcpClient(address.AddressFamily);
        Task connecting;
        try
        {
            // Sized before the connect, so the window the connection opens with already fits the buffer.
            tcp.ReceiveBufferSize = SOCKET_BUFFER_SIZE;
            tcp.SendBufferSize = SOCKET_BUFFER_SIZE;
            connecting = tcp.ConnectAsync(address, m_Port);
        }
        catch (Exception e)
        {
            Log.Error("Connect:BeginConnect " + e.Message);
            tcp.Dispose();
            return;
        }
        Volatile.Write(ref m_Tcp, tcp);
        _ = RunConnection(tcp, connecting);
    }

    private IPAddress? ResolveAddress()
    {
        if (string.IsNullOrWhiteSpace(m_IP))
        {
            Log.Error("login server ip address can not be null!");
            return null;
        }
        if (IPAddress.TryParse(m_IP, out var numeric)) return numeric;
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(m_IP);
        }
        catch (Exception e)
        {
            Log.Error("Connect:GetHostAddresses " + e.Message);
            return null;
        }
        if (addresses.Length == 0)
        {
            Log.Error("invalid login server domain!");
            return null;
        }
        return addresses[0];
    }

    /// <summary>Connect completion, then the read path, on I/O threads.</summary>
    private async Task RunConnection(TcpClient tcp, Task connecting)
    {
        bool succeeded = false;
        try
        {
            try
            {
                await connecting.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!IsCurrent(tcp)) return;
                Log.Error("Connect Failed : 3" + e);
                Fail(tcp, EConnectStatus.ECS_FAILURE);
                return;
            }
            if (!IsCurrent(tcp)) return;
            var socket = tcp.Client;
            if (socket is null)
            {
                Log.Error("Connect Failed : 1");
                Fail(tcp, EConnectStatus.ECS_FAILURE);
                return;
            }
            if (!socket.Connected)
            {
                Log.Error("Connect Failed : 2");
                Fail(tcp, EConnectStatus.ECS_FAILURE);
                return;
            }
            NetworkStream stream;
            try
            {
                stream = tcp.GetStream();
                if (!stream.CanRead) throw new IOException("the stream cannot be read");
            }
            catch (Exception)
            {
                Log.Error("OnConnect Exception can read from network!");
                Close(tcp);
                return;
            }
            // Each connection reads into blocks of its own: a read path of an earlier socket may still run.
            var segment = ReceiveSegment.Rent();
            ValueTask<int> read;
            try
            {
                read = stream.ReadAsync(segment.Bytes.AsMemory(0, RECV_BUFFER_SIZE));
            }
            catch (Exception e)
            {
                segment.Release();
                Log.Error("Connect Failed :" + e.Message);
                Close(tcp);
                return;
            }
            MainThreadDispatcher.Post(() => RunConnectSuccess(tcp));
            succeeded = true;
            Report(tcp, EConnectStatus.ECS_SUCCESSED);
            await ReadLoop(tcp, stream, read, segment).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nothing may escape a completion unseen: the connection is treated as broken.
            Log.Error("NetworkClient: " + e);
            Fail(tcp, succeeded ? EConnectStatus.ESC_DISCONNECT : EConnectStatus.ECS_FAILURE);
        }
        finally
        {
            if (!IsCurrent(tcp)) tcp.Dispose();
        }
    }

    /// <summary>Read completions: each read lands after the bytes of a frame still incomplete; the complete frames
    /// are handed to the manager's received list where they lie, in the block read into; then the next read
    /// starts. The loop holds the block it reads into and lets go of it when it ends, after its last read.</summary>
    private async Task ReadLoop(TcpClient tcp, NetworkStream stream, ValueTask<int> read, ReceiveSegment segment)
    {
        // The bytes not yet handed on are [start, end) of the block.
        int start = 0, end = 0;
        try
        {
            while (true)
            {
                int n = 0;
                Exception? error = null;
                try
                {
                    n = await read.ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    error = e;
                }
                // Closed here or connected anew: the read belongs to a socket nobody uses any more.
                if (!IsCurrent(tcp)) return;
                if (!tcp.Connected)
                {
                    Log.Error("OnAsyncRead :!TcpClient Has closed!");
                    Fail(tcp, EConnectStatus.ESC_DISCONNECT);
                    return;
                }
                if (error is ObjectDisposedException)
                {
                    Log.Error("OnAsyncRead  err:" + error);
                    break;
                }
                if (error is not null)
                {
                    Log.Error(error.ToString());
                    break;
                }
                Volatile.Write(ref m_RecvLen, n);
                if (n <= 0)
                {
                    Log.Error("OnAsyncRead socket closed by server!");
                    break;
                }

                end += n;
                Volatile.Write(ref m_RecvLen, 0);
                bool cuttable = FrameCutter.Measure(segment.Bytes.AsSpan(start, end - start), out int consumed, out int frames, out int badLength);
                if (frames > 0)
                {
                    // Checked under the list's lock, so frames of a socket replaced meanwhile never slip in.
                    lock (m_Sink.RecvLock)
                    {
                        if (!IsCurrent(tcp)) return;
                        m_Sink.RecvFrames(segment, start, consumed, frames);
                    }
                    start += consumed;
                }
                Volatile.Write(ref m_DataLen, end - start);
                if (!cuttable)
                {
                    Log.Error($"OnAsyncRead bad frame: total length {badLength} is shorter than the {m_PacketHeaderSize}-byte header; the connection is dropped");
                    break;
                }
                if (segment.Bytes.Length - end < RECV_BUFFER_SIZE) segment = MakeRoom(segment, ref start, ref end);
                try
                {
                    read = stream.ReadAsync(segment.Bytes.AsMemory(end, RECV_BUFFER_SIZE));
                }
                catch (Exception e)
                {
                    Log.Error(e.ToString());
                    break;
                }
            }
        }
        finally
        {
            segment.Release();
        }
        Fail(tcp, EConnectStatus.ESC_DISCONNECT);
    }

    /// <summary>
    /// Room for a whole read: the incomplete frame moves to the front of the block when nothing else in it
    /// waits to be delivered, or else to the front of a fresh block. A frame is at most 65,535 bytes, so what
    /// is left uncut always leaves room for a read.
    /// </summary>
    private static ReceiveSegment MakeRoom(ReceiveSegment segment, ref int start, ref int end)
    {
        int pending = end - start;
        if (segment.HeldByReaderAlone)
        {
            Buffer.BlockCopy(segment.Bytes, start, segment.Bytes, 0, pending);
        }
        else
        {
            var fresh = ReceiveSegment.Rent();
            Buffer.BlockCopy(segment.Bytes, start, fresh.Bytes, 0, pending);
            segment.Release();
            segment = fresh;
        }
        start = 0;
        end = pending;
        return segment;
    }

    /// <summary>Starts writing one frame on the connection's stream (the send queue calls it); returns the socket it went to.</summary>
    internal ValueTask BeginWrite(byte[] frame, out TcpClient tcp)
    {
        tcp = Volatile.Read(ref m_Tcp) ?? throw new IOException("the connection is closed");
        return tcp.GetStream().WriteAsync(frame);
    }

    /// <summary>
    /// A write failed to complete: the connection it was written on is closed. The loss is reported
    /// here, once: the read outstanding on that socket ends with the close and stays silent.
    /// </summary>
    internal void OnWriteFailed(TcpClient tcp, Exception error)
    {
        // A write abandoned by a close fails as well; that is no news.
        if (!IsCurrent(tcp)) return;
        Log.Error("OnAsyncWrite:EndWrite" + error.Message);
        Fail(tcp, EConnectStatus.ESC_DISCONNECT);
    }

    /// <summary>Queues one complete frame for writing; a write starts when none is in flight.</summary>
    public void AddPacket(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        NetworkSendQueue.Add(this, bytes);
    }

    /// <summary>Closes the connection, drops any partial frame and this client's frames not yet written. Safe on a client that never connected.</summary>
    public void Close() => Release(Interlocked.Exchange(ref m_Tcp, null));

    /// <summary>Closes the socket when it is still this client's current one; a stale socket is only disposed.</summary>
    private void Close(TcpClient tcp)
    {
        if (Interlocked.CompareExchange(ref m_Tcp, null, tcp) == tcp) Release(tcp);
        else tcp.Dispose();
    }

    private void Release(TcpClient? tcp)
    {
        if (tcp is not null)
        {
            try
            {
                if (tcp.Connected) tcp.GetStream().Close();
            }
            catch (Exception)
            {
                // The stream may already be gone; the socket is closed below in any case.
            }
            tcp.Close();
        }
        OnConnectSuccess = null;
        Volatile.Write(ref m_RecvLen, 0);
        Volatile.Write(ref m_DataLen, 0);
        NetworkSendQueue.Drop(this);
    }

    /// <summary>
    /// Raises the status for the socket, then closes it. The read and the write path can both find
    /// the same socket broken at once: the socket is taken from the client and the status raised in
    /// one step under the list's lock, so only the first of them reports.
    /// </summary>
    private void Fail(TcpClient tcp, EConnectStatus status)
    {
        bool taken;
        lock (m_Sink.RecvLock)
        {
            taken = Interlocked.CompareExchange(ref m_Tcp, null, tcp) == tcp;
            if (taken) m_Sink.NotifyNetworkStauts(this, status);
        }
        if (taken) Release(tcp);
        else tcp.Dispose();
    }

    private bool IsCurrent(TcpClient tcp) => Volatile.Read(ref m_Tcp) == tcp;

    // Checked under the list's lock, so an event of a socket replaced meanwhile never slips in.
    private void Report(TcpClient tcp, EConnectStatus status)
    {
        lock (m_Sink.RecvLock)
        {
            if (IsCurrent(tcp)) m_Sink.NotifyNetworkStauts(this, status);
        }
    }

    private void RunConnectSuccess(TcpClient tcp)
    {
        if (!IsCurrent(tcp)) return;
        var callback = Interlocked.Exchange(ref OnConnectSuccess, null);
        callback?.Invoke();
    }
}
