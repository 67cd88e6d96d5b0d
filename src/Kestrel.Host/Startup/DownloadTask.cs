namespace Kestrel;

/// <summary>
/// One file to download: its address, the temporary path written while downloading, the final path,
/// and the MD5 the finished file must have before it may replace the final one ("" when none is known).
/// </summary>
public class DownloadTask
{
    public const int WAITING = 0;
    public const int DOWNLOADING = 1;
    public const int COMPLETE = 2;

    public string url = string.Empty;
    public string filename = string.Empty;
    public string localfile = string.Empty;
    public string md5 = string.Empty;
    public int status = WAITING;
    /// <summary>Size to receive and bytes received, as last reported.</summary>
    public long totalLength;
    public long recvLength;
    /// <summary>The workers' generation the task belongs to; a cancelled generation's tasks are never placed.</summary>
    internal int generation;
    /// <summary>Downloads so far whose content did not have <see cref="md5"/>.</summary>
    internal int mismatches;

    /// <summary>
    /// The length of the partial file when the task was queued, for its first download (-1 when not
    /// looked up): looked up by the worker, so a starting download does not wait on the file system.
    /// </summary>
    internal long partialLength = -1;

    /// <summary>The engine frame of the task's last progress report: at most one a frame reaches the receivers.</summary>
    internal int lastReportFrame = -1;
}
