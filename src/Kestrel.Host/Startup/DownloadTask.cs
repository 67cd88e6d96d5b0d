namespace Kestrel;

/// <summary>One file to download: its address, the temporary path written while downloading, the final path.</summary>
public class DownloadTask
{
    public const int WAITING = 0;
    public const int DOWNLOADING = 1;
    public const int COMPLETE = 2;

    public string url = string.Empty;
    public string filename = string.Empty;
    public string localfile = string.Empty;
    public int status = WAITING;
    /// <summary>Size to receive and bytes received, as last reported.</summary>
    public long totalLength;
    public long recvLength;
}
