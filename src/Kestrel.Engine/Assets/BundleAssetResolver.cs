using Kestrel.Engine.Serialization;

namespace Kestrel.Engine;

/// <summary>
/// Resolves the asset references of a template read from a bundle: a name alone is an asset of the
/// same bundle; a name with "bundle" is an asset of that bundle, which must be open (a dependency).
/// </summary>
internal sealed class BundleAssetResolver(AssetBundle owner) : IAssetReferenceResolver
{
    public EngineObject? Resolve(string? bundle, string name, Type expectedType)
    {
        var source = string.IsNullOrEmpty(bundle) || bundle == owner.name ? owner : AssetBundle.Find(bundle);
        if (source is null)
            throw new SceneFormatException($"{owner.name}: a template refers to '{name}' in bundle '{bundle}', which is not open.");
        return source.LoadAsset(name, expectedType);
    }
}
