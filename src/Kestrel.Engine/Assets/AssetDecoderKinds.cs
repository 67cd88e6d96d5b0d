using System.Text;
using System.Text.Json;
using Kestrel.Engine.Serialization;
using StbImageSharp;

namespace Kestrel.Engine;

/// <summary>PNG or JPEG bytes; metadata {"smooth": bool} (default true).</summary>
internal sealed class TextureDecoder : IAssetDecoder
{
    public Type AssetType => typeof(Texture2D);

    public object? Prepare(BundleFormat.Entry entry, byte[] payload)
    {
        try
        {
            // Asking for RGBA gives four bytes per pixel whatever the file holds, so grey or RGB
            // images need no case of their own in Finish. A 2 by 2 image gives 16 bytes.
            return ImageResult.FromMemory(payload, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // AssetBundle does not catch exceptions such as InvalidOperationException when it
            // loads an asset, so they are turned into one that it logs.
            throw new InvalidDataException($"texture '{entry.Name}' is not a readable PNG or JPEG image: {e.Message}", e);
        }
    }

    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared)
    {
        var img = (ImageResult)prepared!;
        var meta = AssetMeta.Parse(entry);
        return Texture2D.FromPixels(img.Width, img.Height, img.Data, AssetMeta.NameOf(entry), meta.Bool("smooth", true));
    }
}

/// <summary>Bytes kept as they are.</summary>
internal sealed class TextDecoder : IAssetDecoder
{
    public Type AssetType => typeof(TextAsset);
    /// <summary>
    /// Passes on the same array with no character decoding, so binary content reaches TextAsset
    /// unchanged.
    /// </summary>
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => payload;
    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared) =>
        new TextAsset((byte[])prepared!) { name = AssetMeta.NameOf(entry) };
}

/// <summary>An object tree document (see <see cref="ObjectTreeReader"/>) that becomes a template.</summary>
internal sealed class TemplateDecoder : IAssetDecoder
{
    public Type AssetType => typeof(GameObject);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => Encoding.UTF8.GetString(payload);

    /// <summary>
    /// The tree is built here because the asset resolver is made over the bundle, which Prepare is
    /// not given.
    /// </summary>
    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared) =>
        ObjectTreeReader.LoadTemplate((string)prepared!, $"{bundle.name}/{entry.Name}", new BundleAssetResolver(bundle));
}

/// <summary>A scene document, kept as text until the scene is loaded by name.</summary>
internal sealed class SceneAssetDecoder : IAssetDecoder
{
    public Type AssetType => typeof(SceneAsset);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => Encoding.UTF8.GetString(payload);
    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared) =>
        new SceneAsset((string)prepared!, bundle.name) { name = AssetMeta.NameOf(entry) };
}

/// <summary>{"bundles": [{"name": ..., "dependencies": [...]}]} in manifest order.</summary>
internal sealed class ManifestDecoder : IAssetDecoder
{
    public Type AssetType => typeof(AssetBundleManifest);
    /// <summary>
    /// Parse also requires an "allDependencies" array for each bundle and throws
    /// InvalidDataException without it. The asset's name is the manifest's fixed AssetName, not one
    /// taken from the entry.
    /// </summary>
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => AssetBundleManifest.Parse(payload, entry.Name);
    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared) => (AssetBundleManifest)prepared!;
}

/// <summary>Encoded sound (WAV, OGG or MP3); metadata {"format", "length", "channels", "frequency", "samples"}.</summary>
internal sealed class AudioClipDecoder : IAssetDecoder
{
    public Type AssetType => typeof(AudioClip);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => payload;

    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared)
    {
        var m = AssetMeta.Parse(entry);
        // The sound is not decoded here: the numbers come from the metadata alone, so an absent
        // length or sample count is passed as 0 whatever the payload holds.
        return new AudioClip((byte[])prepared!, m.String("format", "wav"), m.Float("length"), m.Int("channels", 1), m.Int("frequency", 44100), m.Int("samples"))
        { name = AssetMeta.NameOf(entry) };
    }
}

