using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Loads assets out of asset bundles for scripts and the host. It reads the manifest once, opens
/// bundles on demand together with everything they depend on, lets concurrent requests for one
/// bundle share a single open, reads assets asynchronously, and counts references per bundle so a
/// bundle (and what it depends on) closes when its last user lets go. Bundles open from loose files
/// or, with packs enabled, in place inside a pack. Main thread only; loads are routines.
/// </summary>
public partial class ResourceManager : Manager
{
    /// <summary>The name that stands for the first asset of the requested kind.</summary>
    public const string MainAssetName = "__MAIN_ASSET__";

    private const string ManifestBundle = "StreamingAssets";

    /// <summary>
    /// Joined directly to a bundle name, with no separator added; it stays empty until Initialize
    /// runs outside editor mode.
    /// </summary>
    private string m_BaseDownloadingURL = "";
    /// <summary>
    /// While this is null, bundles open without any dependency lookup.
    /// </summary>
    private AssetBundleManifest? m_AssetBundleManifest;
    private string[] m_AllManifest = [];
    /// <summary>
    /// Dependency names by bundle, stored before the bundle opens so that GetLoadedAssetBundle can
    /// check them, and dropped by UnloadDependencies once the bundle is no longer tracked.
    /// </summary>
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// A key exists from the first queued request until the list is taken for serving or the open
    /// fails, so its presence also works as the "being opened" signal.
    /// </summary>
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    private bool m_bEditorMode = true;

    /// <summary>The project folder an editor build reads assets from (editor-mode loads return nothing here).</summary>
    public string m_EditorResourceRoot = "Assets/Builds/";

    public bool EditorMode
    {
        get => m_bEditorMode;
        set => m_bEditorMode = value;
    }

    protected override void Awake() => m_bEditorMode = AppConst.EditorMode;

    /// <summary>Loads the manifest (except in editor mode) and then calls <paramref name="initOK"/>.</summary>
    public void Initialize(Action? initOK)
    {
        if (m_bEditorMode)
        {
            initOK?.Invoke();
            return;
        }
        m_BaseDownloadingURL = Util.GetRelativePath();
        LoadABAsset<AssetBundleManifest>(ManifestBundle, [AssetBundleManifest.AssetName], objs =>
        {
            // A missing main asset yields an empty array, so the length is checked before the
            // first element is read.
            if (objs.Length > 0 && objs[0] is AssetBundleManifest manifest)
            {
                m_AssetBundleManifest = manifest;
                m_AllManifest = manifest.GetAllAssetBundles();
            }
            initOK?.Invoke();
        }, null, false);
    }

    /// <summary>A bundle name as callers may write it, resolved to the manifest's name; null when nothing matches.</summary>
    public string? GetRealAssetPath(string abName)
    {
        // The manifest's own bundle has to resolve before any manifest is loaded, so it skips the
        // lookup.
        if (abName == ManifestBundle) return abName;
        var lower = abName.ToLowerInvariant();
        // A name with a folder is only lower-cased and not checked against the manifest; a wrong
        // one shows up when the open fails.
        if (lower.Contains('/')) return lower;
        // Compares the part after the last slash, so "Login" finds "ui/login"; a manifest name
        // without a slash is compared whole, since LastIndexOf gives -1 and the slice starts at 0.
        // The first match wins when two folders hold the same short name.
        foreach (var name in m_AllManifest)
            if (name[(name.LastIndexOf('/') + 1)..] == lower) return name;
        return null;
    }

    public void LoadAsset<T>(string abName, string[] assetNames, Action<EngineObject?[]>? action, LuaFunction? func, bool sync) where T : EngineObject =>
        LoadHolding<T>(abName, assetNames, action, func, null, sync);

    /// <summary>As <see cref="LoadAsset{T}"/>, and <paramref name="held"/>, which <paramref name="action"/> calls, is released with the request.</summary>
    private void LoadHolding<T>(string abName, string[] assetNames, Action<EngineObject?[]>? action, LuaFunction? func, LuaFunction? held, bool sync) where T : EngineObject
    {
        var request = new LoadAssetRequest { assetType = typeof(T), assetNames = assetNames ?? [], sharpFunc = action, luaFunc = func, heldFunc = held, sync = sync };
        // Nothing is loaded in editor mode; the script's functions are let go at once rather than by the finalizer.
        if (m_bEditorMode)
        {
            request.ReleaseFunctions();
            return;
        }
        Queue(abName, request, subAssets: false);
    }

