using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The game-server connection as the Lua game uses it, registered as "NetworkManager". It owns the
/// current client, frames outgoing bodies, keeps the heartbeat, and once per frame, on the main
/// thread, hands every received message and connection-status event in arrival order to the
/// registered message handler as (message id, body).
/// </summary>
public class NetworkManager : Manager, INetworkEventSink
{
    public const int STATUS_MSG_ID = NetworkScriptNames.STATUS_MSG_ID;
    public const int HEARTBEAT_MSG_ID = NetworkScriptNames.HEARTBEAT_MSG_ID;

    /// <summary>Seconds that must pass between two accepted <see cref="ConnectServer"/> calls.</summary>
    public const float CONNECT_GUARD_SECONDS = 1.0f;

    private NetworkClient? m_Client;
    // What the I/O threads append to, under the lock; the main thread swaps it with the batch it delivers
    // from, so the lock is held for the swap and never while a handler runs.
    private ReceivedBatch m_Incoming = new();
    private ReceivedBatch m_Delivering = new();
    // Monitor locks are re-entrant: a status event raised while the lock is held is appended, not deadlocked.
    private readonly object m_RecvLock = new();
    private bool m_Dispatching;
    private ulong m_uRoleID;
    private float mLastSendTime;
    private float m_LastConnectTime;
    private string? m_WaitIP = "";
    private int m_WaitPort;
    private INetMessageHandler? m_RecvCallback;
    private byte[] m_HeartMsgData = [];
    private float m_HeartSpace = 10f;

    /// <summary>The success callback kept for a pending connection.</summary>
    public Action? OnConnectSuccess { get; set; }

    /// <summary>The message handler; a replaced one is disposed of when it is disposable.</summary>
    public INetMessageHandler? recvCallback
    {
        set
        {
            var old = m_RecvCallback;
            m_RecvCallback = value;
            if (old != null && !ReferenceEquals(old, value)) (old as IDisposable)?.Dispose();
        }
    }

    /// <summary>Heartbeat interval in seconds.</summary>
    public float heartSpace
    {
        get => m_HeartSpace;
        set => m_HeartSpace = value;
    }

    object INetworkEventSink.RecvLock => m_RecvLock;

    internal NetworkClient? CurrentClient => m_Client;

    internal float LastSendTime => mLastSendTime;

    internal float LastConnectTime => m_LastConnectTime;

    /// <summary>Records waiting for the next delivery.</summary>
    internal int PendingCount
    {
        get { lock (m_RecvLock) return m_Incoming.RecordCount; }
    }

    /// <summary>Connects to the server at <paramref name="ip"/> (numeric or a host name); <paramref name="onConnect"/> runs on the main thread when this connection succeeds.</summary>
    public void ConnectServer(string? ip, int port, Action? onConnect)
    {
        float now = Time.realtimeSinceStartup;
        if (!(now - m_LastConnectTime > CONNECT_GUARD_SECONDS))
        {
            Log.Error("ConnectServer: Connect To Sever too quick!");
            return;
        }
        m_LastConnectTime = now;
        if (m_Client != null && m_Client.IsConnectOK())
        {
            Log.Error("ConnectServer: Connect To Sever , Close Old TcpClient First!");
            m_Client.m_bNotify = false;
            m_Client.Close();
            m_WaitIP = ip;
            m_WaitPort = port;
            OnConnectSuccess = onConnect;
        }
        else
        {
            m_WaitPort = 0;
            m_WaitIP = "";
            OnConnectSuccess = null;
            // A client still connecting would otherwise connect later and report to the game
            // beside its replacement; it is closed without a report.
            if (m_Client != null)
            {
                m_Client.m_bNotify = false;
                m_Client.Close();
            }
            m_Client = new NetworkClient(ip, port, this) { OnConnectSuccess = onConnect };
            m_Client.Connect();
        }
        mLastSendTime = 0;
    }

    /// <summary>Reopens the current client's connection to its own address, unless it is connected.</summary>
    public void ReConnect(Action? onConnect)
    {
        if (m_Client == null || m_Client.IsConnectOK()) return;
        m_Client.OnConnectSuccess = onConnect;
        m_Client.Connect();
        mLastSendTime = 0;
    }

    /// <summary>Closes the current connection without reporting it.</summary>
    public void Close()
    {
        if (m_Client == null) return;
        m_Client.m_bNotify = false;
        m_WaitPort = 0;
        m_WaitIP = "";
        m_Client.Close();
    }

    public void OnClose() => Close();

    /// <summary>Frames and queues one message; without a connection it reports "ESC_DISCONNECT" instead.</summary>
    public void Send(int messageID, byte[]? messageData)
    {
        if (m_Client == null) return;
        if (m_Client.IsConnectOK())
        {
            m_Client.AddPacket(PacketFramer.Pack(messageID, messageData, m_uRoleID, 0));
            mLastSendTime = Time.realtimeSinceStartup;
        }
        else
        {
            Log.Error("m_Client IsConnect False");
            NotifyNetworkStauts(m_Client, EConnectStatus.ESC_DISCONNECT);
        }
    }

