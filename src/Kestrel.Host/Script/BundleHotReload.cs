using System.Collections;
using System.Collections.Concurrent;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Development aid, on only in debug mode: watches the shipped content folder ("StreamingAssets/" of
/// the application data folder, the data folder in debug mode), where `kestrel run --watch` writes each
/// rebuilt loose asset bundle (named like the bundle, "ui/main", read after the bundle offset's leading
/// bytes) and the copied host texts. A bundle that changes is opened again, with the open bundles that
/// depend on it, and every open form whose template they hold is re-opened in place from the new
/// template (with the new images, of its own bundle or of the changed one it uses); the next
/// load of the bundle by the game reads the new file. A changed "localizeFile.text" is read again and
/// every component that shows host texts is refreshed.
/// Events arrive on a watcher thread; <see cref="Poll"/> handles them on the main thread once quiet.
/// </summary>
internal sealed class BundleHotReload : IDisposable
{
    private readonly string m_Folder;
    private readonly Behaviour m_Host;
    private readonly FileSystemWatcher? m_Watcher;
    private readonly ConcurrentDictionary<string, long> m_Changed = new(StringComparer.Ordinal);

    /// <summary>Watches <paramref name="folder"/>; <paramref name="host"/> runs the routine that reads texts again.</summary>
    public BundleHotReload(string folder, Behaviour host)
    {
        m_Host = host;
        m_Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(m_Folder)) return;
        m_Watcher = new FileSystemWatcher(m_Folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        m_Watcher.Changed += (_, e) => Touch(e.FullPath);
        m_Watcher.Created += (_, e) => Touch(e.FullPath);
        m_Watcher.Renamed += (_, e) => Touch(e.FullPath);
        m_Watcher.EnableRaisingEvents = true;
    }

    private void Touch(string path) => m_Changed[path] = Environment.TickCount64;

    /// <summary>Reloads the bundles and texts whose files have settled (main thread).</summary>
    public void Poll()
    {
        if (m_Changed.IsEmpty) return;
        long now = Environment.TickCount64;
        foreach (var (path, when) in m_Changed)
        {
            if (now - when < ScriptHotReload.SettleMilliseconds) continue;
            if (!m_Changed.TryRemove(new KeyValuePair<string, long>(path, when)) || !File.Exists(path)) continue;
            string relative = Path.GetRelativePath(m_Folder, path).Replace('\\', '/');
            if (relative == LocalizeFileName) ReloadTexts();
            else if (IsBundleName(relative)) ReloadBundle(relative, path);
        }
    }

    private const string LocalizeFileName = "localizeFile.text";

    // Loose bundles are named like the bundle: lower case, no extension; scripts and packs are not theirs to reload.
    private static bool IsBundleName(string relative) =>
        !relative.StartsWith(LuaLoader.BUNDLE_PREFIX, StringComparison.Ordinal) && Path.GetExtension(relative).Length == 0
        && relative != GameManager.VERSION_FILE && relative == relative.ToLowerInvariant() && !relative.Contains(".download", StringComparison.Ordinal);

    private void ReloadTexts()
    {
        if (m_Host != null) m_Host.StartCoroutine(ReloadTextsRoutine());
    }

    /// <summary>Reads the host texts again and refreshes every text, image and component that shows them; a malformed file changes nothing.</summary>
    private static IEnumerator ReloadTextsRoutine()
    {
        var load = Lang.instance().LoadLocalizeFile();
        while (true)
        {
            try
            {
                if (!load.MoveNext()) break;
            }
            catch (FormatException e)
            {
                Log.Error("the host texts are malformed and were not reloaded: " + e.Message);
                yield break;
            }
            yield return load.Current;
        }
        Lang.instance().Reload();
        Log.Info("reloaded the host texts " + LocalizeFileName);
    }

    private void ReloadBundle(string name, string path)
    {
        if (Reopen(name, path) is not { } bundle) return;
        Log.Info("reloaded the bundle " + name);
        // Open bundles that use the changed one (its images, say) are opened again after it, so their
        // templates take the new assets.
        var reopened = new List<AssetBundle> { bundle };
        foreach (var user in AssetBundle.GetAllLoadedAssetBundles().Where(b => b != bundle && b.Dependencies.Contains(name)).Select(b => b.name).ToArray())
        {
            string userPath = Path.Combine(m_Folder, user);
            if (File.Exists(userPath) && Reopen(user, userPath) is { } b) reopened.Add(b);
        }
        if (UIFormManager.Instance is not { } forms) return;
        int n = forms.ReopenForms(f => f.gameObject.template is { } t
            ? reopened.Select(b => b.LoadAsset<GameObject>(t.name)).FirstOrDefault(found => found != null)
            : null);
        if (n > 0) Log.Info($"re-opened {n} form(s) from the bundle {name}");
    }

    /// <summary>Closes the open bundle of that name (what was loaded from it stays) and opens its file again.</summary>
    private static AssetBundle? Reopen(string name, string path)
    {
        var old = AssetBundle.Find(name);
        if (old != null) old.Unload(false);
        var bundle = AssetBundle.LoadFromFile(path, 0, (ulong)Math.Max(0, AppConst.AssetBundleOffset));
        if (bundle == null) Log.Warning($"reload of the bundle {name} failed: it cannot be read (a rebuild may still be writing it)");
        return bundle;
    }

    public void Dispose()
    {
        m_Watcher?.Dispose();
        m_Changed.Clear();
    }
}