    /// <summary>Queues a request; it joins the bundle's pending requests, or starts the bundle's load.</summary>
    public void LoadABAsset<T>(string abName, string[] assetNames, Action<EngineObject?[]>? action, LuaFunction? func, bool sync) where T : EngineObject =>
        Queue(abName, new LoadAssetRequest { assetType = typeof(T), assetNames = assetNames ?? [], sharpFunc = action, luaFunc = func, sync = sync }, subAssets: false);

    /// <summary>Queues a request whose result is, per name, the asset with all its sub-assets.</summary>
    public void LoadSubAsset<T>(string abName, string[] assetNames, Action<EngineObject[][]>? action, LuaFunction? func, bool sync) where T : EngineObject =>
        Queue(abName, new LoadAssetRequest { assetType = typeof(T), assetNames = assetNames ?? [], sharpFuncs = action, luaFunc = func, sync = sync }, subAssets: true);

    private void Queue(string abName, LoadAssetRequest request, bool subAssets)
    {
        var name = GetRealAssetPath(abName);
        if (name is null)
        {
            Log.Warning($"no asset bundle is named '{abName}'");
            request.ReleaseFunctions();
            return;
        }
        if (m_LoadRequests.TryGetValue(name, out var pending))
        {
            pending.Add(request);
            return;
        }
        m_LoadRequests[name] = [request];
        StartCoroutine(subAssets ? OnLoadSubAsset(name) : OnLoadAsset(name, request.assetType));
    }

    private IEnumerator OnLoadAsset(string abName, Type type)
    {
        // Records whether this routine took dependency references by opening the bundle; only then
        // are there any to let go at the end.
        bool openedHere = false;
        if (!(m_LoadedAssetBundles.TryGetValue(abName, out var info) && info.m_AssetBundle != null))
        {
            // An entry without a bundle must go before reopening, because OnLoadAssetBundle stores
            // the new one with TryAdd, which would keep the old entry.
            if (info is not null) m_LoadedAssetBundles.Remove(abName);
            yield return OnLoadAssetBundle(abName, type, isDependency: false);
            // Also null when the bundle itself opened but one of its dependencies did not.
            if (GetLoadedAssetBundle(abName) is null)
            {
                DropRequests(abName);
                yield break;
            }
            openedHere = true;
        }
        yield return OnServeRequests(abName);
        // The dependency references taken while opening are let go; served requests hold their own.
        if (openedHere) UnloadDependencies(abName, false);
    }

    private IEnumerator OnLoadAssetBundle(string abName, Type type, bool isDependency)
    {
        var stale = AssetBundle.Find(abName.ToLowerInvariant());
        if (stale != null) stale.Unload(false);

        if (type != typeof(AssetBundleManifest) && m_AssetBundleManifest is not null)
        {
            var deps = m_AssetBundleManifest.GetAllDependencies(abName);
            if (deps.Length > 0)
            {
                m_Dependencies[abName] = deps;
                foreach (var dep in deps)
                {
                    if (m_LoadedAssetBundles.TryGetValue(dep, out var depInfo))
                    {
                        depInfo.m_ReferencedCount++;
                        AddDependencyReferences(dep);
                    }
                    else if (m_LoadRequests.ContainsKey(dep))
                    {
                        // Someone else is opening it; wait while that open is under way.
                        while (!m_LoadedAssetBundles.ContainsKey(dep) && m_LoadRequests.ContainsKey(dep)) yield return null;
                        if (m_LoadedAssetBundles.TryGetValue(dep, out depInfo))
                        {
                            depInfo.m_ReferencedCount++;
                            AddDependencyReferences(dep);
                        }
                    }
                    else
                    {
                        m_LoadRequests[dep] = [new LoadAssetRequest { assetType = type, isDepAsset = true }];
                        yield return OnLoadAssetBundle(dep, type, isDependency: true);
                    }
                }
            }
        }

        AssetBundleCreateRequest? open = null;
        if (AppConst.EnablePakFile)
        {
            var entry = UPakManager.Instance().GetFileEntry(abName);
            if (entry is not null)
                open = AssetBundle.LoadFromFileAsync(entry.fullname, 0, (ulong)entry.offset + AppConst.PakOffset);
        }
        else
        {
            open = AssetBundle.LoadFromFileAsync(m_BaseDownloadingURL + abName, 0, (ulong)AppConst.AssetBundleOffset);
        }
        if (open is not null) yield return open;

        var bundle = open?.assetBundle;
        if (bundle == null)
        {
            Log.Error("load asset bundle failed: " + abName);
            // Requests that joined while it was opened as a dependency are dropped with it.
            DropRequests(abName);
            yield break;
        }
        m_LoadedAssetBundles.TryAdd(abName, new AssetBundleInfo(bundle));
        if (isDependency) yield return OnServeRequests(abName);
    }

