using System.Text.Json;

namespace Kestrel;

/// <summary>
/// The game configuration "gameconf.json": a JSON object of which the host reads "host", "verify_host",
/// "port" and "versionUrl"; the whole text goes to the Lua game.
/// </summary>
public static class GameConfigFile
{
    public const string FileName = "gameconf.json";

    /// <summary>
    /// The value at <paramref name="key"/> as text: a string as it is, a number as its decimal text, any
    /// other value as its JSON text. A missing file or key, or a file that is not a JSON object, is an
    /// <see cref="InvalidDataException"/> naming the file and the key.
    /// </summary>
    public static string Read(string path, string key)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"{path}: there is no game configuration (looking for \"{key}\")");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: the game configuration is not JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: the game configuration is not a JSON object");
            if (!doc.RootElement.TryGetProperty(key, out var value)) throw new InvalidDataException($"{path}: the game configuration has no \"{key}\"");
            return value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        }
    }
}
