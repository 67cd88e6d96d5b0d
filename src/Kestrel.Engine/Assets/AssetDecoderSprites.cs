/*
 * Builds sprites, fonts and sprite atlases from bundle entries. The work happens in Finish,
 * because Prepare only hands the payload on or, for a sprite, drops it: a sprite comes from its
 * entry's metadata and its parent texture. Finish loads other assets through the bundle where it
 * needs them, a texture for a sprite and sprites for an atlas. The exceptions caught on the way
 * are rethrown as InvalidDataException with the entry's name, keeping the cause as inner
 * exception.
 */
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.UI;

namespace Kestrel.Engine;

/// <summary>
/// A region of the texture entry it is listed under; metadata {"rect": [x, y, w, h] (pixels from the
/// bottom-left), "pivot": [x, y] (fractions), "border": [left, bottom, right, top], "pixelsPerUnit"}.
/// </summary>
internal sealed class SpriteDecoder : IAssetDecoder
{
    public Type AssetType => typeof(Sprite);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => null;

    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared)
    {
        // Parent is an index into the bundle's table, -1 for a main asset. ReadTable only accepts
        // a parent that precedes its entry, so following parents cannot loop.
        if (entry.Parent < 0 || bundle.LoadIndex(entry.Parent) is not Texture2D texture)
            throw new InvalidDataException($"sprite '{entry.Name}' is not listed under a readable texture");
        var m = AssetMeta.Parse(entry);
        // Missing metadata falls back to the whole texture, a centred pivot and no border; a 64 by
        // 32 texture gives the rect 0, 0, 64, 32.
        var rect = m.Floats("rect", 4) ?? [0, 0, texture.width, texture.height];
        var pivot = m.Floats("pivot", 2) ?? [0.5f, 0.5f];
        var border = m.Floats("border", 4) ?? [0, 0, 0, 0];
        try
        {
            var sprite = Sprite.Create(texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
                m.Float("pixelsPerUnit", 100), 0, SpriteMeshType.Tight, new Vector4(border[0], border[1], border[2], border[3]));
            sprite.name = entry.Name;
            return sprite;
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"sprite '{entry.Name}': {e.Message}", e);
        }
    }

}

/// <summary>TTF, OTF or TTC bytes.</summary>
internal sealed class FontDecoder : IAssetDecoder
{
    public Type AssetType => typeof(Font);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => payload;

    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared)
    {
        try
        {
            // The cast relies on Prepare returning the payload array itself.
            return Font.FromBytes((byte[])prepared!, AssetMeta.NameOf(entry));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"font '{entry.Name}' is not readable: {e.Message}", e);
        }
    }
}

/// <summary>{"sprites": [name of a sprite in this bundle, or {"$asset": name, "bundle": bundle}]}.</summary>
internal sealed class SpriteAtlasDecoder : IAssetDecoder
{
    public Type AssetType => typeof(SpriteAtlas);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => payload;

    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared)
    {
        try
        {
            using var doc = JsonDocument.Parse((byte[])prepared!);
            var sprites = new List<Sprite>();
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                // A plain string, or an object without "bundle", is looked up in this bundle. A
                // "bundle" that Find does not know leaves source null, which ends in the warning
                // below, whereas a missing "$asset" throws and fails the whole atlas.
                var (source, name) = s.ValueKind == JsonValueKind.String
                    ? (bundle, s.GetString()!)
                    : (s.TryGetProperty("bundle", out var b) ? AssetBundle.Find(b.GetString() ?? "") : bundle, s.GetProperty("$asset").GetString()!);
                var sprite = source?.LoadAsset<Sprite>(name);
                // An unavailable sprite is skipped, so the atlas can hold fewer sprites than
                // listed; the rest keep their order.
                if (sprite is null) Log.Warning($"sprite atlas '{entry.Name}' of {bundle.name}: sprite '{name}' is not available");
                else sprites.Add(sprite);
            }
            return new SpriteAtlas([.. sprites]) { name = AssetMeta.NameOf(entry) };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"sprite atlas '{entry.Name}' is not readable: {e.Message}", e);
        }
    }
}
