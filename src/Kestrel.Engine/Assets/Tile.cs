/*
 * Reads a tile from its JSON payload into an object whose sprite and tint are set only at
 * creation. The sprite stays a name, so parsing loads no other asset.
 */
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>A tile of a tile map: the name of its sprite (in the same bundle) and a tint.</summary>
public sealed class Tile : EngineObject
{
    public string spriteName { get; init; } = "";
    public Color color { get; init; } = Color.white;

    internal static Tile Parse(byte[] json, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            var color = Color.white;
            // Without a "color" property the && stops before TryParseHtml, so the white set above
            // survives. A value that is not a string makes GetString throw
            // InvalidOperationException, which the catch below turns into InvalidDataException.
            if (r.TryGetProperty("color", out var c) && !Color.TryParseHtml(c.GetString() ?? "", out color))
                throw new FormatException($"'{c.GetString()}' is not a colour");
            return new Tile
            {
                name = AssetBundle.ShortName(where),
                spriteName = r.TryGetProperty("sprite", out var s) ? s.GetString() ?? "" : "",
                color = color,
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"tile '{where}' is not readable: {e.Message}", e);
        }
    }
}
