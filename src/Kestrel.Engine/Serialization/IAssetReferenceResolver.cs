namespace Kestrel.Engine.Serialization;

/// <summary>
/// Turns an asset reference of a scene file or template ({"$asset": name, "bundle": ..., "type": ...})
/// into the asset. The asset facility installs one; without it asset references read as null.
/// </summary>
public interface IAssetReferenceResolver
{
    EngineObject? Resolve(string? bundle, string name, Type expectedType);
}
