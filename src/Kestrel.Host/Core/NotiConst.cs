namespace Kestrel;

/// <summary>The notification names the host uses.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_TIMEOUT_RETRY = "UpdateTimeoutRetry";
    /// <summary>A download was given up; the body is a <see cref="DownloadFailure"/>.</summary>
    public const string UPDATE_FAILED = "UpdateFailed";
}
