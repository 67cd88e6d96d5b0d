namespace Kestrel.Engine;

/// <summary>The kinds of assets a bundle holds; the numbers are stored in bundle files.</summary>
public enum AssetKind : byte
{
    Template = 1,
    Scene = 2,
    Texture = 3,
    Sprite = 4,
    SpriteAtlas = 5,
    Text = 6,
    AudioClip = 7,
    Font = 8,
    VideoClip = 9,
    AnimationClip = 10,
    Tile = 11,
    Manifest = 12,
    SkeletonData = 13,
    AnimatorController = 14,
}
