using Kestrel.Engine.Serialization;

namespace Kestrel.Engine;

/// <summary>
/// Loads scenes from scene files. Loading a scene destroys every root object that is not kept
/// across scenes (their destruction hooks run), then builds and activates the new scene's objects.
/// </summary>
public static class SceneManager
{
    /// <summary>The name of the scene loaded last ("" before the first load).</summary>
    public static string activeSceneName { get; private set; } = "";

    /// <summary>Raised after a scene's objects were built and activated.</summary>
    public static event Action<string>? sceneLoaded;

    /// <summary>Loads a scene file; the scene's name is the file name without ".scene.json" or ".json".</summary>
    public static IReadOnlyList<GameObject> LoadScene(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException($"{path}: cannot read the scene file: {e.Message}");
        }
        return LoadSceneFromJson(json, SceneNameOf(path), path);
    }

    public static IReadOnlyList<GameObject> LoadSceneFromJson(string json, string sceneName, string? documentName = null)
    {
        UnloadCurrent();
        var roots = ObjectTreeReader.LoadIntoScene(json, documentName ?? sceneName);
        activeSceneName = sceneName;
        sceneLoaded?.Invoke(sceneName);
        return roots;
    }

    /// <summary>Loads a scene stored in an open bundle, by its name; false when no open bundle holds it.</summary>
    public static bool LoadSceneFromBundle(string sceneName)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.LoadAsset<SceneAsset>(sceneName) is not { } scene) continue;
            UnloadCurrent();
            ObjectTreeReader.LoadIntoScene(scene.Json, $"{bundle.name}/{sceneName}", new BundleAssetResolver(bundle));
            activeSceneName = sceneName;
            sceneLoaded?.Invoke(sceneName);
            return true;
        }
        Log.Error($"no open bundle holds the scene '{sceneName}'");
        return false;
    }

    /// <summary>Loads the scene in a later frame; the operation completes once it is loaded.</summary>
    public static AsyncOperation LoadSceneAsync(string path)
    {
        var op = new SceneLoadOperation();
        MainThreadDispatcher.Post(() =>
        {
            try { LoadScene(path); }
            catch (Exception e) { Log.Exception(e); }
            op.Finish();
        });
        return op;
    }

    /// <summary>Destroys every root object of the current scene; objects kept across scenes stay.</summary>
    public static void UnloadCurrent()
    {
        foreach (var root in World.Roots.ToArray())
            if (!root.KeepAcrossScenes && !root.IsDestroyed) EngineObject.DestroyImmediate(root);
    }

    /// <summary>Root objects of the running scenes, in hierarchy order.</summary>
    public static GameObject[] GetRootGameObjects() => [.. World.Roots];

    internal static string SceneNameOf(string path)
    {
        var file = Path.GetFileName(path);
        foreach (var ext in new[] { ".scene.json", ".json" })
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return file[..^ext.Length];
        return file;
    }

    private sealed class SceneLoadOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    internal static void Reset() => activeSceneName = "";
}
