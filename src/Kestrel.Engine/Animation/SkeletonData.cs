using Kestrel.Engine.UI;

namespace Kestrel.Engine;

/// <summary>
/// A skeleton asset: bones, slots with their attachments, named animations and named events, read from
/// the skeleton file format (see <see cref="SkeletonJson"/>). Every attachment draws from one texture, the
/// <see cref="Texture"/> of its sprites; skeletons are instanced from it with <c>new Skeleton(data)</c>.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    internal SkeletonData(BoneData[] bones, SlotData[] slots, EventData[] events, Animation[] animations, (string? bundle, string name)? atlas)
    {
        Bones = bones;
        Slots = slots;
        Events = events;
        Animations = animations;
        Atlas = atlas;
    }

    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<EventData> Events { get; }
    public IReadOnlyList<Animation> Animations { get; }

    /// <summary>The sprite atlas the file names its sprites in, if it names one.</summary>
    internal (string? bundle, string name)? Atlas { get; }

    /// <summary>The texture every attachment draws from (that of the first resolved sprite); null before sprites are resolved.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Reads a skeleton file; sprites are not yet resolved (see <see cref="ResolveSprites"/>). Throws <see cref="InvalidDataException"/>.</summary>
    public static SkeletonData Parse(byte[] json, string where) => SkeletonJson.Read(json, where);

    public static SkeletonData Parse(string json, string where) => SkeletonJson.Read(System.Text.Encoding.UTF8.GetBytes(json), where);

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);
    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);
    public EventData? FindEvent(string name) => Events.FirstOrDefault(e => e.Name == name);

    public Animation? FindAnimation(string? name)
    {
        if (name is null) return null;
        foreach (var a in Animations)
            if (a.Name == name) return a;
        return null;
    }

    /// <summary>
    /// Gives every attachment its sprite through <paramref name="lookup"/> (bundle or null, sprite name).
    /// A sprite that is missing, or on another texture than the first one found, is logged and the
    /// attachment draws nothing.
    /// </summary>
    public void ResolveSprites(Func<string?, string, Sprite?> lookup)
    {
        Texture = null;
        foreach (var slot in Slots)
            foreach (var a in slot.Attachments)
            {
                var sprite = lookup(a.SpriteBundle, a.SpriteName);
                if (sprite is null)
                {
                    Log.Warning($"skeleton '{name}': the sprite '{a.SpriteName}' of attachment '{a.Name}' in slot '{slot.Name}' is not available; it is not drawn");
                }
                else if (Texture is not null && !ReferenceEquals(sprite.texture, Texture))
                {
                    Log.Error($"skeleton '{name}': the sprite '{a.SpriteName}' of attachment '{a.Name}' lies on texture '{sprite.texture.name}', not on '{Texture.name}' with the others; it is not drawn");
                    sprite = null;
                }
                Texture ??= sprite?.texture;
                a.SetSprite(sprite);
            }
    }
}
