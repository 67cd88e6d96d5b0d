/*
 * Reads one asset file, checks it as far as its kind allows, and returns the bundle entries to
 * write together with the assets it refers to. KindOf picks the kind from the file name alone, and
 * Import switches on that kind. Payloads are the source bytes unchanged, except for sprites, which
 * have an empty payload and describe a region of their texture in the metadata. References are
 * only collected here, not looked up. Content that a check rejects raises BundleBuildException,
 * which stops the import of that file with no partial result.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrel.Engine;
using StbImageSharp;

namespace Kestrel.Tools.Bundles;

/// <summary>
/// Turns one source file into bundle entries. The kind follows the file name: images (.png, .jpg)
/// become a texture with its sprites as sub-assets, "*.template.json"/"*.prefab.json" templates,
/// "*.scene.json" scenes, sounds (.wav, .ogg, .mp3) audio clips, fonts (.ttf, .otf, .ttc), videos
/// (.mp4, .webm, .ogv), "*.anim.json" animation clips, "*.tile.json" tiles, "*.spriteatlas.json"
/// sprite atlases, "*.skeleton.json" skeletons, "*.controller.json" animator controllers, and anything
/// else a text resource.
/// </summary>
public static class AssetImporter
{
    /// <summary>One entry to write; <paramref name="ParentInFile"/> is the index of its parent among the same file's entries, or -1.</summary>
    public sealed record Imported(string Name, AssetKind Kind, byte[] Payload, int ParentInFile, string Meta, string Source);

    /// <summary>An asset reference a file makes: a bundle (null: its own) and an asset name.</summary>

    public sealed record Reference(string? Bundle, string Asset, string Source);

    /// <summary>
    /// The extension is lowercased first, so "Hero.PNG" is an image too.
    /// </summary>
    public static bool IsImage(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    /// <summary>
    /// Looks only at the name and never opens the file. An image's sidecar, such as
    /// "hero.png.json", counts as Text here.
    /// </summary>
    public static AssetKind KindOf(string file)
    {
        var name = Path.GetFileName(file).ToLowerInvariant();
        if (IsImage(file)) return AssetKind.Texture;
        // The double suffixes must be tested before the extension switch: GetExtension gives just
        // ".json" for "door.anim.json", which would make it Text.
        if (name.EndsWith(".template.json") || name.EndsWith(".prefab.json")) return AssetKind.Template;
        if (name.EndsWith(".scene.json")) return AssetKind.Scene;
        if (name.EndsWith(".anim.json")) return AssetKind.AnimationClip;
        if (name.EndsWith(".tile.json")) return AssetKind.Tile;
        if (name.EndsWith(".spriteatlas.json")) return AssetKind.SpriteAtlas;
        if (name.EndsWith(".skeleton.json")) return AssetKind.SkeletonData;
        if (name.EndsWith(".controller.json")) return AssetKind.AnimatorController;
        return Path.GetExtension(name) switch
        {
            ".wav" or ".ogg" or ".mp3" => AssetKind.AudioClip,
            ".ttf" or ".otf" or ".ttc" => AssetKind.Font,
            ".mp4" or ".webm" or ".ogv" => AssetKind.VideoClip,
            _ => AssetKind.Text,
        };
    }

    /// <summary>The entries of one file (a texture is followed by its sprites) and the references it makes.</summary>
    public static (List<Imported> entries, List<Reference> references) Import(string file)
    {
        // The same array is probed or parsed and then stored as the payload.
        var bytes = File.ReadAllBytes(file);
        var fileName = Path.GetFileName(file);
        var kind = KindOf(file);
        var entries = new List<Imported>();
        var refs = new List<Reference>();
        switch (kind)
        {
            case AssetKind.Texture:
                // Adds the texture and its sprites to the list itself. It makes no references,
                // since the sprites are tied to the texture by ParentInFile.
                ImportImage(file, fileName, bytes, entries);
                break;
            case AssetKind.Template or AssetKind.Scene:
                // Parsing also validates the file. The stored payload is still the original bytes,
                // so comments and trailing commas that ParseJson tolerates remain in it.
                CollectReferences(ParseJson(file, bytes), file, refs);
                entries.Add(new(fileName, kind, bytes, -1, "", file));
                break;
            case AssetKind.AudioClip:
                {
                    // "Hit.OGG" gives "ogg", which both selects the format for the probe and is
                    // recorded in the metadata.
                    var format = Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant();
                    AudioProbe.Info info;
                    QuietNativeLog.Ensure();
                    // Only InvalidDataException is turned into a build error that names the file;
                    // other exceptions pass through.
                    try { info = AudioProbe.Read(bytes, format); }
                    catch (InvalidDataException e) { throw new BundleBuildException($"{file}: {e.Message}", e); }
                    var meta = new JsonObject { ["format"] = format, ["length"] = info.Length, ["channels"] = info.Channels, ["frequency"] = info.Frequency, ["samples"] = info.Samples };
                    entries.Add(new(fileName, kind, bytes, -1, meta.ToJsonString(), file));
                    break;
                }
            case AssetKind.Font:
                // Length is the only thing tested for a font: 11 bytes fail and 12 pass.
                if (bytes.Length < 12) throw new BundleBuildException($"{file}: too short to be a font");
                entries.Add(new(fileName, kind, bytes, -1, "", file));
                break;
            case AssetKind.VideoClip:
                {
                    VideoInfo info;
                    // Takes the path, whereas the audio probe works on the bytes already read.
                    try { info = VideoProbe.Read(file); }
                    catch (VideoException e) { throw new BundleBuildException($"{file}: {e.Message}", e); }
                    var meta = new JsonObject
                    {
                        ["format"] = Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant(),
                        ["length"] = info.Length,
                        ["width"] = info.Width,
                        ["height"] = info.Height,
                        ["frameRate"] = info.FrameRate,
                        ["frameCount"] = info.FrameCount,
                    };
                    entries.Add(new(fileName, kind, bytes, -1, meta.ToJsonString(), file));
                    break;
                }
            case AssetKind.AnimationClip:
                // The result is dropped; the call is there to fail the build on malformed JSON.
                ParseJson(file, bytes);
                entries.Add(new(fileName, kind, bytes, -1, "", file));
                break;
            case AssetKind.Tile:
                {
                    var json = ParseJson(file, bytes);
                    // A missing or empty "sprite" makes no reference and is not an error. The null
                    // bundle means the tile's own bundle.
                    if (json["sprite"]?.GetValue<string>() is { Length: > 0 } sprite) refs.Add(new(null, sprite, file));
                    entries.Add(new(fileName, kind, bytes, -1, "", file));
                    break;
                }
            case AssetKind.SpriteAtlas:
                {
                    var json = ParseJson(file, bytes);
                    // A missing list fails, while an empty one passes and makes no references.
                    if (json["sprites"] is not JsonArray sprites) throw new BundleBuildException($"{file}: a sprite atlas lists its sprites in \"sprites\"");
                    foreach (var s in sprites)
                    {
                        // Both forms may be mixed: ["a", {"$asset": "b", "bundle": "ui"}] refers
                        // to "a" in the atlas's own bundle and "b" in "ui". A null element matches
                        // neither form and fails.
                        if (s is JsonValue v && v.TryGetValue(out string? local)) refs.Add(new(null, local, file));
                        else if (s is JsonObject o && o["$asset"]?.GetValue<string>() is { } name) refs.Add(new(o["bundle"]?.GetValue<string>(), name, file));
                        else throw new BundleBuildException($"{file}: each sprite of an atlas is a name or {{\"$asset\": name, \"bundle\": bundle}}");
                    }
                    entries.Add(new(fileName, kind, bytes, -1, "", file));
                    break;
                }
            case AssetKind.SkeletonData:
                {
                    // Read now, so that a broken skeleton fails the build rather than the game.
                    try
                    {
                        var (sprites, atlas) = SkeletonJson.References(bytes, file);
                        if (atlas is { } a) refs.Add(new(a.bundle, a.name, file));
                        // When the skeleton names an atlas, a sprite without a bundle adds no
                        // reference of its own, and only the atlas is recorded. A sprite with a
                        // bundle is recorded either way.
                        foreach (var (bundle, sprite) in sprites)
                            if (bundle is not null || atlas is null) refs.Add(new(bundle, sprite, file));
                    }
                    catch (InvalidDataException e) { throw new BundleBuildException(e.Message, e); }
                    entries.Add(new(fileName, kind, bytes, -1, "", file));
                    break;
                }
            case AssetKind.AnimatorController:
                {
                    try
                    {
                        // Enumerating inside the try matters, as bad content may surface only
                        // while the references are read. The file name is passed along, and the
                        // exception's message is reused without a prefix.
                        foreach (var (bundle, clip) in AnimatorController.References(bytes, file)) refs.Add(new(bundle, clip, file));
                    }
                    catch (InvalidDataException e) { throw new BundleBuildException(e.Message, e); }
                    entries.Add(new(fileName, kind, bytes, -1, "", file));
                    break;
                }
            default:
                // Of the kinds KindOf returns, only Text gets here, and it is stored unchecked. A
                // kind added to KindOf without a case of its own would land here too.
                entries.Add(new(fileName, kind, bytes, -1, "", file));
                break;
        }
        return (entries, refs);
    }

    /// <summary>
    /// Expects an empty entries list: the texture must take index 0, because each sprite names 0 as
    /// its parent.
    /// </summary>
    private static void ImportImage(string file, string fileName, byte[] bytes, List<Imported> entries)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(bytes));
            // Decode once to prove the image is whole; a header alone can look fine.
            ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new BundleBuildException($"{file}: not a readable PNG or JPEG image ({e.Message})", e);
        }
        // A null result, unlike an exception, means the header was not recognised as an image, so
        // it needs its own check.
        if (info is not { } size) throw new BundleBuildException($"{file}: not a readable PNG or JPEG image");

        JsonObject sidecar = [];
        // Appended to the full name, giving "hero.png.json", so hero.png and hero.jpg have
        // separate sidecars. Without one, the defaults below apply.
        var sidecarPath = file + ".json";
        if (File.Exists(sidecarPath))
            sidecar = ParseJson(sidecarPath, File.ReadAllBytes(sidecarPath)) as JsonObject
                ?? throw new BundleBuildException($"{sidecarPath}: must be a JSON object");
        bool smooth = sidecar["smooth"]?.GetValue<bool>() ?? true;
        entries.Add(new(fileName, AssetKind.Texture, bytes, -1, new JsonObject { ["smooth"] = smooth }.ToJsonString(), file));

        // With no "sprites" array, the image gets one sprite that covers it and is named after the
        // file. An empty array gives a texture with no sprites.
        var sprites = sidecar["sprites"] as JsonArray
            ?? [new JsonObject { ["name"] = AssetBundle.ShortName(fileName) }];
        // Ordinal comparison keeps "Idle" and "idle" apart. Uniqueness is checked within this
        // image only.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in sprites)
        {
            if (node is not JsonObject s || s["name"]?.GetValue<string>() is not { Length: > 0 } name)
                throw new BundleBuildException($"{sidecarPath}: every sprite needs a \"name\"");
            if (!names.Add(name)) throw new BundleBuildException($"{sidecarPath}: the sprite '{name}' is listed twice");
            var rect = Floats(s["rect"], 4, sidecarPath, name) ?? [0, 0, size.Width, size.Height];
            // The far edges may touch the image's border. In a 64x64 image [32, 0, 32, 64] passes,
            // since 32 + 32 = 64, but [33, 0, 32, 64] reaches 65 and fails, as does a width or
            // height of zero.
            if (rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > size.Width || rect[1] + rect[3] > size.Height)
                throw new BundleBuildException($"{sidecarPath}: the sprite '{name}' ({string.Join(", ", rect)}) lies outside the {size.Width}x{size.Height} image");
            // Missing values are written out as defaults (centred pivot, no border, 100 pixels per
            // unit), so the metadata has all four keys for every sprite.
            var meta = new JsonObject
            {
                ["rect"] = new JsonArray(rect.Select(f => (JsonNode)f).ToArray()),
                ["pivot"] = new JsonArray((Floats(s["pivot"], 2, sidecarPath, name) ?? [0.5f, 0.5f]).Select(f => (JsonNode)f).ToArray()),
                ["border"] = new JsonArray((Floats(s["border"], 4, sidecarPath, name) ?? [0, 0, 0, 0]).Select(f => (JsonNode)f).ToArray()),
                ["pixelsPerUnit"] = s["pixelsPerUnit"]?.GetValue<float>() ?? 100f,
            };
            // The payload is empty because the pixels are in the texture entry at index 0.
            entries.Add(new(name, AssetKind.Sprite, [], 0, meta.ToJsonString(), file));
        }
    }

    /// <summary>
    /// Returns null only for a missing or null value, so that callers can supply a default with ??.
    /// A value that is present but malformed throws instead of falling back.
    /// </summary>
    private static float[]? Floats(JsonNode? node, int count, string file, string sprite)
    {
        if (node is null) return null;
        if (node is not JsonArray a || a.Count != count)
            throw new BundleBuildException($"{file}: the sprite '{sprite}' needs {count} numbers there");
        // ToArray runs the conversion inside the try; a lazy sequence would throw later, in the
        // caller. A null element raises NullReferenceException, which the filter reports as not a
        // number.
        try { return a.Select(x => x!.GetValue<float>()).ToArray(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            throw new BundleBuildException($"{file}: the sprite '{sprite}' has a value that is not a number", e);
        }
    }

    private static JsonNode ParseJson(string file, byte[] bytes)
    {
        try
        {
            // Parse returns null for a document that is just the literal null, which gives the
            // "empty JSON" error. A file of zero bytes raises JsonException and takes the path
            // below.
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? throw new BundleBuildException($"{file}: empty JSON");
        }
        catch (JsonException e)
        {
            throw new BundleBuildException($"{file}: not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>Every {"$asset": name, "bundle": b} in a document.</summary>
    private static void CollectReferences(JsonNode node, string file, List<Reference> refs)
    {
        // Strings, numbers and booleans match neither case and end the recursion. The parser's
        // default depth limit of 64 bounds how deep it goes.
        switch (node)
        {
            case JsonObject o:
                // An "$asset" that is not a string makes no reference, and the object is then
                // walked like any other.
                if (o["$asset"] is JsonValue v && v.TryGetValue(out string? name))
                    refs.Add(new(o["bundle"]?.GetValue<string>(), name, file));
                // A reference object's own children are searched as well, so references nested
                // inside it are found. Repeated references are kept as separate items.
                foreach (var (_, child) in o)
                    if (child is not null) CollectReferences(child, file, refs);
                break;
            case JsonArray a:
                foreach (var child in a)
                    if (child is not null) CollectReferences(child, file, refs);
                break;
        }
    }
}
