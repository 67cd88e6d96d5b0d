namespace Kestrel.Engine;

/// <summary>
/// Turns the payload of one bundle entry into an asset. <see cref="Prepare"/> may run on a worker
/// thread (decode images, parse text); <see cref="Finish"/> runs on the main thread and makes the
/// engine object.
/// </summary>
public interface IAssetDecoder
{
    /// <summary>The engine type this decoder makes; requests for that type (or a base of it) find these entries.</summary>
    Type AssetType { get; }

    object? Prepare(BundleFormat.Entry entry, byte[] payload);

    EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared);
}

/// <summary>The decoder of each asset kind. Kinds whose engine types live in other modules register there.</summary>
public static class AssetDecoders
{
    private static readonly Dictionary<AssetKind, IAssetDecoder> s_Decoders = new()
    {
        [AssetKind.Texture] = new TextureDecoder(),
        [AssetKind.Text] = new TextDecoder(),
        [AssetKind.Template] = new TemplateDecoder(),
        [AssetKind.Scene] = new SceneAssetDecoder(),
        [AssetKind.Manifest] = new ManifestDecoder(),
        [AssetKind.AudioClip] = new AudioClipDecoder(),
        [AssetKind.VideoClip] = new VideoClipDecoder(),
        [AssetKind.AnimationClip] = new AnimationClipDecoder(),
        [AssetKind.Tile] = new TileDecoder(),
        [AssetKind.Sprite] = new SpriteDecoder(),
        [AssetKind.Font] = new FontDecoder(),
        [AssetKind.SpriteAtlas] = new SpriteAtlasDecoder(),
        [AssetKind.SkeletonData] = new SkeletonDataDecoder(),
        [AssetKind.AnimatorController] = new AnimatorControllerDecoder(),
    };

    public static void Register(AssetKind kind, IAssetDecoder decoder)
    {
        lock (s_Decoders) s_Decoders[kind] = decoder;
    }

    public static IAssetDecoder? For(AssetKind kind)
    {
        lock (s_Decoders) return s_Decoders.GetValueOrDefault(kind);
    }

    /// <summary>Whether entries of <paramref name="kind"/> answer a request for <paramref name="type"/>.</summary>
    public static bool Matches(AssetKind kind, Type type)
    {
        if (type == typeof(EngineObject) || type == typeof(object)) return true;
        var d = For(kind);
        return d is not null && type.IsAssignableFrom(d.AssetType);
    }
}
