/*
 * Makes both paths absolute, collapsing ".." segments, then tests whether the root is a prefix of
 * the path.
 */
namespace Kestrel;

/// <summary>Decides whether a path given from outside stays inside the data folder once resolved.</summary>
internal static class DataFolder
{
    public static bool Contains(string root, string path)
    {
        if (string.IsNullOrWhiteSpace(root) || string.IsNullOrWhiteSpace(path)) return false;
        string fullRoot, fullPath;
        try
        {
            // The closing separator keeps siblings out: "/data/" is no prefix of "/database/x".
            fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        // The length test refuses the folder itself written as "/data/", which the prefix test
        // alone would accept.
        return fullPath.Length > fullRoot.Length && fullPath.StartsWith(fullRoot, comparison);
    }
}