/// <summary>Encoded video; metadata {"format", "length", "width", "height", "frameRate", "frameCount"}.</summary>
internal sealed class VideoClipDecoder : IAssetDecoder
{
    public Type AssetType => typeof(VideoClip);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => payload;

    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared)
    {
        var m = AssetMeta.Parse(entry);
        // As with audio, sizes and times come from the metadata; without it, width, height and
        // length are 0 and the frame rate is 30.
        return new VideoClip((byte[])prepared!, m.String("format", "mp4"), m.Float("length"), m.Int("width"), m.Int("height"), m.Float("frameRate", 30), m.ULong("frameCount"))
        { name = AssetMeta.NameOf(entry) };
    }
}

/// <summary>{"length": seconds, "frameRate": fps, "events": [{"time", "name"}]}.</summary>
internal sealed class AnimationClipDecoder : IAssetDecoder
{
    public Type AssetType => typeof(AnimationClip);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => AnimationClip.Parse(payload, entry.Name);
    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared) => (AnimationClip)prepared!;
}

/// <summary>{"sprite": name of a sprite in the same bundle, "color": "#RRGGBBAA"}.</summary>
internal sealed class TileDecoder : IAssetDecoder
{
    public Type AssetType => typeof(Tile);
    public object? Prepare(BundleFormat.Entry entry, byte[] payload) => Tile.Parse(payload, entry.Name);
    public EngineObject Finish(AssetBundle bundle, BundleFormat.Entry entry, object? prepared) => (Tile)prepared!;
}

/// <summary>
/// Reads an entry's metadata JSON, with defaults for what it leaves out. A member of another JSON kind
/// is left out; a number the member cannot hold (1.5 or 1e20 for a whole number) is an
/// <see cref="InvalidDataException"/> naming the asset and the member, the error loaders report.
/// </summary>
internal readonly struct AssetMeta(JsonElement root, string asset)
{
    public static AssetMeta Parse(BundleFormat.Entry entry)
    {
        if (string.IsNullOrEmpty(entry.Meta)) return new AssetMeta(default, entry.Name);
        try
        {
            using var doc = JsonDocument.Parse(entry.Meta);
            return new AssetMeta(doc.RootElement.Clone(), entry.Name);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"asset '{entry.Name}' has unreadable metadata: {e.Message}", e);
        }
    }

    /// <summary>The name assets answer to: the entry's file name without its last extension.</summary>
    public static string NameOf(BundleFormat.Entry entry) => AssetBundle.ShortName(entry.Name);

    private bool TryGet(string key, out JsonElement v)
    {
        v = default;
        return root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out v);
    }

    public bool Bool(string key, bool fallback) => TryGet(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public float Float(string key, float fallback = 0)
    {
        if (!TryGet(key, out var v) || v.ValueKind != JsonValueKind.Number) return fallback;
        return FiniteSingle(v, $"\"{key}\"");
    }

    public int Int(string key, int fallback = 0)
    {
        if (!TryGet(key, out var v) || v.ValueKind != JsonValueKind.Number) return fallback;
        if (!v.TryGetInt32(out int value))
            throw new InvalidDataException($"asset '{asset}': metadata \"{key}\" must be a whole number from {int.MinValue} to {int.MaxValue}, not {v.GetRawText()}");
        return value;
    }

    public ulong ULong(string key) => TryGet(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetUInt64(out var u) ? u : 0;
    public string String(string key, string fallback = "") => TryGet(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
    public JsonElement? Element(string key) => TryGet(key, out var v) ? v : null;

    /// <summary>An array of exactly <paramref name="count"/> finite numbers, or null when the member is missing or not such an array of that length.</summary>
    public float[]? Floats(string key, int count)
    {
        if (!TryGet(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        var result = new float[count];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number)
                throw new InvalidDataException($"asset '{asset}': metadata \"{key}\" must hold {count} numbers; item {i + 1} is {x.ValueKind.ToString().ToLowerInvariant()} {x.GetRawText()}");
            result[i] = FiniteSingle(x, $"\"{key}\" item {i + 1}");
            i++;
        }
        return result;
    }

    private float FiniteSingle(JsonElement v, string what)
    {
        if (!v.TryGetSingle(out float value) || !float.IsFinite(value))
            throw new InvalidDataException($"asset '{asset}': metadata {what} is not a number a single-precision value can hold: {v.GetRawText()}");
        return value;
    }
}
