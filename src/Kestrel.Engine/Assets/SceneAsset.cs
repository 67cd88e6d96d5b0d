namespace Kestrel.Engine;

/// <summary>A scene document stored in a bundle; <see cref="SceneManager.LoadSceneFromBundle"/> loads it by name.</summary>
public sealed class SceneAsset(string json, string bundleName) : EngineObject
{
    public string Json { get; } = json;
    public string BundleName { get; } = bundleName;
}
