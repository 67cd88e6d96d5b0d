namespace Kestrel;

/// <summary>
/// A request to the download workers: <see cref="Key"/> "UpdateDownload" with the URL, the temporary
/// path and the final path as parameters (and, optionally, the MD5 the file must have), or
/// "UpdateExtract" with none.
/// </summary>
public class ThreadEvent
{
    public string Key = string.Empty;
    public List<object?> evParams = [];
}
