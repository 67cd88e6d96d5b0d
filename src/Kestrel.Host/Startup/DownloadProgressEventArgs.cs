namespace Kestrel;

/// <summary>One progress report of a download: bytes so far, bytes expected (-1 when unknown) and the whole percentage.</summary>
public sealed class DownloadProgressEventArgs : EventArgs
{
    public DownloadProgressEventArgs(long bytesReceived, long totalBytesToReceive, object? userState)
    {
        BytesReceived = bytesReceived;
        TotalBytesToReceive = totalBytesToReceive;
        UserState = userState;
        ProgressPercentage = totalBytesToReceive < 0 ? 0
            : totalBytesToReceive == 0 ? 100
            : (int)(bytesReceived * 100 / totalBytesToReceive);
    }

    public long BytesReceived { get; }
    public long TotalBytesToReceive { get; }
    public int ProgressPercentage { get; }
    public object? UserState { get; }
}