    private IEnumerator OnServeRequests(string abName)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
        {
            DropRequests(abName);
            yield break;
        }
        if (!m_LoadRequests.Remove(abName, out var list)) yield break;
        if (list.Count > 0)
        {
            info.m_ReferencedCount++;
            AddDependencyReferences(abName);
        }
        bool markedForRemoval = false;
        foreach (var request in list)
        {
            info.m_ReferencedCount++;
            if (request.isDepAsset) continue;
            info.m_ReferencedCount++;
            AddDependencyReferences(abName);
            var result = new List<EngineObject?>();
            if (!IsSpriteKind(request.assetType))
            {
                foreach (var assetName in request.assetNames)
                {
                    if (info.m_AssetBundle == null)
                    {
                        markedForRemoval = true;
                        break;
                    }
                    EngineObject? found;
                    if (assetName == MainAssetName)
                    {
                        var all = info.m_AssetBundle.LoadAllAssetsAsync(request.assetType);
                        yield return all;
                        found = all.allAssets.Length > 0 ? all.allAssets[0] : null;
                    }
                    else
                    {
                        var one = info.m_AssetBundle.LoadAssetAsync(assetName, request.assetType);
                        yield return one;
                        found = one.asset;
                    }
                    if (found != null)
                    {
                        result.Add(found);
                        continue;
                    }
                    Log.Warning("can not load the asset <color=#FF0000>[" + assetName + "] </color> from " + abName + " , pls check");
                    if (request.assetNames.Length > 1 && assetName != MainAssetName) result.Add(null);
                }
            }
            info.m_ReferencedCount--;
            var assets = result.ToArray();
            var sharp = request.sharpFunc;
            request.sharpFunc = null;
            Deliver(() => sharp?.Invoke(assets));
            CallLua(ref request.luaFunc, assets);
            request.ReleaseFunctions();
        }
        if (list.Count > 0) UnloadAssetBundleInternal(abName, false);
        if (markedForRemoval) m_LoadedAssetBundles.Remove(abName);
    }

    private IEnumerator OnLoadSubAsset(string abName)
    {
        if (GetLoadedAssetBundle(abName) is null)
        {
            if (m_LoadedAssetBundles.ContainsKey(abName)) m_LoadedAssetBundles.Remove(abName);
            yield return OnLoadAssetBundle(abName, m_LoadRequests[abName][0].assetType, isDependency: false);
        }
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
        {
            DropRequests(abName);
            yield break;
        }
        if (!m_LoadRequests.Remove(abName, out var list)) yield break;
        foreach (var request in list)
        {
            var result = new List<EngineObject[]>();
            foreach (var assetName in request.assetNames)
            {
                if (info.m_AssetBundle == null) break;
                var op = info.m_AssetBundle.LoadAssetWithSubAssetsAsync(assetName, request.assetType);
                yield return op;
                result.Add(op.allAssets);
            }
            info.m_ReferencedCount++;
            var arrays = result.ToArray();
            var sharp = request.sharpFuncs;
            request.sharpFuncs = null;
            Deliver(() => sharp?.Invoke(arrays));
            CallLua(ref request.luaFunc, arrays);
            request.ReleaseFunctions();
        }
    }

    /// <summary>Sprite requests read nothing here; the typed loader picks sprites out of the open bundle.</summary>
    private static bool IsSpriteKind(Type type) => type == typeof(Kestrel.Engine.UI.Sprite);

    private void DropRequests(string abName)
    {
        if (!m_LoadRequests.Remove(abName, out var list)) return;
        foreach (var r in list) r.ReleaseFunctions();
    }

    /// <summary>A failing callback must not stop the other requests from being served.</summary>
    private static void Deliver(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void CallLua(ref LuaFunction? func, object result)
    {
        // The field is cleared before the call and the function disposed in the finally block, so
        // it runs once and is freed even when the script throws.
        var f = func;
        func = null;
        if (f is null) return;
        try { f.Call(result); }
        catch (Exception e) { Log.Exception(e); }
        finally { f.Dispose(); }
    }

    /// <summary>The bundle's entry when it and every dependency stored for it are open.</summary>
    private AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (!m_Dependencies.TryGetValue(abName, out var deps)) return info;
        foreach (var dep in deps)
        {
            if (m_LoadedAssetBundles.ContainsKey(dep)) continue;
            Log.Error("can not get the dependency bundle : " + abName + " ----> " + dep);
            return null;
        }
        return info;
    }

    private void AddDependencyReferences(string abName) => AddDependencyReferences(abName, []);

    /// <summary>One more reference on every bundle <paramref name="abName"/> needs, counted once per path.</summary>
    private void AddDependencyReferences(string abName, HashSet<string> path)
    {
        if (m_AssetBundleManifest is null) return;
        var deps = m_AssetBundleManifest.GetAllDependencies(abName);
        if (deps.Length == 0) return;
        m_Dependencies[abName] = deps;
        // A manifest from elsewhere may hold a cycle; a path never visits a bundle twice.
        if (!path.Add(abName)) return;
        // If A lists B and C, and B lists C, then B gains 1 and C gains 2: one from A's list and
        // one by way of B. UnloadDependencies goes down the same lists and takes both back.
        foreach (var dep in deps)
        {
            if (dep != abName && m_LoadedAssetBundles.TryGetValue(dep, out var info)) info.m_ReferencedCount++;
            AddDependencyReferences(dep, path);
        }
        // Leaving the path lets this bundle be counted again when another branch reaches it.
        path.Remove(abName);
    }

    /// <summary>
    /// Meant to be called once for each served request, to give back the reference that request
    /// left.
    /// </summary>
    public void UnloadAsset(string abName, bool isThorough)
    {
        if (m_bEditorMode) return;
        UnloadAssetBundle(abName, isThorough);
    }

    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var name = GetRealAssetPath(abName);
        if (name is not null) UnloadAssetBundleInternal(name, isThorough);
    }

    /// <summary>Lets go of one reference; at zero, with nobody waiting, the bundle closes.</summary>
    private void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        // Null also covers a bundle already closed, so releasing it again changes nothing.
        var info = GetLoadedAssetBundle(abName);
        if (info is null) return;
        info.m_ReferencedCount--;
        if (info.m_ReferencedCount > 0)
        {
            // Each request took its own set of dependency references, so one set is returned even
            // though the bundle stays open.
            UnloadDependencies(abName, isThorough);
            return;
        }
        // Queued requests still need the open bundle, so it is kept at zero and they take new
        // references when served.
        if (m_LoadRequests.ContainsKey(abName)) return;
        if (info.m_AssetBundle != null) info.m_AssetBundle.Unload(isThorough);
        // The entry goes before the dependencies are released: UnloadDependencies forgets the
        // stored list only for an untracked bundle, and a cycle leading back here finds nothing to
        // release.
        m_LoadedAssetBundles.Remove(abName);
        UnloadDependencies(abName, isThorough);
    }

    private void UnloadDependencies(string abName, bool isThorough)
    {
        if (!m_Dependencies.TryGetValue(abName, out var deps)) return;
        foreach (var dep in deps) UnloadAssetBundleInternal(dep, isThorough);
        if (!m_LoadedAssetBundles.ContainsKey(abName)) m_Dependencies.Remove(abName);
    }

    /// <summary>The engine's open bundle of exactly that name, tracked here or not.</summary>
    public AssetBundle? GetLoadedAssetBundleInMemory(string abName) => AssetBundle.Find(abName);

    public void ShowLoadedAssetBundles()
    {
        foreach (var (name, info) in m_LoadedAssetBundles)
            Log.Error("---> LoadedAb : " + name + " = " + info.m_ReferencedCount);
    }

    public void GetLoadedAssetBundles(Dictionary<string, int> dic)
    {
        // Overwrites equal names in the caller's dictionary and leaves its other keys alone.
        foreach (var (name, info) in m_LoadedAssetBundles) dic[name] = info.m_ReferencedCount;
    }
}
