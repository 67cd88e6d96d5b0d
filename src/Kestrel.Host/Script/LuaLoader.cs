using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The host's script loader. Out of bundle mode it reads loose files through the search folders; in
/// bundle mode only from the registered script bundles, loose files (<see cref="AddBundle"/>) or
/// bundles inside packs (<see cref="AddBundlePak"/>). Script bundles are named "lua/lua" for the root
/// folder and "lua/lua_" + the folder path with "_" for the others; each holds one text asset per
/// script, named after it with ".lua", the word-size mark of the process ("64" in a 64-bit process)
/// and ".bytes" appended. Scripts are read as plain bytes (source or LuaJIT bytecode).
/// </summary>
public class LuaLoader : LuaScriptLoader
{
    /// <summary>Prefix of every script bundle's name.</summary>
    public const string BUNDLE_PREFIX = "lua/";

    private readonly Dictionary<string, AssetBundle> m_SearchBundles = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Read = new(StringComparer.Ordinal);

    /// <summary>Takes the bundle mode from <see cref="AppConst.LuaBundleMode"/>.</summary>
    public LuaLoader()
    {
        BundleMode = AppConst.LuaBundleMode;
    }

    /// <summary>True: scripts come only from the registered script bundles; false: only from the search folders.</summary>
    public bool BundleMode { get; set; }

    /// <summary>The registered script bundles by key ("lua_logic").</summary>
    public IReadOnlyDictionary<string, AssetBundle> SearchBundles => m_SearchBundles;

    /// <summary>The word-size mark of compiled scripts: "64" in a 64-bit process, "" otherwise.</summary>
    public static string WordSizeMark => Environment.Is64BitProcess ? "64" : "";

    /// <summary>
    /// Registers one script bundle ("lua/lua_logic"). From packs when <see cref="AppConst.EnablePakFile"/>
    /// is set; otherwise the loose file <see cref="Util.DataPath"/> + the lower-case name, read after
    /// <see cref="AppConst.AssetBundleOffset"/> leading bytes. A missing loose file is skipped silently.
    /// </summary>
    public virtual void AddBundle(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (AppConst.EnablePakFile)
        {
            AddBundlePak(bundleName);
            return;
        }
        string key = BundleKey(bundleName);
        if (IsRegistered(key)) return;
        string path = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(path)) return;
        var bundle = AssetBundle.LoadFromFile(path, 0, (ulong)Math.Max(0, AppConst.AssetBundleOffset));
        if (bundle != null) m_SearchBundles[key] = bundle;
        else Log.Error("can not load the bundle " + bundleName);
    }

    /// <summary>Registers a script bundle read in place from the pack that holds it (see <see cref="UPakManager"/>).</summary>
    public virtual void AddBundlePak(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        string name = bundleName.ToLowerInvariant();
        var entry = UPakManager.Instance().GetFileEntry(name);
        if (entry == null)
        {
            Log.Error("can not get the file entry " + name);
            return;
        }
        string key = BundleKey(bundleName);
        if (IsRegistered(key)) return;
        var bundle = AssetBundle.LoadFromFile(entry.fullname, 0, AppConst.PakOffset + (ulong)entry.offset);
        if (bundle != null) m_SearchBundles[key] = bundle;
    }

    /// <summary>"lua/lua_logic" → "lua_logic": the prefix and the build's bundle extension removed, lower case.</summary>
    public static string BundleKey(string bundleName)
    {
        string key = bundleName.StartsWith(BUNDLE_PREFIX, StringComparison.Ordinal) ? bundleName[BUNDLE_PREFIX.Length..] : bundleName;
        if (AppConst.ExtName.Length > 0 && key.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) key = key[..^AppConst.ExtName.Length];
        return key.ToLowerInvariant();
    }

    private bool IsRegistered(string key) => m_SearchBundles.TryGetValue(key, out var b) && b != null;

    /// <summary>The bytes of a script: from the search folders, or in bundle mode from its script bundle.</summary>
    public override byte[]? ReadFile(string fileName)
    {
        if (!BundleMode)
        {
            var found = base.ReadFile(fileName);
            if (found != null) m_Read.Add(WithoutLua(fileName));
            return found;
        }
        var (bundleKey, assetName) = BundleLocation(fileName);
        if (!m_SearchBundles.TryGetValue(bundleKey, out var bundle) || bundle == null) return null;
        var asset = bundle.LoadAsset<TextAsset>(assetName);
        if (asset == null) return null;
        byte[] bytes = asset.bytes;
        // The loader keeps nothing: the asset is read again if the script is asked for again.
        EngineObject.DestroyImmediate(asset);
        return bytes;
    }

    public override IReadOnlyList<string> DescribeSearch(string fileName)
    {
        if (!BundleMode) return base.DescribeSearch(fileName);
        var (bundleKey, assetName) = BundleLocation(fileName);
        string where = m_SearchBundles.ContainsKey(bundleKey) ? "" : " (no such script bundle is registered)";
        return [$"asset '{assetName}' in script bundle '{bundleKey}'{where}"];
    }

    /// <summary>"Logic/Game" → ("lua_logic", "Game.lua64.bytes"); "Main" → ("lua", "Main.lua64.bytes").</summary>
    public static (string bundleKey, string assetName) BundleLocation(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string bundleKey = "lua";
        string baseName = fileName;
        int slash = fileName.LastIndexOf('/');
        if (slash >= 1)
        {
            bundleKey = "lua_" + fileName[..slash].ToLowerInvariant().Replace('/', '_');
            baseName = fileName[(slash + 1)..];
        }
        if (!baseName.EndsWith(".lua", StringComparison.Ordinal)) baseName += ".lua";
        return (bundleKey, baseName + WordSizeMark + ".bytes");
    }

    /// <summary>Whether a script of this name (with or without ".lua") was read from a search folder.</summary>
    public bool HasRead(string fileName) => m_Read.Contains(WithoutLua(fileName));

    private static string WithoutLua(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;

    /// <summary>Closes every registered script bundle.</summary>
    public void UnloadBundles()
    {
        foreach (var bundle in m_SearchBundles.Values)
            if (bundle != null) bundle.Unload(true);
        m_SearchBundles.Clear();
    }
}
