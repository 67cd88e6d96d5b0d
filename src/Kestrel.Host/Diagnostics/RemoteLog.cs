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
/// go out at once wait, in order, in a list with its own lock; at most one send is in flight on a
/// connection (the flag is the connection's own, so a late loop of an old one changes nothing). The
/// connection state and the sending flag change atomically; callbacks, commands and the attaching of
/// the log handler run on the main thread.
/// </summary>
public sealed class RemoteLog
{
    public const int STATE_DISCONNECTED = 0;
    public const int STATE_CONNECTED = 1;
    public const int STATE_CONNECTING = 2;

    /// <summary>Entries kept while they cannot be sent (about 20 MB of typical entries); past this the oldest are
    /// dropped, and a notice that counts them goes out first once sending resumes.</summary>
    public const int MAX_WAITING = 100_000;

    /// <summary>Waiting entries sent in one write at most.</summary>
    private const int MAX_BATCH = 256;

    public static RemoteLog Instance { get; } = new();

    private string m_host = "";
    private int m_port;
    private Socket? m_socket;
    private StateObject? m_state;
    private int m_connect;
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
            // The first entry of the game itself says which game this is: a log server may hear several.
            Log.Info($"remote log: {AppConst.AppName} {Application.version} ({Application.platform}) is connected");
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
                // Disconnected before the warning is logged: logged while still connected, the warning
                // itself would be sent on the dead socket and lost instead of waiting for the next connection.
                if (IsCurrent(state) && connectState != STATE_DISCONNECTED)
                {
                    Disconnect();
                    Log.Warning("RemoteLog网络连接已经断开。");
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
                Disconnect();
                Log.Warning("RemoteLog网络错误：" + e.Message);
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
        lock (m_logListLock)
        {
            // Behind the entries already waiting, so entries leave in the order they were logged; without a
            // connection it simply waits.
            Append(item);
            StartSending();
        }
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

    /// <summary>Starts a send of the waiting entries unless one is in flight or there is no connection. Under the list's lock.</summary>
    private void StartSending()
    {
        if (Volatile.Read(ref m_connect) != STATE_CONNECTED) return;
        var state = Volatile.Read(ref m_state);
        if (state is null || Volatile.Read(ref state.sending) == 1) return;
        var batch = TakeWaiting();
        if (batch.Length == 0) return;
        Interlocked.Exchange(ref state.sending, 1);
        // The send runs on an I/O thread, never on the thread that logged.
        _ = Task.Run(() => SendFrames(state, batch));
    }

    private void SendWaiting()
    {
        lock (m_logListLock) StartSending();
    }

    /// <summary>The oldest waiting entries, a notice of dropped ones first. Under the list's lock.</summary>
    private LogItem[] TakeWaiting()
    {
        int count = Math.Min(m_logList.Count, MAX_BATCH);
        var batch = new List<LogItem>(count + 1);
        if (m_Dropped > 0)
        {
            batch.Add(new LogItem($"RemoteLog: {m_Dropped} log entries were dropped while they could not be sent", "", nameof(LogType.Warning)));
            m_Dropped = 0;
        }
        batch.AddRange(m_logList.GetRange(0, count));
        m_logList.RemoveRange(0, count);
        return [.. batch];
    }

    /// <summary>
    /// Sends entries, one frame each, and then whatever waited meanwhile, until nothing is left. Several
    /// waiting entries go out in one write: the bytes are the same frames one after the other.
    /// </summary>
    private async Task SendFrames(StateObject state, LogItem[] batch)
    {
        var bytes = new MemoryStream();
        while (batch.Length > 0)
        {
            bytes.SetLength(0);
            foreach (var item in batch) bytes.Write(RemoteLogFrame.Encode(item.ToLine()));
            var frame = bytes.GetBuffer().AsMemory(0, (int)bytes.Length);
            try
            {
                int sent = 0;
                while (sent < frame.Length)
                {
                    int n = await state.workSocket.SendAsync(frame[sent..], SocketFlags.None).ConfigureAwait(false);
                    if (n <= 0)
                    {
                        Interlocked.Exchange(ref state.sending, 0);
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
                Interlocked.Exchange(ref state.sending, 0);
                // A send cut short by a deliberate disconnect or shutdown is no error of its own.
                if (!IsCurrent(state) || Interlocked.Exchange(ref m_connect, STATE_DISCONNECTED) == STATE_DISCONNECTED) return;
                CloseQuietly(state.workSocket);
                Log.Warning("RemoteLog网络错误：" + e.Message);
                OnMainThread(Detach);
                OnMainThread(() => m_disconnectCallback?.Invoke());
                return;
            }
            AfterBatchSent?.Invoke(state);
            lock (m_logListLock)
            {
                // Clearing the flag and taking the next entries are one step, so sends never overlap or reorder.
                batch = IsCurrent(state) && Volatile.Read(ref m_connect) == STATE_CONNECTED ? TakeWaiting() : [];
                Interlocked.Exchange(ref state.sending, batch.Length > 0 ? 1 : 0);
            }
        }
    }

    /// <summary>Runs in a send loop after each batch has gone out; lets tests hold a loop there.</summary>
    internal static Action<object>? AfterBatchSent { get; set; }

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
