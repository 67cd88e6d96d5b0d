namespace Kestrel;

/// <summary>
/// The body of an "UpdateFailed" notification: a download that cannot be completed without something
/// outside changing first (its file cannot be written or placed, or its content never has the MD5 the
/// version file lists). The download is dropped; its final file is left as it was.
/// </summary>
public class DownloadFailure
{
    /// <summary>The temporary path of the download.</summary>
    public string filename = string.Empty;
    /// <summary>The final path it was to replace.</summary>
    public string localfile = string.Empty;
    /// <summary>Why it failed, for the log and the panel.</summary>
    public string reason = string.Empty;
}
