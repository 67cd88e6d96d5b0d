using System.Net;
using System.Net.Sockets;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>The result of a connection attempt to the log server, on the main thread.</summary>
public delegate void OnConnectResult(bool result);

/// <summary>The connection to the log server has closed, on the main thread.</summary>
public delegate void OnDisconnect();

/// <summary>
/// The remote log client, one per process: once connected over TCP to a developer's log server it
/// mirrors every entry of the engine's log (text, stack trace, severity) as one frame each, and hands
/// the text commands the server sends back to the Lua game's <c>Game.OnProcCmd</c>. Entries that cannot
/// go out at once wait, in order, in a list with its own lock; at most one send is in flight. The
/// connection state and the sending flag change atomically; callbacks, commands and the attaching of
/// the log handler run on the main thread.
/// </summary>
public sealed class RemoteLog
{
    public const int STATE_DISCONNECTED = 0;
    public const int STATE_CONNECTED = 1;
    public const int STATE_CONNECTING = 2;

    /// <summary>Entries kept while they cannot be sent; past this the oldest are dropped (and counted in a notice).</summary>
    public const int MAX_WAITING = 10_000;

    public static RemoteLog Instance { get; } = new();

    private string m_host = "";
    private int m_port;
    private Socket? m_socket;
    private StateObject? m_state;
    private int m_connect;
    private int m_sending;
    private readonly List<LogItem> m_logList = [];
    private readonly Lock m_logListLock = new();
    private int m_Dropped;
    private bool m_isListener;
    private OnConnectResult? m_connectCallback;
    private OnDisconnect? m_disconnectCallback;

    private RemoteLog() { }

    public OnConnectResult? connectCallback
    {
        get => m_connectCallback;
        set => m_connectCallback = value;
    }

    public OnDisconnect? disconnectCallback
    {
        get => m_disconnectCallback;
        set => m_disconnectCallback = value;
    }

    /// <summary>0 not connected, 2 connecting, 1 connected.</summary>
    public int connectState => Volatile.Read(ref m_connect);

    /// <summary>Entries waiting to be sent.</summary>
    [Kestrel.Lua.LuaHidden]
    public int WaitingCount
    {
        get { lock (m_logListLock) return m_logList.Count; }
    }

    /// <summary>Whether the log handler is attached to the engine's log.</summary>
    [Kestrel.Lua.LuaHidden]
    public bool IsListening => Volatile.Read(ref m_isListener);

    /// <summary>Connects to the log server at the numeric IPv4 address <paramref name="host"/>.</summary>
    public void Start(string host, int port)
    {
        // A connection still open from an earlier start is closed first: its reads would otherwise go on delivering commands.
        CloseQuietly(Interlocked.Exchange(ref m_socket, null));
        Volatile.Write(ref m_state, null);
        Interlocked.Exchange(ref m_connect, STATE_DISCONNECTED);
        Interlocked.Exchange(ref m_sending, 0);
        m_host = host;
        m_port = port;
        Log.Warning("start connect");
        Connect();
    }

    /// <summary>Detaches the log handler, closes the connection and reports the disconnect, on the main thread.</summary>
    public void Shutdown()
    {
        if (MainThreadDispatcher.IsMainThread) ShutdownWork();
        else MainThreadDispatcher.Post(ShutdownWork);
    }

    /// <summary>Closes the connection; the log handler stays attached, so later entries wait in the list.</summary>
    public void Disconnect()
    {
        if (Interlocked.Exchange(ref m_connect, STATE_DISCONNECTED) == STATE_DISCONNECTED) return;
        CloseQuietly(m_socket);
        OnMainThread(() => m_disconnectCallback?.Invoke());
    }

    // ---- connecting ----

    private void Connect()
    {
        Interlocked.Exchange(ref m_connect, STATE_CONNECTING);
        StateObject state;
        IPEndPoint endPoint;
        try
        {
            var address = IPAddress.Parse(m_host);
            endPoint = new IPEndPoint(address, m_port);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            state = new StateObject(socket);
            m_socket = socket;
            Volatile.Write(ref m_state, state);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or SocketException)
        {
            Log.Warning("RemoteLog网络错误：" + e.Message);
            Interlocked.Exchange(ref m_connect, STATE_DISCONNECTED);
            OnMainThread(() => m_connectCallback?.Invoke(false));
            return;
        }
        _ = ConnectAndRead(state, endPoint);
    }

    private async Task ConnectAndRead(StateObject state, IPEndPoint endPoint)
    {
        try
        {
            await state.workSocket.ConnectAsync(endPoint).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning("connect callback");
            if (!IsCurrent(state)) return;
            Log.Warning("connect exception :" + e);
            Interlocked.Exchange(ref m_connect, STATE_DISCONNECTED);
            OnMainThread(() => m_connectCallback?.Invoke(false));
            return;
        }
        Log.Warning("connect callback");
        if (!IsCurrent(state))
        {
            CloseQuietly(state.workSocket);
            return;
        }
        Interlocked.Exchange(ref m_connect, STATE_CONNECTED);
        OnMainThread(() =>
        {
            Attach();
            m_connectCallback?.Invoke(true);
        });
        // Entries that waited while there was no connection go out first, in their order.
        SendWaiting();
        await ReadCommands(state).ConfigureAwait(false);
    }

    // ---- commands from the server ----

