using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Connects the remote log client by itself when it starts, and again 2 seconds after every failed
/// attempt and every disconnect, for as long as it lives.
/// </summary>
public class RemoteLogAutoConnect : Behaviour
{
    /// <summary>The development machine's address used when a scene sets none; the log server runs beside the game by default.</summary>
    public static string DefaultHost { get; set; } = "127.0.0.1";

    public const float RETRY_SECONDS = 2f;

    public string host = DefaultHost;
    public int port = RemoteLogStart.DEFAULT_PORT;
    public RemoteLog? log;

    private Coroutine? m_Connecting;

    public OnConnectResult? connectCallback
    {
        get => Client.connectCallback;
        set => Client.connectCallback = value;
    }

    public OnDisconnect? disconnectCallback
    {
        get => Client.disconnectCallback;
        set => Client.disconnectCallback = value;
    }

    private RemoteLog Client => log ??= RemoteLog.Instance;

    protected override void Start()
    {
        log = RemoteLog.Instance;
        log.connectCallback = OnConnectResult;
        log.disconnectCallback = OnDisconnected;
        StartConnect();
    }

    /// <summary>Waits 2 seconds and the end of the frame, then connects; a wait already under way is not doubled.</summary>
    public void StartConnect()
    {
        if (m_Connecting is { IsFinished: false } || !isActiveAndEnabled) return;
        m_Connecting = StartCoroutine(ConnectSequence());
    }

    private IEnumerator ConnectSequence()
    {
        yield return new WaitForSeconds(RETRY_SECONDS);
        yield return new WaitForEndOfFrame();
        Client.Start(host, port);
    }

    private void OnConnectResult(bool result)
    {
        if (result) return;
        Log.Warning("reconnect the log server");
        StartConnect();
    }

    private void OnDisconnected()
    {
        Log.Warning("disconnect log server, start reconnect");
        StartConnect();
    }

    /// <summary>Stops reconnecting and shuts the client down.</summary>
    public void Shutdown()
    {
        // Its own callbacks go first: the shutdown's disconnect report must not start a new attempt.
        var client = Client;
        if (client.connectCallback == (OnConnectResult)OnConnectResult) client.connectCallback = null;
        if (client.disconnectCallback == (OnDisconnect)OnDisconnected) client.disconnectCallback = null;
        if (m_Connecting is not null) StopCoroutine(m_Connecting);
        client.Shutdown();
    }

    public int getConnectState() => Client.connectState;

    protected override void OnDestroy() => Shutdown();
}
