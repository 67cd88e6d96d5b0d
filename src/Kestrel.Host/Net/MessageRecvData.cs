namespace Kestrel;

/// <summary>
/// One received frame, or one connection-status event, on its way from the network threads to the
/// main thread. A status event has the status message id, target and user data 0, and the status
/// name as its body.
/// </summary>
public class MessageRecvData
{
    private byte[] m_Data = [];

    /// <summary>The client that produced the record.</summary>
    public NetworkClient? Client;

    public int MsgID;

    public ulong TargetID;

    /// <summary>The header's user-data field (the name is spelled so for the scripts).</summary>
    public uint UesrData;

    /// <summary>The body: the frame's bytes after the header, or the status name.</summary>
    public byte[] Data
    {
        get => m_Data;
        set => m_Data = value ?? [];
    }
}
