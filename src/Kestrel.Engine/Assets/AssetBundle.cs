using Microsoft.Win32.SafeHandles;

namespace Kestrel.Engine;

/// <summary>
/// An open asset bundle: a file read in place from a byte offset (the leading bytes of a loose
/// bundle file, or an entry inside a pack). Opening reads the table of contents only; each asset's
/// bytes are read the first time it is asked for, and the asset is kept until the bundle is unloaded.
/// Assets answer to their full entry name ("Game.lua64.bytes") or to it without the last extension.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, AssetBundle> s_Open = new(StringComparer.Ordinal);

    private readonly SafeFileHandle m_File;
    private readonly long m_Start;
    private readonly BundleFormat.Table m_Table;
    private readonly Dictionary<int, EngineObject> m_Loaded = [];
    private readonly Dictionary<string, List<int>> m_ByName = new(StringComparer.Ordinal);
    private long m_BytesRead;

    private AssetBundle(SafeFileHandle file, long start, BundleFormat.Table table, string path)
    {
        m_File = file;
        m_Start = start;
        m_Table = table;
        Path = path;
        m_BytesRead = table.BytesRead;
        name = table.BundleName;
        for (int i = 0; i < table.Assets.Length; i++)
        {
            Index(table.Assets[i].Name, i);
            var shortName = ShortName(table.Assets[i].Name);
            if (shortName != table.Assets[i].Name) Index(shortName, i);
        }
    }

    private void Index(string key, int i)
    {
        if (!m_ByName.TryGetValue(key, out var list)) m_ByName[key] = list = [];
        list.Add(i);
    }

    /// <summary>The file the bundle is read from.</summary>
    public string Path { get; }

    /// <summary>The bundles this one refers to directly, as its file lists them.</summary>
    public IReadOnlyList<string> Dependencies => m_Table.Dependencies;

    /// <summary>Bytes read from the file so far: the header, the table and the payloads of assets asked for.</summary>
    public long BytesRead => Interlocked.Read(ref m_BytesRead);

    private static readonly string[] s_DocumentSuffixes = [".template.json", ".prefab.json", ".scene.json", ".anim.json", ".tile.json", ".spriteatlas.json", ".skeleton.json", ".controller.json"];

    /// <summary>
    /// The name without folder and extension: "ui/bg.png" → "bg", "Panel.template.json" → "Panel",
    /// "Game.lua64.bytes" → "Game.lua64" (only the last extension, unless it is a document kind's suffix).
    /// </summary>
    public static string ShortName(string entryName)
    {
        var n = entryName[(entryName.LastIndexOf('/') + 1)..];
        foreach (var suffix in s_DocumentSuffixes)
            if (n.Length > suffix.Length && n.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return n[..^suffix.Length];
        int dot = n.LastIndexOf('.');
        return dot > 0 ? n[..dot] : n;
    }

    /// <summary>Every bundle that is open, by name.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => s_Open.Values.ToArray();

    /// <summary>The open bundle of that exact name, or null.</summary>
    public static AssetBundle? Find(string bundleName) => s_Open.GetValueOrDefault(bundleName);

    /// <summary>
    /// Opens a bundle in a later frame; "file://" addresses are paths. The request's
    /// <see cref="AssetBundleCreateRequest.assetBundle"/> is null when the file is missing or corrupt
    /// (the reason is logged) or a bundle of the same name is already open. The checksum is not used.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        var request = new AssetBundleCreateRequest();
        var file = ToPath(path);
        Task.Run(() =>
        {
            Opened? opened = null;
            string? error = null;
            try { opened = Open(file, (long)offset); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException) { error = e.Message; }
            MainThreadDispatcher.Post(() => request.Finish(Register(opened, error, file)));
        });
        return request;
    }

    /// <summary>Opens a bundle now; null when it cannot be opened (the reason is logged).</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        var file = ToPath(path);
        try { return Register(Open(file, (long)offset), null, file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return Register(null, e.Message, file);
        }
    }

    private static string ToPath(string path) =>
        path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? path["file://".Length..] : path;

    private sealed record Opened(SafeFileHandle File, long Start, BundleFormat.Table Table);

    private static Opened Open(string path, long start)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        try
        {
            long length = RandomAccess.GetLength(handle);
            return new Opened(handle, start, BundleFormat.ReadTable(handle, start, length, path));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static AssetBundle? Register(Opened? opened, string? error, string path)
    {
        if (opened is null)
        {
            Log.Error($"cannot open asset bundle {path}: {error}");
            return null;
        }
        if (s_Open.ContainsKey(opened.Table.BundleName))
        {
            opened.File.Dispose();
            Log.Error($"cannot open asset bundle {path}: a bundle named '{opened.Table.BundleName}' is already open");
            return null;
        }
        var bundle = new AssetBundle(opened.File, opened.Start, opened.Table, path);
        s_Open[bundle.name] = bundle;
        return bundle;
    }

    public string[] GetAllAssetNames() => m_Table.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string assetName) => m_ByName.ContainsKey(assetName);

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The first asset of the type answering to the name, or null.</summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        int i = FindIndex(assetName, type);
        return i < 0 ? null : LoadIndex(i);
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of the type, sub-assets included, in bundle order.</summary>
    public EngineObject[] LoadAllAssets(Type type) =>
        Indices(type).Select(LoadIndex).Where(a => a is not null).Select(a => a!).ToArray();

    /// <summary>The named asset and every asset listed under it (the sprites of a texture, say).</summary>
    public EngineObject[] LoadAssetWithSubAssets(string assetName, Type type)
    {
        int main = FindIndex(assetName, type);
        if (main < 0) return [];
        var result = new List<EngineObject>();
        if (LoadIndex(main) is { } m) result.Add(m);
        for (int i = main + 1; i < m_Table.Assets.Length; i++)
            if (m_Table.Assets[i].Parent == main && LoadIndex(i) is { } sub) result.Add(sub);
        return [.. result];
    }

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : EngineObject => LoadAssetAsync(assetName, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        int i = FindIndex(assetName, type);
        return LoadAsync(i < 0 ? [] : [i]);
    }

    public AssetBundleRequest LoadAllAssetsAsync(Type type) => LoadAsync(Indices(type).ToArray());

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string assetName, Type type)
    {
        int main = FindIndex(assetName, type);
        if (main < 0) return LoadAsync([]);
        var list = new List<int> { main };
        for (int i = main + 1; i < m_Table.Assets.Length; i++)
            if (m_Table.Assets[i].Parent == main) list.Add(i);
        return LoadAsync([.. list]);
    }

    /// <summary>Closes the file; with <paramref name="unloadAllLoadedObjects"/> the assets read from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var asset in m_Loaded.Values) DestroyImmediate(asset);
        m_Loaded.Clear();
        DestroyImmediate(this);
    }

    private protected override void OnObjectDestroyed()
    {
        if (s_Open.TryGetValue(name, out var b) && ReferenceEquals(b, this)) s_Open.Remove(name);
        m_File.Dispose();
    }

    private int FindIndex(string assetName, Type type)
    {
        if (!m_ByName.TryGetValue(assetName, out var list)) return -1;
        foreach (var i in list)
            if (AssetDecoders.Matches(m_Table.Assets[i].Kind, type)) return i;
        return -1;
    }

    private IEnumerable<int> Indices(Type type)
    {
        for (int i = 0; i < m_Table.Assets.Length; i++)
            if (AssetDecoders.Matches(m_Table.Assets[i].Kind, type)) yield return i;
    }

    /// <summary>The asset at a table position, read now if it was not yet; null (and logged) when it cannot be read.</summary>
    internal EngineObject? LoadIndex(int i)
    {
        if (IsDestroyed) return null;
        if (m_Loaded.TryGetValue(i, out var have) && !have.IsDestroyed) return have;
        var entry = m_Table.Assets[i];
        var decoder = AssetDecoders.For(entry.Kind);
        if (decoder is null)
        {
            Log.Error($"{name}: no reader for assets of kind {entry.Kind} ('{entry.Name}')");
            return null;
        }
        try
        {
            return Keep(i, decoder.Finish(this, entry, decoder.Prepare(entry, ReadPayload(entry))));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or Serialization.SceneFormatException or ObjectDisposedException)
        {
            Log.Error($"{name}: cannot read asset '{entry.Name}': {e.Message}");
            return null;
        }
    }

    private EngineObject Keep(int i, EngineObject asset)
    {
        if (m_Loaded.TryGetValue(i, out var have) && !have.IsDestroyed)
        {
            if (!ReferenceEquals(have, asset)) DestroyImmediate(asset);
            return have;
        }
        m_Loaded[i] = asset;
        return asset;
    }

    private byte[] ReadPayload(BundleFormat.Entry entry)
    {
        var bytes = new byte[entry.Length];
        BundleFormat.ReadExactly(m_File, bytes, m_Start + entry.Offset, Path);
        Interlocked.Add(ref m_BytesRead, entry.Length);
        return bytes;
    }

    private AssetBundleRequest LoadAsync(int[] indices)
    {
        var request = new AssetBundleRequest();
        var pending = indices.Where(i => !(m_Loaded.TryGetValue(i, out var a) && !a.IsDestroyed)).ToArray();
        if (pending.Length == 0)
        {
            // Everything is read already; the answer still comes in a later frame, like any other.
            MainThreadDispatcher.Post(() => request.Finish(indices.Select(LoadIndex).Where(a => a is not null).Select(a => a!).ToArray()));
            return request;
        }
        var entries = m_Table.Assets;
        Task.Run(() =>
        {
            // Reading and decoding happen here; the engine objects are made on the main thread.
            var prepared = new Dictionary<int, (IAssetDecoder decoder, object? data)>();
            var errors = new List<string>();
            foreach (var i in pending)
            {
                var decoder = AssetDecoders.For(entries[i].Kind);
                if (decoder is null) continue;
                try { prepared[i] = (decoder, decoder.Prepare(entries[i], ReadPayload(entries[i]))); }
                catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException) { errors.Add($"'{entries[i].Name}': {e.Message}"); }
            }
            MainThreadDispatcher.Post(() =>
            {
                foreach (var err in errors) Log.Error($"{name}: cannot read asset {err}");
                var result = new List<EngineObject>();
                // The request completes whatever a decoder throws: a caller waiting on it must not wait for ever.
                try
                {
                    foreach (var i in indices)
                    {
                        if (IsDestroyed) break;
                        EngineObject? asset;
                        if (prepared.TryGetValue(i, out var p))
                        {
                            try { asset = Keep(i, p.decoder.Finish(this, entries[i], p.data)); }
                            catch (Exception e) when (e is InvalidDataException or Serialization.SceneFormatException)
                            {
                                Log.Error($"{name}: cannot read asset '{entries[i].Name}': {e.Message}");
                                asset = null;
                            }
                        }
                        else
                        {
                            asset = m_Loaded.GetValueOrDefault(i) ?? (errors.Count == 0 ? LoadIndex(i) : null);
                        }
                        if (asset is not null) result.Add(asset);
                    }
                }
                finally
                {
                    request.Finish([.. result]);
                }
            });
        });
        return request;
    }

    /// <summary>Closes every open bundle (the engine does this when it stops).</summary>
    internal static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in s_Open.Values.ToArray()) b.Unload(unloadAllLoadedObjects);
    }
}
