namespace Kestrel;

/// <summary>
/// The index over every pack in the data folder: base packs (<see cref="AppConst.PakExt"/>) and update
/// packs (<see cref="AppConst.PakUpdateExt"/>) side by side, each entry name mapped to the entry of
/// its newest version. Ties go to the pack processed first, so a base pack wins over an update pack
/// of the same version. Built once at start-up on the caller's thread, read-only afterwards.
/// </summary>
public sealed class UPakManager
{
    private static UPakManager? m_Instance;

    private string m_AssetPath = Util.AppContentPath();
    private readonly Dictionary<string, UPak.UPakEntry> m_PakEntries = new(StringComparer.Ordinal);

    private UPakManager() { }

    public static UPakManager Instance() => m_Instance ??= new UPakManager();

    /// <summary>The folder that holds the packs.</summary>
    public string AssetPath => m_AssetPath;

    public void Init(string assetPath) => m_AssetPath = assetPath;

    /// <summary>
    /// Indexes every base pack, then every update pack, each group in ordinal file-name order, and
    /// calls <paramref name="callback"/>. The index is merged into, not emptied first. A damaged pack
    /// raises its parse error; the packs before it stay indexed and the callback is not called.
    /// </summary>
    public void LoadAllPaks(Action? callback)
    {
        foreach (var ext in new[] { AppConst.PakExt, AppConst.PakUpdateExt })
        {
            // Filtered again by suffix: some platforms match "*.tpk" against longer extensions too.
            var packs = Directory.GetFiles(m_AssetPath, "*" + ext)
                .Where(f => f.EndsWith(ext, StringComparison.Ordinal))
                .Order(StringComparer.Ordinal);
            foreach (var path in packs)
                Merge(path, UPak.CreateFromFile(path));
        }
        callback?.Invoke();
    }

    private void Merge(string path, UPak pack)
    {
        foreach (var entry in pack.GetAllEntries())
        {
            entry.fullname = path;
            if (!m_PakEntries.TryGetValue(entry.filename, out var indexed) || entry.version > indexed.version)
                m_PakEntries[entry.filename] = entry;
        }
    }

    /// <summary>The indexed entry of exactly this name (case-sensitive), or null.</summary>
    public UPak.UPakEntry? GetFileEntry(string filename) => m_PakEntries.GetValueOrDefault(filename);

    /// <summary>"name|version" for every indexed name that starts with "lua/", in index order.</summary>
    public List<string> GetLuaFiles()
    {
        var list = new List<string>();
        foreach (var (name, entry) in m_PakEntries)
            if (name.StartsWith("lua/", StringComparison.Ordinal)) list.Add(name + "|" + entry.version);
        return list;
    }

    /// <summary>All indexed entries (tools and diagnostics).</summary>
    public IReadOnlyDictionary<string, UPak.UPakEntry> Entries => m_PakEntries;

    /// <summary>Drops the singleton so a test or a restarted host starts with an empty index.</summary>
    internal static void ResetInstance() => m_Instance = null;
}
