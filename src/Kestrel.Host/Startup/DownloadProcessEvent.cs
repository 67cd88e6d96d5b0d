namespace Kestrel;

/// <summary>The body of the download progress and completion notifications.</summary>
public class DownloadProcessEvent
{
    public long totalBytesToReceive;
    public long receivedBytes;
    public long percent;
    public string speed = string.Empty;
    /// <summary>The temporary path of the file, which identifies it.</summary>
    public string filename = string.Empty;
    public long totalRecvivedBytes;

    public override string ToString() => string.Format("{0} {1}%", speed, percent);
}
