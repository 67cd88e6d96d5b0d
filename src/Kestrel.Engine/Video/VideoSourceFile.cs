namespace Kestrel.Engine;

/// <summary>
/// The local file a video player decodes: the file its URL names (a path or a "file://" URL), or a
/// private temporary copy of a clip's bytes, deleted when this is disposed.
/// </summary>
internal sealed class VideoSourceFile : IDisposable
{
    private readonly DirectoryInfo? m_TempFolder;

    private VideoSourceFile(string path, DirectoryInfo? tempFolder)
    {
        Path = path;
        m_TempFolder = tempFolder;
    }

    public string Path { get; }

    /// <exception cref="VideoException">The URL is not a local file, or the file does not exist.</exception>
    public static VideoSourceFile FromUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new VideoException("no video URL is set");
        return new VideoSourceFile(LocalPath(url), null);
    }

    /// <summary>The existing local file a URL names, as a full path.</summary>
    /// <exception cref="VideoException">The URL is not a local file, or the file does not exist.</exception>
    public static string LocalPath(string url)
    {
        string path;
        if (System.IO.Path.IsPathRooted(url)) path = url;
        else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1)
        {
            if (!uri.IsFile) throw new VideoException($"'{url}' is not a local file: videos play from files on this machine");
            path = uri.LocalPath;
        }
        else path = url;
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) throw new VideoException($"the video file '{full}' does not exist");
        return full;
    }

    /// <summary>The name start of the temporary folders that hold clips' private copies.</summary>
    public const string ClipFolderPrefix = "kestrel-video-clip-";

    /// <summary>Writes the clip's bytes to a temporary file only this user can read.</summary>
    public static VideoSourceFile FromClip(VideoClip clip)
    {
        if (clip.Data.Length == 0) throw new VideoException($"the video clip '{clip.name}' holds no data");
        var folder = Directory.CreateTempSubdirectory(ClipFolderPrefix);
        try
        {
            var extension = clip.Format.Length > 0 && clip.Format.All(char.IsAsciiLetterOrDigit) ? "." + clip.Format : "";
            var path = System.IO.Path.Combine(folder.FullName, "clip" + extension);
            File.WriteAllBytes(path, clip.Data);
            return new VideoSourceFile(path, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder.Delete(true);
            throw new VideoException($"the video clip '{clip.name}' could not be written to a temporary file: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        try
        {
            m_TempFolder?.Delete(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the temporary copy of a video could not be deleted: {e.Message}");
        }
    }
}
