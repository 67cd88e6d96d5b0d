namespace Kestrel;

/// <summary>
/// What the script host binds so the Lua game can use the connection: the manager, found in the
/// registry as "NetworkManager", takes its message handler through the write-only property
/// <see cref="RECV_CALLBACK"/> (a function of message id and body byte string, see
/// <see cref="INetMessageHandler"/>) and its parameterless success callbacks through the
/// <c>onConnect</c> argument of <c>ConnectServer</c> and <c>ReConnect</c> or the property
/// <see cref="ON_CONNECT_SUCCESS"/> (an <see cref="Action"/> over a Lua function).
/// </summary>
public static class NetworkScriptNames
{
    public const string MANAGER = ManagerName.Network;
    public const string RECV_CALLBACK = "recvCallback";
    public const string ON_CONNECT_SUCCESS = "OnConnectSuccess";
    public const string HEART_SPACE = "heartSpace";

    /// <summary>Message id of the connection-status events; their body is the status name.</summary>
    public const int STATUS_MSG_ID = 100028;

    /// <summary>Message id of the heartbeat frames.</summary>
    public const int HEARTBEAT_MSG_ID = 200028;
}
