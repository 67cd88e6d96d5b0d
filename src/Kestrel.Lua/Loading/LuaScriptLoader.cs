namespace Kestrel.Lua;

/// <summary>
/// The default script reader: loose files found through search patterns such as "scripts/?.lua",
/// tried in the order they were added. Bundle and pack readers derive from it and override
/// <see cref="ReadFile"/> and <see cref="DescribeSearch"/>.
/// </summary>
public class LuaScriptLoader : ILuaScriptReader
{
    private readonly List<string> m_SearchPatterns = [];

    /// <summary>The patterns in search order; "?" stands for the script name.</summary>
    public IReadOnlyList<string> SearchPatterns => m_SearchPatterns;

    /// <summary>Adds a folder: "\" becomes "/", a trailing "/" is added when missing, then "?.lua".
    /// A folder already present is not added twice.</summary>
    public void AddSearchPath(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string pattern = folder.Replace('\\', '/');
        if (!pattern.EndsWith('/')) pattern += "/";
        AddSearchPattern(pattern + "?.lua");
    }

    public void AddSearchPattern(string pattern)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        if (!pattern.Contains('?')) throw new ArgumentException("A search pattern needs a '?' where the script name goes.", nameof(pattern));
        if (!m_SearchPatterns.Contains(pattern)) m_SearchPatterns.Add(pattern);
    }

    public bool RemoveSearchPath(string folder)
    {
        string pattern = folder.Replace('\\', '/');
        if (!pattern.EndsWith('/')) pattern += "/";
        return m_SearchPatterns.Remove(pattern + "?.lua");
    }

    /// <summary>A rooted name is used as it is (".lua" added when missing); any other name has ".lua" removed
    /// and replaces "?" in each pattern in turn. The first existing file is read whole.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string? path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    public virtual IReadOnlyList<string> DescribeSearch(string fileName) => Candidates(fileName).ToList();

    /// <summary>The path of the file <see cref="ReadFile"/> would read, or null.</summary>
    public string? FindFile(string fileName)
    {
        foreach (var candidate in Candidates(fileName))
        {
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private IEnumerable<string> Candidates(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.IsPathRooted(fileName))
        {
            yield return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
            yield break;
        }
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (var pattern in m_SearchPatterns) yield return pattern.Replace("?", name);
    }
}
