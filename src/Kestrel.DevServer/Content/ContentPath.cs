namespace Kestrel.DevServer.Content;

/// <summary>Maps a decoded request path to a file under the served folder, refusing any path that leaves it.</summary>
public static class ContentPath
{
    /// <summary>The file's full path; null when the path is not a plain path inside the folder.</summary>
    public static string? Resolve(string root, string requestPath)
    {
        if (requestPath.Contains('\\') || requestPath.Contains('\0') || requestPath.Contains(':')) return null;
        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s == "..")) return null;
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine([fullRoot, .. segments.Where(s => s != ".")]));
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
