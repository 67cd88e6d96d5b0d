using Kestrel.Engine.UI;

namespace Kestrel.Engine;

/// <summary>
/// A skeleton file (see <see cref="SkeletonJson"/>). Its sprites are looked up in its atlas when it names
/// one, else in the bundle it names or its own; a bundle named must be open (a dependency).
/// </summary>
internal sealed class SkeletonDataDecoder : IAssetDecoder
{
    public Type AssetType => typeof(SkeletonData);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => SkeletonJson.Read(payload, entry.Name);

    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared)
    {
        var data = (SkeletonData)prepared!;
        SpriteAtlas? atlas = null;
        if (data.Atlas is { } a)
            atlas = Source(bundle, a.bundle, entry)?.LoadAsset<SpriteAtlas>(a.name)
                ?? throw new InvalidDataException($"skeleton '{entry.Name}': the sprite atlas '{a.name}' was not found{(a.bundle is null ? "" : " in " + a.bundle)}");
        data.ResolveSprites((b, n) => b is null && atlas is not null ? atlas.GetSprite(n) : Source(bundle, b, entry)?.LoadAsset<Sprite>(n));
        return data;
    }

    internal static AssetBundle? Source(AssetBundle owner, string? name, BundleFormat.Entry entry)
    {
        if (string.IsNullOrEmpty(name) || name == owner.name) return owner;
        return AssetBundle.Find(name) ?? throw new InvalidDataException($"'{entry.Name}' refers to bundle '{name}', which is not open");
    }
}

/// <summary>An animator controller file (see <see cref="AnimatorController"/>); clips of other bundles need those bundles open.</summary>
internal sealed class AnimatorControllerDecoder : IAssetDecoder
{
    public Type AssetType => typeof(AnimatorController);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => AnimatorController.Parse(payload, entry.Name);

    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared)
    {
        var controller = (AnimatorController)prepared!;
        controller.ResolveClips((b, n) => SkeletonDataDecoder.Source(bundle, b, entry)?.LoadAsset<AnimationClip>(n));
        return controller;
    }
}