    private async Task ReadCommands(StateObject state)
    {
        while (true)
        {
            int n;
            try
            {
                n = await state.workSocket.ReceiveAsync(state.buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                n = 0;
            }
            if (n <= 0)
            {
                // The server closed the connection (or it broke): reading stops and the client disconnects.
                if (IsCurrent(state) && connectState != STATE_DISCONNECTED)
                {
                    Log.Warning("RemoteLog网络连接已经断开。");
                    Disconnect();
                }
                return;
            }
            List<string> commands;
            try
            {
                commands = state.commands.Feed(state.buffer.AsSpan(0, n));
            }
            catch (InvalidDataException e)
            {
                if (!IsCurrent(state)) return;
                Log.Warning("RemoteLog网络错误：" + e.Message);
                Disconnect();
                return;
            }
            foreach (var command in commands)
            {
                Log.Info("recv cmd : " + command);
                OnMainThread(() => Util.CallMethod("Game", "OnProcCmd", command));
            }
        }
    }

    // ---- mirroring the log ----

    private void Attach()
    {
        if (m_isListener) return;
        // Only the event raised for every thread: it covers main-thread entries too, which would otherwise arrive twice.
        Log.messageReceivedThreaded += OnLogMessage;
        Volatile.Write(ref m_isListener, true);
    }

    private void Detach()
    {
        Log.messageReceivedThreaded -= OnLogMessage;
        Volatile.Write(ref m_isListener, false);
    }

    /// <summary>The log handler, on whatever thread logged.</summary>
    private void OnLogMessage(string text, string stackTrace, LogType type)
    {
        var item = new LogItem(text ?? "", stackTrace ?? "", type.ToString());
        string? error = null;
        lock (m_logListLock)
        {
            if (Volatile.Read(ref m_sending) == 1 || m_logList.Count > 0)
            {
                // Behind the entries already waiting, so entries leave in the order they were logged.
                Append(item);
                if (Volatile.Read(ref m_sending) == 0) SendHead(ref error);
            }
            else if (!SendLog(item, ref error)) Append(item);
        }
        // Logged outside the lock: the warning comes back through this handler.
        if (error is not null) Log.Warning(error);
    }

    private void Append(LogItem item)
    {
        if (m_logList.Count >= MAX_WAITING)
        {
            m_logList.RemoveAt(0);
            m_Dropped++;
        }
        m_logList.Add(item);
    }

    /// <summary>Sends the oldest waiting entry (with a notice first when entries had to be dropped). Under the list's lock.</summary>
    private void SendHead(ref string? error)
    {
        if (m_Dropped > 0)
        {
            var notice = new LogItem($"RemoteLog: {m_Dropped} log entries were dropped while they could not be sent", "", nameof(LogType.Warning));
            if (!SendLog(notice, ref error)) return;
            m_Dropped = 0;
            return;
        }
        if (m_logList.Count > 0 && SendLog(m_logList[0], ref error)) m_logList.RemoveAt(0);
    }

    private void SendWaiting()
    {
        string? error = null;
        lock (m_logListLock)
        {
            if (Volatile.Read(ref m_sending) == 0) SendHead(ref error);
        }
        if (error is not null) Log.Warning(error);
    }

    private bool SendLog(LogItem item, ref string? error) => SendLog(item.ToLine(), ref error);

    /// <summary>Starts sending one line; false when there is no connection or the send could not start.</summary>
    private bool SendLog(string text, ref string? error)
    {
        if (Volatile.Read(ref m_connect) != STATE_CONNECTED) return false;
        if (text.Length == 0) return true;
        var state = m_state;
        if (state is null) return false;
        Interlocked.Exchange(ref m_sending, 1);
        try
        {
            var frame = RemoteLogFrame.Encode(text);
            _ = SendFrame(state, frame);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Interlocked.Exchange(ref m_sending, 0);
            Disconnect();
            error = "RemoteLog网络错误：" + e.Message;
            return false;
        }
    }

    private async Task SendFrame(StateObject state, byte[] frame)
    {
        try
        {
            int sent = 0;
            while (sent < frame.Length)
            {
                int n = await state.workSocket.SendAsync(frame.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                if (n <= 0)
                {
                    Interlocked.Exchange(ref m_sending, 0);
                    if (!IsCurrent(state)) return;
                    Disconnect();
                    Log.Warning("RemoteLog网络连接已经断开。");
                    return;
                }
                sent += n;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Interlocked.Exchange(ref m_sending, 0);
            // A send cut short by a deliberate disconnect or shutdown is no error of its own.
            if (!IsCurrent(state) || Interlocked.Exchange(ref m_connect, STATE_DISCONNECTED) == STATE_DISCONNECTED) return;
            CloseQuietly(state.workSocket);
            Log.Warning("RemoteLog网络错误：" + e.Message);
            OnMainThread(Detach);
            OnMainThread(() => m_disconnectCallback?.Invoke());
            return;
        }
        string? error = null;
        lock (m_logListLock)
        {
            // Clearing the flag and starting the next send are one step, so sends never overlap or reorder.
            Interlocked.Exchange(ref m_sending, 0);
            if (IsCurrent(state)) SendHead(ref error);
        }
        if (error is not null) Log.Warning(error);
    }

    // ---- shutting down ----

    private void ShutdownWork()
    {
        if (m_isListener) Detach();
        Volatile.Write(ref m_isListener, false);
        // The connection's own completions are ignored from now on, so none reports a second disconnect.
        Volatile.Write(ref m_state, null);
        var socket = m_socket;
        if (Interlocked.Exchange(ref m_connect, STATE_DISCONNECTED) != STATE_DISCONNECTED && socket is not null) CloseQuietly(socket);
        m_disconnectCallback?.Invoke();
    }

    // ---- helpers ----

    private bool IsCurrent(StateObject state) => ReferenceEquals(Volatile.Read(ref m_state), state);

    private static void OnMainThread(Action action) => MainThreadDispatcher.Post(action);

    private static void CloseQuietly(Socket? socket)
    {
        if (socket is null) return;
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        socket.Close();
    }
}
