/*
 * Passes script calls straight to the RemoteLog client; nothing connects until StartConnect is
 * called, and this class schedules no retry.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Starts the remote log client when the Lua game asks; shuts it down when destroyed.</summary>
public class RemoteLogStart : Behaviour
{
    public const int DEFAULT_PORT = 12584;

    public string host = "127.0.0.1";
    public int port = DEFAULT_PORT;
    public RemoteLog? log;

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

    /// <summary>
    /// Falls back to RemoteLog.Instance while log is null, so members work before Awake, which
    /// replaces any log assigned earlier.
    /// </summary>
    private RemoteLog Client => log ??= RemoteLog.Instance;

    protected override void Awake() => log = RemoteLog.Instance;

    /// <summary>
    /// Reads host and port at the call, so set them first.
    /// </summary>
    public void StartConnect() => Client.Start(host, port);

    public void Shutdown() => Client.Shutdown();

    public int getConnectState() => Client.connectState;

    protected override void OnDestroy() => Shutdown();
}