    /// <summary>The target id written into every later frame.</summary>
    public void SetRoleID(ulong uGuid) => m_uRoleID = uGuid;

    public void SetHeartMessageData(byte[]? heartData) => m_HeartMsgData = heartData ?? [];

    public bool CurClientConnected() => m_Client != null && m_Client.IsConnectOK();

    protected override void Update()
    {
        if (m_WaitPort != 0 && (m_Client == null || !m_Client.IsConnectOK()))
        {
            m_Client = new NetworkClient(m_WaitIP, m_WaitPort, this) { OnConnectSuccess = OnConnectSuccess };
            m_Client.Connect();
            m_WaitPort = 0;
        }
        SendHeartBeat();
        Execute();
    }

    protected override void OnDestroy()
    {
        Close();
        recvCallback = null;
    }

    /// <summary>Sends the heartbeat once the interval has passed since the last frame queued (and only after the game sent one).</summary>
    public void SendHeartBeat()
    {
        if (mLastSendTime <= 0.1f) return;
        if (Time.realtimeSinceStartup - mLastSendTime < m_HeartSpace) return;
        if (m_Client != null && m_Client.IsConnectOK() && m_HeartMsgData.Length > 0)
            Send(HEARTBEAT_MSG_ID, m_HeartMsgData);
    }

    /// <summary>
    /// Delivers every waiting record to the handler, in order, then empties the list (records are dropped
    /// when no handler is registered). The waiting records are taken under the list's lock and delivered
    /// outside it, so the I/O threads go on receiving meanwhile. Records appended while the handler runs
    /// (by the handler itself, such as a disconnect it causes) are delivered in the same pass; a handler
    /// error is logged and the pass goes on, so no record is lost or delivered twice.
    /// </summary>
    public void Execute()
    {
        if (m_Dispatching) return;
        m_Dispatching = true;
        try
        {
            // A few rounds at most: a server that never stops sending cannot hold the frame here.
            for (int round = 0; round < 4; round++)
            {
                // A look without the lock first: most frames have nothing waiting, and the I/O threads are not held up.
                if (m_Incoming.LooksEmpty) break;
                lock (m_RecvLock)
                {
                    if (m_Incoming.Count == 0) break;
                    (m_Incoming, m_Delivering) = (m_Delivering, m_Incoming);
                }
                var batch = m_Delivering;
                try
                {
                    for (int i = 0; i < batch.Count; i++) Deliver(batch, in batch[i]);
                }
                finally
                {
                    batch.Clear();
                }
            }
        }
        finally
        {
            m_Dispatching = false;
        }
    }

    /// <summary>Delivers one entry: an event, or each frame of a run in order. A handler error is logged and
    /// delivery goes on with the next frame.</summary>
    private void Deliver(ReceivedBatch batch, in ReceivedBatch.Entry entry)
    {
        if (entry.IsEvent)
        {
            try
            {
                DispatchPacket(batch.Record(entry));
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            return;
        }
        var frames = batch.Frames(entry);
        while (!frames.IsEmpty)
        {
            int length = FrameCutter.Length(frames);
            // The client found these frames whole; should their bytes have changed since, delivery stops
            // rather than walk them forever.
            if (length < PacketHeader.SIZE || length > frames.Length)
                throw new InvalidOperationException("received frames were changed before their delivery");
            var frame = frames[..length];
            frames = frames[length..];
            try
            {
                m_RecvCallback?.Call(FrameCutter.MsgId(frame), frame[PacketHeader.SIZE..]);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Calls the handler with one record's message id and body.</summary>
    public void DispatchPacket(MessageRecvData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_RecvCallback?.Call(data.MsgID, data.Data);
    }

    /// <summary>Appends one record to the received list (any thread).</summary>
    public void Recv(MessageRecvData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (m_RecvLock) m_Incoming.AddRecord(data);
    }

    void INetworkEventSink.RecvFrames(ReceiveSegment segment, int offset, int length, int frames)
    {
        lock (m_RecvLock) m_Incoming.AddFrames(segment, offset, length, frames);
    }

    /// <summary>Appends the status event for the client, unless its notify flag is clear (any thread).</summary>
    public void NotifyNetworkStauts(NetworkClient client, EConnectStatus status)
    {
        if (client == null || !client.m_bNotify) return;
        var record = new MessageRecvData
        {
            Client = client,
            MsgID = STATUS_MSG_ID,
            Data = Encoding.UTF8.GetBytes(status.ToString()),
        };
        lock (m_RecvLock) m_Incoming.AddRecord(record);
    }

    public void MakePacketHeader(int msgId, ulong targetId, uint userData) => PacketFramer.MakePacketHeader(msgId, targetId, userData);

    public void WriteUInt32(uint value) => PacketFramer.WriteUInt32(value);

    public void WriteUInt64(ulong value) => PacketFramer.WriteUInt64(value);
}
