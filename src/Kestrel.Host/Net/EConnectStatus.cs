namespace Kestrel;

/// <summary>
/// Connection-status codes. Their names are the text the scripts receive, spelled exactly so
/// (SUCCESSED; ESC at the start of the third).
/// </summary>
public enum EConnectStatus
{
    /// <summary>The connect succeeded and the first read is running.</summary>
    ECS_SUCCESSED = 0,

    /// <summary>The connect completed without a connection.</summary>
    ECS_FAILURE = 1,

    /// <summary>An established connection broke or the server closed it; also a send without a connection.</summary>
    ESC_DISCONNECT = 2,

    /// <summary>Offered to the scripts; the connection layer never raises it.</summary>
    ECS_RECON_FAIL = 3,
}
